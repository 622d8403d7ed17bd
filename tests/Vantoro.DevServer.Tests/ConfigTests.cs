/*
 * Checks the answer of the /config endpoint: its defaults, the values taken from settings, the
 * changes made through /_config, and what the server records and logs about each query. Most tests
 * go through AnswerAsync, which asks the fixture's server and insists on a 200 with JSON. Tests
 * change that server's state by setting Config, adding fault rules or calling the control
 * endpoint. Those that call Single on the recorded queries need a record with nothing left from
 * earlier tests. The flood test starts a server of its own because it needs a small record limit.
 */
using System.Net;
using System.Text.Json;

namespace Vantoro.DevServer.Tests;

public sealed class ConfigTests(ServerFixture fixture) : ServerTest(fixture)
{
    const string Query = "?package_name=vantoro_dev&package_ver=1.0.0&res_version=1.0.3";

    /// <summary>
    /// The query includes its own question mark, and an empty string asks with no query at all. The
    /// body is read into a string and the document is not disposed, so the returned element stays
    /// usable after the response is gone.
    /// </summary>
    async Task<JsonElement> AnswerAsync(string query = Query)
    {
        using var response = await _f.Client.GetAsync("/config" + query);
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal("application/json", response.Content.Headers.ContentType!.MediaType);
        return JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement;
    }

    /// <summary>
    /// The types matter as much as the values: update is the string "0", while show_update_window
    /// is the number 1. Reading a member with the wrong getter throws, so a changed type fails here
    /// too.
    /// </summary>
    [Fact]
    public async Task The_answer_holds_every_member_with_the_defaults()
    {
        var answer = await AnswerAsync();
        Assert.Equal("127.0.0.1", answer.GetProperty("login_ip").GetString());
        Assert.Equal(_f.Server.Game.Port, answer.GetProperty("login_port").GetInt32());  // the own game server's
        Assert.Equal("", answer.GetProperty("login_auth").GetString());
        Assert.Equal("", answer.GetProperty("pay_url").GetString());
        Assert.Equal("", answer.GetProperty("update_url").GetString());
        Assert.Equal("", answer.GetProperty("des").GetString());
        Assert.Equal("0", answer.GetProperty("update").GetString());
        Assert.Equal(1, answer.GetProperty("show_update_window").GetInt32());
        // the client puts "/" between the base and each file: the default base has no final "/"
        var cdn = answer.GetProperty("cdn_url").GetString()!;
        Assert.Equal(_f.BaseUrl.TrimEnd('/'), cdn);
        Assert.Equal(_f.Server.CdnUrl, cdn);
        // Fetching a real file through the address shows that it leads back to this server.
        Assert.Equal("1.0.1", await _f.Client.GetStringAsync(cdn + "/ver.t?v=20250101000000"));
    }

    /// <summary>
    /// Each value differs from its default, so a setting that was ignored would show. The unknown
    /// extra_member must come through with its nested object intact.
    /// </summary>
    [Fact]
    public async Task The_answer_carries_the_settings_file_values_as_their_json_types()
    {
        _f.Server.Config = ConfigSettings.Parse("""
            {
              // written by hand: comments and trailing commas are fine
              "login_ip": "10.0.0.7", "login_port": 9001, "login_auth": "http://auth/x",
              "pay_url": "http://pay/", "update_url": "http://get/new.apk", "cdn_url": "http://cdn.example/game",
              "des": "请更新到新版本", "update": "1", "show_update_window": 0,
              "extra_member": { "kept": true },
            }
            """);
        var answer = await AnswerAsync();
        Assert.Equal("10.0.0.7", answer.GetProperty("login_ip").GetString());
        Assert.Equal(JsonValueKind.Number, answer.GetProperty("login_port").ValueKind);
        Assert.Equal(9001, answer.GetProperty("login_port").GetInt32());
        Assert.Equal("http://auth/x", answer.GetProperty("login_auth").GetString());
        Assert.Equal("http://pay/", answer.GetProperty("pay_url").GetString());
        Assert.Equal("http://get/new.apk", answer.GetProperty("update_url").GetString());
        Assert.Equal("http://cdn.example/game", answer.GetProperty("cdn_url").GetString());
        Assert.Equal("请更新到新版本", answer.GetProperty("des").GetString());
        Assert.Equal(JsonValueKind.String, answer.GetProperty("update").ValueKind);
        Assert.Equal("1", answer.GetProperty("update").GetString());
        Assert.Equal(0, answer.GetProperty("show_update_window").GetInt32());
        Assert.True(answer.GetProperty("extra_member").GetProperty("kept").GetBoolean());
    }

    /// <summary>
    /// The cases are a number given as a string, a string given as a number, an array in place of
    /// an object, and JSON that breaks off. Assert.Throws accepts only ArgumentException itself, so
    /// a JSON parser's own exception escaping from Parse would fail the last case.
    /// </summary>
    [Theory]
    [InlineData("""{ "login_port": "8091" }""")]
    [InlineData("""{ "update": 1 }""")]
    [InlineData("""[1, 2]""")]
    [InlineData("""{ "login_ip": """)]
    public void Settings_of_the_wrong_shape_are_refused(string json)
    {
        var e = Assert.Throws<ArgumentException>(() => ConfigSettings.Parse(json));
        Assert.Contains("configuration settings", e.Message);
    }

    /// <summary>
    /// The version is sent with %0A. The parsed value holds the real line break, RawQuery keeps the
    /// escaped text as sent, and the log shows a backslash and an n. TrimEnd removes the space that
    /// keeps the last quote apart from the end of the raw string literal.
    /// </summary>
    [Fact]
    public async Task The_query_values_are_recorded_and_logged_as_the_client_sent_them()
    {
        // ver.t read whole keeps its line break, and the client inserts it without escaping
        await AnswerAsync("?package_name=vantoro_dev&package_ver=1.0.0%0A&res_version=1.0.3");
        var query = _f.Server.ConfigQueries.Single();
        Assert.Equal(("vantoro_dev", "1.0.0\n", "1.0.3"), (query.PackageName, query.PackageVer, query.ResVersion));
        Assert.Equal("?package_name=vantoro_dev&package_ver=1.0.0%0A&res_version=1.0.3", query.RawQuery);
        // the line break is shown escaped, so it cannot start a forged log line
        Assert.Contains(_f.Lines, l => l == """config query: package_name="vantoro_dev" package_ver="1.0.0\n" res_version="1.0.3" """.TrimEnd());
    }

    /// <summary>
    /// Sends 100 queries to a server that may keep 40 records, each with a name of 5000 characters.
    /// </summary>
    [Fact]
    public async Task A_flood_of_long_queries_keeps_only_the_newest_and_cuts_their_texts()
    {
        await using var server = new DevServer();
        var url = server.Start(new DevServerOptions { ContentRoot = _f.Release.Root, RecordLimit = 40 });
        using var client = new HttpClient { BaseAddress = new Uri(url) };
        var name = new string('n', 5000);
        for (int i = 0; i < 100; i++)
        {
            using var response = await client.GetAsync($"/config?package_name={name}&package_ver=1.0.0&res_version={i}");
            Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        }
        var queries = server.ConfigQueries;
        // Only the upper limit is fixed, so the server may keep fewer than 40.
        Assert.InRange(queries.Count, 1, 40);
        Assert.Equal("99", queries[^1].ResVersion);
        // The kept records must be the newest ones, in order and without gaps: if 40 are left,
        // they are 60 to 99.
        Assert.Equal(Enumerable.Range(100 - queries.Count, queries.Count).Select(i => i.ToString()), queries.Select(q => q.ResVersion));
        // A cut text is 2048 characters plus the ellipsis, which gives the 2049 used as the limit
        // below.
        Assert.All(queries, q => Assert.Equal(new string('n', 2048) + "…", q.PackageName));
        Assert.All(queries, q => Assert.True(q.RawQuery.Length <= 2049));
        Assert.InRange(server.Requests.Count, 1, 40);
        Assert.All(server.Requests, r => Assert.True(r.Query.Length <= 2049));
        Assert.Equal("/config", server.Requests[^1].Path);
    }

    /// <summary>
    /// Missing values are recorded as null and logged as (none) without quotes, so they differ from
    /// values sent empty. The raw query is an empty string, not null.
    /// </summary>
    [Fact]
    public async Task A_query_without_the_values_is_still_answered_and_shows_them_missing()
    {
        await AnswerAsync("");
        Assert.Equal(new ConfigQuery(null, null, null, ""), _f.Server.ConfigQueries.Single());
        Assert.Contains(_f.Lines, l => l == "config query: package_name=(none) package_ver=(none) res_version=(none)");
    }

    /// <summary>
    /// POST merges members into the current settings, null puts a member back to its default, PUT
    /// replaces the whole set, and DELETE returns to the defaults. The steps build on each other,
    /// so their order matters.
    /// </summary>
    [Fact]
    public async Task The_answer_changes_through_the_control_endpoint_between_steps()
    {
        using (var post = await _f.Client.PostAsync("/_config", new StringContent("""{ "update": "1", "des": "new" }""")))
        {
            Assert.Equal(HttpStatusCode.OK, post.StatusCode);
            Assert.Equal("1", JsonDocument.Parse(await post.Content.ReadAsStringAsync()).RootElement.GetProperty("update").GetString());
        }
        // login_port was not posted and still has its default, which shows that the POST merged.
        var merged = await AnswerAsync();
        Assert.Equal(("1", "new", _f.Server.Game.Port), (merged.GetProperty("update").GetString(), merged.GetProperty("des").GetString(),
            merged.GetProperty("login_port").GetInt32()));

        using (await _f.Client.PostAsync("/_config", new StringContent("""{ "des": null }"""))) { }
        Assert.Equal("", (await AnswerAsync()).GetProperty("des").GetString());

        // The update of "1" from the first POST is gone after this, because PUT starts again from
        // the defaults.
        using (await _f.Client.PutAsync("/_config", new StringContent("""{ "login_port": 7000 }"""))) { }
        var replaced = await AnswerAsync();
        Assert.Equal(("0", 7000), (replaced.GetProperty("update").GetString(), replaced.GetProperty("login_port").GetInt32()));

        using (await _f.Client.DeleteAsync("/_config")) { }
        Assert.Equal(_f.Server.Game.Port, (await AnswerAsync()).GetProperty("login_port").GetInt32());

        // A refused body must leave the settings as they were, so the window flag is still 1.
        using var bad = await _f.Client.PostAsync("/_config", new StringContent("""{ "show_update_window": "yes" }"""));
        Assert.Equal(HttpStatusCode.BadRequest, bad.StatusCode);
        Assert.Equal(1, (await AnswerAsync()).GetProperty("show_update_window").GetInt32());
    }

    /// <summary>
    /// Two rules for the same path, each good for one request, are used up in the order added:
    /// first the 502, then the false body. The third request matches neither and must get the
    /// normal answer.
    /// </summary>
    [Fact]
    public async Task Faults_reach_the_configuration_service_too()
    {
        _f.Server.Faults.Add(
            new FaultRule { Path = "/config", Count = 1, Status = 502 },
            new FaultRule { Path = "/config", Count = 1, Body = "not json" });
        using (var failed = await _f.Client.GetAsync("/config" + Query))
            Assert.Equal(HttpStatusCode.BadGateway, failed.StatusCode);
        // GetStringAsync throws on a failure status, so this also shows that a rule with only a
        // body answers with success.
        Assert.Equal("not json", await _f.Client.GetStringAsync("/config" + Query));
        await AnswerAsync();
    }
}

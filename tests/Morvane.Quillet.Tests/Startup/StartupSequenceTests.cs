/*
 * Drives StartupManager through a recording subclass, against a package written in a platform's
 * layout and a loopback server, and checks the hooks called, the writable folder, the AppConst
 * values and the requests received. Start boots the manager and begins the sequence; the
 * recorder's OnStartup then chooses between extraction and configuration. Tests wait with Reached,
 * which pumps frames until a hook's name is in Calls. Packages, local files, server settings and
 * faults have to be in place before Start, since the sequence reads them as it runs. LocalConfig
 * ends the sequence without a request, while RemoteConfig makes it ask the server.
 */
using Morvane.Engine;
using Vantoro.DevServer;

namespace Morvane.Quillet.Tests.Startup;

/// <summary>The start-up manager's own work: extraction, the configuration step and the reset, seen through its hooks.</summary>
public sealed class StartupSequenceTests : StartupSequenceTest
{
    /// <summary>Records every hook; after the screen is up it goes on as the start-up screen does (extract on a phone).</summary>
    public sealed class RecordingStartup : StartupManager
    {
        /// <summary>
        /// Hook names in the order they were called, with an error stored as "Error" plus its code.
        /// Extraction progress is kept out of it, so tests can compare the whole list without one
        /// entry per file.
        /// </summary>
        public readonly List<string> Calls = new();
        public readonly List<(string Title, float Process)> Extracted = new();
        /// <summary>
        /// Time is game time taken inside the hook, which lets a test measure the pause between
        /// attempts in frames rather than by the wall clock.
        /// </summary>
        public readonly List<(int Code, double Time)> ConfigErrors = new();
        /// <summary>
        /// Stays null until OnFaceUpdate runs.
        /// </summary>
        public (string Des, string Url)? FaceUpdate;

        /// <summary>
        /// The sequence goes on from here by the subclass's own call. A phone goes through
        /// CheckExtract, which leads on to the configuration step by itself; the desktop has
        /// nothing to extract and enters that step directly. The name is recorded first so that it
        /// precedes hooks called from within the next step.
        /// </summary>
        public override void OnStartup()
        {
            Calls.Add(nameof(OnStartup));
            if (Application.IsMobilePlatform) CheckExtract();
            else ReadRemoteConfig();
        }

        public override void OnStartExtract() => Calls.Add(nameof(OnStartExtract));
        public override void OnExtractProcess(string title, float process) => Extracted.Add((title, process));
        public override void OnReadRemoteConfig() => Calls.Add(nameof(OnReadRemoteConfig));

        /// <summary>
        /// Only records. The manager schedules the next attempt itself, so asking again from here
        /// would add requests and upset the counts the tests check.
        /// </summary>
        public override void OnReadRemoteConfigError(int errotCode)
        {
            Calls.Add("Error" + errotCode);
            ConfigErrors.Add((errotCode, Time.TimeAsDouble));
        }

        public override void OnReadRemoteConfigComplete() => Calls.Add(nameof(OnReadRemoteConfigComplete));

        public override void OnFaceUpdate(string des, string url)
        {
            Calls.Add(nameof(OnFaceUpdate));
            FaceUpdate = (des, url);
        }

        public override void OnStartCheckUpdate() => Calls.Add(nameof(OnStartCheckUpdate));
    }

    /// <summary>
    /// Boot has written the package and initialised the managers by the time Startup runs. Tests
    /// that must look at the files before the sequence starts, or that never start it, call Boot
    /// themselves.
    /// </summary>
    RecordingStartup Start(RuntimePlatform platform, TestPackage package)
    {
        var startup = Boot<RecordingStartup>(platform, package);
        startup.Startup(null);
        return startup;
    }

    /// <summary>
    /// Matches whole entries, so waiting for "Error4" is not satisfied by "Error14". A hook called
    /// earlier counts at once, so this cannot wait for a second call of the same hook.
    /// </summary>
    bool Reached(RecordingStartup s, string call) => Pump(() => s.Calls.Contains(call));

    /// <summary>A package with a file of every kind, and a local configuration so the start ends without a server.</summary>
    TestPackage MixedPackage(string version = "1.0.0") => new TestPackage(version, config: LocalConfig)
        .Set("res/ui/bag.bundle", "bundle bytes")
        .Set("res/res", "manifest bytes")
        .Set("src/code/code.bytes", "scripts")
        .Set("src/protobuf/login.pb", "descriptor")
        .Set("src/protobuf/proto.config", "login^")
        .Set("src/config/battleSkill.zip", TestPackage.Zip(("battleSkill/skill_1.json", "{\"id\":1}")))
        .Set("src/config/Item.ZIP", TestPackage.Zip(("item/items.json", "[]")))
        .Set(Language, LanguageText)
        .Set("src/Notes.TXT", "notes")
        .Set("src/readme.md", "not extracted");

    /// <summary>
    /// With no packagever.t in the writable folder the run counts as a first one. Of the listed
    /// files, the protocols, the zips and the .txt files are extracted; the bundles, code.bytes and
    /// readme.md are not.
    /// </summary>
    [Theory]
    [InlineData(RuntimePlatform.Android)]
    [InlineData(RuntimePlatform.IPhonePlayer)]
    public void A_first_run_on_a_phone_extracts_the_start_up_files_protocols_data_and_texts_and_leaves_bundles_in_the_package(RuntimePlatform platform)
    {
        // Set before WriteLocal because the writable folder depends on the platform: on the
        // desktop it is the package folder itself, and the leftover would land there.
        Application.Platform = platform;
        WriteLocal("left/over.txt", "from an earlier install");
        var package = MixedPackage();
        var s = Start(platform, package);
        Assert.True(Reached(s, nameof(s.OnReadRemoteConfigComplete)), string.Join(",", s.Calls));

        Assert.Equal([nameof(s.OnStartup), nameof(s.OnStartExtract), nameof(s.OnReadRemoteConfig), nameof(s.OnReadRemoteConfigComplete)], s.Calls);
        foreach (var folder in new[] { "res", "src", "src/protobuf", "src/config", "src/config/battleSkill", "log" })
            Assert.True(Directory.Exists(Save + folder), folder);
        // The full list also proves absences: left/over.txt was cleared away, and neither zip
        // remains after being unpacked beside itself. Item.ZIP yields src/config/item because the
        // folder name comes from the archive's entry, not from the archive's name.
        Assert.Equal(new[]
        {
            "channel.t", "config.t", "files.t", "packagefiles.t", "packagever.t",
            "src/Notes.TXT", "src/config/battleSkill/skill_1.json", "src/config/item/items.json", "src/config/language/update_cn.txt",
            "src/protobuf/login.pb", "src/protobuf/proto.config", "ver.t",
        }, SavedFiles());
        Assert.Equal(package.Files["ver.t"], File.ReadAllBytes(Save + "packagever.t"));
        // files.t has "path|md5|size|0" lines, while packagefiles.t keeps just the paths, in the
        // same order, each followed by the platform's line break.
        var listed = File.ReadAllLines(Save + "files.t").Select(l => l.Split('|')[0]).ToList();
        Assert.Equal(string.Concat(listed.Select(p => p + Environment.NewLine)), ReadLocal("packagefiles.t"));
        Assert.Equal("{\"id\":1}", ReadLocal("src/config/battleSkill/skill_1.json"));

        // One step per extracted file, in list order, in equal steps up to 1.
        var selected = new[] { "src/Notes.TXT", "src/config/Item.ZIP", "src/config/battleSkill.zip", Language, "src/protobuf/login.pb", "src/protobuf/proto.config" };
        // The list is in ordinal order, where capitals sort before small letters: Notes.TXT comes
        // before config, and Item.ZIP before battleSkill.zip. Both also show that extensions are
        // matched whatever their case.
        Assert.Equal(selected, s.Extracted.Select(e => e.Title));
        // The fractions run from 1/6 to 6/6 and are compared without a tolerance, so progress has
        // to be the count divided by the total; adding up sixths could differ by rounding.
        Assert.Equal(Enumerable.Range(1, 6).Select(k => (float)k / 6), s.Extracted.Select(e => e.Process));

        // The package's identity, for the configuration request and the bundle manager.
        Assert.Equal("1.0.0", AppConst.PackageVer);
        Assert.Equal("1.0.0", AppConst.CurrVer);
        Assert.Equal("c", AppConst.ChannelId);
        // The bundle was not copied, yet it must still be found, since it is loaded from the
        // package.
        Assert.True(Res.FileExistsInPackage("res/ui/bag.bundle"));
        Assert.Empty(Errors);
    }

    [Fact]
    public void A_file_the_Android_loader_cannot_fetch_is_skipped_without_a_message()
    {
        // This list replaces the generated one and names gone.pb, which the archive does not hold.
        // The missing file still takes its step, giving 1/2 and then 2/2. The hash and size given
        // for login.pb do not match its content either, and it is extracted all the same.
        var package = MixedPackage();
        package.FileList = "src/protobuf/gone.pb|00|1|0\nsrc/protobuf/login.pb|00|1|0\n";
        var s = Start(RuntimePlatform.Android, package);
        Assert.True(Reached(s, nameof(s.OnReadRemoteConfigComplete)));
        Assert.Equal([("src/protobuf/gone.pb", 0.5f), ("src/protobuf/login.pb", 1f)], s.Extracted);
        Assert.False(LocalExists("src/protobuf/gone.pb"));
        Assert.Equal("descriptor", ReadLocal("src/protobuf/login.pb"));
        Assert.Empty(Errors);
    }

    /// <summary>A writable folder extracted from package 1.0.0 and since updated to 1.0.3, with a staged update in temp/.</summary>
    void EarlierExtract(string extractedFrom = "1.0.0")
    {
        // Comes first so that the files below are written to the phone's writable folder.
        Application.Platform = RuntimePlatform.Android;
        WriteLocal("packagever.t", extractedFrom);
        // Higher than packagever.t, as after updates: packagever.t tells which package was
        // extracted, ver.t which resources are present now.
        WriteLocal("ver.t", "1.0.3");
        WriteLocal("channel.t", "c");
        WriteLocal("config.t", LocalConfig);
        WriteLocal("files.t", "res/ui/patched.bundle|00|1|0\n");
        WriteLocal("res/ui/patched.bundle", "from the update");
        WriteLocal("temp/ver.t", "1.0.4");
    }

    /// <summary>
    /// Only a package version above packagever.t leads to a new extraction. Equal, lower and
    /// unreadable versions all keep what is there.
    /// </summary>
    [Theory]
    [InlineData("1.0.0", "1.0.0")]
    [InlineData("1.0.0", "0.9.9")]
    [InlineData("1.0.0", "not a version")]
    public void A_later_run_with_the_same_or_an_older_package_keeps_the_extract_and_its_updates(string extractedFrom, string packaged)
    {
        EarlierExtract(extractedFrom);
        var s = Start(RuntimePlatform.Android, MixedPackage(packaged));
        Assert.True(Reached(s, nameof(s.OnReadRemoteConfigComplete)));
        Assert.DoesNotContain(nameof(s.OnStartExtract), s.Calls);
        Assert.Equal("from the update", ReadLocal("res/ui/patched.bundle"));
        Assert.True(LocalExists("temp/ver.t"));
        Assert.Equal("1.0.3", AppConst.CurrVer);
        // Comes from the writable folder, not from the installed package: with 0.9.9 installed it
        // is still 1.0.0.
        Assert.Equal(extractedFrom, AppConst.PackageVer);
    }

    [Fact]
    public void A_newer_package_replaces_the_extract_its_updates_and_the_staged_files()
    {
        // The extract stems from 1.0.0, so package 1.1.0 counts as newer. The patched bundle and
        // the staged 1.0.4 belong to the old base and must go with it.
        EarlierExtract();
        var s = Start(RuntimePlatform.Android, MixedPackage("1.1.0"));
        Assert.True(Reached(s, nameof(s.OnReadRemoteConfigComplete)));
        Assert.Contains(nameof(s.OnStartExtract), s.Calls);
        Assert.Equal("1.1.0", ReadLocal("ver.t"));
        Assert.Equal("1.1.0", ReadLocal("packagever.t"));
        Assert.False(LocalExists("res/ui/patched.bundle"));
        Assert.False(Directory.Exists(Save + "temp"));
        Assert.Equal("1.1.0", AppConst.CurrVer);
    }

    [Fact]
    public void On_the_desktop_nothing_is_copied_and_the_configuration_comes_from_the_package_folder()
    {
        var package = MixedPackage();
        // Boot alone, so that the listing below is taken before the sequence runs. On the desktop
        // the writable folder is the package folder, which is why Item.ZIP is already in that
        // listing and must still be there, packed, afterwards.
        var s = Boot<RecordingStartup>(Application.HostPlatform, package);
        var before = SavedFiles();
        s.Startup(null);
        Assert.True(Reached(s, nameof(s.OnReadRemoteConfigComplete)));
        Assert.DoesNotContain(nameof(s.OnStartExtract), s.Calls);
        Assert.Empty(s.Extracted);
        Assert.Equal(before, SavedFiles());
        Assert.Contains("src/config/Item.ZIP", before);
        Assert.Equal(("10.0.0.7", 7001, Server.CdnUrl, "http://pay.example/"), (AppConst.LoginIP, AppConst.LoginPort, AppConst.CDNURL, AppConst.PayURL));
        Assert.Equal("", AppConst.PackageVer);
        Assert.Equal("1.0.0", AppConst.CurrVer);
    }

    // ---- configuration -------------------------------------------------------------------------------------------

    [Theory]
    [InlineData("2030,6,16", true)]   // tomorrow
    [InlineData("2031,1,1", true)]
    [InlineData("2030,6,15", false)]  // today, from midnight on
    [InlineData("2029,12,31", false)]
    [InlineData(null, false)]         // a one-line file
    [InlineData("soon", false)]
    public void The_switch_date_selects_the_local_configuration_before_it_and_the_remote_one_from_it_on(string? date, bool local)
    {
        // The date is compared as midnight with a clock at 10:30 on 2030-06-15. Midnight of the
        // 16th is still ahead, so the local lines apply; midnight of the 15th has passed, so the
        // server is asked. A missing or unreadable date also leads to the server.
        var config = date is null ? Server.ConfigUrl : $"{Server.ConfigUrl}\n{date}\n10.0.0.7\n7001\n{Server.CdnUrl}\nhttp://pay.example/\n";
        // Differs from the local lines in address, port and payment URL, so the values in AppConst
        // show which source was used.
        Server.Config = new ConfigSettings { LoginIp = "10.9.9.9", LoginPort = 9001, PayUrl = "http://pay.remote/" };
        var s = Start(Application.HostPlatform, new TestPackage(config: config));
        Assert.True(Reached(s, nameof(s.OnReadRemoteConfigComplete)));
        Assert.Contains(Infos, l => l.EndsWith(local ? "LoginType 1." : "LoginType 2.", StringComparison.Ordinal));
        Assert.Equal(local ? 0 : 1, RequestsFor("/config").Count);
        Assert.Equal(local ? ("10.0.0.7", 7001, "http://pay.example/") : ("10.9.9.9", 9001, "http://pay.remote/"),
            (AppConst.LoginIP, AppConst.LoginPort, AppConst.PayURL));
        Assert.False(s.IsShowUpateWindow() && local);
        Assert.Equal(Server.CdnUrl, AppConst.CDNURL);

        // The content server's base reached the download manager.
        bool fetched = false;
        // The download is given only a relative name, so it can succeed only if the base address
        // was handed on.
        Publish("hello.t", "hi");
        Downloads.SingleDownload(new DownloadItem("hello.t", 0, Path.Combine(Root, "hello.t")), null, _ => fetched = true, null, 1, false);
        Assert.True(Pump(() => fetched));
    }

    [Fact]
    public void The_remote_configuration_is_asked_with_the_channel_the_package_version_and_the_resource_version()
    {
        EarlierExtract();
        // Replaces the local configuration written by EarlierExtract, which would send no request.
        // The package's own config.t does not interfere, because an equal version is not extracted
        // again.
        WriteLocal("config.t", RemoteConfig);
        var s = Start(RuntimePlatform.Android, MixedPackage());
        Assert.True(Reached(s, nameof(s.OnReadRemoteConfigComplete)));
        var query = "?package_name=c&package_ver=1.0.0&res_version=1.0.3";
        Assert.Equal(query, Assert.Single(RequestsFor("/config")).Query);
        Assert.Contains(Infos, l => l.EndsWith("DoReadRemoteConfig:" + Server.ConfigUrl + query, StringComparison.Ordinal));
    }

    [Fact]
    public void Query_values_are_escaped_so_a_file_cannot_add_parameters()
    {
        // RemoteConfigUrl is static and reads these three values, so no manager is booted.
        // Unescaped, this channel would add a parameter "b" to the query.
        AppConst.ChannelId = "a&b=c";
        AppConst.PackageVer = "1.0.0";
        AppConst.CurrVer = "1.0.3\n";
        Assert.Equal("http://s/config?package_name=a%26b%3Dc&package_ver=1.0.0&res_version=1.0.3%0A", StartupManager.RemoteConfigUrl("http://s/config"));
    }

    /// <summary>
    /// The 7 shows that every value but zero need not be 1 to allow the update window; a 0 turns it
    /// off and also puts "0" into LoginAuthURL.
    /// </summary>
    [Theory]
    [InlineData(1, "", true)]
    [InlineData(7, "", true)]
    [InlineData(0, "0", false)]
    public void The_remote_configuration_fills_the_settings_and_says_whether_the_update_may_run(int show, string loginAuth, bool shown)
    {
        Server.Config = new ConfigSettings { LoginIp = "10.1.2.3", LoginPort = 7777, PayUrl = "http://pay/", CdnUrl = Server.CdnUrl + "/cdn", ShowUpdateWindow = show };
        var s = Start(Application.HostPlatform, new TestPackage(config: RemoteConfig));
        Assert.True(Reached(s, nameof(s.OnReadRemoteConfigComplete)));
        Assert.Equal(("10.1.2.3", 7777, "http://pay/", Server.CdnUrl + "/cdn"), (AppConst.LoginIP, AppConst.LoginPort, AppConst.PayURL, AppConst.CDNURL));
        Assert.Equal(loginAuth, AppConst.LoginAuthURL);
        Assert.Equal(shown, s.IsShowUpateWindow());
    }

    [Fact]
    public void A_demand_for_a_new_package_goes_to_its_hook_and_no_further()
    {
        Server.Config = new ConfigSettings { Update = "1", Des = "请下载新版本", UpdateUrl = "http://get.example/new.apk", LoginIp = "10.1.1.1" };
        var s = Start(RuntimePlatform.Android, MixedPackage().Set("config.t", RemoteConfig));
        Assert.True(Reached(s, nameof(s.OnFaceUpdate)));
        // Gives the sequence about a second of game time to go on wrongly before the absences are
        // checked. The login address in the same answer must not be taken over either.
        Frames(60);
        Assert.Equal(("请下载新版本", "http://get.example/new.apk"), s.FaceUpdate);
        Assert.DoesNotContain(nameof(s.OnReadRemoteConfigComplete), s.Calls);
        Assert.DoesNotContain(nameof(s.OnStartCheckUpdate), s.Calls);
        Assert.Equal("", AppConst.LoginIP);
        Assert.Empty(RequestsFor("/ver.t"));
    }

    [Fact]
    public void Without_config_t_the_sequence_stops_with_error_4()
    {
        var s = Start(Application.HostPlatform, new TestPackage());
        Assert.True(Reached(s, "Error4"));
        // Sixty frames are about one second, twice the pause before a repeated request, so a retry
        // would show up as further entries in Calls.
        Frames(60);
        Assert.Equal([nameof(s.OnStartup), nameof(s.OnReadRemoteConfig), "Error4"], s.Calls);
        Assert.Empty(Server.Requests);
    }

    /// <summary>
    /// A dropped connection gives 14; an answer that arrives but cannot be used, by its status or
    /// its body, gives 24. Each fault covers three requests, so the fourth succeeds.
    /// </summary>
    public static TheoryData<string, FaultRule> Unreachable => new()
    {
        { "14", new FaultRule { Path = "/config", Count = 3, Drop = true } },
        { "24", new FaultRule { Path = "/config", Count = 3, Status = 500 } },
        { "24", new FaultRule { Path = "/config", Count = 3, Body = "<html>portal</html>" } },
    };

    [Theory]
    [MemberData(nameof(Unreachable))]
    public void An_unreachable_configuration_is_reported_and_asked_again_half_a_second_of_game_time_later(string code, FaultRule fault)
    {
        Server.Faults.Add(fault);
        var s = Start(Application.HostPlatform, new TestPackage(config: RemoteConfig));
        Assert.True(Reached(s, "Error" + code));
        var failedAt = s.ConfigErrors[0].Time;
        Assert.Contains(Errors, l => l.Contains("DoReadRemoteConfig Error:", StringComparison.Ordinal));

        // Game time, not the wall clock: no second request until 0.5 s of frames have passed, one right after.
        while (Time.TimeAsDouble + 1.5 / 60 < failedAt + 0.5) Frames();
        // The loop above ends between half a frame and one and a half frames before the deadline.
        // The sleep gives a request sent too early time to reach the server and be counted.
        Thread.Sleep(100);
        Assert.Single(RequestsFor("/config"));
        // Two frames cover the remaining frame and a half at most, so the second request must now
        // be sent.
        Frames(2);
        Assert.True(WaitFor(() => RequestsFor("/config").Count == 2));

        Assert.True(Reached(s, nameof(s.OnReadRemoteConfigComplete)));
        Assert.Equal(Enumerable.Repeat(int.Parse(code), 3), s.ConfigErrors.Select(e => e.Code));
        // The small tolerance absorbs rounding from adding up frame times.
        for (int i = 1; i < 3; i++) Assert.True(s.ConfigErrors[i].Time - s.ConfigErrors[i - 1].Time >= 0.5 - 1e-6);
        Assert.Equal(4, RequestsFor("/config").Count);
    }

    [Fact]
    public void A_disposed_manager_stops_asking_for_the_configuration_and_goes_no_further()
    {
        Server.Faults.Add(new FaultRule { Path = "/config", Status = 503 });
        var s = Start(Application.HostPlatform, new TestPackage(config: RemoteConfig));
        Assert.True(Reached(s, "Error24"));
        // Disposed while the retry is pending and before the fault is lifted, so a retry that
        // still ran would succeed and be noticed.
        s.Dispose();
        Server.Faults.Clear();
        // Two seconds of frames outlast the half-second pause. The sleep then lets a late answer
        // arrive, and the second batch of frames would process it.
        Frames(120);
        Thread.Sleep(100);
        Frames(120);
        Assert.Single(RequestsFor("/config"));
        Assert.DoesNotContain(nameof(s.OnReadRemoteConfigComplete), s.Calls);
    }

    /// <summary>
    /// Unknown members are ignored, and one of the wrong JSON type is treated like a missing one:
    /// the port "8000" as text gives 0, with no conversion and no error.
    /// </summary>
    [Theory]
    [InlineData("{\"login_ip\":\"10.0.0.1\",\"login_port\":8000,\"show_update_window\":1,\"extra\":[1]}", "10.0.0.1", 8000, 1)]
    [InlineData("{\"login_port\":\"8000\",\"login_ip\":7}", "", 0, 0)]
    [InlineData("{}", "", 0, 0)]
    public void Configuration_members_are_read_by_name_and_type(string body, string ip, int port, int show)
    {
        var c = StartupManager.ParseConfig(body, out var error)!;
        Assert.Null(error);
        Assert.Equal((ip, port, show), (c.login_ip, c.login_port, c.show_update_window));
    }

    /// <summary>
    /// Valid JSON is not enough: an array or a string at the top is refused too, with null returned
    /// and the reason in error.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("[1,2]")]
    [InlineData("\"text\"")]
    public void A_body_that_is_not_a_JSON_object_is_no_configuration(string body)
    {
        Assert.Null(StartupManager.ParseConfig(body, out var error));
        Assert.NotNull(error);
    }

    // ---- reset ---------------------------------------------------------------------------------------------------

    [Theory]
    [InlineData(RuntimePlatform.Android)]
    [InlineData(RuntimePlatform.IPhonePlayer)]
    public void A_reset_puts_the_package_version_and_file_list_back(RuntimePlatform platform)
    {
        // Written with Android emulated, yet the iOS case finds the same files after Boot switches
        // platform, so both phones share one writable folder here.
        EarlierExtract();
        var s = Boot<RecordingStartup>(platform, MixedPackage());
        bool done = false;
        s.ResetUpdate(() => done = true);
        // On a phone the callback comes only after frames have run, unlike on the desktop.
        Assert.True(Pump(() => done));
        Assert.Equal("1.0.0", ReadLocal("ver.t"));
        // The earlier list had only the patched bundle, so this entry proves that the package's
        // list was restored. The bundle itself stays on disk, although the list no longer names
        // it.
        Assert.Contains("src/protobuf/login.pb|", ReadLocal("files.t"));
        Assert.Equal("from the update", ReadLocal("res/ui/patched.bundle"));
    }

    [Fact]
    public void A_reset_on_the_desktop_keeps_the_package_files_it_would_restore()
    {
        var s = Boot<RecordingStartup>(Application.HostPlatform, MixedPackage());
        var list = ReadLocal("files.t");
        bool done = false;
        s.ResetUpdate(() => done = true);
        // Checked without pumping a frame: the callback has to run inside ResetUpdate. Here ver.t
        // and files.t are the package's own copies, so deleting them to restore them would lose
        // the source.
        Assert.True(done);
        Assert.Equal("1.0.0", ReadLocal("ver.t"));
        Assert.Equal(list, ReadLocal("files.t"));
    }
}

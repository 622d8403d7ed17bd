/*
 * Holds the settings of a game folder and renders them as the text of config.t. Load reads and
 * checks package.json, Override may then replace the service address and switch date, and
 * ConfigText writes out whatever the fields hold at that moment, so Override has to come before
 * it. Both ways of setting a value refuse line breaks, because config.t is read by line position.
 */
using System.Text.RegularExpressions;

namespace Vantoro.Pack.Recipes;

/// <summary>game/package.json: channel, version and the start-up configuration written into config.t.</summary>
internal sealed class GameInfo
{
    public const string FileName = "package.json";
    /// <summary>
    /// The pattern ends in \z because $ would also accept a final line break. Nine digits at most
    /// keep each part within an int. "1.2.3" passes; "1.2" and "1.2.3\n" do not.
    /// </summary>
    static readonly Regex s_version = new("^[0-9]{1,9}\\.[0-9]{1,9}\\.[0-9]{1,9}\\z");

    public string Channel = "";
    public string Version = "";
    public string ConfigUrl = "";
    public (int Y, int M, int D) SwitchDate;
    public string LoginIp = "", CdnUrl = "", PayUrl = "";
    public int LoginPort;
    public List<string> Optional = new();
    /// <summary>A development private key inside the game folder, used when no other is given: for a sample only.</summary>
    public string DevKey = "";

    /// <summary>
    /// Load does not apply this test, and it leaves Version empty when the key is absent, so a
    /// caller has to check the version it ends up using.
    /// </summary>
    public static bool IsVersion(string v) => s_version.IsMatch(v);

    public static GameInfo Load(string gameDir)
    {
        const string display = "game/" + FileName;
        var path = Path.Combine(gameDir, FileName);
        if (!File.Exists(path)) throw new PackException(display, "is missing (it names the channel, version and start-up configuration)");
        var j = JsonIn.Load(path, display);
        j.OnlyKeys("channel", "version", "configUrl", "switchDate", "local", "optional", "devKey");
        var g = new GameInfo
        {
            Channel = j.String("channel", ""),
            Version = j.String("version", ""),
            ConfigUrl = j.Required("configUrl").String(),
        };
        var d = j.Required("switchDate").Items().Select(i => i.Int()).ToArray();
        // The length is tested first, which keeps d[1] and d[2] from being read out of range on a
        // short list.
        if (d.Length != 3 || d[1] is < 1 or > 12 || d[2] is < 1 or > 31) throw j["switchDate"].Error("a switch date is [year, month, day]");
        g.SwitchDate = (d[0], d[1], d[2]);
        var local = j.Required("local");
        local.OnlyKeys("loginIp", "loginPort", "cdnUrl", "payUrl");
        g.LoginIp = local.Required("loginIp").String();
        g.LoginPort = local.Required("loginPort").Int();
        g.CdnUrl = local.Required("cdnUrl").String();
        g.PayUrl = local.String("payUrl", "");
        g.DevKey = j.String("devKey", "");
        if (j.Has("optional")) g.Optional = j["optional"].Items().Select(i => i.String()).ToList();
        // A line break inside a value would push the later values of ConfigText down a line.
        // Version is left out of the check because it is not written there.
        foreach (var s in new[] { g.Channel, g.ConfigUrl, g.LoginIp, g.CdnUrl, g.PayUrl })
            if (s.Contains('\n') || s.Contains('\r')) throw j.Error("values of the start-up configuration are single lines");
        return g;
    }

    /// <summary>Replaces the service address and the switch date of config.t (a command line's choice); null keeps package.json's.</summary>
    public void Override(string? configUrl, string? switchDate)
    {
        if (configUrl is not null)
        {
            // The raw string is tested beside the parsed Uri because the raw string is what gets
            // stored, and Uri parsing tolerates some white space.
            if (!Uri.TryCreate(configUrl, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https")
                || configUrl.Any(char.IsWhiteSpace) || configUrl.Contains('?') || configUrl.Contains('#'))
                throw new PackException("", $"the configuration service address \"{configUrl}\" is not an http:// or https:// address without a query");
            ConfigUrl = configUrl;
        }
        if (switchDate is not null)
        {
            var parts = switchDate.Split(',');
            // The order matters: DaysInMonth throws for a year or month out of range, so both are
            // checked before it. "2020,2,29" is accepted, while "2021,2,29" is refused since that
            // February has 28 days.
            if (parts.Length != 3 || !int.TryParse(parts[0], out var y) || !int.TryParse(parts[1], out var m) || !int.TryParse(parts[2], out var d)
                || y is < 1 or > 9999 || m is < 1 or > 12 || d < 1 || d > DateTime.DaysInMonth(y, m))
                throw new PackException("", $"the switch date \"{switchDate}\" is not year,month,day (such as 2020,1,1)");
            // Kept as numbers, so "2020,01,01" is written to config.t as "2020,1,1".
            SwitchDate = (y, m, d);
        }
    }

    /// <summary>
    /// Line 1 the configuration service, line 2 the switch date; the local configuration follows on lines 3 to 6
    /// (login address, login port, content-server base, payment base).
    /// </summary>
    public string ConfigText() =>
        $"{ConfigUrl}\n{SwitchDate.Y},{SwitchDate.M},{SwitchDate.D}\n{LoginIp}\n{LoginPort}\n{CdnUrl}\n{PayUrl}\n";
}

/*
 * Command-line entry point that turns the arguments into DevServerOptions, starts a DevServer with
 * them and blocks until it is shut down. ParseArguments reports bad input by throwing
 * ArgumentException, and PortNumber and ReadFile fail in the same way, so Main has one place that
 * prints the message with the usage text. The exit code tells the stages apart: 2 for a rejected
 * command line, 1 for a server that could not start, 0 for help or a normal stop. The address
 * lines come after Start, because they read their values from the server.
 */
using Morvane.Quillet;

namespace Vantoro.DevServer;

/// <summary>Vantoro.DevServer --content DIR [--port P] [--config-settings FILE] [--faults FILE] [--game-port P]
/// [--heartbeat-ids S,R] [--push-every SECONDS] [--game-faults FILE]</summary>
public static class Program
{
    public const int DefaultPort = 8090;

    /// <summary>The game port of the sample game's config.t and of the configuration answer by default.</summary>
    public const int DefaultGamePort = 8091;

    /// <summary>
    /// Built at run time, since a constant string cannot interpolate numbers; the ports shown
    /// therefore follow the constants. The 5 seconds of --push-every is typed out here and again in
    /// ParseArguments, so change the two together.
    /// </summary>
    static readonly string Usage =
        "Usage: Vantoro.DevServer --content DIR [--port P] [--config-settings FILE] [--faults FILE]\n" +
        "                         [--game-port P] [--heartbeat-ids S,R] [--push-every SECONDS] [--game-faults FILE]\n" +
        "  --content DIR            release folder to serve (made by: Vantoro.Pack publish GAME DIR --version X.Y.Z)\n" +
        $"  --port P                 port on 127.0.0.1 (default {DefaultPort}, the sample game's config.t; 0 = a free port)\n" +
        "  --config-settings FILE   JSON answered by /config (login_ip, login_port, cdn_url, ...)\n" +
        "  --faults FILE            JSON fault rules active from the start (see README)\n" +
        $"  --game-port P            the game server's TCP port on 127.0.0.1 (default {DefaultGamePort}, the sample game's config.t; 0 = a free port)\n" +
        $"  --heartbeat-ids S,R      heart-beats arrive under S and are answered under R (default {GameCommands.Heartbeat},{GameCommands.HeartbeatAnswer})\n" +
        "  --push-every SECONDS     a server push to each logged-in client this often (default 5; 0 = none)\n" +
        "  --game-faults FILE       JSON game-server fault switches active from the start (see README)";

    public static int Main(string[] args)
    {
        // The pattern covers both spellings, so the length test guards args[0] for either. Help
        // counts only as the sole argument: "--port 80 --help" goes on to the parser, which
        // rejects --help as unknown.
        if (args.Length == 1 && args[0] is "-h" or "--help")
        {
            Console.WriteLine(Usage);
            return 0;
        }
        DevServerOptions options;
        try
        {
            options = ParseArguments(args);
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine("Error: " + e.Message);
            Console.Error.WriteLine(Usage);
            return 2;
        }

        // Disposed on every return below, including the one after a failed Start.
        using var server = new DevServer();
        try
        {
            server.Start(options);
        }
        catch (Exception e) when (e is ArgumentException or IOException)
        {
            Console.Error.WriteLine("Error: " + e.Message);
            return 1;
        }
        // Only a warning: startup carries on without the file.
        if (!File.Exists(Path.Combine(server.ContentRoot, PackageFiles.Ver)))
            Console.WriteLine($"Warning: {server.ContentRoot} holds no {PackageFiles.Ver}; is it a published release?");
        Console.WriteLine($"content: {server.BaseUrl} config: {server.ConfigUrl}");
        Console.WriteLine($"game: 127.0.0.1:{server.Game.Port} (heart-beat {server.Game.HeartbeatId} -> {server.Game.HeartbeatAnswerId})");
        Console.WriteLine($"serving {server.ContentRoot}; Ctrl+C stops");
        server.WaitForShutdown();
        return 0;
    }

    static DevServerOptions ParseArguments(string[] args)
    {
        string? content = null, settings = null, faults = null, gameFaults = null;
        var port = DefaultPort;
        var gamePort = DefaultGamePort;
        var heartbeat = (Id: GameCommands.Heartbeat, Answer: GameCommands.HeartbeatAnswer);
        var pushEvery = TimeSpan.FromSeconds(5);
        for (var i = 0; i < args.Length; i++)
        {
            var option = args[i];
            // Names are checked before the value is looked for, so a misspelt last argument is
            // reported as unknown rather than as lacking a value. The check also leaves --port as
            // the only name that reaches the default case below, so a new option needs an entry
            // here and a case of its own.
            if (option is not ("--content" or "--port" or "--config-settings" or "--faults" or "--game-port" or
                "--heartbeat-ids" or "--push-every" or "--game-faults"))
                throw new ArgumentException($"unknown argument {option}");
            if (i + 1 >= args.Length) throw new ArgumentException($"{option} needs a value");
            // Steps onto the value, and the loop's own i++ then moves past it: for "--port 9000" i
            // goes 0, 1, 2. A repeated option overwrites the earlier value.
            var value = args[++i];
            switch (option)
            {
                case "--content": content = value; break;
                case "--config-settings": settings = value; break;
                case "--faults": faults = value; break;
                case "--game-faults": gameFaults = value; break;
                case "--game-port": gamePort = PortNumber(option, value); break;
                case "--heartbeat-ids":
                    var ids = value.Split(',');
                    // Exactly two parts are required and ushort.TryParse enforces the range: "7",
                    // "7,8,9" and "7,65536" all fail.
                    if (ids.Length != 2 || !ushort.TryParse(ids[0], out var id) || !ushort.TryParse(ids[1], out var answer))
                        throw new ArgumentException($"--heartbeat-ids {value} is not two command ids S,R (0 to 65535)");
                    heartbeat = (id, answer);
                    break;
                case "--push-every":
                    // Invariant culture makes "0.5" half a second under any system locale. The
                    // range test is a negated "inside" so that NaN, for which both comparisons are
                    // false, is rejected too.
                    if (!double.TryParse(value, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var seconds) ||
                        !(seconds >= 0 && seconds <= 86400))
                        throw new ArgumentException($"--push-every {value} is not a number of seconds (0 to 86400)");
                    pushEvery = TimeSpan.FromSeconds(seconds);
                    break;
                default: port = PortNumber(option, value); break;
            }
        }
        if (content is null) throw new ArgumentException("--content DIR is required");
        // Files are read only here, once the whole command line has been accepted, and in the
        // order of these initialisers.
        return new DevServerOptions
        {
            ContentRoot = content,
            Port = port,
            Config = settings is null ? null : ConfigSettings.Parse(ReadFile(settings, "--config-settings")),
            Faults = faults is null ? null : FaultSet.Parse(ReadFile(faults, "--faults")),
            GamePort = gamePort,
            HeartbeatId = heartbeat.Id,
            HeartbeatAnswerId = heartbeat.Answer,
            PushInterval = pushEvery,
            GameFaults = gameFaults is null ? null : GameFaults.Parse(ReadFile(gameFaults, "--game-faults")),
            Log = line => Console.WriteLine(line),
        };
    }

    /// <summary>
    /// Text that is no number or overflows int fails in TryParse; 70000 parses but fails the range
    /// test.
    /// </summary>
    static int PortNumber(string option, string value) =>
        int.TryParse(value, out var port) && port is >= 0 and <= 65535
            ? port
            : throw new ArgumentException($"{option} {value} is not a port number");

    /// <summary>
    /// Turns a missing or unreadable file into an ArgumentException, so Main treats it like any
    /// other bad argument.
    /// </summary>
    static string ReadFile(string path, string option)
    {
        try { return File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ArgumentException($"{option} {path}: {e.Message}");
        }
    }
}

using Morvane.Quillet;

namespace Vantoro.DevServer;

/// <summary>Vantoro.DevServer --content DIR [--port P] [--config-settings FILE] [--faults FILE]</summary>
public static class Program
{
    public const int DefaultPort = 8090;

    static readonly string Usage =
        "Usage: Vantoro.DevServer --content DIR [--port P] [--config-settings FILE] [--faults FILE]\n" +
        "  --content DIR            release folder to serve (made by: Vantoro.Pack publish GAME DIR --version X.Y.Z)\n" +
        $"  --port P                 port on 127.0.0.1 (default {DefaultPort}, the sample game's config.t; 0 = a free port)\n" +
        "  --config-settings FILE   JSON answered by /config (login_ip, login_port, cdn_url, ...)\n" +
        "  --faults FILE            JSON fault rules active from the start (see README)";

    public static int Main(string[] args)
    {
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
        if (!File.Exists(Path.Combine(server.ContentRoot, PackageFiles.Ver)))
            Console.WriteLine($"Warning: {server.ContentRoot} holds no {PackageFiles.Ver}; is it a published release?");
        Console.WriteLine($"content: {server.BaseUrl} config: {server.ConfigUrl}");
        Console.WriteLine($"serving {server.ContentRoot}; Ctrl+C stops");
        server.WaitForShutdown();
        return 0;
    }

    static DevServerOptions ParseArguments(string[] args)
    {
        string? content = null, settings = null, faults = null;
        var port = DefaultPort;
        for (var i = 0; i < args.Length; i++)
        {
            var option = args[i];
            if (option is not ("--content" or "--port" or "--config-settings" or "--faults"))
                throw new ArgumentException($"unknown argument {option}");
            if (i + 1 >= args.Length) throw new ArgumentException($"{option} needs a value");
            var value = args[++i];
            switch (option)
            {
                case "--content": content = value; break;
                case "--config-settings": settings = value; break;
                case "--faults": faults = value; break;
                default:
                    if (!int.TryParse(value, out port) || port is < 0 or > 65535)
                        throw new ArgumentException($"--port {value} is not a port number");
                    break;
            }
        }
        if (content is null) throw new ArgumentException("--content DIR is required");
        return new DevServerOptions
        {
            ContentRoot = content,
            Port = port,
            Config = settings is null ? null : ConfigSettings.Parse(ReadFile(settings, "--config-settings")),
            Faults = faults is null ? null : FaultSet.Parse(ReadFile(faults, "--faults")),
            Log = line => Console.WriteLine(line),
        };
    }

    static string ReadFile(string path, string option)
    {
        try { return File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ArgumentException($"{option} {path}: {e.Message}");
        }
    }
}

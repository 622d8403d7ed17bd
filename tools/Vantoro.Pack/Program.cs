namespace Vantoro.Pack;

/// <summary>
/// vantoro-pack build GAME_DIR OUT_DIR [--version X.Y.Z] [--channel C] [--config-url URL] [--switch-date Y,M,D]
/// vantoro-pack publish GAME_DIR CONTENT_DIR [--version X.Y.Z]
/// </summary>
public static class Program
{
    const string Usage =
        "Usage:\n" +
        "  Vantoro.Pack build GAME_DIR OUT_DIR [--version X.Y.Z] [--channel C]   the application package (and OUT_DIR/Vantoro.apk)\n" +
        "                 [--config-url URL] [--switch-date Y,M,D]             config.t's configuration service and switch date\n" +
        "  Vantoro.Pack publish GAME_DIR CONTENT_DIR [--version X.Y.Z]           a content-server release (with files.zip)\n" +
        "Version, channel, service and date default to those of GAME_DIR/package.json.";

    public static int Main(string[] args) => Run(args, Console.Out, Console.Error);

    public static int Run(string[] args, TextWriter output, TextWriter errors)
    {
        if (args.Length == 0 || args[0] is "-h" or "--help" or "help")
        {
            (args.Length == 0 ? errors : output).WriteLine(Usage);
            return args.Length == 0 ? 2 : 0;
        }
        var positional = new List<string>();
        string? version = null, channel = null, configUrl = null, switchDate = null;
        for (int i = 1; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--version" when i + 1 < args.Length: version = args[++i]; break;
                case "--channel" when i + 1 < args.Length: channel = args[++i]; break;
                case "--config-url" when i + 1 < args.Length: configUrl = args[++i]; break;
                case "--switch-date" when i + 1 < args.Length: switchDate = args[++i]; break;
                case var a when a.StartsWith("--", StringComparison.Ordinal):
                    errors.WriteLine($"Unknown or incomplete option {a}.\n{Usage}");
                    return 2;
                default: positional.Add(args[i]); break;
            }
        }
        var command = args[0];
        if (command is not ("build" or "publish") || positional.Count != 2 || (command == "publish" && (channel ?? configUrl ?? switchDate) is not null))
        {
            errors.WriteLine(Usage);
            return 2;
        }
        try
        {
            var builder = new PackBuilder(positional[0], output);
            if (command == "build") builder.Build(positional[1], version, channel, configUrl, switchDate);
            else builder.Publish(positional[1], version);
            return 0;
        }
        catch (PackException e)
        {
            errors.WriteLine("Error: " + e.Message);
            errors.WriteLine("Nothing was written to " + Path.GetFullPath(positional[1]) + ".");
            return 1;
        }
    }
}

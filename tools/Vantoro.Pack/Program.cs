/*
 * Turns the packer's command line into one call and one exit code. Main hands the console writers
 * to Run, which sorts the arguments into two positional paths and the options, checks that they
 * fit the command, then calls ReleaseKeys or a PackBuilder. An option that was not given travels
 * on as null, which leaves its default to the callee. The exit code is 0 for success or requested
 * help, 1 for a PackException and 2 for a command line that does not fit.
 */
namespace Vantoro.Pack;

/// <summary>
/// vantoro-pack build GAME_DIR OUT_DIR [--version X.Y.Z] [--channel C] [--config-url URL] [--switch-date Y,M,D]
/// vantoro-pack publish GAME_DIR CONTENT_DIR [--version X.Y.Z] [--key FILE]
/// vantoro-pack keygen GAME_DIR KEY_FILE
/// </summary>
public static class Program
{
    /// <summary>
    /// A const can be joined only from constants, so ReleaseKeys.EnvironmentVariable must stay a
    /// const as well.
    /// </summary>
    const string Usage =
        "Usage:\n" +
        "  Vantoro.Pack build GAME_DIR OUT_DIR [--version X.Y.Z] [--channel C]   the application package (and OUT_DIR/Vantoro.apk)\n" +
        "                 [--config-url URL] [--switch-date Y,M,D]             config.t's configuration service and switch date\n" +
        "  Vantoro.Pack publish GAME_DIR CONTENT_DIR [--version X.Y.Z]           a content-server release (with files.zip),\n" +
        "                 [--key FILE]                                         signed with the private key FILE (else $" + ReleaseKeys.EnvironmentVariable + ")\n" +
        "  Vantoro.Pack keygen GAME_DIR KEY_FILE                                 a new key pair: the private key into KEY_FILE\n" +
        "                                                                       (keep it out of the repository), GAME_DIR/release.pub\n" +
        "Version, channel, service and date default to those of GAME_DIR/package.json.";

    public static int Main(string[] args) => Run(args, Console.Out, Console.Error);

    public static int Run(string[] args, TextWriter output, TextWriter errors)
    {
        // Help is recognised only as the first argument. An empty command line prints the same
        // text, but to the error writer and with exit code 2, so a script notices it.
        if (args.Length == 0 || args[0] is "-h" or "--help" or "help")
        {
            (args.Length == 0 ? errors : output).WriteLine(Usage);
            return args.Length == 0 ? 2 : 0;
        }
        var positional = new List<string>();
        string? version = null, channel = null, configUrl = null, switchDate = null, key = null;
        for (int i = 1; i < args.Length; i++)
        {
            // The guard keeps ++i inside the array. For "build a b --version", i is 3 and the
            // length 4, so 4 < 4 fails and the option falls through to the general "--" case,
            // which must therefore stay below the named ones. A repeated option keeps its last
            // value.
            switch (args[i])
            {
                case "--version" when i + 1 < args.Length: version = args[++i]; break;
                case "--channel" when i + 1 < args.Length: channel = args[++i]; break;
                case "--config-url" when i + 1 < args.Length: configUrl = args[++i]; break;
                case "--switch-date" when i + 1 < args.Length: switchDate = args[++i]; break;
                case "--key" when i + 1 < args.Length: key = args[++i]; break;
                case var a when a.StartsWith("--", StringComparison.Ordinal):
                    errors.WriteLine($"Unknown or incomplete option {a}.\n{Usage}");
                    return 2;
                default: positional.Add(args[i]); break;
            }
        }
        var command = args[0];
        // Options that the command would not use are refused instead of ignored: channel, service
        // address and date belong to build, the key to publish, and keygen takes no version. The
        // ?? chain is non-null as soon as one of its three options was given.
        if (command is not ("build" or "publish" or "keygen") || positional.Count != 2
            || (command != "build" && (channel ?? configUrl ?? switchDate) is not null)
            || (command != "publish" && key is not null) || (command == "keygen" && version is not null))
        {
            errors.WriteLine(Usage);
            return 2;
        }
        // Only a PackException becomes a message with exit code 1; other exceptions leave Run.
        try
        {
            if (command == "keygen")
            {
                ReleaseKeys.Generate(Path.GetFullPath(positional[0]), positional[1], output);
                return 0;
            }
            var builder = new PackBuilder(positional[0], output);
            if (command == "build") builder.Build(positional[1], version, channel, configUrl, switchDate);
            else builder.Publish(positional[1], version, key);
            return 0;
        }
        catch (PackException e)
        {
            errors.WriteLine("Error: " + e.Message);
            errors.WriteLine("Nothing was written to " + Path.GetFullPath(command == "keygen" ? positional[0] : positional[1]) + ".");
            return 1;
        }
    }
}

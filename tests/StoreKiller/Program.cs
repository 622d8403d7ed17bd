using System.Globalization;
using Morvane.Engine;

namespace StoreKiller;

/// <summary>
/// Writes entries k0, k1, ... into the stored settings at the path given, continuing from the stored "count".
/// After each committed pair (entry, then count) it prints the new count, so the parent knows what must survive.
/// </summary>
public static class Program
{
    public static string Value(int i) =>
        $"值 {i}\r\n第二行 \"quoted\" \t|" + new string((char)('a' + i % 26), i % 97) + (i % 3 == 0 ? "\n" : "");

    public static int Main(string[] args)
    {
        if (args.Length < 1) { Console.Error.WriteLine("usage: StoreKiller <settings file> [max entries]"); return 2; }
        EngineLog.WriteToConsole = false;
        // Warnings and errors go to stderr, where a test can look for them; stdout carries only the counts.
        EngineLog.MessageLogged += (level, text) => { if (level != LogLevel.Info) Console.Error.WriteLine($"{level}: {text}"); };
        StoredSettings.Location = args[0];
        int max = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : int.MaxValue;
        int start = StoredSettings.GetInt("count", 0);
        var padding = new string('#', 20_000);
        for (int i = start; i < max; i++)
        {
            StoredSettings.SetString("k" + i.ToString(CultureInfo.InvariantCulture), Value(i));
            // A large value rewritten every time widens the window in which a kill lands mid-write.
            StoredSettings.SetString("padding", padding + i.ToString(CultureInfo.InvariantCulture));
            StoredSettings.SetInt("count", i + 1);
            Console.Out.WriteLine(i + 1);
            Console.Out.Flush();
        }
        return 0;
    }
}

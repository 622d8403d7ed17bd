using Morvane.Engine;

namespace Vantoro;

public static class Program
{
    public static int Main(string[] args)
    {
        CommandLine cmd;
        try { cmd = CommandLine.Parse(args); }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine(e.Message);
            Console.Error.WriteLine(CommandLine.Usage);
            return 2;
        }
        if (cmd.Help) { Console.WriteLine(CommandLine.Usage); return 0; }
        cmd.Apply();
        EngineHost.Start(cmd.ToEngineOptions());
        // Until the runtime brings its own first scene, the engine's controls gallery is what opens.
        var scene = cmd.SceneName ?? "Gallery";
        if (!Scenes.Load(scene))
        {
            EngineHost.Shutdown();
            return 1;
        }
        return EngineHost.Run();
    }
}

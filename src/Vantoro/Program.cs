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
        FirstScene.Register();
        // The first scene starts the application; --scene opens another (--scene Gallery: the engine's controls).
        var scene = cmd.SceneName ?? FirstScene.Name;
        if (!Scenes.Load(scene))
        {
            EngineHost.Shutdown();
            return 1;
        }
        return EngineHost.Run();
    }
}

using Morvane.Engine;

namespace Vantoro;

/// <summary>The executable's own scenes: the first scene ("GameManager" with the entry component) is one of them.</summary>
public static class FirstScene
{
    public const string Name = "Startup";

    static readonly EmbeddedSceneSource s_source = new(typeof(FirstScene).Assembly, "Vantoro.Scenes.");

    /// <summary>Makes the runtime's components and the executable's scenes known to the engine; call after the engine starts.</summary>
    public static void Register()
    {
        ComponentTypes.Register(typeof(Morvane.Quillet.Main).Assembly);
        if (!Scenes.Sources.Contains(s_source)) Scenes.Sources.Add(s_source);
    }
}

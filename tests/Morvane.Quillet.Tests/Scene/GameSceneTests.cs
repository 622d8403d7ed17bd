using Morvane.Engine;

namespace Morvane.Quillet.Tests.Scene;

/// <summary>The sample game's scene files: each carries the standard skeleton and opens as a scene of the executable.</summary>
public class GameSceneTests : SceneTest
{
    static string ScenesFolder
    {
        get
        {
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
                if (File.Exists(Path.Combine(dir.FullName, "Vantoro.slnx"))) return Path.Combine(dir.FullName, "game", "scenes");
            throw new DirectoryNotFoundException("the repository's game folder was not found");
        }
    }

    public static TheoryData<string> SceneNames()
    {
        var data = new TheoryData<string>();
        foreach (var f in Directory.GetFiles(ScenesFolder, "*" + Scenes.FileSuffix).Order(StringComparer.Ordinal))
            data.Add(Path.GetFileName(f)[..^Scenes.FileSuffix.Length]);
        return data;
    }

    [Fact]
    public void The_game_has_its_loading_scene() => Assert.Contains(SceneManager.LoadingSceneName, SceneNames());

    [Theory]
    [MemberData(nameof(SceneNames))]
    public void A_game_scene_has_the_skeleton_and_initialises_as_a_scene_of_the_executable(string name)
    {
        var file = Path.Combine(ScenesFolder, name + Scenes.FileSuffix);
        var read = SceneSerializer.ReadTemplates(File.ReadAllText(file), file);
        Assert.Empty(read.Errors);
        Assert.Empty(SceneSkeleton.Missing(read.Roots));
        foreach (var r in read.Roots) EngineObject.DestroyImmediate(r);

        // The executable's scene source, not this test's memory.
        Scenes.Sources.Remove(SceneFiles);
        Vantoro.FirstScene.Register();
        var scene = Enter(name);
        Assert.NotNull(scene.SysLayer);
        Assert.Empty(Errors);
    }
}

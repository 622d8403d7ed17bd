using System.Text.Json.Nodes;
using Morvane.Engine;
using Morvane.Quillet.Tests.Game;

namespace Morvane.Quillet.Tests.Scene;

/// <summary>
/// The sample game's scene files: each carries the standard skeleton and, with the packed bundles it draws from
/// loaded as a switch's preload would load them, opens as a scene of the executable with every reference found.
/// </summary>
public class GameSceneTests(SamplePackage package) : SceneTest, IClassFixture<SamplePackage>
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
        foreach (var bundle in BundlesOf(JsonNode.Parse(File.ReadAllText(file))).Distinct())
            Assert.NotNull(AssetBundle.LoadFromFile(Path.Combine(package.Folder, "res", bundle + ".bundle")));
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

    /// <summary>The bundles of every { "bundle", "asset" } reference in a scene file.</summary>
    static IEnumerable<string> BundlesOf(JsonNode? node)
    {
        switch (node)
        {
            case JsonObject o when o["bundle"] is JsonValue b && o.ContainsKey("asset"):
                yield return b.GetValue<string>();
                break;
            case JsonObject o:
                foreach (var (_, v) in o)
                    foreach (var name in BundlesOf(v)) yield return name;
                break;
            case JsonArray a:
                foreach (var v in a)
                    foreach (var name in BundlesOf(v)) yield return name;
                break;
        }
    }
}

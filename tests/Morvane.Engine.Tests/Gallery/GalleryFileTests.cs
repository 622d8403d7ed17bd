/*
 * Keeps the stored gallery scene equal to what GalleryScene.Build makes, and checks that the scene
 * loads by name with its controls in place.
 */
namespace Morvane.Engine.Tests.Gallery;

public class GalleryFileTests : EngineTest
{
    /// <summary>
    /// The compiler fills in the path of this source file, so the test needs the source tree to be
    /// where it was built. Three levels up from Gallery is the folder that holds both tests and
    /// src.
    /// </summary>
    static string FilePath([System.Runtime.CompilerServices.CallerFilePath] string here = "") =>
        Path.GetFullPath(Path.Combine(Path.GetDirectoryName(here)!, "../../../src/Morvane.Engine/Builtin/Scenes/Gallery.scene.json"));

    /// <summary>The shipped gallery file is what the builder makes; set VANTORO_WRITE_GALLERY=1 to rewrite it.</summary>
    [Fact]
    public void Shipped_gallery_matches_its_builder()
    {
        Scenes.CreateEmpty(GalleryScene.Name);
        GalleryScene.Build();
        var text = SceneSerializer.Write(Scenes.ActiveScene);
        // Written before the comparison, so a run that rewrites the file then compares against the
        // new text.
        if (Environment.GetEnvironmentVariable("VANTORO_WRITE_GALLERY") == "1") File.WriteAllText(FilePath(), text);
        Assert.Equal(text, File.ReadAllText(FilePath()));
    }

    [Fact]
    public void Gallery_loads_by_name_with_every_control()
    {
        Assert.True(Scenes.Load(GalleryScene.Name, out var errors));
        Assert.Empty(errors);
        Frames(2);
        // One instance of a type is enough, and a subclass counts as its base type.
        foreach (var type in new[] { typeof(Morvane.Engine.UI.Button), typeof(Morvane.Engine.UI.Toggle), typeof(Morvane.Engine.UI.ToggleGroup), typeof(Morvane.Engine.UI.Slider), typeof(Morvane.Engine.UI.InputField),
                     typeof(Morvane.Engine.UI.Dropdown), typeof(Morvane.Engine.UI.ScrollRect), typeof(Morvane.Engine.UI.VerticalLayoutGroup), typeof(Morvane.Engine.UI.HorizontalLayoutGroup),
                     typeof(Morvane.Engine.UI.GridLayoutGroup), typeof(Morvane.Engine.UI.CanvasScaler), typeof(Morvane.Engine.UI.Image), typeof(Morvane.Engine.UI.Text), typeof(Morvane.Engine.UI.RectMask2D) })
            Assert.True(GameObject.FindAll<Component>().Any(c => type.IsInstanceOfType(c)), type.Name + " missing from the gallery");
    }
}

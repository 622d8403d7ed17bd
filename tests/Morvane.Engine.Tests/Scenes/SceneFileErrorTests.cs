/*
 * Checks how the scene reader treats bad input, which falls into two kinds. Text that is not valid
 * JSON, or whose basic structure is wrong, throws a SceneFileException and leaves no objects
 * behind. Unknown types, keys, settings, references and assets are instead collected in the
 * result's Errors while the rest is built. Both kinds are also written to the log, which the tests
 * compare with the errors themselves. Read builds into the active scene, and ReadTemplates returns
 * roots without being given a scene.
 */
using System.Numerics;
using Morvane.Engine;
using Morvane.Engine.UI;

namespace Morvane.Engine.Tests.ScenesTests;

public class SceneFileErrorTests : SceneFileTest
{
    /// <summary>
    /// Only a label that the errors must repeat, since the scene text is passed in directly. Inside
    /// this class the name hides System.IO.File.
    /// </summary>
    const string File = "menu.scene.json";

    /// <summary>
    /// Comparing this count before and after a refused read shows whether it left any half-built
    /// objects in the scene.
    /// </summary>
    int LiveObjects() => GameObject.FindAll<Transform>(true).Count;

    /// <summary>
    /// Lines and positions count from 1, and the position is where reading had to stop: the second
    /// comma in ",,", the "]" that comes before the object is closed, the first letter after the
    /// end of the document, or the letter after a backslash that forms no escape. A repeated key is
    /// refused at its second appearance. Empty text fails at 1, 1.
    /// </summary>
    [Theory]
    [InlineData("", 1, 1)]
    [InlineData("{\n  \"objects\": [\n    { \"name\": \"A\" },,\n  ]\n}", 3, 21)]
    [InlineData("{\n  \"objects\": [ { \"name\": \"A\" ]\n}", 2, 30)]
    [InlineData("{ \"objects\": [] } trailing", 1, 19)]
    [InlineData("{\n\n  \"objects\": [ { \"name\": \"说明\", \"name\": \"B\" } ]\n}", 3, 36)] // a byte position: the Chinese name takes 6 bytes
    [InlineData("{ \"objects\": [ { \"name\": \"A\\q\" } ] }", 1, 29)]
    public void MalformedText_NamesFileLineAndPosition_AndBuildsNothing(string text, int line, int position)
    {
        var before = LiveObjects();
        var e = Assert.Throws<SceneFileException>(() => SceneSerializer.Read(text, File, Scenes.ActiveScene));
        Assert.Equal(File, e.File);
        Assert.Equal((line, position), (e.Line, e.Position));
        Assert.Contains($"{File} line {line}, position {position}", e.Message);
        // The failure is logged once, with the same text as the exception.
        Assert.Equal(e.Message, Assert.Single(Log.Errors));
        Assert.Equal(before, LiveObjects());
    }

    /// <summary>
    /// These texts are valid JSON, so the error gives a path instead of a line. The path leads to
    /// the offending value, or to the key that is missing, as with a component that has no type; an
    /// empty path means the document itself. In the case with two ids, the object takes 1 first and
    /// the transform's repeat of it is the one named.
    /// </summary>
    [Theory]
    [InlineData("[]", "")]
    [InlineData("{ \"version\": 2, \"objects\": [] }", "version")]
    [InlineData("{ \"objects\": {} }", "objects")]
    [InlineData("{ \"objects\": [ { \"name\": \"A\" }, 5 ] }", "objects[1]")]
    [InlineData("{ \"objects\": [ { \"name\": 3 } ] }", "objects[0].name")]
    [InlineData("{ \"objects\": [ { \"name\": \"A\", \"children\": [ { \"name\": \"B\", \"active\": \"no\" } ] } ] }", "objects[0].children[0].active")]
    [InlineData("{ \"objects\": [ { \"name\": \"A\", \"components\": [ { \"settings\": {} } ] } ] }", "objects[0].components[0].type")]
    [InlineData("{ \"objects\": [ { \"name\": \"A\", \"components\": [ { \"type\": \"Probe\", \"settings\": [] } ] } ] }", "objects[0].components[0].settings")]
    [InlineData("{ \"objects\": [ { \"id\": 1, \"name\": \"A\", \"transform\": { \"id\": 1 } } ] }", "objects[0].transform.id")]
    [InlineData("{ \"objects\": [ { \"name\": \"A\", \"layer\": 1.5 } ] }", "objects[0].layer")]
    [InlineData("{ \"objects\": [ { \"name\": \"A\", \"hideFlags\": \"Invisible\" } ] }", "objects[0].hideFlags")]
    public void WrongShape_NamesThePath_AndBuildsNothing(string text, string path)
    {
        var before = LiveObjects();
        var e = Assert.Throws<SceneFileException>(() => SceneSerializer.Read(text, File, Scenes.ActiveScene));
        Assert.Equal((File, path), (e.File, e.Path));
        Assert.Single(Log.Errors);
        Assert.Equal(before, LiveObjects());
    }

    /// <summary>
    /// The unknown component carries id 7, and a later component refers to it, so one bad type
    /// leads to two errors: the type itself and the reference that now leads nowhere.
    /// </summary>
    const string TwoObjects = """
        { "objects": [
          { "name": "Root", "children": [
            { "name": "Panel", "components": [
              { "type": "NoSuchThing", "id": 7, "settings": { "X": 1 } },
              { "type": "Probe", "settings": { "Note": "kept" } },
              { "type": "Everything", "settings": { "Peer": { "$ref": 7 }, "Count": 3 } }
            ] }
          ] },
          { "name": "Second" }
        ] }
        """;

    [Fact]
    public void UnknownComponentType_IsSkipped_TheRestLoads()
    {
        var result = SceneSerializer.Read(TwoObjects, File, Scenes.ActiveScene);
        Assert.Equal(["Root", "Second"], result.Roots.Select(r => r.Name));
        var panel = result.Roots[0].Transform.Find("Panel")!.GameObject;
        Assert.Equal("kept", panel.GetComponent<Probe>()!.Note);
        // A neighbour that was skipped does not keep the other components from waking, and they
        // wake once.
        Assert.Equal(1, panel.GetComponent<Probe>()!.Awakes);
        // Count stands after the broken reference in the same settings, so its value shows that
        // reading went on past it.
        Assert.Equal(3, panel.GetComponent<Everything>()!.Count);
        Assert.Null(panel.GetComponent<Everything>()!.Peer);

        Assert.Equal(2, result.Errors.Count);
        var unknown = result.Errors[0];
        Assert.Equal((File, "Root/Panel", "NoSuchThing", "objects[0].children[0].components[0].type"),
            (unknown.File, unknown.ObjectPath, unknown.Component, unknown.Path));
        Assert.Contains("unknown component type \"NoSuchThing\"", unknown.Message);
        Assert.Contains("id 7", result.Errors[1].Message); // the reference to the skipped component
        // The log holds the same errors in the same order, in their full text form.
        Assert.Equal(result.Errors.Select(e => e.ToString()), Log.Errors);
        Assert.Contains("menu.scene.json at objects[0].children[0].components[0].type, object \"Root/Panel\", component NoSuchThing", Log.Errors[0]);
    }

    /// <summary>
    /// Each case is one faulty setting with the path and part of the message it must give. The path
    /// goes as deep as the fault: an element such as V2[1], or a member inside Stats, but an array
    /// of the wrong length is reported as a whole. Numbers are checked against the property's type,
    /// so 300 is too large for a Byte and 1e40 for a Single. Id 1 belongs to the Root object, which
    /// makes it a known id of the wrong kind for Peer, while 99 belongs to nothing.
    /// </summary>
    [Theory]
    [InlineData("\"Colr\": 1", "settings.Colr", "unknown setting \"Colr\"")]
    [InlineData("\"Count\": \"three\"", "settings.Count", "expected a Int32, found the string \"three\"")]
    [InlineData("\"Count\": 2.5", "settings.Count", "not a whole number")]
    [InlineData("\"Small\": 300", "settings.Small", "in the range of a Byte")]
    [InlineData("\"Flag\": 1", "settings.Flag", "expected a Boolean")]
    [InlineData("\"Mood\": \"Happy\"", "settings.Mood", "\"Happy\" is not a Mood (one of Calm, Angry, Sleepy)")]
    [InlineData("\"V3\": [1, 2]", "settings.V3", "array of 3 numbers")]
    [InlineData("\"V2\": [1, \"x\"]", "settings.V2[1]", "expected a Single")]
    [InlineData("\"Speed\": 1e40", "settings.Speed", "out of range")]
    [InlineData("\"Tint\": \"#GG0000\"", "settings.Tint", "not a colour")]
    [InlineData("\"Numbers\": [1, null]", "settings.Numbers[1]", "expected a Int32, found null")]
    [InlineData("\"Area\": { \"X\": 1, \"Depth\": 2 }", "settings.Area.Depth", "no member \"Depth\"")]
    [InlineData("\"Stats\": { \"Levle\": 2 }", "settings.Stats.Levle", "unknown setting \"Levle\" of Stats")]
    [InlineData("\"Stats\": { \"$type\": \"System.String\" }", "settings.Stats.$type", "not a data class")]
    [InlineData("\"Target\": { \"$ref\": 99 }", "settings.Target", "id 99")]
    [InlineData("\"Peer\": { \"$ref\": 1 }", "settings.Peer", "id 1 is a GameObject, not a Everything")]
    [InlineData("\"Target\": \"Root\"", "settings.Target", "expected a reference")]
    [InlineData("\"Icon\": { \"bundle\": \"ui\" }", "settings.Icon", "a reference is")]
    public void BadSetting_IsReported_WithFileObjectAndComponent_AndTheOthersApply(string setting, string path, string message)
    {
        // The two dollar signs make single braces plain JSON, and only the doubled ones insert the
        // setting. It stands between Label and Letter, so that a reader stopping at the fault
        // would lose Letter.
        var text = $$"""
            { "objects": [ { "id": 1, "name": "Root", "children": [ { "name": "Box", "components": [
                { "type": "Morvane.Engine.Tests.ScenesTests.Everything", "settings": { "Label": "before", {{setting}}, "Letter": "z" } } ] } ] } ] }
            """;
        var result = SceneSerializer.ReadTemplates(text, File);
        var error = Assert.Single(result.Errors);
        // The error repeats the component type as the file writes it, here with its namespace, and
        // the object's path by names.
        Assert.Equal((File, "Root/Box", "Morvane.Engine.Tests.ScenesTests.Everything", "objects[0].children[0].components[0]." + path),
            (error.File, error.ObjectPath, error.Component, error.Path));
        Assert.Contains(message, error.Message);
        Assert.Equal(error.ToString(), Assert.Single(Log.Errors));
        var e = result.Roots[0].Transform.GetChild(0).GetComponent<Everything>()!;
        Assert.Equal(("before", 'z'), (e.Label, e.Letter));
        // A new instance supplies the defaults: a refused value must leave the property as the
        // class set it, not as zero or half converted.
        var fresh = new Everything();
        Assert.Equal((fresh.Count, fresh.Small, fresh.Mood, fresh.Tint, fresh.V3, fresh.Speed), (e.Count, e.Small, e.Mood, e.Tint, e.V3, e.Speed));
        Assert.Null(e.Target);
    }

    [Fact]
    public void MissingAsset_NamesBundleAndAsset_AndLeavesThePropertyUnset()
    {
        var sprite = Sprite.FromTexture(Pixel());
        // "ok" exists only as a Sprite, so Picture, which wants a Texture2D, cannot find it under
        // the same name.
        var assets = new TestAssets().Add("ui", "ok", sprite);
        var text = """
            { "objects": [ { "name": "Icon", "ui": true, "components": [
                { "type": "Image", "settings": { "Sprite": { "bundle": "ui", "asset": "gone" }, "Color": "#FF0000" } },
                { "type": "Everything", "settings": { "Frames": [ { "bundle": "ui", "asset": "ok" }, { "bundle": "art", "asset": "gone" } ],
                                                       "Picture": { "bundle": "ui", "asset": "ok" } } } ] } ] }
            """;
        var result = SceneSerializer.ReadTemplates(text, File, assets);
        var go = result.Roots[0];
        Assert.Null(go.GetComponent<Image>()!.Sprite);
        Assert.Equal(Color.Red, go.GetComponent<Image>()!.Color);
        Assert.Equal([sprite, null], go.GetComponent<Everything>()!.Frames); // the found ones keep their places
        // One error comes from the Image and two from Everything. Picture's is expected before the
        // one from Frames although Frames stands first in the text, so the order of errors is not
        // simply that of the file.
        Assert.Equal(3, result.Errors.Count);
        Assert.Contains("missing asset \"gone\" in bundle \"ui\" (a Sprite)", result.Errors[0].ToString());
        Assert.Equal("Icon", result.Errors[0].ObjectPath);
        Assert.Contains("missing asset \"ok\" in bundle \"ui\" (a Texture2D)", result.Errors[1].Message); // there only as a sprite
        Assert.Contains("missing asset \"gone\" in bundle \"art\"", result.Errors[2].Message);
        Assert.Null(go.GetComponent<Everything>()!.Picture);
    }

    [Fact]
    public void UnknownKeysAndBadTransformValues_AreReported_AndTheRestBuilds()
    {
        var text = """
            { "comment": "x", "objects": [ { "name": "A", "colour": 1, "ui": true,
                "transform": { "anchorMin": [0, "a"], "pivot": [0, 0], "localPosition": [1, 2, 3] },
                "components": [ { "type": "Probe", "enable": false } ] } ] }
            """;
        var result = SceneSerializer.ReadTemplates(text, File);
        // The paths are sorted before comparing, so the order of reporting does not matter, but a
        // path added here has to go in its sorted place.
        Assert.Equal(["comment", "objects[0].colour", "objects[0].components[0].enable", "objects[0].transform.anchorMin[1]", "objects[0].transform.localPosition"],
            result.Errors.Select(e => e.Path).Order());
        var rt = result.Roots[0].RectTransform!;
        Assert.Equal(Vector2.Zero, rt.Pivot);
        // One bad element discards the whole pair, so the anchor keeps its default of 0.5 on both
        // axes instead of taking the good 0, while the pivot beside it is applied.
        Assert.Equal(new Vector2(0.5f), rt.AnchorMin);
        // The unknown key "enable" is reported but does not cost the object its component.
        Assert.NotNull(result.Roots[0].GetComponent<Probe>());
    }

    /// <summary>
    /// Its Value setter throws on any value, and After is there to show whether settings that
    /// follow are still applied.
    /// </summary>
    sealed class Exploding : Component
    {
        public int Value { get => 0; set => throw new InvalidOperationException("no " + value); }
        public int After { get; set; }
    }

    [Fact]
    public void SettingThatRefusesItsValue_IsReported_AndTheNextSettingsStillApply()
    {
        // Registering the assembly lets the scene text name this private nested class simply as
        // "Exploding".
        ComponentTypes.Register(typeof(Exploding).Assembly);
        var text = """{ "objects": [ { "name": "A", "components": [ { "type": "Exploding", "settings": { "Value": 4, "After": 2 } } ] } ] }""";
        var result = SceneSerializer.ReadTemplates(text, File);
        // The setter's own message, "no 4", is carried in the error, which also shows that 4 had
        // been converted before it was refused.
        Assert.Contains("refused the value: no 4", Assert.Single(result.Errors).Message);
        Assert.Equal(2, ((Exploding)result.Roots[0].Components[1]).After);
    }
}

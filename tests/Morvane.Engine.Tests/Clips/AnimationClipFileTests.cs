/*
 * Checks the JSON form of animation clips, first through the parser alone and then through
 * bundles. The parser tests read a full clip, the defaults for a sparse one, and a table of faulty
 * inputs whose errors must name the faulty place. The bundle tests store clip text under an asset
 * name and load it both as plain text and as a playable clip. One of them instantiates a template
 * from a second bundle that refers to the clip, and runs frames until it has played.
 */
using Morvane.Engine.Tests.Bundles;

namespace Morvane.Engine.Tests.Clips;

public class AnimationClipFileTests : AnimationTest
{
    /// <summary>
    /// A key is [time, value], optionally followed by its in and out tangents. The curves differ in
    /// interpolation (default, constant, smooth), and only the second has a path, so the test can
    /// tell these settings apart.
    /// </summary>
    const string Pulse = """
        {
          "length": 1.5, "wrapMode": "loop",
          "curves": [
            { "property": "localScale.x", "keys": [[0, 1], [0.75, 1.5], [1.5, 1]] },
            { "path": "Icon/Glow", "property": "color.a", "interpolation": "constant", "keys": [[0, 0], [1, 1, "inf", 0]] },
            { "property": "localEulerAngles.z", "interpolation": "smooth", "keys": [[0, 0], [1.5, 90]] }
          ],
          "events": [
            { "time": 0.5, "function": "OnHit", "string": "left", "float": 1.5, "int": 2 },
            { "time": 1.5, "function": "OnDone" }
          ]
        }
        """;

    [Fact]
    public void The_stored_form_reads_into_a_playable_clip()
    {
        var clip = AnimationClip.Parse(Pulse, "pulse", strict: true);
        Assert.Equal("pulse", clip.Name);
        Assert.Equal(1.5f, clip.Length);
        Assert.True(clip.IsLooping);
        Assert.Equal(["localScale.x", "color.a", "localEulerAngles.z"], clip.Curves.Select(c => c.PropertyName));
        Assert.Equal("Icon/Glow", clip.Curves[1].Path);
        // 0.375 is halfway between the keys at 0 and 0.75, so the value is halfway between 1 and
        // 1.5, compared to four decimal places.
        Assert.Equal(1.25f, clip.Curves[0].Curve.Evaluate(0.375f), 4);
        // Constant interpolation holds the first key's 0 right up to the key at time 1, so the
        // comparison needs no tolerance.
        Assert.Equal(0f, clip.Curves[1].Curve.Evaluate(0.99f));
        // JSON has no number for infinity, so the file writes it as the string "inf" in the third
        // place of the key.
        Assert.Equal(float.PositiveInfinity, clip.Curves[1].Curve.Keys[1].InTangent);
        var hit = clip.Events[0];
        Assert.Equal(("OnHit", 0.5f, "left", 1.5f, 2), (hit.FunctionName, hit.Time, hit.StringParameter, hit.FloatParameter, hit.IntParameter));
        Assert.Equal("OnDone", clip.Events[1].FunctionName);
    }

    [Fact]
    public void Without_a_length_the_clip_lasts_until_its_last_key_and_unknown_members_pass_unless_strict()
    {
        // Holds an unknown member at the top level and another inside a curve, and leaves out
        // length and wrapMode, so one text serves both the lenient and the strict reading.
        const string json = """{ "curves": [ { "property": "localPosition.y", "keys": [[0, 0], [2.5, 1]], "note": "x" } ], "extra": 1 }""";
        var clip = AnimationClip.Parse(json);
        Assert.Equal(2.5f, clip.Length);
        Assert.Equal(AnimationWrapMode.Once, clip.WrapMode);
        var e = Assert.Throws<InvalidDataException>(() => AnimationClip.Parse(json, strict: true));
        Assert.Contains("unknown member \"extra\"", e.Message);
        // An empty object is a valid clip; a missing events array reads as an empty list, not
        // null.
        Assert.Empty(AnimationClip.Parse("{}").Events);
    }

    /// <summary>
    /// Each row pairs an input with a fragment of the message. Indexes in the reported place count
    /// from zero: keys [1, 0], [0, 1] fail at keys[1], whose time 0 comes before 1, and keys[0][2]
    /// is the first key's in tangent. Parsing here is not strict, so an event with "name" instead
    /// of "function" is reported for the missing member, not the unknown one.
    /// </summary>
    [Theory]
    [InlineData("[1, 2]", "a JSON object")]
    [InlineData("{ \"length\": ", "not valid JSON")]
    [InlineData("{ \"length\": -1 }", "length")]
    [InlineData("{ \"length\": \"long\" }", "length: expected a number")]
    [InlineData("{ \"wrapMode\": \"bounce\" }", "wrapMode: \"bounce\"")]
    [InlineData("{ \"curves\": [ { \"property\": \"position.q\", \"keys\": [[0, 1]] } ] }", "curves[0].property: \"position.q\"")]
    [InlineData("{ \"curves\": [ { \"keys\": [[0, 1]] } ] }", "curves[0]: a curve needs its \"property\"")]
    [InlineData("{ \"curves\": [ { \"property\": \"localScale.x\", \"keys\": [] } ] }", "at least one key")]
    [InlineData("{ \"curves\": [ { \"property\": \"localScale.x\", \"keys\": [[1, 0], [0, 1]] } ] }", "curves[0].keys[1]: keys are listed in order of time")]
    [InlineData("{ \"curves\": [ { \"property\": \"localScale.x\", \"keys\": [[0, 1, 2]] } ] }", "curves[0].keys[0]: a key is")]
    [InlineData("{ \"curves\": [ { \"property\": \"localScale.x\", \"keys\": [[0, 1, \"up\", 0]] } ] }", "curves[0].keys[0][2]: a tangent")]
    [InlineData("{ \"curves\": [ { \"property\": \"localScale.x\", \"interpolation\": \"cubic\", \"keys\": [[0, 1]] } ] }", "curves[0].interpolation")]
    [InlineData("{ \"events\": [ { \"time\": 0.5, \"name\": \"hit\" } ] }", "events[0]: an event needs the \"function\"")]
    [InlineData("{ \"events\": [ { \"function\": \"F\" } ] }", "events[0]: an event needs its \"time\"")]
    [InlineData("{ \"events\": [ { \"time\": 0, \"function\": \"\" } ] }", "events[0].function")]
    [InlineData("{ \"events\": [ { \"time\": 0, \"function\": \"F\", \"int\": 1.5 } ] }", "events[0].int: expected a whole number")]
    [InlineData("{ \"events\": { \"time\": 0 } }", "events: expected an array")]
    public void A_faulty_clip_is_refused_naming_the_place(string json, string expected)
    {
        var e = Assert.Throws<InvalidDataException>(() => AnimationClip.Parse(json));
        Assert.Contains(expected, e.Message);
    }
}

public class AnimationClipBundleTests : BundleTest
{
    /// <summary>
    /// Moves x from 0 to 10 over one second and calls Mark halfway, so a played clip leaves both a
    /// position and a recorded call to check.
    /// </summary>
    const string Clip = """
        { "length": 1, "curves": [ { "property": "localPosition.x", "keys": [[0, 0], [1, 10]] } ],
          "events": [ { "time": 0.5, "function": "Mark", "string": "from the bundle" } ] }
        """;

    /// <summary>
    /// With two dollar signs only double braces interpolate, so the single braces of the JSON stay
    /// literal. The receiver is named by its full type name, which follows the class if it is moved
    /// or renamed.
    /// </summary>
    static string Template(string clipBundle) => $$"""
        { "version": 1, "objects": [ { "name": "Glow", "components": [
            { "type": "{{typeof(EventReceiver).FullName}}" },
            { "type": "Animation", "settings": { "Clip": { "bundle": "{{clipBundle}}", "asset": "pulse" } } }
          ] } ] }
        """;

    [Fact]
    public void A_bundled_clip_loads_beside_its_text_and_a_template_plays_it()
    {
        // Registration comes before the template is loaded and instantiated, because the template
        // names EventReceiver only as text and that name has to resolve to a type.
        ComponentTypes.Register(typeof(EventReceiver).Assembly);
        var clips = AssetBundle.LoadFromMemory(new AssetBundleBuilder("clips.bundle").AddAnimationClip("pulse", Clip).Build())!;
        // The template says "clips" and the bundle is called "clips.bundle"; the reference
        // resolves because names are normalised and that bundle is already loaded.
        var ui = AssetBundle.LoadFromMemory(new AssetBundleBuilder("ui.bundle").AddTemplate("glow", Template("clips")).Build())!;

        // The requested type picks the form: an untyped load gives the text asset, a load as
        // AnimationClip gives the parsed clip.
        Assert.Equal(Clip, Assert.IsType<AnimationClipAsset>(clips.LoadAsset("pulse")).Text);
        var clip = clips.LoadAsset<AnimationClip>("pulse")!;
        Assert.Equal("pulse", clip.Name);
        // Repeated loads return one shared instance, and the template's Animation below receives
        // that same object, so a change to it would show everywhere the clip is used.
        Assert.Same(clip, clips.LoadAsset<AnimationClip>("pulse"));

        var glow = EngineObject.Instantiate(ui.LoadAsset<GameObject>("glow")!);
        Assert.Same(clip, glow.GetComponent<Animation>()!.Clip);
        // Enough frames to pass the clip's end. With no wrapMode it plays once, so Mark is
        // recorded a single time and x rests on the last key's value, 10.
        Frames(70);
        Assert.Equal(["from the bundle"], glow.GetComponent<EventReceiver>()!.Calls);
        Assert.Equal(10f, glow.Transform.LocalPosition.X);
        Assert.Empty(Errors);
    }

    [Fact]
    public void A_clip_that_cannot_be_played_still_loads_as_text_with_a_warning()
    {
        // The event has "name" where the parser requires "function", so the clip form is refused
        // while the text stays readable.
        const string old = """{"length":1.5,"events":[{"time":0.5,"name":"hit"}]}""";
        var bundle = AssetBundle.LoadFromMemory(new AssetBundleBuilder("old.bundle").AddAnimationClip("walk", old).Build())!;
        Assert.Equal(old, Assert.IsType<AnimationClipAsset>(bundle.LoadAsset("walk")).Text);
        // Inside a bundle the parse failure becomes a null result and a warning that carries the
        // asset's name and the parser's reason; nothing is thrown or logged as an error.
        Assert.Null(bundle.LoadAsset<AnimationClip>("walk"));
        Assert.Contains(Log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("\"walk\"") && l.Message.Contains("function"));
        Assert.Empty(Errors);
    }
}

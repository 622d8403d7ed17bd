/*
 * Builds a copy of the sample game with one extra clip recipe and checks what the packer makes of
 * it. The good clip is loaded back from its bundle by the headless engine; the faulty ones are
 * text edits of the same Clip constant and must end the build with exit code 1 and an explanation
 * on the error output. Both tests add their files through GameWithClip.
 */
using Morvane.Engine;

namespace Vantoro.Pack.Tests;

/// <summary>Clip recipes are checked with the engine's reader and come out as clips the game can play.</summary>
public sealed class AnimationClipPackTests : PackTest
{
    const string Recipe = """{ "assets": [ { "type": "animationClip", "name": "pulse", "file": "pulse.clip.json" } ] }""";

    const string Clip = """
        { "length": 0.5, "wrapMode": "loop",
          "curves": [ { "property": "localScale.x", "interpolation": "smooth", "keys": [[0, 1], [0.25, 1.2], [0.5, 1]] } ],
          "events": [ { "time": 0.25, "function": "OnEvent", "string": "peak" } ] }
        """;

    string GameWithClip(string clip) => CopyGameWith(("fx/pulse.bundle.json", Recipe), ("fx/pulse.clip.json", clip));

    [Fact]
    public void A_clip_recipe_becomes_a_playable_clip_in_its_bundle()
    {
        var outDir = Build(GameWithClip(Clip), Path.Combine(Root, "out"));
        EngineHost.Start(new EngineOptions { Headless = true });
        try
        {
            var bundle = AssetBundle.LoadFromFile(Path.Combine(outDir, "res/fx/pulse.bundle"))!;
            var clip = bundle.LoadAsset<AnimationClip>("pulse")!;
            Assert.True(clip.IsLooping);
            Assert.Equal(0.5f, clip.Length);
            var e = Assert.Single(clip.Events);
            Assert.Equal(("OnEvent", "peak"), (e.FunctionName, e.StringParameter));
            // The asset name answers to two types: the parsed clip above and here its source text,
            // which must match the constant to the character, line breaks included.
            Assert.Equal(Clip, bundle.LoadAsset<AnimationClipAsset>("pulse")!.Text);
        }
        finally
        {
            // Runs after a failed assertion too, since later tests start the same static engine
            // host again.
            AssetBundle.UnloadAllAssetBundles(true);
            EngineHost.Shutdown();
        }
    }

    [Theory]
    [InlineData("\"function\": \"OnEvent\", ", "", "events[0]: an event needs the \"function\"")]
    [InlineData("\"interpolation\": \"smooth\"", "\"interpolaton\": \"smooth\"", "unknown member \"interpolaton\"")]
    [InlineData("\"localScale.x\"", "\"scale.x\"", "\"scale.x\" is not an animatable property")]
    public void A_faulty_clip_fails_the_build_naming_its_file(string find, string replace, string why)
    {
        // Replace does nothing when the text is absent, so without this check a reworded Clip
        // would be built unbroken and fail with a misleading exit code.
        Assert.Contains(find, Clip);
        var (code, _, err) = Run("build", GameWithClip(Clip.Replace(find, replace)), Path.Combine(Root, "out"), "--version", "1.0.0");
        Assert.Equal(1, code);
        Assert.Contains("game/res/fx/pulse.clip.json", err);
        Assert.Contains(why, err);
    }
}

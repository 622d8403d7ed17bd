/*
 * Builds games containing one deliberately altered source and checks that the error names the file
 * and the fault. The first two tests add a small bundle, made of Recipe and Skeleton, through
 * GameWith; the last edits the hero skin recipe of a plain copy. The broken variants are made by
 * text replacement, and each test first asserts that the searched text is present, so a case
 * cannot quietly test an unchanged file.
 */
namespace Vantoro.Pack.Tests;

/// <summary>Hand-written skeleton files are read with the engine's reader against their bundle's atlas.</summary>
public sealed class SkeletonPackTests : PackTest
{
    /// <summary>
    /// The atlas is 32 by 32 with a single sprite, "body", over its left half. The skeleton's atlas
    /// and region names must match "guy_atlas" and "body".
    /// </summary>
    const string Recipe = """
        { "assets": [
            { "type": "image", "name": "guy_atlas", "width": 32, "height": 32,
              "draw": [ { "op": "rect", "rect": [0, 0, 16, 32], "color": "#3a86ff" } ],
              "sprites": [ { "name": "body", "rect": [0, 0, 16, 32] } ] },
            { "type": "skeleton", "name": "guy", "file": "guy.skeleton.json" } ] }
        """;

    /// <summary>
    /// The theory below searches this text literally, spacing included, so a change here must be
    /// carried into its InlineData. The walk animation has two rotate keys, at 0 and 0.5 seconds;
    /// the second is the "rotate key 1" of the expected message, as keys count from 0.
    /// </summary>
    const string Skeleton = """
        { "skeleton": { "name": "guy", "atlas": "guy_atlas" },
          "bones": [ { "name": "root" }, { "name": "body", "parent": "root", "y": 16 } ],
          "slots": [ { "name": "body", "bone": "body", "attachment": "body" } ],
          "attachments": { "body": { "body": { "region": "body" } } },
          "animations": { "walk": { "bones": { "body": { "rotate": [ { "time": 0, "angle": 5, "curve": [0.25, 0, 0.75, 1] }, { "time": 0.5, "angle": -5 } ] } } } } }
        """;

    /// <summary>
    /// Skeleton text is a parameter so that the same recipe serves both the sound and the broken
    /// variants.
    /// </summary>
    string GameWith(string skeleton) => CopyGameWith(("fx/guy.bundle.json", Recipe), ("fx/guy.skeleton.json", skeleton));

    [Fact]
    public void A_sound_skeleton_file_packs()
    {
        Build(GameWith(Skeleton), Path.Combine(Root, "out"));
        Assert.True(File.Exists(Path.Combine(Root, "out/res/fx/guy.bundle")));
    }

    [Theory]
    [InlineData("\"bone\": \"body\"", "\"bone\": \"bdy\"", "slot \"body\"", "unknown bone \"bdy\"")]
    [InlineData("\"region\": \"body\"", "\"region\": \"arm\"", "region \"arm\"", "is not a sprite of atlas \"guy_atlas\"")]
    [InlineData("\"curve\": [0.25, 0, 0.75, 1]", "\"curve\": [0.25, 0]", "animation \"walk\"", "bad curve")]
    [InlineData("\"time\": 0.5, \"angle\": -5", "\"time\": -0.5, \"angle\": -5", "animation \"walk\", bone \"body\", rotate key 1", "negative time -0.5")]
    [InlineData("\"rotate\"", "\"spin\"", "animation \"walk\"", "unknown timeline kind \"spin\"")]
    [InlineData("\"atlas\": \"guy_atlas\"", "\"atlas\": \"gal_atlas\"", "", "its atlas \"gal_atlas\" is not a texture of the bundle fx/guy")]
    public void A_broken_skeleton_fails_the_build_naming_its_file_and_the_fault(string find, string replace, string part, string why)
    {
        // Without this, a find text that no longer matches would leave the skeleton sound and the
        // failure below would be puzzling.
        Assert.Contains(find, Skeleton);
        // For example, the first case hangs slot "body" on bone "bdy"; the bones are only "root"
        // and "body", so the message must name both the slot and the unknown bone.
        var (code, _, err) = Run("build", GameWith(Skeleton.Replace(find, replace)), Path.Combine(Root, "out"), "--version", "1.0.0");
        Assert.Equal(1, code);
        Assert.Contains("game/res/fx/guy.skeleton.json: is not a usable skeleton: ", err);
        Assert.Contains(part, err);
        Assert.Contains(why, err);
        // A failed build must not leave even an empty output folder.
        Assert.False(Directory.Exists(Path.Combine(Root, "out")));
    }

    [Theory]
    [InlineData("\"hair\": \"short\"", "\"hair\": \"curly\"", "assets[0].hair: \"hair\" is \"short\" or \"long\"")]
    [InlineData("\"shirt\": \"#2f6fdf\"", "\"shirt\": \"blue\"", "assets[0].colors.shirt: \"blue\" is not a colour")]
    [InlineData("\"shoes\": \"#6b3e26\"", "\"shoes\": \"#6b3e26\", \"boots\": \"#000000\"", "unknown key \"boots\"")]
    [InlineData("\"type\": \"skin\", \"name\": \"hero\"", "\"type\": \"skin\", \"name\": \"\"", "an asset needs a name")]
    // The skin's atlas takes the name NAME_atlas in its bundle.
    [InlineData("\"assets\": [", "\"assets\": [ { \"type\": \"text\", \"name\": \"hero_atlas\", \"text\": \"taken\" },", "the asset name \"hero_atlas\" is used twice")]
    public void A_faulty_skin_recipe_fails_naming_the_bundle_recipe(string find, string replace, string why)
    {
        // A fresh copy for each case, because the recipe is overwritten in place.
        var game = CopyGame();
        var path = Path.Combine(game, "res/spine/hero.bundle.json");
        var text = File.ReadAllText(path);
        Assert.Contains(find, text);
        File.WriteAllText(path, text.Replace(find, replace));
        var (code, _, err) = Run("build", game, Path.Combine(Root, "out"), "--version", "1.0.0");
        Assert.Equal(1, code);
        // A skin has no skeleton file of its own to blame, so the message points at the bundle
        // recipe.
        Assert.Contains("game/res/spine/hero.bundle.json: ", err);
        Assert.Contains(why, err);
    }
}

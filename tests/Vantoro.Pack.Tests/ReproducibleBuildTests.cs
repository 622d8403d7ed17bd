namespace Vantoro.Pack.Tests;

/// <summary>Same sources give the same bytes; a changed recipe changes only what carries its content.</summary>
public sealed class ReproducibleBuildTests : PackTest
{
    static List<string> Changed(SortedDictionary<string, byte[]> a, SortedDictionary<string, byte[]> b)
    {
        Assert.Equal(a.Keys, b.Keys);
        return a.Keys.Where(k => !a[k].AsSpan().SequenceEqual(b[k])).ToList();
    }

    [Fact]
    public void Two_builds_of_the_same_sources_are_byte_identical()
    {
        var game = CopyGame();
        var first = ReadTree(Build(game, Path.Combine(Root, "one")));
        // A second copy in another place at another time: nothing of the path or the clock may leak in.
        var game2 = CopyGame("elsewhere");
        var second = ReadTree(Build(game2, Path.Combine(Root, "two")));
        Assert.Empty(Changed(first, second));
        // Building over an existing output replaces it with the same bytes.
        var again = ReadTree(Build(game, Path.Combine(Root, "one")));
        Assert.Empty(Changed(first, again));
    }

    [Theory]
    // The logo image: only its bundle and the lists that record every bundle's digest.
    [InlineData("res/dongtai/loadingscene/logo.bundle.json", "#1d3557", "#22223b", "res/dongtai/loadingscene/logo.bundle")]
    // The alert's sprite sheet: the template only names its sprites, so the template bundle stays as it is.
    [InlineData("res/ui/defaultalert.bundle.json", "#52b788", "#ff006e", "res/ui/defaultalert.bundle")]
    // A skin's colour: only its own bundle (atlas and skeleton together).
    [InlineData("res/spine/npc_a.bundle.json", "#e0567a", "#7a56e0", "res/spine/npc_a.bundle")]
    // A generated sound file is not a bundle: the manifest stays as it is.
    [InlineData("res/music/click.sound.json", "\"tone\": 880", "\"tone\": 990", "res/music/click.ogg")]
    public void Changing_one_recipe_changes_only_its_output_and_the_lists_that_record_it(string recipe, string from, string to, string output)
    {
        var game = CopyGame();
        var before = ReadTree(Build(game, Path.Combine(Root, "before")));
        var path = Path.Combine(game, recipe);
        var text = File.ReadAllText(path);
        Assert.Contains(from, text);
        File.WriteAllText(path, text.Replace(from, to));
        var after = ReadTree(Build(game, Path.Combine(Root, "after")));
        var expected = new List<string> { output, "files.t", "Vantoro.apk" };
        if (output.EndsWith(".bundle", StringComparison.Ordinal)) expected.Add("res/res");
        Assert.Equal(expected.Order(StringComparer.Ordinal), Changed(before, after).Order(StringComparer.Ordinal));
        var rows = FileList(System.Text.Encoding.UTF8.GetString(after["files.t"]));
        Assert.Equal(Changed(before, after).Where(p => p.Contains('/')).Order(StringComparer.Ordinal),
            rows.Where(r => FileList(System.Text.Encoding.UTF8.GetString(before["files.t"])).Single(b => b[0] == r[0])[1] != r[1]).Select(r => r[0]).Order(StringComparer.Ordinal));
    }
}

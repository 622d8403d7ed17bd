using Morvane.Engine;
using Vantoro.Pack.Media;

namespace Vantoro.Pack.Tests;

public sealed class FontNameTests
{
    [Fact]
    public void StbNamesEqualTheOldParsersOnEveryInstalledFace()
    {
        var files = FontLocator.FontFiles(FontLocator.FontFolders());
        Assert.Contains(files, f => f.EndsWith("wqy-microhei.ttc", StringComparison.Ordinal));
        int compared = 0;
        foreach (var file in files)
        {
            var data = File.ReadAllBytes(file);
            foreach (var old in SystemFonts.ReadFaces(file))
            {
                var face = new FontFace(data, old.Index, file);
                Assert.Equal((old.Family, old.Style), (face.Family, face.Style ?? ""));
                compared++; File.AppendAllText("/tmp/hf-names.txt", $"{Path.GetFileName(file)}\t{old.Index}\t{old.Family}\t{old.Style}\n");
            }
        }
        Assert.True(compared >= 2);
    }
}

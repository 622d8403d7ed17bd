using Vantoro.Pack.Media;

namespace Vantoro.Pack.Tests;

/// <summary>Font names as the packer reads them from the installed fonts, which recipes name by family and style.</summary>
public sealed class FontNameTests
{
    const string Wqy = "/usr/share/fonts/truetype/wqy/wqy-microhei.ttc";
    const string DejaVu = "/usr/share/fonts/truetype/dejavu/";

    // The second face of a collection has a family of its own; "Book" and "Condensed Bold" are legacy subfamilies.
    [Theory]
    [InlineData(Wqy, 0, "WenQuanYi Micro Hei", "Regular")]
    [InlineData(Wqy, 1, "WenQuanYi Micro Hei Mono", "Regular")]
    [InlineData(DejaVu + "DejaVuSans.ttf", 0, "DejaVu Sans", "Book")]
    [InlineData(DejaVu + "DejaVuSansCondensed-Bold.ttf", 0, "DejaVu Sans", "Condensed Bold")]
    [InlineData(DejaVu + "DejaVuSerif-BoldItalic.ttf", 0, "DejaVu Serif", "Bold Italic")]
    [InlineData(DejaVu + "DejaVuMathTeXGyre.ttf", 0, "DejaVu Math TeX Gyre", "Regular")]
    public void InstalledFacesAreNamedByTheirNameTables(string path, int index, string family, string style)
    {
        // The Chinese font comes with the test setup; the others only where the machine has them.
        if (!File.Exists(path) && path != Wqy) return;
        var face = Assert.Single(SystemFonts.ReadFaces(path), f => f.Index == index);
        Assert.Equal((family, style), (face.Family, face.Style));
    }

    [Fact]
    public void FamiliesAreFoundInTheEngineFontFoldersWithTheRegularFaceAsDefault()
    {
        var fonts = new SystemFonts(SystemFonts.DefaultFolders());
        var wqy = fonts.Find("wenquanyi micro hei");
        Assert.Equal((Wqy, 0), (wqy?.Path, wqy?.Index));
        Assert.Equal(1, fonts.Find("WenQuanYi Micro Hei Mono", "regular")?.Index);
        Assert.Null(fonts.Find("WenQuanYi Micro Hei", "Bold"));
    }

    [Fact]
    public void ExtraFontFoldersAreSearchedTooAndDamagedFilesAreLeftOut()
    {
        var dir = Directory.CreateTempSubdirectory("vantoro-fonts-").FullName;
        var previous = Environment.GetEnvironmentVariable("VANTORO_PACK_FONT_DIRS");
        try
        {
            var bytes = File.ReadAllBytes(Wqy);
            File.WriteAllBytes(Path.Combine(dir, "a-copy.ttc"), bytes);
            // Its table directories point past its end: stb must never be handed it.
            File.WriteAllBytes(Path.Combine(dir, "b-cut.ttc"), bytes[..4096]);
            File.WriteAllBytes(Path.Combine(dir, "c-text.ttf"), "not a font"u8.ToArray());
            Environment.SetEnvironmentVariable("VANTORO_PACK_FONT_DIRS", dir + Path.PathSeparator + "/no/such/folder");
            Assert.Equal(dir, SystemFonts.DefaultFolders().First());
            var fonts = new SystemFonts(SystemFonts.DefaultFolders());
            Assert.Contains(fonts.Faces, f => f.Path == Path.Combine(dir, "a-copy.ttc") && f.Index == 1 && f.Family == "WenQuanYi Micro Hei Mono");
            Assert.DoesNotContain(fonts.Faces, f => f.Path.StartsWith(Path.Combine(dir, "b"), StringComparison.Ordinal) || f.Path.EndsWith("c-text.ttf", StringComparison.Ordinal));
        }
        finally
        {
            Environment.SetEnvironmentVariable("VANTORO_PACK_FONT_DIRS", previous);
            Directory.Delete(dir, true);
        }
    }
}

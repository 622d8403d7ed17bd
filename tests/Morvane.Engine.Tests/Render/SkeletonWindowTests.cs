/*
 * Runs the probe program once in a child process, turns the lines it prints into a table of
 * colours by name, and compares them with colours worked out here. Those expected colours are
 * computed from the probe's own Paint and Background values, so none of them is written out in
 * this test.
 */
using System.Globalization;
using Probe = SkeletonProbe.Program;

namespace Morvane.Engine.Tests.Render;

/// <summary>Skeletons drawn through the window's shader: the pixels read back show the blend and the grey mode.</summary>
public class SkeletonWindowTests : WindowTest
{
    /// <summary>
    /// Each channel may differ by up to 3, which leaves room for rounding in the blend and in the
    /// integer halves computed below.
    /// </summary>
    static void Near((int R, int G, int B) expected, (int R, int G, int B) actual, string what)
    {
        Assert.True(Math.Abs(expected.R - actual.R) <= 3 && Math.Abs(expected.G - actual.G) <= 3 && Math.Abs(expected.B - actual.B) <= 3,
            $"{what}: expected {expected}, drawn {actual}");
    }

    [Fact]
    public void Premultiplied_half_transparency_blends_over_the_background_and_grey_mode_moves_the_colour_to_its_luminance()
    {
        var (code, output) = RunProgram("SkeletonProbe.dll");
        Assert.True(code == 0, output);
        var seen = new Dictionary<string, (int, int, int)>();
        foreach (var line in output.Split('\n', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries))
        {
            // The three channels are taken from the end because a name may hold spaces: "grey
            // solid 90 90 90" gives the key "grey solid". Lines with fewer than four words, or
            // without a whole number last, are passed over, and a repeated name keeps its last
            // colour.
            var parts = line.Split(' ');
            if (parts.Length < 4 || !int.TryParse(parts[^1], CultureInfo.InvariantCulture, out int b)) continue;
            seen[string.Join(' ', parts[..^3])] = (int.Parse(parts[^3], CultureInfo.InvariantCulture), int.Parse(parts[^2], CultureInfo.InvariantCulture), b);
        }
        (int, int, int) At(string name) => seen.TryGetValue(name, out var c) ? c : throw new Xunit.Sdk.XunitException($"no \"{name}\" in the output:\n{output}");

        var paint = Probe.Paint;
        var bg = Probe.Background;
        Near(bg, At("background"), "background");
        Near(paint, At("solid"), "opaque skeleton");
        // Half of the paint over half of the background, whichever blend the material asks for.
        var half = ((paint.R + bg.R) / 2, (paint.G + bg.G) / 2, (paint.B + bg.B) / 2);
        Near(half, At("half"), "half-transparent skeleton, premultiplied");
        Near(half, At("straight"), "half-transparent skeleton, straight");

        // The weights add up to 1, so a paint that is already grey keeps its value; (200, 100, 50)
        // would give 59.8 + 58.7 + 5.7, rounded to 124.
        int luminance = (int)MathF.Round(0.299f * paint.R + 0.587f * paint.G + 0.114f * paint.B);
        var grey = At("grey solid");
        Near((luminance, luminance, luminance), grey, "grey skeleton");
        // The next skeleton, drawn right after the grey one, keeps its colour.
        Near(half, At("grey half"), "half-transparent skeleton next to a grey one");
        Near(((paint.R + luminance) / 2, (paint.G + luminance) / 2, (paint.B + luminance) / 2), At("half grey solid"), "half-grey skeleton");
    }
}

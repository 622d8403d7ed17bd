using Morvane.Engine.Rendering;
using Morvane.Engine.Tests.Render;
using StbImageSharp;

namespace Morvane.Quillet.Tests.Game;

/// <summary>
/// The sample game in a real window on its packed bundles: the login screen at the desktop window's size and at
/// the design size the game resizes to, with the form where the design puts it, scaled with the screen height.
/// </summary>
public sealed class SampleGameWindowTests : IClassFixture<SamplePackage>, IDisposable
{
    readonly VirtualDisplay _display = new();
    readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("sample-window-");
    readonly SamplePackage _package;

    public SampleGameWindowTests(SamplePackage package) => _package = package;

    public void Dispose()
    {
        _display.Dispose();
        _dir.Delete(true);
    }

    [Theory]
    [InlineData("", 933, 525)]          // the desktop window as it opens
    [InlineData("1334x750", 1334, 750)] // resized by the game's screen switch to the design size
    public void The_login_screen_is_drawn_at_the_window_size_with_the_form_where_the_design_puts_it(string screen, int width, int height)
    {
        var data = Path.Combine(_dir.FullName, "data");
        _package.CopyTo(Path.Combine(data, "StreamingAssets"));
        var shot = Path.Combine(_dir.FullName, "login.png");
        var environment = new Dictionary<string, string>
        {
            ["VANTORO_SHOW"] = "login",
            ["VANTORO_SCREEN"] = screen,
            // The player's stored settings stay out of the run.
            ["XDG_DATA_HOME"] = Path.Combine(_dir.FullName, "store"),
        };
        // The login follows the start-up screen, whose logo shows for 2 s.
        var (code, output) = WindowTest.Run(_display, _dir.FullName, environment,
            "--platform", "desktop", "--data", data, "--screenshot", shot, "--at-frame", "360");
        Assert.True(code == 0, output);
        Assert.Contains("login window started", output);

        var img = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlueAlpha);
        Assert.Equal((width, height), (img.Width, img.Height));
        var pixels = new ScreenCapture(img.Width, img.Height, img.Data);
        float scale = height / 750f;
        // A point of the 1334 x 750 design, measured from its centre (y up), on the screen (rows from the top).
        Morvane.Engine.Color At(float x, float y) => pixels.GetPixel((int)(width / 2f + x * scale), (int)(height / 2f - y * scale));
        // The gold "进入游戏" button, left of its label: the form sits at (0, -150), the button 90 below its middle.
        var button = At(-130, -240);
        Assert.True(button.R8 > 200 && button.G8 is > 150 and < 215 && button.B8 < 130, $"the enter button is drawn as {button}");
        // The form's dark panel between the server list and the button.
        var panel = At(-250, -200);
        Assert.True(panel.R8 < 50 && panel.G8 < 60 && panel.B8 < 90, $"the form panel is drawn as {panel}");
    }

    [Fact]
    public void The_intro_video_fills_the_window_over_the_start_up_screen()
    {
        var data = Path.Combine(_dir.FullName, "data");
        _package.CopyTo(Path.Combine(data, "StreamingAssets"));
        var shot = Path.Combine(_dir.FullName, "intro.png");
        var environment = new Dictionary<string, string>
        {
            ["VANTORO_SHOW"] = "intro",
            ["XDG_DATA_HOME"] = Path.Combine(_dir.FullName, "store"),
        };
        // The scripts start after the start-up screen's 2 s; some 3 s into the 3.9 s intro the sun stands over the hills.
        var (code, output) = WindowTest.Run(_display, _dir.FullName, environment,
            "--platform", "desktop", "--data", data, "--screenshot", shot, "--at-frame", "330");
        Assert.True(code == 0, output);
        Assert.Contains("intro playing", output);
        Assert.DoesNotContain("intro ended", output);
        Assert.DoesNotContain("[Error]", output);

        var img = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlueAlpha);
        var pixels = new ScreenCapture(img.Width, img.Height, img.Data);
        // The 16:9 picture fills the 933 x 525 window: the orange sun in the middle, dark blue sky at the top,
        // the night-blue hills at the bottom; none of the start-up screen's logo or bar over it.
        var sun = pixels.GetPixel(466, 280);
        Assert.True(sun.R8 > 200 && sun.G8 is > 110 and < 200 && sun.B8 < 130, $"the sun is drawn as {sun}");
        var sky = pixels.GetPixel(466, 20);
        Assert.True(sky.B8 > sky.R8 + 20 && sky.R8 < 60, $"the sky is drawn as {sky}");
        var hills = pixels.GetPixel(466, 480);
        Assert.True(hills.R8 < 40 && hills.G8 < 40 && hills.B8 < 70, $"the hills are drawn as {hills}");
    }

    [Fact]
    public void A_tap_on_a_building_of_the_city_draws_the_path_to_the_tile_before_it()
    {
        var data = Path.Combine(_dir.FullName, "data");
        _package.CopyTo(Path.Combine(data, "StreamingAssets"));
        var shot = Path.Combine(_dir.FullName, "city.png");
        var environment = new Dictionary<string, string>
        {
            ["VANTORO_SHOW"] = "city",
            ["VANTORO_SCREEN"] = "1334x750",
            ["XDG_DATA_HOME"] = Path.Combine(_dir.FullName, "store"),
        };
        // The walker starts at tile (128, 36), three tiles right of the shop on (125..123, 36): its tile is blocked, so
        // the path ends on the tile before it, (125, 36), and stays drawn while the walker stands there.
        var (code, output) = WindowTest.Run(_display, _dir.FullName, environment,
            "--platform", "desktop", "--data", data, "--tap-when", "building_10", "--screenshot", shot, "--at-frame", "1500");
        Assert.True(code == 0, output);
        Assert.Contains("Tap: building_10", output);
        Assert.Contains("city path to (125, 36): 3 tiles", output);

        var img = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlueAlpha);
        var pixels = new ScreenCapture(img.Width, img.Height, img.Data);
        // The camera keeps the walker in the middle; the steps it walked lie one and two tiles (64 pixels) to its right.
        foreach (var x in new[] { 667 + 64, 667 + 128 })
        {
            var step = pixels.GetPixel(x, 375);
            Assert.True(step.R8 > 230 && step.G8 > 210 && step.B8 > 140, $"the step at x = {x} is drawn as {step}");
        }
        var walker = pixels.GetPixel(667, 375);
        Assert.True(walker.R8 > 200 && walker.G8 > 200 && walker.B8 > 200, $"the walker's middle is drawn as {walker}");
        var grass = pixels.GetPixel(667 + 64, 375 - 64);
        Assert.True(grass.G8 > grass.R8 && grass.G8 > grass.B8, $"the grass above the path is drawn as {grass}");
    }
}

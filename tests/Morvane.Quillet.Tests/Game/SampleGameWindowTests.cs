using Morvane.Engine.Rendering;
using Morvane.Engine.Tests.Render;
using StbImageSharp;

namespace Morvane.Quillet.Tests.Game;

/// <summary>
/// The sample game in a real window on its packed bundles: the login screen at the desktop window's size and at
/// the design size the game resizes to, with the form where the design puts it, scaled with the screen height.
/// </summary>
public sealed class SampleGameWindowTests : IClassFixture<SamplePackage>, IClassFixture<SampleGameServer>, IDisposable
{
    readonly VirtualDisplay _display = new();
    readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("sample-window-");
    readonly SamplePackage _package;
    readonly SampleGameServer _server;

    public SampleGameWindowTests(SamplePackage package, SampleGameServer server)
    {
        _package = package;
        _server = server;
    }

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

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_halls_hero_is_drawn_in_his_colours_online_and_grey_offline(bool online)
    {
        var data = Path.Combine(_dir.FullName, "data");
        var package = Path.Combine(data, "StreamingAssets");
        _package.CopyTo(package);
        SampleGameServer.PointLoginAt(package, online ? _server.Game.Port : _server.ClosedPort);
        var shots = Path.Combine(_dir.FullName, "shots");
        var environment = new Dictionary<string, string>
        {
            ["VANTORO_SHOW"] = "hall",
            ["VANTORO_SCREEN"] = "1334x750",
            ["XDG_DATA_HOME"] = Path.Combine(_dir.FullName, "store"),
        };
        // The picture is taken once the hero is shown and at rest in his place.
        var (code, output) = WindowTest.Run(_display, _dir.FullName, environment,
            "--platform", "desktop", "--data", data, "--shots", shots, "--quit-when", "Hero");
        Assert.True(code == 0, output);
        Assert.Contains(online ? "online: logged in" : "hall window started: 测试勇者, 1区 晨曦之城, coins 12,800, level 1, offline", output);

        var shot = Assert.Single(Directory.GetFiles(shots, "*-Hero.png"));
        var img = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlueAlpha);
        var pixels = new ScreenCapture(img.Width, img.Height, img.Data);
        // His shirt: the middle of his chest, some 250 pixels from the left and 250 above the bottom.
        var shirt = pixels.GetPixel(250, 750 - 250);
        if (online) Assert.True(shirt.B8 > 180 && shirt.B8 > shirt.R8 + 80, $"the hero's shirt is drawn as {shirt}");
        else Assert.True(Math.Abs(shirt.R8 - shirt.G8) < 10 && Math.Abs(shirt.G8 - shirt.B8) < 10 && shirt.R8 > 60, $"the hero's shirt is drawn as {shirt}");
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

using Morvane.Engine.Rendering;
using Morvane.Engine.Tests.Render;
using System.Globalization;
using System.Numerics;
using System.Text.RegularExpressions;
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
    public void A_tap_on_a_building_of_the_city_draws_the_path_to_the_tile_before_it_and_the_hero_walks_it()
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
        // The hero starts at tile (128, 36), three tiles right of the shop on (125..123, 36): its tile is blocked, so
        // the path ends on the tile before it, (125, 36), and stays drawn while the hero stands there.
        var (code, output) = WindowTest.Run(_display, _dir.FullName, environment,
            "--platform", "desktop", "--data", data, "--tap-when", "building_10", "--screenshot", shot, "--at-frame", "1500");
        Assert.True(code == 0, output);
        Assert.Contains("Tap: building_10", output);
        Assert.Contains("city path to (125, 36): 3 tiles", output);

        var img = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlueAlpha);
        var pixels = new ScreenCapture(img.Width, img.Height, img.Data);
        // The camera keeps the hero in the middle; the steps it walked lie one and two tiles (64 pixels) to its right.
        foreach (var x in new[] { 667 + 64, 667 + 128 })
        {
            var step = pixels.GetPixel(x, 375);
            Assert.True(step.R8 > 230 && step.G8 > 210 && step.B8 > 140, $"the step at x = {x} is drawn as {step}");
        }
        // The hero stands on the last tile: its shirt is drawn over the grass just above its feet.
        Assert.True(HeroPixels(pixels, IsShirt) > 100, "the hero is not drawn in the middle");
        var grass = pixels.GetPixel(667 + 64, 375 - 64);
        Assert.True(grass.G8 > grass.R8 && grass.G8 > grass.B8, $"the grass above the path is drawn as {grass}");
    }

    /// <summary>The sample city in a window at the design size: the test tap, then a screenshot some frames after it.</summary>
    (ScreenCapture Pixels, string Output, Vector2 Tap) City(string shot, string tapWhen, int afterTap)
    {
        var data = Path.Combine(_dir.FullName, "data");
        if (!Directory.Exists(data)) _package.CopyTo(Path.Combine(data, "StreamingAssets"));
        var file = Path.Combine(_dir.FullName, shot);
        var environment = new Dictionary<string, string>
        {
            ["VANTORO_SHOW"] = "city",
            ["VANTORO_SCREEN"] = "1334x750",
            ["VANTORO_NAME"] = "星河旅人",
            ["XDG_DATA_HOME"] = Path.Combine(_dir.FullName, "store"),
        };
        var (code, output) = WindowTest.Run(_display, _dir.FullName, environment,
            "--platform", "desktop", "--data", data, "--tap-when", tapWhen, "--screenshot", file, "--after-tap", afterTap.ToString(CultureInfo.InvariantCulture));
        Assert.True(code == 0, output);
        var m = Regex.Match(output, @"Tap: \S+ at \(([\d.]+), ([\d.]+)\)");
        Assert.True(m.Success, output);
        var tap = new Vector2(float.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture), float.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture));
        var img = ImageResult.FromMemory(File.ReadAllBytes(file), ColorComponents.RedGreenBlueAlpha);
        Assert.Equal((1334, 750), (img.Width, img.Height));
        return (new ScreenCapture(img.Width, img.Height, img.Data), output, tap);
    }

    // The hero's colours (game/res/spine/hero.bundle.json): skin #f2c9a0, shirt #2f6fdf.
    static bool IsSkin(Morvane.Engine.Color c) => c.R8 is > 215 and < 255 && c.G8 is > 170 and < 230 && c.B8 is > 130 and < 190;
    static bool IsShirt(Morvane.Engine.Color c) => c.R8 < 90 && c.G8 is > 80 and < 150 && c.B8 > 190;

    /// <summary>Pixels of a colour in the hero's box (it stands in the middle of the screen, about 100 pixels tall), left and right of its middle.</summary>
    static (int Left, int Right) HeroSides(ScreenCapture pixels, Func<Morvane.Engine.Color, bool> colour, int middle = 667)
    {
        int left = 0, right = 0;
        for (int y = 375 - 110; y < 375 + 8; y++)
            for (int x = middle - 40; x <= middle + 40; x++)
            {
                if (x == middle || !colour(pixels.GetPixel(x, y))) continue;
                if (x < middle) left++;
                else right++;
            }
        return (left, right);
    }

    static int HeroPixels(ScreenCapture pixels, Func<Morvane.Engine.Color, bool> colour)
    {
        var (l, r) = HeroSides(pixels, colour);
        return l + r;
    }

    /// <summary>Where the middle of the shop's light window is drawn on a row, or null when it is not on it.</summary>
    static float? ShopWindow(ScreenCapture pixels, int row)
    {
        int first = -1, last = -1;
        for (int x = 0; x < pixels.Width; x++)
        {
            var c = pixels.GetPixel(x, row);
            if (c.R8 is < 170 or > 210 || c.G8 is < 210 or > 240 || c.B8 < 240) continue;
            if (first < 0) first = x;
            last = x;
        }
        return first < 0 ? null : (first + last) / 2f;
    }

    [Fact]
    public void The_hero_walks_left_to_a_tapped_shop_facing_it_on_the_way_and_stands_there_facing_it()
    {
        // The tap lands on the shop's position, three tiles left of the hero and two below it; the hero walks the three
        // tiles of row 36 to the left, so the camera, which keeps it in the middle, shows the shop 3 × 64 pixels
        // further right once it stands (4 short: a tile counts as reached within one 4-pixel step of its centre).
        var (mid, midOut, tap) = City("walk-mid.png", "building_10", 12);
        var (end, endOut, tapEnd) = City("walk-end.png", "building_10", 150);
        Assert.Equal(tap, tapEnd);
        foreach (var output in new[] { midOut, endOut }) Assert.Contains("city path to (125, 36): 3 tiles", output);
        int row = (int)tap.Y - 60;
        float midShift = ShopWindow(mid, row)!.Value - tap.X, endShift = ShopWindow(end, row)!.Value - tap.X;
        Assert.True(midShift is > 4 and < 180, $"12 frames after the tap the view has moved {midShift} pixels: the hero should be on its way");
        Assert.True(Math.Abs(endShift - 188) <= 3, $"150 frames after the tap the view has moved {endShift} pixels, not 188");

        // Walking and standing it shows its left side: its face and hands are left of its middle.
        foreach (var (name, shot) in new[] { ("walking", mid), ("standing", end) })
        {
            var (left, right) = HeroSides(shot, IsSkin);
            Assert.True(left > 30 && left > 2 * right, $"{name}, the hero's skin is {left} pixels left and {right} right of its middle: it does not face left");
            Assert.True(HeroPixels(shot, IsShirt) > 100, $"{name}, the hero's shirt is not drawn");
        }
        // Its name plate above its head: the dark plate with light text, in the middle.
        var plate = end.GetPixel(667 - 70, 375 - 130);
        Assert.True(plate.R8 < 60 && plate.G8 < 60 && plate.B8 < 80, $"the name plate is drawn as {plate}");
    }

    [Fact]
    public void A_tap_on_a_townsman_opens_its_window_and_the_hero_does_not_walk()
    {
        var (pixels, output, _) = City("talk.png", "npc_b", 40);
        Assert.Contains("Tap: npc_b", output);
        Assert.Contains("city talk with npc_b", output);
        Assert.Contains("city talk open: 商人 小布", output);
        Assert.DoesNotContain("city path to", output);
        // The window in the middle: the gold 再见 button at its foot, its light text field above, the shade around it.
        var button = pixels.GetPixel(667 - 70, 375 + 160 - 24 - 32);
        Assert.True(button.R8 > 200 && button.G8 is > 150 and < 215 && button.B8 < 130, $"the window's button is drawn as {button}");
        var shade = pixels.GetPixel(60, 375);
        Assert.True(shade.R8 < 60 && shade.G8 < 80 && shade.B8 < 60, $"the modal shade is drawn as {shade}");
    }
}

/*
 * Calls the Util helpers from Lua and compares what comes back with fixed values or with the same
 * helper called from C#. The constructor starts a host with an empty Main, and the tests then
 * evaluate expressions against its Lua state. They cover byte reads, times, colours, files, scene
 * lookups, screen positions, event handlers and memory. Tests that change shared state do so in
 * order: the position test checks the results without a scene before it installs one, and the
 * memory test puts the static unload hook back when it is done.
 */
using System.Reflection;
using Morvane.Engine;

namespace Morvane.Quillet.Tests.Lua;

/// <summary>The helpers of <see cref="Util"/> called from a script.</summary>
public class UtilScriptTests : LuaHostTest
{
    public UtilScriptTests()
    {
        WriteSource("GameApp/Lua/code/main.lua", "function Main() end");
        CreateHost(editor: true).Startup();
    }

    /// <summary>
    /// The last argument of the number reads picks the byte order, true for little-endian: bytes 01
    /// 02 give 1 + 2 * 256 = 513, or 1 * 256 + 2 = 258 when false. ReadString takes a start and an
    /// exclusive end, so 4, 4 is empty and 2, 5 covers the three UTF-8 bytes of one character.
    /// Times are in milliseconds, so one second past the epoch is 1000. The L and .0 suffixes
    /// matter, because the boxed result must match in type as well as value.
    /// </summary>
    [Theory]
    [InlineData("Util.ReadShort('\\xFF\\x7F', 0, true)", 32767L)]
    [InlineData("Util.ReadShort('\\xFF\\xFF', 0, true)", -1L)]
    [InlineData("Util.ReadShort('\\x01\\x02', 0, true)", 513L)]
    [InlineData("Util.ReadShort('\\x01\\x02', 0, false)", 258L)]
    [InlineData("Util.ReadInt('\\x01\\0\\0\\0', 0, true)", 1L)]
    [InlineData("Util.ReadInt('\\x01\\0\\0\\0', 0, false)", 16777216L)]
    [InlineData("Util.ReadInt('..\\x01\\0\\0\\0', 2, true)", 1L)]
    [InlineData("Util.ReadFloat('\\0\\0\\x80\\x3F', 0, true)", 1.0)]
    [InlineData("Util.ReadFloat('\\x3F\\x80\\0\\0', 0, false)", 1.0)]
    [InlineData("Util.ReadString('abcdef', 4, 4, true)", "")]
    [InlineData("Util.ReadString('ab\\xE4\\xBD\\xA0z', 2, 5, false)", "你")]
    [InlineData("Util.SliceBytes('abcdef', 1, 3)", "bcd")]
    [InlineData("Util.ToUnixTime({ year = 1970, month = 1, day = 1, hour = 0, min = 0, sec = 0, utc = true })", 0.0)]
    [InlineData("Util.ToUnixTime({ year = 1970, month = 1, day = 1, hour = 0, min = 0, sec = 1, utc = true })", 1000.0)]
    [InlineData("Util.ToUnixTime({ year = 1970, month = 1, day = 1, sec = 1.5, utc = true })", 1500.0)]
    public void Byte_reads_and_times_give_the_documented_results(string expr, object expected) =>
        Assert.Equal(expected, Eval(expr));

    [Theory]
    [InlineData("Util.ReadInt('\\x01\\0\\0', 0, true)", "outside")]
    [InlineData("Util.ReadString('abc', 2, 1, true)", "before the start")]
    [InlineData("Util.HexToColor('FF0000')", "eight hexadecimal digits")]
    [InlineData("Util.HexToColor('FF00GG00')", "not a hexadecimal byte")]
    [InlineData("Util.GetFileMd5('no/such/file')", "md5file() fail, error:")]
    [InlineData("Util.ToUnixTime({ year = 2020, month = 13, day = 1 })", "Util.ToUnixTime")]
    public void Bad_input_raises_a_script_error(string expr, string message)
    {
        // The inner pcall turns the error into ordinary results, false and the message, which can
        // then be checked.
        var r = State.DoString($"return pcall(function() return {expr} end)");
        Assert.Equal(false, r[0]);
        Assert.Contains(message, r[1] as string);
    }

    [Fact]
    public void A_local_date_and_the_clock_read_as_CSharp_reads_them()
    {
        var local = new DateTime(2024, 5, 6, 7, 8, 9, DateTimeKind.Local);
        // os.date('*t') gives local fields and no utc flag, so the table must be read as local
        // time, like the DateTime of kind Local beside it.
        Assert.Equal(Util.ToUnixTime(local), Eval("Util.ToUnixTime(os.date('*t', os.time({ year = 2024, month = 5, day = 6, hour = 7, min = 8, sec = 9 })))"));
        var before = Util.ToUnixTime();
        var now = Assert.IsType<double>(Eval("Util.ToUnixTime()"));
        // The script's reading must lie between two C# readings, one taken before it and one
        // after; equal values are allowed.
        Assert.InRange(now, before, Util.ToUnixTime());
    }

    [Fact]
    public void A_colour_is_read_from_its_eight_digits()
    {
        // Just the first eight digits count and the trailing zz is ignored. Alpha is hexadecimal
        // 80, so 128 / 255 = 0.502.
        Assert.Equal("1 0 0 0.502", Eval("(function() local c = Util.HexToColor('ff000080zz') return string.format('%g %g %g %.3f', c.R, c.G, c.B, c.A) end)()"));
    }

    [Fact]
    public void Files_and_folders_are_read_digested_copied_and_cleared()
    {
        // Builds a folder with one file at its top and one in a subfolder; the copy and the
        // removal below treat the two differently.
        var src = Path.Combine(Root, "a");
        Directory.CreateDirectory(Path.Combine(src, "s"));
        File.WriteAllText(Path.Combine(src, "x.t"), "top");
        // A UTF-8 byte order mark followed by "hi": reading as text drops the mark, reading as
        // bytes keeps all five values.
        File.WriteAllBytes(Path.Combine(src, "s", "y.t"), [0xEF, 0xBB, 0xBF, (byte)'h', (byte)'i']);
        State.SetGlobal("src", src + "/");
        State.SetGlobal("dest", Path.Combine(Root, "b") + "/");
        State.SetGlobal("y", Path.Combine(src, "s", "y.t"));

        Assert.Equal("hi", Eval("Util.ReadTxtFile(y)"));
        Assert.Equal("239 187 191 104 105", Eval("table.concat({ string.byte(Util.ReadFile(y), 1, -1) }, ' ')"));
        Assert.Equal(Util.GetFileMd5(Path.Combine(src, "s", "y.t")), Eval("Util.GetFileMd5(y)"));
        Assert.Matches("^[0-9a-f]{32}$", Eval("Util.GetFileMd5(y)") as string);

        State.DoString("Util.CopyDirectory(src, dest)");
        Assert.True(File.Exists(Path.Combine(Root, "b", "s", "y.t")));
        // CopyDirectory takes the subfolder with its file, but a file directly in the source
        // folder is not copied.
        Assert.False(File.Exists(Path.Combine(Root, "b", "x.t")));
        State.DoString("Util.RemoveDirectory(src)");
        Assert.False(Directory.Exists(Path.Combine(src, "s")));
        // RemoveDirectory likewise deletes the subfolder and leaves the top-level file in place.
        Assert.True(File.Exists(Path.Combine(src, "x.t")));
    }

    [Fact]
    public void Scene_objects_are_found_below_beside_and_deep_in_a_tree()
    {
        var root = new GameObject("Root");
        var panel = new GameObject("Panel");
        panel.Transform.SetParent(root.Transform, false);
        var deep = new GameObject("Deep");
        deep.Transform.SetParent(panel.Transform, false);
        var side = new GameObject("Side");
        side.Transform.SetParent(root.Transform, false);
        State.SetGlobal("root", root);
        State.SetGlobal("panel", panel);

        // Child follows a path, while FindChild searches by name at any depth. The nil check is
        // needed because two failed lookups would also compare equal.
        Assert.Equal(true, Eval("Util.Child(root, 'Panel/Deep') == Util.FindChild(root, 'Deep') and Util.FindChild(root, 'Deep') ~= nil"));
        // Child accepts a game object or its transform, and a bare name matches direct children
        // alone, so Deep is not found from the root.
        Assert.Equal(true, Eval("Util.Child(root.Transform, 'Panel') == panel and Util.Child(root, 'Deep') == nil"));
        Assert.Equal(true, Eval("Util.Peer(panel, 'Side').Name == 'Side' and Util.Peer(panel.Transform, 'Side') ~= nil"));
        // An object without a parent has no peers, and a nil start gives nil instead of an error.
        Assert.Equal(true, Eval("Util.Peer(root, 'Panel') == nil and Util.FindChild(root, 'Nowhere') == nil and Util.Child(nil, 'Panel') == nil"));
    }

    [Fact]
    public void Screen_size_and_positions_follow_the_current_scene_s_interface_camera()
    {
        AppConst.DesignWidth = 1334;
        AppConst.DesignHeight = 750;
        Assert.Equal("1334 750", Eval("(function() local s = Util.GetScreenSize() return string.format('%d %d', s.X, s.Y) end)()"));
        // No scene yet: no camera, world units are pixels, and no plane to hit.
        Assert.Equal("5 6", Eval("(function() local p = Util.WorldToScenePosition({ X = 5, Y = 6 }) return string.format('%g %g', p.X, p.Y) end)()"));
        Assert.Equal("0 0 0", Eval("(function() local p = Util.SceneToWorldPosition({ X = 5, Y = 6 }) return string.format('%g %g %g', p.X, p.Y, p.Z) end)()"));

        var roots = SceneSkeleton.Build();
        var canvas = roots.Single(r => r.Name == SceneSkeleton.Canvas);
        var scene = new BaseScene("City", null, null, null, false);
        scene.SetUIRoot(canvas.Transform.Find(SceneSkeleton.SceneRoot)!.GameObject);
        // From here on the conversions can find a camera, through the interface root of the
        // current scene.
        SceneManager.Instance.CurrScene = scene;
        var camera = roots.Single(r => r.Name == SceneSkeleton.UICamera).GetComponent<Camera>()!;
        var world = new Vector2(1.5f, -0.5f);
        var screen = Util.WorldToScenePosition(camera, world);
        // Without a camera the input comes back unchanged, so a difference shows that the camera
        // was used.
        Assert.NotEqual(world, screen);
        var r = State.DoString("local p = Util.WorldToScenePosition({ X = 1.5, Y = -0.5 }) return p.X, p.Y");
        Assert.Equal(screen.X, (double)r[0]!, 3);
        Assert.Equal(screen.Y, (double)r[1]!, 3);
        State.SetGlobal("sx", (double)screen.X);
        State.SetGlobal("sy", (double)screen.Y);
        // Feeding the screen position back must return the world point, to three decimals.
        var back = State.DoString("local p = Util.SceneToWorldPosition({ X = sx, Y = sy }) return p.X, p.Y");
        Assert.Equal(1.5, (double)back[0]!, 3);
        Assert.Equal(-0.5, (double)back[1]!, 3);
    }

    sealed class Noisy
    {
        public event Action? Changed;
        /// <summary>
        /// Raises the event and returns how many handlers it still has, 0 when there are none.
        /// </summary>
        public int Fire() { Changed?.Invoke(); return Changed?.GetInvocationList().Length ?? 0; }
    }

    [Fact]
    public void Memory_is_cleared_and_an_object_s_handlers_are_dropped()
    {
        var noisy = new Noisy();
        int calls = 0;
        noisy.Changed += () => calls++;
        State.SetGlobal("noisy", noisy);
        // An unknown event name and a nil object are passed as well; both must be tolerated.
        State.DoString("Util.ClearEvents(noisy, 'Changed') Util.ClearEvents(noisy, 'Missing') Util.ClearEvents(nil, 'Changed')");
        Assert.Equal(0, noisy.Fire());
        Assert.Equal(0, calls);
        // A field-like event keeps its delegate in a private field of the same name, and null
        // there means no handler is left.
        Assert.Null(typeof(Noisy).GetField("Changed", BindingFlags.Instance | BindingFlags.NonPublic)!.GetValue(noisy));

        bool unloaded = false;
        // The hook is static, so it is restored in the finally block; otherwise later callers
        // would reach this test's lambda.
        var hook = Util.UnloadUnusedAssets;
        Util.UnloadUnusedAssets = () => unloaded = true;
        try
        {
            State.DoString("Util.ClearMemory() Util.GoGC()");
            Assert.True(unloaded);
        }
        finally { Util.UnloadUnusedAssets = hook; }
    }
}

/*
 * These tests pin down the helpers of Util and the IdPool queue by calling them directly and
 * comparing results with fixed values. The byte, colour and pool tests need no engine and run on
 * plain values. The file, screen, scene object and memory classes derive from ServicesTest, whose
 * set-up starts the engine before their own code runs. File tests build a small tree in a TempDir,
 * run one helper and then inspect what is left on disk. Some tests change process-wide state, such
 * as the current directory or the static unload hook, and put it back in a finally block.
 */
using System.Text;
using Morvane.Engine;

namespace Morvane.Quillet.Tests.Services;

/// <summary>
/// Covers the helpers that turn bytes into numbers, text and slices, and dates into milliseconds;
/// the wanted values are worked out by hand from the byte order.
/// </summary>
public class UtilBinaryTests
{
    /// <summary>
    /// The spaces only make the rows readable and are dropped before parsing. What remains must
    /// have an even number of digits, or FromHexString throws.
    /// </summary>
    static byte[] Hex(string hex) => Convert.FromHexString(hex.Replace(" ", ""));

    /// <summary>
    /// The same bytes serve both orders: 01 02 is 0x0201 = 513 little-endian and 0x0102 = 258
    /// big-endian. The rows with the top bit set prove that the result is sign-extended, and the AA
    /// and BB padding proves that start is honoured and nothing beyond two bytes is read.
    /// </summary>
    [Theory]
    [InlineData("FF 7F", 0, true, 32767)]
    [InlineData("FF FF", 0, true, -1)]
    [InlineData("01 02", 0, true, 513)]
    [InlineData("01 02", 0, false, 258)]
    [InlineData("00 80", 0, true, -32768)]
    [InlineData("80 00", 0, false, -32768)]
    [InlineData("AA 34 12 BB", 1, true, 0x1234)]
    public void ReadShort_reads_a_signed_16_bit_value(string bytes, int start, bool little, int expected) =>
        Assert.Equal(expected, Util.ReadShort(Hex(bytes), start, little));

    /// <summary>
    /// 01 00 00 00 gives 1 little-endian but 0x01000000 = 16777216 big-endian. The EE rows start at
    /// offsets 2 and 1, so a reader that ignored start or needed aligned data would fail.
    /// </summary>
    [Theory]
    [InlineData("01 00 00 00", 0, true, 1)]
    [InlineData("01 00 00 00", 0, false, 16777216)]
    [InlineData("FF FF FF FF", 0, true, -1)]
    [InlineData("00 00 00 80", 0, true, int.MinValue)]
    [InlineData("EE EE 78 56 34 12", 2, true, 0x12345678)]
    [InlineData("EE 12 34 56 78", 1, false, 0x12345678)]
    public void ReadInt_reads_a_signed_32_bit_value(string bytes, int start, bool little, int expected) =>
        Assert.Equal(expected, Util.ReadInt(Hex(bytes), start, little));

    /// <summary>
    /// 1.0f has the bits 3F800000 and -2.0f the bits C0000000. The rows starting at 1 shift the
    /// value by one byte, in either order.
    /// </summary>
    [Theory]
    [InlineData("00 00 80 3F", 0, true, 1.0f)]
    [InlineData("3F 80 00 00", 0, false, 1.0f)]
    [InlineData("00 00 00 00 C0", 1, true, -2.0f)]
    [InlineData("FF C0 00 00 00", 1, false, -2.0f)]
    public void ReadFloat_reads_an_ieee_single(string bytes, int start, bool little, float expected) =>
        Assert.Equal(expected, Util.ReadFloat(Hex(bytes), start, little));

    /// <summary>
    /// Each row runs past an edge by as little as possible: an int needs four bytes, so length 3 at
    /// 0 and length 4 at 1 both fail, and the slice takes two bytes from index 3 of 4.
    /// </summary>
    [Theory]
    [InlineData("int", 3, 0)]
    [InlineData("int", 4, 1)]
    [InlineData("int", 4, -1)]
    [InlineData("short", 2, 1)]
    [InlineData("short", 1, 0)]
    [InlineData("float", 4, 1)]
    [InlineData("slice", 4, 3)]
    public void Reads_outside_the_array_raise_an_error(string kind, int length, int start)
    {
        var bytes = new byte[length];
        // The read is only wrapped in a delegate here, so that the exception arises inside the
        // assertion and not while the case is chosen.
        Action read = kind switch
        {
            "int" => () => Util.ReadInt(bytes, start, true),
            "short" => () => Util.ReadShort(bytes, start, false),
            "float" => () => Util.ReadFloat(bytes, start, true),
            _ => () => Util.SliceBytes(bytes, start, 2),
        };
        // ThrowsAny also accepts derived types such as ArgumentOutOfRangeException. An
        // IndexOutOfRangeException would not pass, since it does not derive from
        // ArgumentException.
        Assert.ThrowsAny<ArgumentException>(read);
    }

    /// <summary>
    /// The text takes six bytes because é is two (C3 A9), so the offsets count bytes, not
    /// characters: 3 to 6 is "llo". End is exclusive, and start equal to end gives an empty string,
    /// even at the very end of the array.
    /// </summary>
    [Theory]
    [InlineData(0, 6, "héllo")]
    [InlineData(4, 4, "")]
    [InlineData(6, 6, "")]
    [InlineData(3, 6, "llo")]
    public void ReadString_decodes_utf8_between_start_and_end(int start, int end, string expected)
    {
        var bytes = Encoding.UTF8.GetBytes("héllo");
        // Both values of the last argument must give the same text; it has no influence on these
        // reads.
        Assert.Equal(expected, Util.ReadString(bytes, start, end, true));
        Assert.Equal(expected, Util.ReadString(bytes, start, end, false));
    }

    /// <summary>
    /// The rows are an end one below the start, an end one past the six bytes, and a negative
    /// start.
    /// </summary>
    [Theory]
    [InlineData(4, 3)]
    [InlineData(0, 7)]
    [InlineData(-1, 2)]
    public void ReadString_with_an_end_before_the_start_or_outside_the_array_raises_an_error(int start, int end) =>
        Assert.ThrowsAny<ArgumentException>(() => Util.ReadString(Encoding.UTF8.GetBytes("héllo"), start, end, true));

    [Fact]
    public void SliceBytes_copies_and_accepts_empty_slices_at_the_edges()
    {
        var bytes = new byte[] { 1, 2, 3, 4 };
        // The third argument is a count, not an end index: two bytes from index 1 are 2 and 3.
        var slice = Util.SliceBytes(bytes, 1, 2);
        Assert.Equal(new byte[] { 2, 3 }, slice);
        // Writing to the slice must leave the source alone, which shows that it is a copy and not
        // a view.
        slice[0] = 99;
        Assert.Equal(2, bytes[1]);
        // A start equal to the length is allowed as long as the count is zero.
        Assert.Empty(Util.SliceBytes(bytes, 4, 0));
        Assert.Empty(Util.SliceBytes(bytes, 0, 0));
        Assert.Equal(bytes, Util.SliceBytes(bytes, 0, 4));
        Assert.ThrowsAny<ArgumentException>(() => Util.SliceBytes(bytes, 1, -1));
        Assert.ThrowsAny<ArgumentException>(() => Util.SliceBytes(bytes, 0, 5));
    }

    [Fact]
    public void ToUnixTime_is_milliseconds_with_fraction_and_unmarked_dates_count_as_local()
    {
        var epoch = new DateTime(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc);
        Assert.Equal(0.0, Util.ToUnixTime(epoch));
        Assert.Equal(1000.0, Util.ToUnixTime(epoch.AddSeconds(1)));
        // One tick is 100 ns, that is 0.0001 ms, so a result cut to whole milliseconds would fail
        // here.
        Assert.Equal(0.0001, Util.ToUnixTime(epoch.AddTicks(1)), 10);
        var unmarked = new DateTime(2020, 5, 5, 12, 0, 0, DateTimeKind.Unspecified);
        // Comparing two conversions, not a fixed number, keeps the test independent of the time
        // zone of the machine. ToUniversalTime on the next line also treats an unspecified kind as
        // local.
        Assert.Equal(Util.ToUnixTime(DateTime.SpecifyKind(unmarked, DateTimeKind.Local)), Util.ToUnixTime(unmarked));
        Assert.Equal(Util.ToUnixTime(unmarked.ToUniversalTime()), Util.ToUnixTime(unmarked));
        // Without an argument the current time is used. The minute of tolerance allows for the
        // time between the two clock reads, yet a time zone offset mixed in by mistake would
        // exceed it.
        Assert.InRange(Util.ToUnixTime() - DateTimeOffset.UtcNow.ToUnixTimeMilliseconds(), -60_000, 60_000);
    }
}

/// <summary>
/// Covers the parsing of colour text into four float channels.
/// </summary>
public class UtilColourTests
{
    /// <summary>
    /// Each pair of digits is divided by 255: 33 is 51 / 255 = 0.2 and CC is 204 / 255 = 0.8.
    /// Digits may be in either case, and text after the eighth digit is ignored.
    /// </summary>
    [Theory]
    [InlineData("FF000080", 1f, 0f, 0f, 128 / 255f)]
    [InlineData("00ff00ff", 0f, 1f, 0f, 1f)]
    [InlineData("336699CCtrailing", 0.2f, 0.4f, 0.6f, 0.8f)]
    [InlineData("00000000", 0f, 0f, 0f, 0f)]
    public void HexToColor_reads_eight_digits_rrggbbaa(string hex, float r, float g, float b, float a)
    {
        var c = Util.HexToColor(hex);
        Assert.Equal(r, c.R, 5);
        Assert.Equal(g, c.G, 5);
        Assert.Equal(b, c.B, 5);
        Assert.Equal(a, c.A, 5);
    }

    /// <summary>
    /// Several rows have the full eight characters, so a length check alone does not reject them.
    /// The leading space and plus sign matter because a number parser with lenient styles would
    /// take them.
    /// </summary>
    [Theory]
    [InlineData("FF0000")]
    [InlineData("")]
    [InlineData("#FF00000")]
    [InlineData("GG000000")]
    [InlineData(" F000000")]
    [InlineData("+F000000")]
    [InlineData("FF00008Z")]
    public void HexToColor_rejects_short_or_non_hexadecimal_text(string hex) =>
        Assert.ThrowsAny<Exception>(() => Util.HexToColor(hex));
}

/// <summary>
/// Covers hashing, reading, copying, moving and deleting on a real file system; each test owns a
/// temporary folder that is disposed at its end.
/// </summary>
public class UtilFileTests : ServicesTest
{
    [Fact]
    public void GetFileMd5_gives_32_lowercase_digits()
    {
        using var dir = new TempDir();
        // The digest covers the raw bytes of the file, so this only holds if the helper that
        // writes "abc" adds no byte order mark.
        Assert.Equal("900150983cd24fb0d6963f7d28e17f72", Util.GetFileMd5(dir.Write("abc.txt", "abc")));
        Assert.Equal("d41d8cd98f00b204e9800998ecf8427e", Util.GetFileMd5(dir.Write("empty.txt", "")));
    }

    [Fact]
    public void GetFileMd5_of_a_missing_file_raises_the_md5file_error()
    {
        using var dir = new TempDir();
        var e = Assert.ThrowsAny<Exception>(() => Util.GetFileMd5(Path.Combine(dir.Path, "missing.bin")));
        // Callers can recognise the failure by this prefix. The length check after it demands that
        // some cause follows the prefix.
        Assert.StartsWith("md5file() fail, error:", e.Message, StringComparison.Ordinal);
        Assert.True(e.Message.Length > "md5file() fail, error:".Length);
    }

    [Fact]
    public void ReadTxtFile_honours_a_byte_order_mark_and_ReadFile_gives_the_bytes()
    {
        using var dir = new TempDir();
        var utf8 = Path.Combine(dir.Path, "u8.txt");
        // The mark is written by hand, because Encoding.UTF8.GetBytes does not emit one.
        // ReadTxtFile must drop it from the text, while ReadFile must still return it.
        File.WriteAllBytes(utf8, [0xEF, 0xBB, 0xBF, .. Encoding.UTF8.GetBytes("hé中")]);
        Assert.Equal("hé中", Util.ReadTxtFile(utf8));
        var utf16 = Path.Combine(dir.Path, "u16.txt");
        // WriteAllText with Encoding.Unicode puts a UTF-16 mark first, and that mark is the only
        // hint ReadTxtFile gets about the encoding.
        File.WriteAllText(utf16, "hé中", Encoding.Unicode);
        Assert.Equal("hé中", Util.ReadTxtFile(utf16));
        Assert.Equal(new byte[] { 0xEF, 0xBB, 0xBF }, Util.ReadFile(utf8)[..3]);
    }

    /// <summary>
    /// Both spellings of the folder paths must give the same result, as a relative path computed by
    /// cutting off a prefix could be one character out.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void CopyDirectory_copies_only_the_subdirectories_contents_and_overwrites(bool trailingSlash)
    {
        using var dir = new TempDir();
        dir.Write("a/x.t", "top");
        dir.Write("a/s/y.t", "y");
        dir.Write("a/s/t/z.t", "z");
        Directory.CreateDirectory(Path.Combine(dir.Path, "a/empty"));
        // An older file at the target shows that copying overwrites instead of failing.
        dir.Write("b/s/y.t", "old");
        string slash = trailingSlash ? "/" : "";

        Util.CopyDirectory(Path.Combine(dir.Path, "a") + slash, Path.Combine(dir.Path, "b") + slash);

        // Files lying directly in the source folder are left out; only what is below its
        // subfolders arrives, empty folders included.
        Assert.False(File.Exists(Path.Combine(dir.Path, "b/x.t")));
        Assert.Equal("y", File.ReadAllText(Path.Combine(dir.Path, "b/s/y.t")));
        Assert.Equal("z", File.ReadAllText(Path.Combine(dir.Path, "b/s/t/z.t")));
        Assert.True(Directory.Exists(Path.Combine(dir.Path, "b/empty")));
        Assert.Equal("top", File.ReadAllText(Path.Combine(dir.Path, "a/x.t")));
    }

    [Fact]
    public void MoveDirectory_moves_only_the_subdirectories_contents_overwriting_and_a_second_run_moves_the_rest()
    {
        using var dir = new TempDir();
        dir.Write("a/x.t", "top");
        dir.Write("a/s/y.t", "y");
        dir.Write("a/s/t/z.t", "z");
        dir.Write("b/s/y.t", "old");
        // In the way of z.t: the first run stops there with y.t already moved.
        Directory.CreateDirectory(Path.Combine(dir.Path, "b/s/t/z.t"));

        // A file cannot be moved onto an existing folder, so the run ends with an IOException. z.t
        // must still be at its source afterwards, so the failed move loses nothing.
        Assert.ThrowsAny<IOException>(() => Util.MoveDirectory(Path.Combine(dir.Path, "a"), Path.Combine(dir.Path, "b")));
        Assert.Equal("y", File.ReadAllText(Path.Combine(dir.Path, "b/s/y.t")));
        Assert.Equal("z", File.ReadAllText(Path.Combine(dir.Path, "a/s/t/z.t")));

        // With the obstacle gone, the second run finds only z.t left below a/s. It must leave the
        // y.t moved earlier in place, although its source no longer exists.
        Directory.Delete(Path.Combine(dir.Path, "b/s/t/z.t"));
        Util.MoveDirectory(Path.Combine(dir.Path, "a"), Path.Combine(dir.Path, "b"));

        Assert.Equal("y", File.ReadAllText(Path.Combine(dir.Path, "b/s/y.t")));
        Assert.Equal("z", File.ReadAllText(Path.Combine(dir.Path, "b/s/t/z.t")));
        Assert.False(File.Exists(Path.Combine(dir.Path, "b/x.t")));
        Assert.Equal("top", File.ReadAllText(Path.Combine(dir.Path, "a/x.t")));
        // Only files are checked: emptied source folders may stay behind without failing the test.
        Assert.Empty(Directory.GetFiles(Path.Combine(dir.Path, "a/s"), "*", SearchOption.AllDirectories));
    }

    [Fact]
    public void CopyDirectory_keeps_folder_names_that_contain_the_source_path()
    {
        using var dir = new TempDir();
        dir.Write("a/data/a/q.t", "q");
        var cwd = Environment.CurrentDirectory;
        try
        {
            // Relative paths: cutting every "a" out of "a/data/a" would land the file in "b/dt/".
            Environment.CurrentDirectory = dir.Path;
            Util.CopyDirectory("a", "b");
        }
        finally { Environment.CurrentDirectory = cwd; }
        Assert.Equal("q", File.ReadAllText(Path.Combine(dir.Path, "b/data/a/q.t")));
        // No second folder may appear beside data, which would betray a wrongly computed target
        // path.
        Assert.Equal(new[] { "data" }, Directory.GetDirectories(Path.Combine(dir.Path, "b")).Select(Path.GetFileName));
    }

    [Fact]
    public void RemoveDirectory_deletes_the_subfolders_and_keeps_the_top_files_and_the_folder()
    {
        using var dir = new TempDir();
        var root = Path.Combine(dir.Path, "tmp");
        dir.Write("tmp/ver.t", "1");
        dir.Write("tmp/files.t", "list");
        dir.Write("tmp/s/y.t", "y");
        dir.Write("tmp/s/deep/z.t", "z");
        var readOnly = dir.Write("tmp/r/ro.t", "ro");
        // A read-only file can make a plain delete fail on some platforms, so the helper has to
        // cope with the attribute.
        File.SetAttributes(readOnly, FileAttributes.ReadOnly);

        Util.RemoveDirectory(root);

        Assert.True(Directory.Exists(root));
        Assert.Empty(Directory.GetDirectories(root));
        // Sorting is needed because GetFiles promises no order.
        Assert.Equal(new[] { "files.t", "ver.t" }, Directory.GetFiles(root).Select(Path.GetFileName).Order());
    }

    [Fact]
    public void RemoveDirectory_removes_a_linked_subfolder_but_not_what_it_points_to()
    {
        using var dir = new TempDir();
        var outside = Path.Combine(dir.Path, "outside");
        dir.Write("outside/keep.t", "precious");
        dir.Write("outside/sub/keep2.t", "precious");
        var root = Path.Combine(dir.Path, "tmp");
        // This file exists only so that tmp/inner is there to hold the deeper link.
        dir.Write("tmp/inner/link-holder/.keep", "");
        // One link lies directly below the root and one a level deeper, so both the top step and
        // the recursion must remove a link without entering it.
        Directory.CreateSymbolicLink(Path.Combine(root, "link"), outside);
        Directory.CreateSymbolicLink(Path.Combine(root, "inner/deeplink"), outside);

        Util.RemoveDirectory(root);

        Assert.Empty(Directory.GetDirectories(root));
        Assert.Equal("precious", File.ReadAllText(Path.Combine(outside, "keep.t")));
        Assert.Equal("precious", File.ReadAllText(Path.Combine(outside, "sub/keep2.t")));
    }
}

/// <summary>
/// Covers the fitting of the design size to a screen and the conversion between world and screen
/// points.
/// </summary>
public class UtilScreenTests : ServicesTest
{
    /// <summary>
    /// A wider screen keeps the design height and widens: 2880 / 1440 * 720 = 1440. A narrower one
    /// keeps the width and grows in height: 1334 * 768 / 1024 = 1000.5, which becomes 1001. Equal
    /// ratios leave the design size as it is.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 2880, 1440, 1440, 720)]
    [InlineData(1280, 720, 1536, 1536, 1280, 1280)]
    [InlineData(1280, 720, 1920, 1080, 1280, 720)]
    [InlineData(1334, 750, 1334, 750, 1334, 750)]
    [InlineData(1334, 750, 1024, 768, 1334, 1001)]
    [InlineData(1334, 750, 2400, 1080, 1667, 750)]
    // 2340 / 1080 * 750 is exactly 1625; a single-precision ratio rounds it up to 1626.
    [InlineData(1334, 750, 2340, 1080, 1625, 750)]
    [InlineData(1334, 750, 2048, 1536, 1334, 1001)]
    public void GetScreenSize_widens_the_design_size_to_the_screen_ratio(int dw, int dh, int sw, int sh, float ew, float eh) =>
        Assert.Equal(new Vector2(ew, eh), Util.GetScreenSize(dw, dh, sw, sh));

    [Fact]
    public void GetScreenSize_uses_the_design_size_and_the_engine_screen()
    {
        // These are static settings, so they must be set before the call without arguments, which
        // reads them together with the engine's current screen.
        AppConst.DesignWidth = 1334;
        AppConst.DesignHeight = 750f;
        Assert.Equal(new Vector2(1334, 750), Util.GetScreenSize());
        // Starting the engine again with a 2:1 screen changes the answer to 750 * 2 = 1500 wide,
        // so the screen size is read on each call.
        EngineHost.Start(new EngineOptions { Headless = true, Width = 2880, Height = 1440 });
        Assert.Equal(new Vector2(1500, 750), Util.GetScreenSize());
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void World_and_scene_positions_convert_through_the_ui_camera_and_back(bool orthographic)
    {
        var camGo = new GameObject("UICamera");
        camGo.Transform.Position = new Vector3(0, 0, -10);
        var cam = camGo.AddComponent<Camera>();
        cam.Orthographic = orthographic;
        // The orthographic size is half the visible height, so 750 units span the 750 pixels of
        // the screen and one unit is one pixel. World (100, 50) is then the screen centre (667,
        // 375) plus the offset, giving (767, 425).
        cam.OrthographicSize = 375;
        var uiRoot = new GameObject("UIRoot", ui: true).RectTransform!;

        var world = new Vector2(100, 50);
        var screen = Util.WorldToScenePosition(cam, world);
        // In perspective the pixel depends on the field of view, so there only the round trip and
        // the centre are checked.
        if (orthographic) Assert.Equal(new Vector2(767, 425), screen);
        var back = Util.SceneToWorldPosition(uiRoot, cam, screen);
        Assert.Equal(100f, back.X, 2);
        Assert.Equal(50f, back.Y, 2);
        // The point must come back on the plane of the UI root at z = 0, not at the depth of the
        // camera.
        Assert.Equal(0f, back.Z, 3);
        Assert.Equal(new Vector2(667, 375), Util.WorldToScenePosition(cam, Vector2.Zero));
    }

    [Fact]
    public void Scene_to_world_is_zero_when_the_point_misses_the_plane()
    {
        var camGo = new GameObject("UICamera");
        var cam = camGo.AddComponent<Camera>();
        cam.Orthographic = true;
        var rootGo = new GameObject("UIRoot", ui: true);
        // Seen edge-on: no screen ray meets the plane.
        rootGo.Transform.LocalRotation = MathX.Euler(0, 90, 0);
        Assert.Equal(Vector3.Zero, Util.SceneToWorldPosition(rootGo.RectTransform, cam, new Vector2(10, 10)));
        // A missing root gives the same zero as a missed plane, so callers cannot tell either case
        // from a real hit at the origin.
        Assert.Equal(Vector3.Zero, Util.SceneToWorldPosition(null, cam, new Vector2(10, 10)));
    }
}

/// <summary>
/// Covers lookup of children, siblings and components, and the replacing of components, on a small
/// tree below _root.
/// </summary>
public class UtilSceneObjectTests : ServicesTest
{
    readonly GameObject _root;

    // Made after the base has started the engine (field initialisers would run before it).
    public UtilSceneObjectTests() => _root = new GameObject("root");

    /// <summary>
    /// New objects go behind their earlier siblings, and the search test relies on that order.
    /// </summary>
    GameObject Make(string name, GameObject parent)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent.Transform, false);
        return go;
    }

    [Fact]
    public void Child_and_Peer_find_by_name_or_path()
    {
        var a = Make("a", _root);
        var b = Make("b", a);
        var sibling = Make("sibling", _root);
        Assert.Same(b, Util.Child(_root, "a/b"));
        Assert.Same(b, Util.Child(a.Transform, "b"));
        // A plain name reaches direct children only; deeper objects need the whole path.
        Assert.Null(Util.Child(_root, "b"));
        // The cast picks the GameObject overload, since a bare null would fit the Transform one as
        // well.
        Assert.Null(Util.Child((GameObject?)null, "a"));
        Assert.Same(sibling, Util.Peer(a, "sibling"));
        Assert.Same(b, Util.Peer(sibling.Transform, "a/b"));
        // Peer searches from the parent, and the root has none, so the answer is null.
        Assert.Null(Util.Peer(_root, "anything"));
    }

    [Fact]
    public void FindChild_prefers_a_direct_child_then_searches_depth_first_in_child_order()
    {
        var a = Make("a", _root);
        var deep = Make("target", Make("b", a));
        var shallowLater = Make("target", Make("c", _root));
        // The match at a/b/target wins over the shallower c/target, because the whole branch of a
        // is searched before c is looked at.
        Assert.Same(deep, Util.FindChild(_root, "target"));
        Assert.Same(shallowLater, Util.FindChild(_root.Transform.Find("c")!.GameObject, "target"));

        var direct = Make("target", _root);
        // The direct child was made last and still wins, so direct children are checked before any
        // descent.
        Assert.Same(direct, Util.FindChild(_root, "target"));
        Assert.Null(Util.FindChild(_root, "nobody"));
        Assert.Null(Util.FindChild(null, "target"));
    }

    [Fact]
    public void Get_finds_a_component_below_an_object_transform_or_component()
    {
        var b = Make("b", Make("a", _root));
        var cam = b.AddComponent<Camera>();
        Assert.Same(cam, Util.Get<Camera>(_root, "a/b"));
        Assert.Same(cam, Util.Get<Camera>(_root.Transform, "a/b"));
        Assert.Same(cam, Util.Get<Camera>(_root.Transform.Find("a")!, "b"));
        // Here the object exists but carries no Camera; the result is null just as for a missing
        // path.
        Assert.Null(Util.Get<Camera>(_root, "a"));
        Assert.Null(Util.Get<Camera>((GameObject?)null, "a/b"));
        Assert.Null(Util.Get<Camera>(_root, "missing"));
    }

    [Fact]
    public void Add_replaces_every_component_of_the_kind_with_one_new_one()
    {
        var first = _root.AddComponent<Camera>();
        var second = _root.AddComponent<Camera>();
        var added = Util.Add<Camera>(_root);
        Assert.NotNull(added);
        Assert.Same(added, _root.GetComponent<Camera>());
        // No frame is stepped in between, so the old components must be gone from lookups as soon
        // as Add returns.
        Assert.Single(_root.GetComponents<Camera>());
        Assert.True(first.IsDestroyed && second.IsDestroyed);
        var again = Util.Add<Camera>(_root.Transform);
        Assert.Same(again, _root.GetComponent<Camera>());
        Assert.True(added!.IsDestroyed);
        Assert.Null(Util.Add<Camera>((GameObject?)null));
    }
}

/// <summary>
/// Covers the clearing of event handlers by name and the memory clean-up with its static hook.
/// </summary>
public class UtilMemoryAndEventTests : ServicesTest
{
    /// <summary>
    /// Offers one public and one private event, both hooked with the same handler, so that each can
    /// be cleared on its own.
    /// </summary>
    sealed class Publisher
    {
        public event Action? Public;
        event Action? Hidden;
        public void Hook(Action a) { Public += a; Hidden += a; }
        /// <summary>
        /// The count is taken before invoking and tells how many events still have a handler. An
        /// event inside its own class reads as its delegate, which is null once nothing is
        /// attached.
        /// </summary>
        public int Raise() { int n = 0; if (Public is not null) n++; if (Hidden is not null) n++; Public?.Invoke(); Hidden?.Invoke(); return n; }
    }

    [Fact]
    public void ClearEvents_detaches_public_and_private_event_handlers_and_ignores_the_unknown()
    {
        var p = new Publisher();
        int calls = 0;
        p.Hook(() => calls++);
        Util.ClearEvents(p, "Public");
        // Only the private event is still attached. This call also runs its handler, which is why
        // calls is reset before the final check.
        Assert.Equal(1, p.Raise());
        Util.ClearEvents(p, "Hidden");
        Util.ClearEvents(p, "NoSuchEvent");
        Util.ClearEvents(null, "Public");
        calls = 0;
        Assert.Equal(0, p.Raise());
        Assert.Equal(0, calls);
    }

    [Fact]
    public void ClearMemory_asks_for_unused_assets_to_be_unloaded_then_collects()
    {
        int unloads = 0;
        Util.UnloadUnusedAssets = () => unloads++;
        try
        {
            // The array is made in a separate method so that no local of this test keeps it
            // reachable during the collection.
            var weak = MakeGarbage();
            Util.ClearMemory();
            Assert.Equal(1, unloads);
            Assert.False(weak.IsAlive);
        }
        finally { Util.UnloadUnusedAssets = null; }
        // With the hook back at null, the call must still run without an error.
        Util.ClearMemory();
    }

    static WeakReference MakeGarbage() => new(new byte[1024]);
}

/// <summary>
/// Covers the pool of ids, a first-in, first-out queue filled with the range from min to max, in
/// which -1 means empty.
/// </summary>
public class IdPoolTests
{
    [Fact]
    public void Ids_come_out_in_order_then_minus_one_and_a_free_id_is_not_queued_twice()
    {
        var pool = new IdPool(1, 3);
        Assert.Equal(new[] { 1, 2, 3, -1 }, new[] { pool.Pop(), pool.Pop(), pool.Pop(), pool.Pop() });
        // The second Push of 2 is ignored while 2 still waits in the queue, so it comes out once
        // and then the pool is empty.
        pool.Push(2);
        pool.Push(2);
        Assert.Equal(2, pool.Pop());
        Assert.Equal(-1, pool.Pop());
    }

    [Fact]
    public void Returned_ids_go_to_the_back_and_outside_values_are_accepted()
    {
        var pool = new IdPool(1, 3);
        Assert.Equal(1, pool.Pop());
        pool.Push(1);
        pool.Push(50);
        // After the first Pop the queue is 2, 3; the pushes append 1 and 50, the latter although
        // it lies outside the range 1 to 3.
        Assert.Equal(new[] { 2, 3, 1, 50, -1 }, Enumerable.Range(0, 5).Select(_ => pool.Pop()));
    }

    /// <summary>
    /// A min above max gives an empty pool, not an error. The last row ends at int.MaxValue, where
    /// a counter that is raised past max would overflow and never stop.
    /// </summary>
    [Theory]
    [InlineData(5, 4, 0)]
    [InlineData(7, 7, 1)]
    [InlineData(1, 1000, 1000)]
    [InlineData(int.MaxValue - 1, int.MaxValue, 2)]
    public void The_pool_holds_min_to_max(int min, int max, int count)
    {
        var pool = new IdPool(min, max);
        Assert.Equal(count, pool.Count);
        if (count > 0) Assert.Equal(min, pool.Pop());
        else Assert.Equal(-1, pool.Pop());
    }
}

using System.Buffers.Binary;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Security.Cryptography;
using System.Text;
using Morvane.Engine;
using Morvane.Engine.UI;

namespace Morvane.Quillet;

/// <summary>Stateless helpers shared by the runtime and the scripts.</summary>
public static class Util
{
    // ---- byte-order reads -------------------------------------------------------------------------------

    /// <summary>The 4 bytes at <paramref name="startIndex"/> as a signed integer in the given byte order.</summary>
    public static int ReadInt(byte[] bytes, int startIndex, bool isLittleEndian)
    {
        var span = Window(bytes, startIndex, 4);
        return isLittleEndian ? BinaryPrimitives.ReadInt32LittleEndian(span) : BinaryPrimitives.ReadInt32BigEndian(span);
    }

    /// <summary>The 2 bytes at <paramref name="startIndex"/> as a signed 16-bit value (0x8000 and above are negative).</summary>
    public static int ReadShort(byte[] bytes, int startIndex, bool isLittleEndian)
    {
        var span = Window(bytes, startIndex, 2);
        return isLittleEndian ? BinaryPrimitives.ReadInt16LittleEndian(span) : BinaryPrimitives.ReadInt16BigEndian(span);
    }

    /// <summary>The 4 bytes at <paramref name="startIndex"/> as an IEEE 754 single in the given byte order.</summary>
    public static float ReadFloat(byte[] bytes, int startIndex, bool isLittleEndian)
    {
        var span = Window(bytes, startIndex, 4);
        return isLittleEndian ? BinaryPrimitives.ReadSingleLittleEndian(span) : BinaryPrimitives.ReadSingleBigEndian(span);
    }

    /// <summary>
    /// The bytes from <paramref name="startIndex"/> up to, not including, <paramref name="endIndex"/> as UTF-8.
    /// The byte order flag is taken for symmetry with the other reads and has no effect on text.
    /// </summary>
    public static string ReadString(byte[] bytes, int startIndex, int endIndex, bool isLittleEndian)
    {
        _ = isLittleEndian;
        if (endIndex < startIndex)
            throw new ArgumentOutOfRangeException(nameof(endIndex), $"The end ({endIndex}) lies before the start ({startIndex}).");
        return Encoding.UTF8.GetString(Window(bytes, startIndex, endIndex - startIndex));
    }

    /// <summary>A copy of <paramref name="len"/> bytes starting at <paramref name="startIndex"/>.</summary>
    public static byte[] SliceBytes(byte[] bytes, int startIndex, int len) => Window(bytes, startIndex, len).ToArray();

    static ReadOnlySpan<byte> Window(byte[] bytes, int startIndex, int length)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        if (startIndex < 0 || length < 0 || (long)startIndex + length > bytes.Length)
            throw new ArgumentOutOfRangeException(nameof(startIndex),
                $"{length} bytes at {startIndex} lie outside an array of {bytes.Length} bytes.");
        return bytes.AsSpan(startIndex, length);
    }

    // ---- time -------------------------------------------------------------------------------------------

    /// <summary>Milliseconds since 1970-01-01 UTC, keeping the fraction (100 ns steps). Unmarked dates count as local time.</summary>
    public static double ToUnixTime(DateTime date) =>
        (date.ToUniversalTime() - DateTime.UnixEpoch).Ticks / (double)TimeSpan.TicksPerMillisecond;

    /// <summary>The current time in Unix milliseconds.</summary>
    public static double ToUnixTime() => ToUnixTime(DateTime.Now);

    // ---- files ------------------------------------------------------------------------------------------

    /// <summary>The whole file as text: UTF-8 unless a byte-order mark says otherwise; the mark is not part of the text.</summary>
    public static string ReadTxtFile(string filePath) => File.ReadAllText(filePath, Encoding.UTF8);

    public static byte[] ReadFile(string filePath) => File.ReadAllBytes(filePath);

    /// <summary>The MD5 digest of a file as 32 lowercase hexadecimal digits.</summary>
    public static string GetFileMd5(string file)
    {
        try
        {
            using var stream = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.Read);
            var hash = MD5.HashData(stream);
            var sb = new StringBuilder(hash.Length * 2);
            foreach (var b in hash) sb.Append(b.ToString("x2", CultureInfo.InvariantCulture));
            return sb.ToString();
        }
        catch (Exception e)
        {
            throw new IOException("md5file() fail, error:" + e.Message, e);
        }
    }

    /// <summary>
    /// Copies the contents of every subdirectory of <paramref name="srcPath"/>, at any depth, to the same relative
    /// place below <paramref name="destPath"/>, overwriting files. Files lying directly in <paramref name="srcPath"/>
    /// are left out: the update step copies those itself.
    /// </summary>
    public static void CopyDirectory(string srcPath, string destPath) =>
        EachSubdirectoryFile(srcPath, destPath, (from, to) => File.Copy(from, to, overwrite: true));

    /// <summary>
    /// Like <see cref="CopyDirectory"/>, but moves the files (a rename on the same drive), overwriting: a move cut
    /// short and run again moves the rest.
    /// </summary>
    public static void MoveDirectory(string srcPath, string destPath) =>
        EachSubdirectoryFile(srcPath, destPath, (from, to) => File.Move(from, to, overwrite: true));

    static void EachSubdirectoryFile(string srcPath, string destPath, Action<string, string> transfer)
    {
        ArgumentException.ThrowIfNullOrEmpty(srcPath);
        ArgumentException.ThrowIfNullOrEmpty(destPath);
        var root = Path.GetFullPath(srcPath);
        foreach (var dir in Directory.GetDirectories(root, "*", SearchOption.AllDirectories))
        {
            // The relative part is cut off the front only, so a folder name that repeats the source path
            // (or could form ".." once pieces are removed) cannot send files elsewhere.
            var relative = Path.GetRelativePath(root, dir).Replace('\\', '/');
            var target = Path.Combine(destPath, relative).Replace('\\', '/');
            Directory.CreateDirectory(target);
            foreach (var file in Directory.GetFiles(dir))
                transfer(file, target + "/" + Path.GetFileName(file));
        }
    }

    /// <summary>
    /// Deletes every immediate subdirectory of <paramref name="srcPath"/> with all it holds. Files directly in
    /// <paramref name="srcPath"/>, and the folder itself, stay. A linked subdirectory loses only its link:
    /// what it points to lies outside the folder and is never touched.
    /// </summary>
    public static void RemoveDirectory(string srcPath)
    {
        ArgumentException.ThrowIfNullOrEmpty(srcPath);
        foreach (var dir in Directory.GetDirectories(srcPath))
            DeleteTree(new DirectoryInfo(dir));
    }

    static void DeleteTree(DirectoryInfo dir)
    {
        if (dir.LinkTarget is not null)
        {
            dir.Delete();
            return;
        }
        foreach (var entry in dir.EnumerateFileSystemInfos())
        {
            if (entry is DirectoryInfo sub) DeleteTree(sub);
            else
            {
                if ((entry.Attributes & FileAttributes.ReadOnly) != 0) entry.Attributes &= ~FileAttributes.ReadOnly;
                entry.Delete();
            }
        }
        dir.Delete();
    }

    // ---- colour -----------------------------------------------------------------------------------------

    /// <summary>A colour from exactly eight hexadecimal digits RRGGBBAA (no '#'); characters after the eighth are ignored.</summary>
    public static Color HexToColor(string hex)
    {
        ArgumentNullException.ThrowIfNull(hex);
        if (hex.Length < 8)
            throw new ArgumentException($"\"{hex}\" is not a colour: eight hexadecimal digits RRGGBBAA are needed.", nameof(hex));
        return new Color(Channel(hex, 0), Channel(hex, 2), Channel(hex, 4), Channel(hex, 6));
    }

    static float Channel(string hex, int at)
    {
        // Hex digits only: no sign, no spaces.
        if (!byte.TryParse(hex.AsSpan(at, 2), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var b))
            throw new FormatException($"\"{hex.Substring(at, 2)}\" at {at} of \"{hex}\" is not a hexadecimal byte.");
        return (float)(b / 255.0);
    }

    // ---- scene objects ----------------------------------------------------------------------------------

    /// <summary>The object at <paramref name="subnode"/> (a name or a slash-separated path) below <paramref name="go"/>.</summary>
    public static GameObject? Child(GameObject? go, string subnode) => go is null ? null : Child(go.Transform, subnode);

    public static GameObject? Child(Transform? go, string subnode) => Alive(go)?.Find(subnode)?.GameObject;

    /// <summary>The object at <paramref name="subnode"/> below the parent of <paramref name="go"/>; nothing for a root.</summary>
    public static GameObject? Peer(GameObject? go, string subnode) => go is null ? null : Peer(go.Transform, subnode);

    public static GameObject? Peer(Transform? go, string subnode) => Alive(go)?.Parent?.Find(subnode)?.GameObject;

    /// <summary>Depth-first search below <paramref name="go"/>: the direct children first, then each child's subtree in order.</summary>
    public static GameObject? FindChild(GameObject? go, string childName)
    {
        var t = Alive(go?.Transform);
        if (t is null) return null;
        if (t.Find(childName) is { } direct) return direct.GameObject;
        foreach (var child in t.Children)
        {
            if (child.IsDestroyed) continue;
            if (FindChild(child.GameObject, childName) is { } found) return found;
        }
        return null;
    }

    public static T? Get<T>(GameObject? go, string subnode) where T : class => Child(go, subnode)?.GetComponent<T>();

    public static T? Get<T>(Transform? go, string subnode) where T : class => Child(go, subnode)?.GetComponent<T>();

    public static T? Get<T>(Component? go, string subnode) where T : class =>
        go is null || go.IsDestroyed ? null : Child(go.Transform, subnode)?.GetComponent<T>();

    /// <summary>Replaces every component of kind T on <paramref name="go"/> by one new component.</summary>
    public static T? Add<T>(GameObject? go) where T : Component, new()
    {
        if (go is null || go.IsDestroyed) return null;
        // Removed at once, so a lookup right after this call finds the new component and not a dying one.
        foreach (var old in go.GetComponents<T>()) EngineObject.DestroyImmediate(old);
        return go.AddComponent<T>();
    }

    public static T? Add<T>(Transform? go) where T : Component, new() => go is null ? null : Add<T>(go.GameObject);

    static Transform? Alive(Transform? t) => t is null || t.IsDestroyed ? null : t;

    // ---- screen and UI coordinates ----------------------------------------------------------------------

    /// <summary>The design resolution widened to the screen's aspect ratio, in design units.</summary>
    public static Vector2 GetScreenSize() => GetScreenSize(AppConst.DesignWidth, AppConst.DesignHeight, Screen.Width, Screen.Height);

    /// <summary>
    /// The design size widened to a screen's aspect ratio: the side that is short for that ratio grows, rounded up.
    /// </summary>
    internal static Vector2 GetScreenSize(int designWidth, float designHeight, int screenWidth, int screenHeight)
    {
        if (screenWidth <= 0 || screenHeight <= 0 || designWidth <= 0 || designHeight <= 0)
            return new Vector2(designWidth, designHeight);
        // Compared and divided in double by cross products, so ratios that are equal in exact arithmetic
        // stay equal and a whole-number result is not pushed up by a rounding error.
        double dw = designWidth, dh = designHeight, sw = screenWidth, sh = screenHeight;
        double designCross = dw * sh, screenCross = sw * dh;
        if (designCross < screenCross) return new Vector2((float)Math.Ceiling(sw * dh / sh), designHeight);
        if (designCross > screenCross) return new Vector2(designWidth, (float)Math.Ceiling(dw * sh / sw));
        return new Vector2(designWidth, designHeight);
    }

    /// <summary>The screen point at which the current scene's interface camera shows a world position on z = 0.</summary>
    public static Vector2 WorldToScenePosition(Vector2 worldPosition) => WorldToScenePosition(SceneUICamera(SceneUIRoot()), worldPosition);

    /// <summary>The world point on the current scene's interface root that a screen point falls on, or zero.</summary>
    public static Vector3 SceneToWorldPosition(Vector2 scenePosition)
    {
        var root = SceneUIRoot();
        return SceneToWorldPosition(root, SceneUICamera(root), scenePosition);
    }

    // Asked without creating the scene manager: before any scene there is no root and no camera.
    static RectTransform? SceneUIRoot() =>
        SceneManager.HasInstance && SceneManager.Instance.CurrScene?.UiRoot is { IsDestroyed: false } go ? go.RectTransform : null;

    // An overlay canvas draws without a camera: its world units are pixels.
    static Camera? SceneUICamera(RectTransform? uiRoot) =>
        uiRoot?.GetComponentInParent<Canvas>(true) is { RenderMode: not RenderMode.ScreenSpaceOverlay } canvas ? canvas.WorldCamera : null;

    /// <summary>
    /// The screen point (pixels, origin lower left) at which the UI camera shows a world position on the plane z = 0.
    /// Without a camera (an overlay canvas) world units are pixels.
    /// </summary>
    internal static Vector2 WorldToScenePosition(Camera? uiCamera, Vector2 worldPosition)
    {
        if (uiCamera is null || uiCamera.IsDestroyed) return worldPosition;
        var local = uiCamera.Transform.InverseTransformPoint(new Vector3(worldPosition, 0));
        if (!uiCamera.Orthographic && local.Z <= 1e-6f) return Vector2.Zero;
        var screen = uiCamera.WorldToScreenPoint(new Vector3(worldPosition, 0));
        return new Vector2(screen.X, screen.Y);
    }

    /// <summary>
    /// Casts a screen point through the UI camera onto the plane of <paramref name="uiRoot"/> and returns the world
    /// point hit, or zero when the point does not reach that plane.
    /// </summary>
    internal static Vector3 SceneToWorldPosition(RectTransform? uiRoot, Camera? uiCamera, Vector2 scenePosition)
    {
        if (uiRoot is null || uiRoot.IsDestroyed) return Vector3.Zero;
        if (!UIGeometry.ScreenPointToLocalPointInRectangle(uiRoot, scenePosition, uiCamera, out var local)) return Vector3.Zero;
        return uiRoot.TransformPoint(new Vector3(local, 0));
    }

    // ---- memory and events ------------------------------------------------------------------------------

    /// <summary>
    /// Set by the asset bundle manager: unloads the assets nothing uses any more. Kept as a hook so that clearing
    /// memory at the end of a run never creates that manager just to ask it.
    /// </summary>
    internal static Action? UnloadUnusedAssets { get; set; }

    /// <summary>Unloads unused assets, then runs a full garbage collection.</summary>
    public static void ClearMemory()
    {
        UnloadUnusedAssets?.Invoke();
        GoGC();
    }

    public static void GoGC()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
    }

    /// <summary>Detaches every handler of the instance event <paramref name="eventName"/> of <paramref name="target"/>.</summary>
    public static void ClearEvents(object? target, string eventName)
    {
        if (target is null || string.IsNullOrEmpty(eventName)) return;
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        try
        {
            for (var type = target.GetType(); type is not null; type = type.BaseType)
            {
                if (type.GetEvent(eventName, flags) is null) continue;
                // A field-like event keeps its handlers in a field of the same name.
                if (type.GetField(eventName, flags) is { } field && typeof(Delegate).IsAssignableFrom(field.FieldType))
                    field.SetValue(target, null);
                return;
            }
        }
        catch (Exception)
        {
            // Clearing is best effort: an event without a backing field is left as it is.
        }
    }
}

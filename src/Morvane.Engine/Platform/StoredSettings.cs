using System.Buffers.Binary;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Security.Cryptography;
using System.Text;

namespace Morvane.Engine;

/// <summary>
/// The application's persistent string store (player preferences). Every change goes to disk at once and
/// atomically: the new content is written to a temporary file in the same folder, flushed to the device and
/// renamed over the old file, so a crash or kill leaves either the old or the new content, never a mix.
/// </summary>
/// <remarks>
/// File layout: magic "MVST", format version (int32), payload length (int64), payload, SHA-256 of the payload.
/// Payload: entry count (int32), then per entry key and value as a char count (int32) and the raw UTF-16
/// code units, so any .NET string (line breaks, Chinese, even lone surrogates) comes back exactly.
/// A file that fails these checks is reported and moved aside, never silently emptied.
/// <para>
/// One process at a time writes the file: the first change takes a lock on "&lt;file&gt;.lock" (an exclusive open,
/// which the system drops when the process ends, even when it is killed) and holds it until <see cref="Reload"/>
/// or a new <see cref="Location"/>. Taking it re-reads the file, so what an earlier holder wrote is kept. Any
/// number of processes may read. A process that finds the lock taken reads only: one warning says so, and its
/// changes last in its memory without ever overwriting the holder's (each process rewrites the whole file, so two
/// writers would silently undo each other's entries). Refusing outright would stop a second game window, which
/// is a normal thing to run.
/// </para>
/// </remarks>
public static class StoredSettings
{
    const int FormatVersion = 1;
    const string TempSuffix = ".tmp";
    const string LockSuffix = ".lock";
    static readonly byte[] s_magic = "MVST"u8.ToArray();

    static readonly object s_lock = new();
    static readonly Dictionary<string, string> s_values = new(StringComparer.Ordinal);
    static string? s_location;
    static bool s_loaded;
    // Set when the file exists but could not be read: writing then would throw away what it holds.
    static bool s_readOnly;
    static bool s_dirty;
    // The open lock file while this process is the writer; s_lockRefused once another process was found holding it.
    static FileStream? s_lockFile;
    static bool s_lockRefused;

    /// <summary>
    /// The file that holds the settings. Defaults to &lt;local application data&gt;/&lt;company&gt;/&lt;product&gt;/settings.dat;
    /// setting it (tests, a portable install) makes the next access read from the new place.
    /// </summary>
    public static string Location
    {
        get { lock (s_lock) return s_location ??= DefaultLocation(); }
        set
        {
            ArgumentException.ThrowIfNullOrEmpty(value);
            lock (s_lock)
            {
                s_location = Path.GetFullPath(value);
                Unload();
            }
        }
    }

    static string DefaultLocation()
    {
        var root = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create);
        if (string.IsNullOrEmpty(root)) root = Path.Combine(Path.GetTempPath(), "morvane-data");
        return Path.Combine(root, Application.CompanyName, Application.ProductName, "settings.dat");
    }

    /// <summary>Forgets what is in memory; the next access reads the file again.</summary>
    public static void Reload()
    {
        lock (s_lock) Unload();
    }

    static void Unload()
    {
        s_values.Clear();
        s_loaded = false;
        s_readOnly = false;
        s_dirty = false;
        s_lockRefused = false;
        s_lockFile?.Dispose();
        s_lockFile = null;
    }

    /// <summary>Whether this process holds the writer's lock (it has changed something and no other process held it).</summary>
    public static bool IsWriter
    {
        get { lock (s_lock) return s_lockFile is not null; }
    }

    /// <summary>Before a change: takes the writer's lock once and re-reads the file under it, or finds it taken and reads only.</summary>
    static void EnsureWriter()
    {
        if (s_lockFile is not null || s_lockRefused) { EnsureLoaded(); return; }
        var path = Location;
        var lockPath = path + LockSuffix;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            s_lockFile = new FileStream(lockPath, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            s_lockRefused = true;
            EnsureLoaded();
            s_readOnly = true;
            EngineLog.Warning($"Stored settings: {path} is held by another process (cannot lock {lockPath}: {e.Message}); " +
                "this one reads it only, and its changes last until it ends without being written.");
            return;
        }
        // Another process may have written since this one read: start from what is on disk now.
        if (s_loaded && !s_dirty)
        {
            s_values.Clear();
            s_loaded = false;
            s_readOnly = false;
        }
        EnsureLoaded();
    }

    public static bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (s_lock) { EnsureLoaded(); return s_values.ContainsKey(key); }
    }

    public static string GetString(string key, string defaultValue = "")
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (s_lock) { EnsureLoaded(); return s_values.TryGetValue(key, out var v) ? v : defaultValue; }
    }

    public static void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(value);
        lock (s_lock)
        {
            EnsureWriter();
            if (s_values.TryGetValue(key, out var old) && old == value && !s_dirty) return;
            s_values[key] = value;
            s_dirty = true;
            Persist();
        }
    }

    /// <summary>The value as an integer; <paramref name="defaultValue"/> when missing or not an integer.</summary>
    public static int GetInt(string key, int defaultValue = 0) =>
        int.TryParse(GetString(key, ""), NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : defaultValue;

    public static void SetInt(string key, int value) => SetString(key, value.ToString(CultureInfo.InvariantCulture));

    /// <summary>The value as a number; <paramref name="defaultValue"/> when missing or not a number.</summary>
    public static float GetFloat(string key, float defaultValue = 0f) =>
        float.TryParse(GetString(key, ""), NumberStyles.Float, CultureInfo.InvariantCulture, out var v) ? v : defaultValue;

    public static void SetFloat(string key, float value) => SetString(key, value.ToString("R", CultureInfo.InvariantCulture));

    public static void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (s_lock)
        {
            EnsureWriter();
            if (!s_values.Remove(key) && !s_dirty) return;
            s_dirty = true;
            Persist();
        }
    }

    public static void DeleteAll()
    {
        lock (s_lock)
        {
            EnsureWriter();
            if (s_values.Count == 0 && !s_dirty && !File.Exists(Location)) return;
            s_values.Clear();
            s_dirty = true;
            Persist();
        }
    }

    /// <summary>Writes anything not yet on disk (changes are written as they happen; this retries a failed write).</summary>
    public static void Save()
    {
        lock (s_lock)
        {
            EnsureWriter();
            if (s_dirty) Persist();
        }
    }

    /// <summary>A snapshot of the keys, in no particular order.</summary>
    public static IReadOnlyCollection<string> Keys
    {
        get { lock (s_lock) { EnsureLoaded(); return s_values.Keys.ToArray(); } }
    }

    static void EnsureLoaded()
    {
        if (s_loaded) return;
        s_loaded = true;
        var path = Location;
        CleanTempFiles(path);
        byte[] data;
        try
        {
            if (!File.Exists(path)) return;
            data = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            s_readOnly = true;
            EngineLog.Error($"Stored settings: cannot read {path}: {e.Message}. Changes are kept in memory only, so the file is not overwritten.");
            return;
        }
        var problem = Decode(data, s_values);
        if (problem is null) return;
        s_values.Clear();
        var aside = SetAside(path);
        EngineLog.Error($"Stored settings: {path} is damaged ({problem}); " +
            (aside is null ? "it could not be moved aside and is left in place, changes are kept in memory only." : $"moved it to {aside} and started empty."));
        if (aside is null) s_readOnly = true;
    }

    /// <summary>
    /// Removes what interrupted writes left, only while no other process writes (its temporary file is in use).
    /// </summary>
    static void CleanTempFiles(string path)
    {
        try
        {
            var dir = Path.GetDirectoryName(path)!;
            if (!Directory.Exists(dir)) return;
            FileStream? probe = null;
            if (s_lockFile is null)
            {
                try { probe = new FileStream(path + LockSuffix, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None); }
                catch (IOException) { return; }
            }
            using var _ = probe;
            foreach (var f in Directory.EnumerateFiles(dir, Path.GetFileName(path) + ".*" + TempSuffix))
            {
                try { File.Delete(f); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            }
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }

    static string? SetAside(string path)
    {
        var stamp = DateTime.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        for (int i = 0; i < 100; i++)
        {
            var target = path + ".damaged-" + stamp + (i == 0 ? "" : "-" + i.ToString(CultureInfo.InvariantCulture));
            if (File.Exists(target)) continue;
            try { File.Move(path, target); return target; }
            catch (IOException) when (File.Exists(target)) { }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                EngineLog.Error($"Stored settings: cannot move {path} aside: {e.Message}");
                return null;
            }
        }
        return null;
    }

    static void Persist()
    {
        var path = Location;
        if (s_readOnly) return;
        var bytes = Encode(s_values);
        var dir = Path.GetDirectoryName(path)!;
        var temp = $"{path}.{Environment.ProcessId}-{Guid.NewGuid():N}{TempSuffix}";
        try
        {
            Directory.CreateDirectory(dir);
            using (var fs = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None, 4096, FileOptions.None))
            {
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
            s_dirty = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            try { File.Delete(temp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            EngineLog.Error($"Stored settings: cannot write {path}: {e.Message}. The change is kept in memory; Save retries.");
        }
    }

    internal static byte[] Encode(Dictionary<string, string> values)
    {
        using var payload = new MemoryStream();
        using (var w = new BinaryWriter(payload, Encoding.UTF8, leaveOpen: true))
        {
            w.Write(values.Count);
            foreach (var (k, v) in values) { WriteText(w, k); WriteText(w, v); }
        }
        var body = payload.GetBuffer().AsSpan(0, (int)payload.Length);
        using var file = new MemoryStream();
        using (var w = new BinaryWriter(file, Encoding.UTF8, leaveOpen: true))
        {
            w.Write(s_magic);
            w.Write(FormatVersion);
            w.Write((long)body.Length);
            w.Write(body);
            w.Write(SHA256.HashData(body));
        }
        return file.ToArray();
    }

    static void WriteText(BinaryWriter w, string s)
    {
        w.Write(s.Length);
        var units = MemoryMarshal.AsBytes(s.AsSpan());
        if (BitConverter.IsLittleEndian) { w.Write(units); return; }
        foreach (var c in s) w.Write((ushort)c);
    }

    /// <summary>Reads a settings file into <paramref name="into"/>. Returns what is wrong with it, or null when it is sound.</summary>
    internal static string? Decode(byte[] data, Dictionary<string, string> into)
    {
        const int header = 4 + 4 + 8;
        if (data.Length < header + 32) return $"only {data.Length} bytes";
        if (!data.AsSpan(0, 4).SequenceEqual(s_magic)) return "not a settings file";
        int version = BinaryPrimitives.ReadInt32LittleEndian(data.AsSpan(4));
        if (version != FormatVersion) return $"unknown format version {version}";
        long length = BinaryPrimitives.ReadInt64LittleEndian(data.AsSpan(8));
        if (length < 4 || length != data.Length - header - 32) return "length does not match";
        var body = data.AsSpan(header, (int)length);
        if (!SHA256.HashData(body).AsSpan().SequenceEqual(data.AsSpan(header + (int)length, 32))) return "checksum does not match";
        try
        {
            using var r = new BinaryReader(new MemoryStream(data, header, (int)length, writable: false));
            int count = r.ReadInt32();
            if (count < 0) return "negative entry count";
            for (int i = 0; i < count; i++)
            {
                var k = ReadText(r);
                into[k] = ReadText(r);
            }
            if (r.BaseStream.Position != length) return "trailing bytes";
            return null;
        }
        catch (Exception e) when (e is EndOfStreamException or InvalidDataException)
        {
            return "entries run past the end";
        }
    }

    static string ReadText(BinaryReader r)
    {
        int n = r.ReadInt32();
        if (n < 0 || (long)n * 2 > r.BaseStream.Length - r.BaseStream.Position) throw new InvalidDataException();
        var bytes = r.ReadBytes(n * 2);
        var chars = new char[n];
        for (int i = 0; i < n; i++) chars[i] = (char)(bytes[2 * i] | (bytes[2 * i + 1] << 8));
        return new string(chars);
    }
}

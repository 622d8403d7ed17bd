using System.Text.Json;

namespace Morvane.Quillet;

/// <summary>
/// The strings from which the encrypted store derives its cipher key and vector. They are configuration, not code:
/// read once at start from the optional "vantoro.settings.json" beside the executable
/// (<c>{ "store": { "key": "...", "iv": "..." } }</c>), then overridden by the environment variables
/// VANTORO_STORE_KEY and VANTORO_STORE_IV. Whatever is not configured keeps the built-in default, so values written
/// by earlier installs stay readable. A build must keep the same strings on every run and device.
/// </summary>
public sealed class StoreSettings
{
    public const string FileName = "vantoro.settings.json";
    public const string KeyVariable = "VANTORO_STORE_KEY";
    public const string IvVariable = "VANTORO_STORE_IV";

    public const string DefaultKey = "plomtawzgqoRKvHNxTLPhjmoe==914QWMX7kpq";
    public const string DefaultIv = "bvetqo7mzxpganhjjtnaiqkc==";

    static readonly object s_lock = new();
    static StoreSettings? s_current;
    static string? s_settingsPath;

    public StoreSettings(string key, string iv)
    {
        ArgumentException.ThrowIfNullOrEmpty(key);
        ArgumentException.ThrowIfNullOrEmpty(iv);
        Key = key;
        Iv = iv;
    }

    public static StoreSettings Default { get; } = new(DefaultKey, DefaultIv);

    public string Key { get; }
    public string Iv { get; }

    /// <summary>True when both strings are the built-in defaults.</summary>
    public bool IsDefault => Key == DefaultKey && Iv == DefaultIv;

    // Never print the secrets themselves: this object may end up in a log line.
    public override string ToString() => IsDefault ? "StoreSettings (default)" : "StoreSettings (configured)";

    /// <summary>
    /// The settings of this run, read on first use. A configuration file that cannot be read raises
    /// <see cref="InvalidDataException"/> on every use, rather than quietly falling back to another key.
    /// </summary>
    public static StoreSettings Current
    {
        get
        {
            lock (s_lock)
                return s_current ??= Load(SettingsPath, Environment.GetEnvironmentVariable);
        }
    }

    /// <summary>The configuration file: "vantoro.settings.json" beside the executable unless set otherwise (tests).</summary>
    [System.Diagnostics.CodeAnalysis.AllowNull]
    internal static string SettingsPath
    {
        get { lock (s_lock) return s_settingsPath ?? Path.Combine(AppContext.BaseDirectory, FileName); }
        set { lock (s_lock) { s_settingsPath = value; s_current = null; } }
    }

    /// <summary>Replaces the settings of this run (tests), or forgets them so the next use reads them again (null).</summary>
    internal static void SetCurrent(StoreSettings? settings)
    {
        lock (s_lock) s_current = settings;
    }

    /// <summary>Reads the settings: defaults, then the file (when it exists), then the environment.</summary>
    public static StoreSettings Load(string settingsFile, Func<string, string?> getEnvironment)
    {
        ArgumentNullException.ThrowIfNull(settingsFile);
        ArgumentNullException.ThrowIfNull(getEnvironment);
        string key = DefaultKey, iv = DefaultIv;
        if (File.Exists(settingsFile)) ReadFile(settingsFile, ref key, ref iv);
        if (getEnvironment(KeyVariable) is { Length: > 0 } envKey) key = envKey;
        if (getEnvironment(IvVariable) is { Length: > 0 } envIv) iv = envIv;
        return new StoreSettings(key, iv);
    }

    static void ReadFile(string path, ref string key, ref string iv)
    {
        byte[] bytes;
        try { bytes = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new InvalidDataException($"Store settings: cannot read {path}: {e.Message}", e);
        }
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(bytes, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException e)
        {
            // The parser's message quotes no content, only the position.
            throw new InvalidDataException($"Store settings: {path} is not valid JSON ({e.Message})", e);
        }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
                throw new InvalidDataException($"Store settings: {path} must hold a JSON object.");
            if (!doc.RootElement.TryGetProperty("store", out var store)) return;
            if (store.ValueKind != JsonValueKind.Object)
                throw new InvalidDataException($"Store settings: \"store\" in {path} must be an object.");
            key = ReadString(store, "key", path) ?? key;
            iv = ReadString(store, "iv", path) ?? iv;
        }
    }

    static string? ReadString(JsonElement store, string name, string path)
    {
        if (!store.TryGetProperty(name, out var value) || value.ValueKind == JsonValueKind.Null) return null;
        if (value.ValueKind != JsonValueKind.String || value.GetString() is not { Length: > 0 } s)
            throw new InvalidDataException($"Store settings: \"store.{name}\" in {path} must be a non-empty string.");
        return s;
    }
}

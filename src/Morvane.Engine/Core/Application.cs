using System.Diagnostics;

namespace Morvane.Engine;

/// <summary>The platforms the engine tells apart.</summary>
public enum RuntimePlatform
{
    WindowsEditor,
    WindowsPlayer,
    LinuxPlayer,
    OSXPlayer,
    Android,
    IPhonePlayer,
}

/// <summary>Application identity, folders, frame rate and life cycle.</summary>
public static class Application
{
    static Application() => EngineContext.Register("application", StateLifetime.Run, Reset, order: 20);

    static RuntimePlatform? s_platform;
    static string? s_dataPath, s_persistentDataPath;

    /// <summary>The product's name; with <see cref="CompanyName"/> it names the per-user folders. The program sets
    /// both at start; until then they are the entry assembly's product and company.</summary>
    public static string ProductName { get; set; } = EntryAttribute<System.Reflection.AssemblyProductAttribute>(static a => a.Product);

    public static string CompanyName { get; set; } = EntryAttribute<System.Reflection.AssemblyCompanyAttribute>(static a => a.Company);

    static string EntryAttribute<T>(Func<T, string> value) where T : Attribute
    {
        var asm = System.Reflection.Assembly.GetEntryAssembly();
        var text = asm?.GetCustomAttributes(typeof(T), false).OfType<T>().Select(value).FirstOrDefault();
        return !string.IsNullOrWhiteSpace(text) ? text : asm?.GetName().Name ?? "Morvane";
    }

    /// <summary>The program's version: the entry assembly's version unless set.</summary>
    public static string Version
    {
        get => s_version ??= EntryVersion();
        set => s_version = value;
    }

    static string? s_version;

    static string EntryVersion()
    {
        var asm = System.Reflection.Assembly.GetEntryAssembly();
        var info = asm?.GetCustomAttributes(typeof(System.Reflection.AssemblyInformationalVersionAttribute), false)
            .OfType<System.Reflection.AssemblyInformationalVersionAttribute>().FirstOrDefault()?.InformationalVersion;
        if (!string.IsNullOrEmpty(info)) return info.Split('+')[0];
        return asm?.GetName().Version?.ToString(3) ?? "1.0.0";
    }

    /// <summary>Keep running frames while the window is not focused (the window backend honours it).</summary>
    public static bool RunInBackground { get; set; }

    /// <summary>The platform the program runs as: the real OS unless emulation was asked for.</summary>
    public static RuntimePlatform Platform
    {
        get => s_platform ??= HostPlatform;
        set => s_platform = value;
    }

    public static RuntimePlatform HostPlatform =>
        OperatingSystem.IsWindows() ? RuntimePlatform.WindowsPlayer :
        OperatingSystem.IsMacOS() ? RuntimePlatform.OSXPlayer : RuntimePlatform.LinuxPlayer;

    public static bool IsEditor => Platform == RuntimePlatform.WindowsEditor;

    public static bool IsMobilePlatform => Platform is RuntimePlatform.Android or RuntimePlatform.IPhonePlayer;

    /// <summary>
    /// Maps a command-line name to a platform: editor, desktop (the host's own desktop), android, ios.
    /// </summary>
    public static bool TryParsePlatform(string name, out RuntimePlatform platform)
    {
        switch (name.ToLowerInvariant())
        {
            case "editor": platform = RuntimePlatform.WindowsEditor; return true;
            case "desktop": platform = HostPlatform; return true;
            case "android": platform = RuntimePlatform.Android; return true;
            case "ios": platform = RuntimePlatform.IPhonePlayer; return true;
            default: platform = HostPlatform; return false;
        }
    }

    /// <summary>
    /// The data folder: the game's read-only content. On Android this is the package archive file itself.
    /// Defaults to the "Data" folder beside the executable.
    /// </summary>
    public static string DataPath
    {
        get => s_dataPath ??= Path.Combine(AppContext.BaseDirectory, "Data");
        set => s_dataPath = TrimEnd(Path.GetFullPath(value));
    }

    /// <summary>The writable folder kept across updates, per user. Defaults to the user's data folder.</summary>
    public static string PersistentDataPath
    {
        get => s_persistentDataPath ??= DefaultPersistentPath();
        set => s_persistentDataPath = TrimEnd(Path.GetFullPath(value));
    }

    static string TrimEnd(string p) => p.Length > 1 ? p.TrimEnd('/', '\\') : p;

    static string DefaultPersistentPath()
    {
        var root = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create);
        if (string.IsNullOrEmpty(root)) root = Path.Combine(Path.GetTempPath(), "morvane-data");
        return Path.Combine(root, CompanyName, ProductName);
    }

    /// <summary>Raised when the app gains or loses focus, or is paused and resumed.</summary>
    public static event Action<bool>? FocusChanged;
    public static event Action<bool>? PauseChanged;
    public static event Action? Quitting;

    public static bool IsQuitting { get; private set; }

    internal static bool QuitRequested { get; private set; }

    public static int ExitCode { get; set; }

    /// <summary>Ends the program after the current frame.</summary>
    public static void Quit(int exitCode = 0) { ExitCode = exitCode; QuitRequested = true; }

    internal static void RaiseQuitting()
    {
        IsQuitting = true;
        Quitting?.Invoke();
    }

    internal static void RaiseFocus(bool focused) => FocusChanged?.Invoke(focused);
    internal static void RaisePause(bool paused) => PauseChanged?.Invoke(paused);

    /// <summary>Hands a URL to the system (browser, mail client, ...). Returns false when nothing could take it.</summary>
    public static bool OpenUrl(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https" or "mailto" or "file"))
        {
            EngineLog.Warning($"OpenUrl: refused \"{url}\" (only http, https, mailto and file addresses are opened)");
            return false;
        }
        try
        {
            var psi = OperatingSystem.IsWindows() ? new ProcessStartInfo(uri.AbsoluteUri) { UseShellExecute = true }
                : new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { ArgumentList = { uri.AbsoluteUri }, UseShellExecute = false };
            using var p = Process.Start(psi);
            return p is not null || OperatingSystem.IsWindows();
        }
        catch (Exception e)
        {
            EngineLog.Warning($"OpenUrl: no program opened \"{url}\": {e.Message}");
            return false;
        }
    }

    internal static void Reset()
    {
        IsQuitting = false;
        QuitRequested = false;
        ExitCode = 0;
    }
}

/// <summary>Screen size and power settings.</summary>
public static class Screen
{
    public const int NeverSleep = -1;
    public const int SystemSetting = -2;

    /// <summary>Width of the drawing surface in pixels.</summary>
    public static int Width { get; internal set; } = 933;
    public static int Height { get; internal set; } = 525;
    public static bool FullScreen { get; private set; }
    public static float Dpi { get; internal set; } = 96;
    public static int SleepTimeout { get; set; } = SystemSetting;

    internal static event Action<int, int, bool>? ResolutionRequested;

    /// <summary>Resizes the window (desktop) or the headless surface.</summary>
    public static void SetResolution(int width, int height, bool fullScreen)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "The size must be positive.");
        Width = width; Height = height; FullScreen = fullScreen;
        ResolutionRequested?.Invoke(width, height, fullScreen);
    }
}

/// <summary>Facts about the device.</summary>
public static class SystemInfo
{
    /// <summary>The device model; can be set to emulate a device (for example "iPad8,1").</summary>
    public static string DeviceModel { get; set; } = Environment.MachineName;
    public static string OperatingSystemName => System.Runtime.InteropServices.RuntimeInformation.OSDescription;
}

namespace Morvane.Engine;

/// <summary>
/// The copy buffer text fields cut, copy and paste through. It lives in the engine; a platform backend can
/// route it to the system clipboard by setting <see cref="PlatformGet"/> and <see cref="PlatformSet"/>.
/// </summary>
public static class Clipboard
{
    static string s_text = "";

    internal static Func<string?>? PlatformGet { get; set; }
    internal static Action<string>? PlatformSet { get; set; }

    public static string Text
    {
        get
        {
            if (PlatformGet is { } get)
            {
                try { return get() ?? ""; }
                catch (Exception e) { EngineLog.Warning($"Clipboard read failed: {e.Message}"); }
            }
            return s_text;
        }
        set
        {
            s_text = value ?? "";
            if (PlatformSet is { } set)
            {
                try { set(s_text); }
                catch (Exception e) { EngineLog.Warning($"Clipboard write failed: {e.Message}"); }
            }
        }
    }
}

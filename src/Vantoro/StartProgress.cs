using Morvane.Engine;
using Morvane.Quillet;

namespace Vantoro;

/// <summary>
/// How far the start got, noted at the end of every frame (the managers are gone once the run has ended): whether
/// the scripts' Main started, the start-up screen's stage and the last error logged.
/// </summary>
public sealed class StartProgress
{
    public bool MainStarted { get; private set; }
    public string Stage { get; private set; } = "";
    public string? LastError { get; private set; }

    /// <summary>The start-up screen said the package cannot be used.</summary>
    public bool Broken => Stage == "broken";

    /// <summary>Notes the start's progress; with <paramref name="quitWhenBroken"/> a package that cannot be used ends the run with <paramref name="code"/>.</summary>
    public static StartProgress Watch(bool quitWhenBroken, int code)
    {
        var p = new StartProgress();
        FrameLoop.Add(FramePhase.EndOfFrame, () =>
        {
            if (!p.MainStarted && LuaManager.HasInstance) p.MainStarted = LuaManager.Instance.MainStarted;
            if (StartupManager.HasInstance && StartupManager.Instance is StartupManagerEx screen && screen.Stage.Length > 0) p.Stage = screen.Stage;
            p.LastError = DebugManager.Instance.LastError;
            if (quitWhenBroken && p.Broken) Application.Quit(code);
        });
        return p;
    }

    /// <summary>Where the start-up was and the last error, for a run that did not get where it should.</summary>
    public string Report() =>
        $" (start-up screen: {(Stage.Length > 0 ? Stage : "before the logo")}" + (LastError is null ? "" : "; last error: " + LastError) + ")";
}

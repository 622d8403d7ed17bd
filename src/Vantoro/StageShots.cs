using Morvane.Engine;
using Morvane.Engine.Rendering;
using Morvane.Quillet;

namespace Vantoro;

/// <summary>
/// The switch "--shots DIR": a screenshot of each stage of the start-up screen once it has shown for a moment
/// (or as it ends, when it is shorter), and of the objects the other switches wait for, numbered in the order taken.
/// </summary>
public sealed class StageShots
{
    /// <summary>Frames a stage shows before its picture is taken: long enough for its texts and bar to settle.</summary>
    const int SettleFrames = 20;

    /// <summary>
    /// With "--auto-confirm", the update alert is answered only after its picture, by a tap on its confirm button
    /// as a player would give.
    /// </summary>
    public void AnswerAlertAfterShot()
    {
        StartupManagerEx.AutoConfirm = false;
        IDisposable? entry = null;
        entry = FrameLoop.Add(FramePhase.Destroys, () =>
        {
            if (!HasShot("alert") || ShownObject.Find("Btn_confrim") is not { } button || ShownObject.Centre(button) is not { } at) return;
            entry?.Dispose();
            InputSimulator.Click(at);
        });
    }

    readonly string _dir;
    readonly HashSet<string> _shot = new(StringComparer.Ordinal);
    int _taken;
    StartupManagerEx? _screen;
    string _stage = "";
    int _since;

    StageShots(string dir) => _dir = dir;

    public static StageShots Arm(string dir)
    {
        Directory.CreateDirectory(dir);
        var shots = new StageShots(dir);
        FrameLoop.Add(FramePhase.Destroys, shots.Watch);
        return shots;
    }

    /// <summary>Whether the picture of this stage (or label) has been asked for.</summary>
    public bool HasShot(string label) => _shot.Contains(label);

    void Watch()
    {
        if (_screen is null)
        {
            if (!StartupManager.HasInstance || StartupManager.Instance is not StartupManagerEx screen) return;
            _screen = screen;
            screen.StageChanged += Entered;
            if (screen.Stage.Length > 0) Entered(screen.Stage);
        }
        if (_stage.Length > 0 && !_shot.Contains(_stage) && Time.FrameCount - _since >= SettleFrames) Take(_stage);
    }

    // A stage that ends before it has settled (the logo gives way to the extraction in the same frame) is taken as
    // it ends: the next frame drawn still shows most of it.
    void Entered(string stage)
    {
        if (_stage.Length > 0 && !_shot.Contains(_stage)) Take(_stage);
        _stage = stage;
        _since = Time.FrameCount;
    }

    /// <summary>Writes the next frame drawn as "NN-label.png", then calls <paramref name="then"/> (also when it failed).</summary>
    public void Take(string label, Action? then = null)
    {
        _shot.Add(label);
        var file = Path.Combine(_dir, $"{++_taken:00}-{label}.png");
        Renderer.RequestCapture(cap =>
        {
            if (Write(cap, file)) Console.WriteLine($"Shot: {file}");
            then?.Invoke();
        });
    }

    /// <summary>Writes a capture to <paramref name="file"/>; false, with the reason on stderr, when it could not be read or written.</summary>
    public static bool Write(ScreenCapture? cap, string file)
    {
        if (cap is null)
        {
            Console.Error.WriteLine($"The screen could not be read for {file}.");
            return false;
        }
        try
        {
            cap.SavePng(file);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"The screenshot could not be written to {file}: {e.Message}");
            return false;
        }
    }
}

/// <summary>
/// The switch "--quit-when NAME": ends the run with code 0 a moment after the named object (<see cref="ShownObject"/>)
/// has come to rest on screen, after its screenshot when "--shots" is given.
/// </summary>
public sealed class QuitWhen
{
    /// <summary>Frames the object shows before the run ends, so fades and tweens into place have finished.</summary>
    const int SettleFrames = 30;

    readonly string _name;

    QuitWhen(string name) => _name = name;

    public bool Reached { get; private set; }

    public static QuitWhen Arm(string name, StageShots? shots)
    {
        var quit = new QuitWhen(name);
        ShownObject.WhenAtRest(name, (target, _) =>
        {
            quit.Reached = true;
            Console.WriteLine($"Shown: {target.Name}");
            int at = Time.FrameCount + SettleFrames;
            IDisposable? entry = null;
            entry = FrameLoop.Add(FramePhase.Destroys, () =>
            {
                if (Time.FrameCount < at) return;
                entry?.Dispose();
                if (shots is null) Application.Quit(0);
                else shots.Take(name, () => Application.Quit(0));
            });
        });
        return quit;
    }

    public string MissedMessage => $"--quit-when {_name}: {ShownObject.Describe(_name)} came to rest on screen during the run";
}

using Morvane.Engine;

namespace Vantoro;

/// <summary>
/// The test switch "--tap-when NAME": as soon as the named object (<see cref="ShownObject"/>) is shown and at
/// rest, a pointer press and release at its centre go through the engine's input simulation, so the event system
/// finds the control a player's finger would. One tap per run.
/// </summary>
public sealed class TapWhen
{
    readonly string _name;

    TapWhen(string name) => _name = name;

    /// <summary>Whether the tap was made; a run that ends before it is a failure of the switch.</summary>
    public bool Tapped => TappedFrame is not null;

    /// <summary>The frame at whose end the tap was queued (the press arrives with the next frame's input); null before.</summary>
    public int? TappedFrame { get; private set; }

    /// <summary>Watches for <paramref name="name"/> until it has been tapped; <paramref name="before"/> runs just before the tap.</summary>
    public static TapWhen Arm(string name, Action<string>? before = null)
    {
        var tap = new TapWhen(name);
        ShownObject.WhenAtRest(name, (target, at) =>
        {
            tap.TappedFrame = Time.FrameCount;
            var shown = target.Name == name || name.Contains('/') ? name : target.Name;
            before?.Invoke(shown);
            // The engine counts y from the bottom; the line gives it from the top, as a screenshot's pixels are.
            Console.WriteLine($"Tap: {shown} at ({at.X:0.#}, {Screen.Height - at.Y:0.#})");
            InputSimulator.Click(at);
        });
        return tap;
    }

    /// <summary>What to say when the run ended without the tap.</summary>
    public string MissedMessage =>
        $"warning: --tap-when {_name}: {ShownObject.Describe(_name)} came to rest on screen during the run; nothing was tapped";
}

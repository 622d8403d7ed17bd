namespace Morvane.Engine;

/// <summary>
/// A call a clip makes when its playback passes <see cref="Time"/>: the public method <see cref="FunctionName"/> of the
/// components on the playing object, with the one parameter that method takes.
/// </summary>
public sealed class AnimationEvent
{
    /// <summary>Seconds from the start of the clip; a time outside the clip counts as its nearer end.</summary>
    public float Time { get; set; }

    public string FunctionName { get; set; } = "";

    public string StringParameter { get; set; } = "";

    public float FloatParameter { get; set; }

    public int IntParameter { get; set; }

    public EngineObject? ObjectReferenceParameter { get; set; }

    public AnimationEvent Clone() => (AnimationEvent)MemberwiseClone();

    public override string ToString() => FormattableString.Invariant($"AnimationEvent({FunctionName} at {Time})");
}

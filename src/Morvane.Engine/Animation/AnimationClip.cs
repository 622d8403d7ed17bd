using Morvane.Engine.UI;

namespace Morvane.Engine;

/// <summary>What a clip does when its playback reaches the end.</summary>
public enum AnimationWrapMode
{
    /// <summary>Plays to the end, keeps the last pose and stops.</summary>
    Once,
    /// <summary>Starts again from the beginning.</summary>
    Loop,
}

/// <summary>One animated property: the object below the animated one (a path of child names, "" for itself) and the curve.</summary>
public sealed class AnimationCurveBinding
{
    internal AnimationCurveBinding(string path, string propertyName, AnimationCurve curve, AnimatedChannel channel, int axis)
    {
        Path = path; PropertyName = propertyName; Curve = curve; Channel = channel; Axis = axis;
    }

    public string Path { get; }
    public string PropertyName { get; }
    public AnimationCurve Curve { get; }
    internal AnimatedChannel Channel { get; }
    internal int Axis { get; }
}

internal enum AnimatedChannel { LocalPosition, LocalScale, LocalEulerAngles, AnchoredPosition, SizeDelta, Color }

/// <summary>
/// Keyed curves over time for transforms and colours of an object tree, and timed events. Played by
/// <see cref="Animation"/>; read from the JSON a bundle stores (<see cref="Parse"/>).
/// </summary>
public sealed partial class AnimationClip : EngineObject
{
    /// <summary>The property names curves may animate; vectors by x, y, z, colours by r, g, b, a.</summary>
    public static IReadOnlyList<string> AnimatableProperties { get; } =
    [
        "localPosition.x", "localPosition.y", "localPosition.z",
        "localScale.x", "localScale.y", "localScale.z",
        "localEulerAngles.x", "localEulerAngles.y", "localEulerAngles.z",
        "anchoredPosition.x", "anchoredPosition.y",
        "sizeDelta.x", "sizeDelta.y",
        "color.r", "color.g", "color.b", "color.a",
    ];

    readonly List<AnimationCurveBinding> _curves = new();
    readonly List<AnimationEvent> _events = new();
    AnimationEvent[]? _sortedEvents;
    List<(string Path, List<AnimationCurveBinding> Bindings)>? _groups;
    float? _length;

    public AnimationClip(string name = "") { Name = name; }

    /// <summary>Seconds of one pass: as set, else the time of the last key of any curve.</summary>
    public float Length
    {
        get
        {
            if (_length is { } l) return l;
            float end = 0;
            foreach (var b in _curves) end = MathF.Max(end, b.Curve.EndTime);
            return end;
        }
        set
        {
            if (!float.IsFinite(value) || value < 0) throw new ArgumentOutOfRangeException(nameof(value), "A clip's length is a finite number of seconds, 0 or more.");
            _length = value;
        }
    }

    public AnimationWrapMode WrapMode { get; set; }

    public bool IsLooping => WrapMode == AnimationWrapMode.Loop;

    public IReadOnlyList<AnimationCurveBinding> Curves => _curves;

    /// <summary>
    /// Sets the curve of a property of the object at <paramref name="relativePath"/> ("" for the animated object
    /// itself), replacing an earlier one; a null curve removes it.
    /// </summary>
    public void SetCurve(string relativePath, string propertyName, AnimationCurve? curve)
    {
        ArgumentNullException.ThrowIfNull(relativePath);
        ArgumentNullException.ThrowIfNull(propertyName);
        if (!TryParseProperty(propertyName, out var channel, out var axis))
            throw new ArgumentException($"\"{propertyName}\" is not an animatable property ({string.Join(", ", AnimatableProperties)})", nameof(propertyName));
        var path = relativePath.Trim('/');
        _curves.RemoveAll(b => b.Path == path && b.Channel == channel && b.Axis == axis);
        if (curve is not null) _curves.Add(new AnimationCurveBinding(path, propertyName, curve, channel, axis));
        _groups = null;
    }

    public void ClearCurves()
    {
        _curves.Clear();
        _groups = null;
    }

    static bool TryParseProperty(string name, out AnimatedChannel channel, out int axis)
    {
        channel = default; axis = -1;
        int dot = name.LastIndexOf('.');
        if (dot <= 0 || dot != name.Length - 2) return false;
        char c = name[^1];
        switch (name[..dot])
        {
            case "localPosition": channel = AnimatedChannel.LocalPosition; axis = "xyz".IndexOf(c); break;
            case "localScale": channel = AnimatedChannel.LocalScale; axis = "xyz".IndexOf(c); break;
            case "localEulerAngles": channel = AnimatedChannel.LocalEulerAngles; axis = "xyz".IndexOf(c); break;
            case "anchoredPosition": channel = AnimatedChannel.AnchoredPosition; axis = "xy".IndexOf(c); break;
            case "sizeDelta": channel = AnimatedChannel.SizeDelta; axis = "xy".IndexOf(c); break;
            case "color": channel = AnimatedChannel.Color; axis = "rgba".IndexOf(c); break;
            default: return false;
        }
        return axis >= 0;
    }

    // ---- events ----

    /// <summary>Copies of the events, in the order they were added. Setting replaces them all with copies of the given ones.</summary>
    public AnimationEvent[] Events
    {
        get => _events.Select(e => e.Clone()).ToArray();
        set
        {
            var copies = (value ?? []).Select(Checked).ToList();
            _events.Clear();
            _events.AddRange(copies);
            _sortedEvents = null;
        }
    }

    public int EventCount => _events.Count;

    /// <summary>Adds a copy of <paramref name="e"/>.</summary>
    public void AddEvent(AnimationEvent e)
    {
        _events.Add(Checked(e));
        _sortedEvents = null;
    }

    public void ClearEvents()
    {
        _events.Clear();
        _sortedEvents = null;
    }

    static AnimationEvent Checked(AnimationEvent e)
    {
        ArgumentNullException.ThrowIfNull(e);
        if (string.IsNullOrEmpty(e.FunctionName)) throw new ArgumentException("An animation event needs the name of the method it calls.", nameof(e));
        if (!float.IsFinite(e.Time)) throw new ArgumentException($"The animation event \"{e.FunctionName}\" needs a finite time.", nameof(e));
        return e.Clone();
    }

    /// <summary>The events by time, those at one time in the order they were added.</summary>
    internal AnimationEvent[] SortedEvents => _sortedEvents ??= _events.OrderBy(e => e.Time).ToArray();

    // ---- sampling ----

    /// <summary>Sets the properties this clip animates on <paramref name="root"/>'s tree to their values at <paramref name="time"/>.</summary>
    public void SampleAnimation(GameObject root, float time)
    {
        ArgumentNullException.ThrowIfNull(root);
        if (root.IsDestroyed) return;
        foreach (var (path, bindings) in Groups())
        {
            var t = path.Length == 0 ? root.Transform : root.Transform.Find(path);
            if (t is null || t.IsDestroyed) continue;
            Apply(t, bindings, time);
        }
    }

    List<(string, List<AnimationCurveBinding>)> Groups()
    {
        if (_groups is not null) return _groups;
        var groups = new List<(string Path, List<AnimationCurveBinding> Bindings)>();
        foreach (var b in _curves)
        {
            int i = groups.FindIndex(g => g.Path == b.Path);
            if (i < 0) { groups.Add((b.Path, new List<AnimationCurveBinding>())); i = groups.Count - 1; }
            groups[i].Bindings.Add(b);
        }
        return _groups = groups;
    }

    /// <summary>Reads each animated property once, replaces the animated parts and writes it back once.</summary>
    static void Apply(Transform t, List<AnimationCurveBinding> bindings, float time)
    {
        var rt = t as RectTransform;
        Vector3 pos = default, scale = default, euler = default;
        Vector2 anchored = default, size = default;
        Color color = default;
        Graphic? graphic = null;
        SpriteRenderer? sprite = null;
        bool hasPos = false, hasScale = false, hasEuler = false, hasAnchored = false, hasSize = false, hasColor = false;
        foreach (var b in bindings)
        {
            // Keys may be added to a curve after it was set; one without keys animates nothing yet.
            if (b.Curve.Length == 0) continue;
            float v = b.Curve.Evaluate(time);
            switch (b.Channel)
            {
                case AnimatedChannel.LocalPosition:
                    if (!hasPos) { pos = t.LocalPosition; hasPos = true; }
                    Set(ref pos, b.Axis, v);
                    break;
                case AnimatedChannel.LocalScale:
                    if (!hasScale) { scale = t.LocalScale; hasScale = true; }
                    Set(ref scale, b.Axis, v);
                    break;
                case AnimatedChannel.LocalEulerAngles:
                    if (!hasEuler) { euler = t.LocalEulerAngles; hasEuler = true; }
                    Set(ref euler, b.Axis, v);
                    break;
                case AnimatedChannel.AnchoredPosition when rt is not null:
                    if (!hasAnchored) { anchored = rt.AnchoredPosition; hasAnchored = true; }
                    if (b.Axis == 0) anchored.X = v; else anchored.Y = v;
                    break;
                case AnimatedChannel.SizeDelta when rt is not null:
                    if (!hasSize) { size = rt.SizeDelta; hasSize = true; }
                    if (b.Axis == 0) size.X = v; else size.Y = v;
                    break;
                case AnimatedChannel.Color:
                    if (!hasColor)
                    {
                        graphic = t.GetComponent<Graphic>();
                        sprite = graphic is null ? t.GetComponent<SpriteRenderer>() : null;
                        if (graphic is null && sprite is null) break;
                        color = graphic?.Color ?? sprite!.Color;
                        hasColor = true;
                    }
                    switch (b.Axis) { case 0: color.R = v; break; case 1: color.G = v; break; case 2: color.B = v; break; default: color.A = v; break; }
                    break;
            }
        }
        if (hasPos) t.LocalPosition = pos;
        if (hasScale) t.LocalScale = scale;
        if (hasEuler) t.LocalEulerAngles = euler;
        if (hasAnchored) rt!.AnchoredPosition = anchored;
        if (hasSize) rt!.SizeDelta = size;
        if (hasColor)
        {
            if (graphic is not null) graphic.Color = color;
            else sprite!.Color = color;
        }
    }

    static void Set(ref Vector3 v, int axis, float value)
    {
        if (axis == 0) v.X = value; else if (axis == 1) v.Y = value; else v.Z = value;
    }

    internal override void DestroyNow() => IsDestroyed = true;
}

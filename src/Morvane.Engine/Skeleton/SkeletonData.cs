namespace Morvane.Engine;

/// <summary>A skeleton document the reader refuses; the message names the file and the part at fault.</summary>
/// <remarks>A <see cref="FormatException"/>: <see cref="InvalidDataException"/> is sealed.</remarks>
public sealed class SkeletonDataException : FormatException
{
    public SkeletonDataException(string sourceName, string part, string problem)
        : base(part.Length == 0 ? $"{sourceName}: {problem}" : $"{sourceName}: {part}: {problem}")
    {
        SourceName = sourceName;
        Part = part;
        Problem = problem;
    }

    /// <summary>The file (or asset) the document came from, as given to the reader.</summary>
    public string SourceName { get; }

    /// <summary>Where in the document the fault is, such as <c>slot "arm"</c>; empty for the document as a whole.</summary>
    public string Part { get; }

    /// <summary>What is wrong there.</summary>
    public string Problem { get; }
}

/// <summary>
/// The shared, read-only description of a skeleton: bones, slots with their region attachments, declared events and
/// animations. Any number of <see cref="Skeleton"/>s and <see cref="AnimationState"/>s are made from one.
/// </summary>
public sealed partial class SkeletonData
{
    readonly BoneData[] _bones;
    readonly SlotData[] _slots;
    readonly EventData[] _events;
    readonly SkeletonAnimationData[] _animations;
    readonly Dictionary<string, BoneData> _boneByName;
    readonly Dictionary<string, SlotData> _slotByName;
    readonly Dictionary<string, EventData> _eventByName;
    readonly Dictionary<string, SkeletonAnimationData> _animationByName;
    // Indices of the bones and slots whose property some animation keys: each application of animations starts those
    // properties from setup.
    readonly int[] _keyedRotations, _keyedPositions, _keyedScales;
    readonly int[] _keyedAttachmentSlots;
    readonly int[] _keyedColorSlots;

    SkeletonData(string name, string atlasName, float pixelsPerUnit, Texture2D? atlas, BoneData[] bones, SlotData[] slots,
        EventData[] events, SkeletonAnimationData[] animations)
    {
        Name = name;
        AtlasName = atlasName;
        PixelsPerUnit = pixelsPerUnit;
        Atlas = atlas;
        _bones = bones;
        _slots = slots;
        _events = events;
        _animations = animations;
        _boneByName = bones.ToDictionary(b => b.Name, StringComparer.Ordinal);
        _slotByName = slots.ToDictionary(s => s.Name, StringComparer.Ordinal);
        _eventByName = events.ToDictionary(e => e.Name, StringComparer.Ordinal);
        _animationByName = animations.ToDictionary(a => a.Name, StringComparer.Ordinal);
        foreach (var slot in slots) slot.SetupAttachment = slot.GetAttachment(slot.AttachmentName);
        var timelines = animations.SelectMany(a => a.Timelines).ToArray();
        int[] Keyed(Func<SkeletonTimeline, bool> kind) => timelines.Where(kind).Select(t => t.TargetIndex).Distinct().Order().ToArray();
        _keyedRotations = Keyed(t => t.Kind == SkeletonTimelineKind.Rotate);
        _keyedPositions = Keyed(t => t.Kind == SkeletonTimelineKind.Translate);
        _keyedScales = Keyed(t => t.Kind == SkeletonTimelineKind.Scale);
        _keyedAttachmentSlots = Keyed(t => t.Kind == SkeletonTimelineKind.Attachment);
        _keyedColorSlots = Keyed(t => t.Kind == SkeletonTimelineKind.Color);
    }

    public string Name { get; }

    /// <summary>The name of the texture asset (in the same bundle) whose sprites the regions are; empty when none is named.</summary>
    public string AtlasName { get; }

    /// <summary>Skeleton pixels in one world unit.</summary>
    public float PixelsPerUnit { get; }

    /// <summary>The texture the regions come from; null when the data was read without a region lookup.</summary>
    public Texture2D? Atlas { get; }

    /// <summary>Bones, parents before their children; the first is the root.</summary>
    public IReadOnlyList<BoneData> Bones => _bones;

    /// <summary>Slots in setup draw order (first drawn first).</summary>
    public IReadOnlyList<SlotData> Slots => _slots;

    /// <summary>The declared user events with their default values.</summary>
    public IReadOnlyList<EventData> Events => _events;

    public IReadOnlyList<SkeletonAnimationData> Animations => _animations;

    public SkeletonAnimationData? FindAnimation(string name) =>
        name is not null && _animationByName.TryGetValue(name, out var a) ? a : null;

    public BoneData? FindBone(string name) => name is not null && _boneByName.TryGetValue(name, out var b) ? b : null;

    public SlotData? FindSlot(string name) => name is not null && _slotByName.TryGetValue(name, out var s) ? s : null;

    public EventData? FindEvent(string name) => name is not null && _eventByName.TryGetValue(name, out var e) ? e : null;

    /// <summary>Puts the properties any animation keys back to the setup pose.</summary>
    internal void ResetKeyed(Skeleton skeleton)
    {
        var bones = skeleton.BoneArray;
        foreach (int i in _keyedRotations) bones[i].Rotation = bones[i].Data.Rotation;
        foreach (int i in _keyedPositions)
        {
            var b = bones[i];
            b.X = b.Data.X;
            b.Y = b.Data.Y;
        }
        foreach (int i in _keyedScales)
        {
            var b = bones[i];
            b.ScaleX = b.Data.ScaleX;
            b.ScaleY = b.Data.ScaleY;
        }
        var slots = skeleton.SlotArray;
        foreach (int i in _keyedAttachmentSlots) slots[i].Attachment = slots[i].Data.SetupAttachment;
        foreach (int i in _keyedColorSlots) slots[i].SetColorToSetup();
    }

    internal BoneData[] BoneArray => _bones;
    internal SlotData[] SlotArray => _slots;
}

/// <summary>A bone's setup: its parent and its local transform (pixels, degrees counter-clockwise).</summary>
public sealed class BoneData
{
    internal BoneData(int index, string name, BoneData? parent)
    {
        Index = index;
        Name = name;
        Parent = parent;
    }

    /// <summary>Position in <see cref="SkeletonData.Bones"/>.</summary>
    public int Index { get; }
    public string Name { get; }
    public BoneData? Parent { get; }
    public float Length { get; internal set; }
    public float X { get; internal set; }
    public float Y { get; internal set; }
    public float Rotation { get; internal set; }
    public float ScaleX { get; internal set; } = 1;
    public float ScaleY { get; internal set; } = 1;
}

/// <summary>A slot's setup: the bone it follows, its colour, its attachments and the one shown at setup.</summary>
public sealed class SlotData
{
    static readonly Dictionary<string, RegionAttachment> NoAttachments = new(StringComparer.Ordinal);
    Dictionary<string, RegionAttachment> _attachments = NoAttachments;

    internal SlotData(int index, string name, BoneData bone)
    {
        Index = index;
        Name = name;
        Bone = bone;
    }

    /// <summary>Position in <see cref="SkeletonData.Slots"/> (the setup draw order).</summary>
    public int Index { get; }
    public string Name { get; }
    public BoneData Bone { get; }
    public Color Color { get; internal set; } = Color.White;

    /// <summary>The attachment shown at setup, or null for none.</summary>
    public string? AttachmentName { get; internal set; }

    /// <summary>The attachment of <see cref="AttachmentName"/>.</summary>
    public RegionAttachment? SetupAttachment { get; internal set; }

    /// <summary>The region attachments this slot can show, by name.</summary>
    public IReadOnlyDictionary<string, RegionAttachment> Attachments => _attachments;

    public RegionAttachment? GetAttachment(string? name) =>
        name is not null && _attachments.TryGetValue(name, out var a) ? a : null;

    internal void SetAttachments(Dictionary<string, RegionAttachment> attachments) => _attachments = attachments;
}

/// <summary>A declared user event and the values its keys default to.</summary>
public sealed class EventData
{
    internal EventData(string name, int intValue, float floatValue, string stringValue)
    {
        Name = name;
        Int = intValue;
        Float = floatValue;
        String = stringValue;
    }

    public string Name { get; }
    public int Int { get; }
    public float Float { get; }
    public string String { get; }
}

/// <summary>One user event of an animation, as handed to <see cref="AnimationState.Event"/> handlers.</summary>
/// <remarks>The animation's own instance is handed out each time it fires (nothing is allocated per firing): read it, do not change it.</remarks>
public sealed class SkeletonEvent
{
    public string Name = "";
    public int Int;
    public float Float;
    public string String = "";

    /// <summary>The event's time within its animation, in seconds.</summary>
    public float Time;

    /// <summary>The declaration the event belongs to.</summary>
    public EventData? Data;

    public override string ToString() => Name;
}

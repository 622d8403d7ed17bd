/*
 * Turns the JSON text of a skeleton into a SkeletonData, refusing a document that breaks its rules
 * with an exception that names the part at fault. Both Parse overloads build a SkeletonReader for
 * the one document and call Read, which takes the header, bones, slots, attachments, events and
 * animations in that order. The order matters: each stage looks names up in what earlier stages
 * stored, so slots need the bones, attachment keys need the slots' attachments, and event keys
 * need the declared events. The atlas is asked for only when the first attachment is read, by
 * which time the header has given its name. The small helpers at the end check one JSON value each
 * and carry a label of the place for the error message.
 */
using System.Globalization;
using System.Text.Json;

namespace Morvane.Engine;

public sealed partial class SkeletonData
{
    /// <summary>
    /// Reads a skeleton document. <paramref name="regions"/> finds an atlas sprite by name; without it regions are not
    /// checked (attachments then have no sprite: such data is for checking, not for drawing). Throws
    /// <see cref="SkeletonDataException"/> naming the part at fault.
    /// </summary>
    public static SkeletonData Parse(string json, string sourceName, Func<string, Sprite?>? regions = null)
    {
        ArgumentNullException.ThrowIfNull(json);
        ArgumentNullException.ThrowIfNull(sourceName);
        // Wraps the plain lookup in the shape the reader expects: the atlas name is ignored and no
        // texture is given, so ReadRegion takes the texture from the first sprite found. A null
        // lookup stays null, which turns the region check off.
        return new SkeletonReader(sourceName, regions is null ? null : _ => (null, regions)).Read(json);
    }

    /// <summary>
    /// Reads a document whose atlas is found by its name when the first attachment needs it (the bundle's texture of
    /// that name); <paramref name="atlas"/> may throw a <see cref="SkeletonDataException"/> for an unusable name.
    /// </summary>
    internal static SkeletonData Parse(string json, string sourceName, Func<string, (Texture2D? Texture, Func<string, Sprite?> Regions)> atlas) =>
        new SkeletonReader(sourceName, atlas).Read(json);

    /// <summary>
    /// Holds the state of a single read. The dictionaries are never cleared, so an instance serves
    /// one call of Read; a second call would report the first bone's name as used twice.
    /// </summary>
    sealed class SkeletonReader(string source, Func<string, (Texture2D? Texture, Func<string, Sprite?> Regions)>? atlasLookup)
    {
        /// <summary>
        /// Must allow the same things as ReaderOptions below, since the same text goes through
        /// both: a comment or trailing comma accepted here must not fail in the string check that
        /// follows.
        /// </summary>
        static readonly JsonDocumentOptions Options = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };
        static readonly JsonReaderOptions ReaderOptions = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

        string _atlasName = "";
        /// <summary>
        /// A flag of its own is needed because the lookup may return a null texture, so a null
        /// _atlas does not tell whether the lookup has run.
        /// </summary>
        bool _atlasResolved;
        Texture2D? _atlas;
        Func<string, Sprite?>? _regions;
        /// <summary>
        /// Holds just the bones read so far while ReadBones runs, which is how that method detects
        /// a parent listed too late. Names compare ordinally, so "Arm" and "arm" are two bones.
        /// </summary>
        readonly Dictionary<string, BoneData> _bones = new(StringComparer.Ordinal);
        readonly Dictionary<string, SlotData> _slots = new(StringComparer.Ordinal);
        readonly Dictionary<string, EventData> _events = new(StringComparer.Ordinal);

        /// <summary>
        /// Returns the exception instead of throwing it, so that callers can write a throw
        /// expression inside a switch arm, a conditional or after ??.
        /// </summary>
        SkeletonDataException Error(string part, string problem) => new(source, part, problem);

        public SkeletonData Read(string json)
        {
            JsonDocument doc;
            try { doc = JsonDocument.Parse(json, Options); }
            catch (JsonException e) { throw Error("", "not valid JSON: " + e.Message); }
            // JsonElements are views into the document and stop working once it is disposed, so
            // the whole result has to be built from copied strings and numbers inside this block.
            using (doc)
            {
                if (JsonStrings.FindUndecodable(json, ReaderOptions) is { } where) throw Error("", JsonStrings.Problem(where));
                var root = doc.RootElement;
                if (root.ValueKind != JsonValueKind.Object) throw Error("", "a skeleton document is a JSON object");
                // The header and each of its members are optional: without them the source name
                // serves as the skeleton's name, the scale is 100 pixels per unit and the atlas
                // name stays empty.
                string name = source;
                float ppu = 100;
                if (Member(root, "skeleton") is { } head)
                {
                    Object(head, "skeleton");
                    if (Member(head, "name") is { } n) name = Text(n, "skeleton", "name");
                    if (Member(head, "atlas") is { } at) _atlasName = Text(at, "skeleton", "atlas");
                    if (Member(head, "pixelsPerUnit") is { } p)
                    {
                        ppu = Number(p, "skeleton", "pixelsPerUnit");
                        // The test is made on the float, so a positive number too small for one,
                        // such as 1e-60, has become 0 and is refused as well.
                        if (ppu <= 0) throw Error("skeleton", $"\"pixelsPerUnit\" must be above 0, not {Show(ppu)}");
                    }
                }
                var bones = ReadBones(root);
                var slots = ReadSlots(root);
                ReadAttachments(root, slots);
                var events = ReadEvents(root);
                var animations = ReadAnimations(root, bones, slots);
                // _atlas is filled as a side effect of reading regions, so it may be used only
                // after ReadAttachments. A document without attachments gives a null Atlas even if
                // its header names one.
                return new SkeletonData(name, _atlasName, ppu, _atlas, bones, slots, events, animations);
            }
        }

        // ---- setup ----

        BoneData[] ReadBones(JsonElement root)
        {
            if (Member(root, "bones") is not { } list) throw Error("bones", "a skeleton needs its bones, the root first");
            Array(list, "bones");
            if (list.GetArrayLength() == 0) throw Error("bones", "a skeleton needs at least its root bone");
            var all = new List<BoneData>();
            // Every name listed, so a parent that comes later is told apart from one that does not exist.
            var listed = new HashSet<string>(StringComparer.Ordinal);
            // This first pass skips malformed entries without complaint, because the main loop
            // below meets them again and reports them with their index.
            foreach (var e in list.EnumerateArray())
                if (e.ValueKind == JsonValueKind.Object && Member(e, "name") is { ValueKind: JsonValueKind.String } n) listed.Add(n.GetString()!);
            int i = 0;
            foreach (var e in list.EnumerateArray())
            {
                // The index labels the entry until its name is known; after that errors use the
                // name, which is easier to find in the document.
                string at = $"bones[{i}]";
                Object(e, at);
                var name = Name(e, at, "bone");
                at = $"bone \"{name}\"";
                if (_bones.ContainsKey(name)) throw Error(at, "the name is used by two bones");
                BoneData? parent = null;
                // An explicit null parent counts the same as a missing one.
                if (Member(e, "parent") is { ValueKind: not JsonValueKind.Null } pe)
                {
                    var pn = Text(pe, at, "parent");
                    // Searching only the bones already read enforces parents first, which Skeleton
                    // relies on: its constructor and UpdateWorldTransform each make one forward
                    // pass and need the parent done. For root, hand (parent arm), arm (parent
                    // root), the hand fails with "listed after it". A bone naming itself also
                    // lands here, as it is not yet stored.
                    if (!_bones.TryGetValue(pn, out parent))
                        throw Error(at, pn == name ? "is its own parent"
                            : listed.Contains(pn) ? $"parent \"{pn}\" is listed after it (bones come parents first)"
                            : $"unknown parent bone \"{pn}\"");
                }
                // Together with the next check this gives exactly one root, at index 0. As every
                // later bone has an earlier parent, the bones form a single tree without cycles.
                if (i == 0 && parent is not null) throw Error(at, "the first bone is the root and has no parent");
                if (i > 0 && parent is null) throw Error(at, $"needs a parent: only the first bone (\"{all[0].Name}\") is the root");
                // The index must equal the bone's place in the returned array, because Skeleton
                // and the timelines use it to reach the posed bone. Missing scales are 1, so a
                // bone with only a name and parent sits on its parent unchanged.
                var b = new BoneData(i, name, parent)
                {
                    Length = Optional(e, at, "length", 0),
                    X = Optional(e, at, "x", 0),
                    Y = Optional(e, at, "y", 0),
                    Rotation = Optional(e, at, "rotation", 0),
                    ScaleX = Optional(e, at, "scaleX", 1),
                    ScaleY = Optional(e, at, "scaleY", 1),
                };
                _bones.Add(name, b);
                all.Add(b);
                i++;
            }
            return all.ToArray();
        }

        SlotData[] ReadSlots(JsonElement root)
        {
            var all = new List<SlotData>();
            // Slots are optional: a document with bones alone is accepted.
            if (Member(root, "slots") is not { } list) return [];
            Array(list, "slots");
            int i = 0;
            foreach (var e in list.EnumerateArray())
            {
                string at = $"slots[{i}]";
                Object(e, at);
                var name = Name(e, at, "slot");
                at = $"slot \"{name}\"";
                if (_slots.ContainsKey(name)) throw Error(at, "the name is used by two slots");
                if (Member(e, "bone") is not { } be) throw Error(at, "a slot needs its \"bone\"");
                var boneName = Text(be, at, "bone");
                if (!_bones.TryGetValue(boneName, out var bone)) throw Error(at, $"unknown bone \"{boneName}\"");
                // The index is the place in the document, which is also the setup draw order, so
                // moving a slot in the list changes what covers what.
                var s = new SlotData(i, name, bone);
                // A null colour is refused by Colour, while a null attachment on the next line
                // means that the slot shows nothing at setup.
                if (Member(e, "color") is { } c) s.Color = Colour(c, at, "color");
                // Only the name can be stored here, as the slot has no attachments yet.
                // ReadAttachments checks that it exists, and the SkeletonData constructor turns it
                // into the attachment itself.
                if (Member(e, "attachment") is { ValueKind: not JsonValueKind.Null } a) s.AttachmentName = Text(a, at, "attachment");
                _slots.Add(name, s);
                all.Add(s);
                i++;
            }
            return all.ToArray();
        }

        void ReadAttachments(JsonElement root, SlotData[] slots)
        {
            if (Member(root, "attachments") is { } all)
            {
                Object(all, "attachments");
                var seen = new HashSet<string>(StringComparer.Ordinal);
                foreach (var slotEntry in all.EnumerateObject())
                {
                    // EnumerateObject yields a repeated property each time it occurs, so repeats
                    // have to be caught by hand; otherwise the later entry would silently replace
                    // the earlier one's attachments.
                    if (!seen.Add(slotEntry.Name)) throw Error("attachments", $"slot \"{slotEntry.Name}\" is listed twice");
                    if (!_slots.TryGetValue(slotEntry.Name, out var slot)) throw Error("attachments", $"unknown slot \"{slotEntry.Name}\"");
                    string at = $"attachments of slot \"{slot.Name}\"";
                    Object(slotEntry.Value, at);
                    // A new map for each slot, handed over whole. Slots without an entry share one
                    // static empty dictionary, so adding to a slot's existing map would leak
                    // attachments into other slots.
                    var map = new Dictionary<string, RegionAttachment>(StringComparer.Ordinal);
                    foreach (var entry in slotEntry.Value.EnumerateObject())
                    {
                        var aat = $"attachment \"{entry.Name}\" of slot \"{slot.Name}\"";
                        if (entry.Name.Length == 0) throw Error(at, "an attachment needs a name");
                        if (map.ContainsKey(entry.Name)) throw Error(aat, "the name is used twice");
                        map.Add(entry.Name, ReadRegion(entry.Value, entry.Name, aat));
                    }
                    slot.SetAttachments(map);
                }
            }
            // Stands outside the block above so that it also runs when the document has no
            // "attachments" at all; a slot that names a setup attachment then fails here.
            foreach (var s in slots)
                if (s.AttachmentName is { } a && s.GetAttachment(a) is null)
                    throw Error($"slot \"{s.Name}\"", $"setup attachment \"{a}\" is not among the slot's attachments");
        }

        RegionAttachment ReadRegion(JsonElement e, string name, string at)
        {
            Object(e, at);
            // The region defaults to the attachment's own name, so "region" is needed only where
            // the two differ or several attachments share a sprite.
            var regionName = Member(e, "region") is { } r ? Text(r, at, "region") : name;
            Sprite? sprite = null;
            // A null lookup means the document is only being checked: the region name is then not
            // verified and the attachment gets no sprite.
            if (Regions() is { } lookup)
            {
                sprite = lookup(regionName);
                if (sprite is null) throw Error(at, $"region \"{regionName}\" is not a sprite of atlas \"{_atlasName}\"");
                // Keeps the texture given by the atlas lookup if there was one; otherwise the
                // first sprite's texture stands for the whole skeleton.
                _atlas ??= sprite.Texture;
            }
            // The sprite may be null here in spite of the suppression, when no lookup was given.
            // Width and height default to the sprite's rectangle, or to 0 without a sprite.
            return new RegionAttachment(name, sprite!)
            {
                X = Optional(e, at, "x", 0),
                Y = Optional(e, at, "y", 0),
                Rotation = Optional(e, at, "rotation", 0),
                ScaleX = Optional(e, at, "scaleX", 1),
                ScaleY = Optional(e, at, "scaleY", 1),
                Width = Optional(e, at, "width", sprite?.Rect.Width ?? 0),
                Height = Optional(e, at, "height", sprite?.Rect.Height ?? 0),
            };
        }

        /// <summary>
        /// Runs the atlas lookup on first use and keeps its result, so a document without
        /// attachments never triggers it and cannot fail on an unusable atlas name.
        /// </summary>
        Func<string, Sprite?>? Regions()
        {
            if (atlasLookup is null) return null;
            if (!_atlasResolved)
            {
                (_atlas, _regions) = atlasLookup(_atlasName);
                _atlasResolved = true;
            }
            return _regions;
        }

        EventData[] ReadEvents(JsonElement root)
        {
            if (Member(root, "events") is not { } all) return [];
            Object(all, "events");
            var list = new List<EventData>();
            foreach (var entry in all.EnumerateObject())
            {
                var at = $"event \"{entry.Name}\"";
                if (entry.Name.Length == 0) throw Error("events", "an event needs a name");
                if (_events.ContainsKey(entry.Name)) throw Error(at, "the name is declared twice");
                Object(entry.Value, at);
                // A null "string" counts as missing, but a null "int" or "float" is an error,
                // because those helpers apply their default only when the member is absent.
                var d = new EventData(entry.Name, OptionalInt(entry.Value, at, 0), Optional(entry.Value, at, "float", 0),
                    Member(entry.Value, "string") is { ValueKind: not JsonValueKind.Null } s ? Text(s, at, "string") : "");
                _events.Add(d.Name, d);
                list.Add(d);
            }
            return list.ToArray();
        }

        // ---- animations ----

        SkeletonAnimationData[] ReadAnimations(JsonElement root, BoneData[] bones, SlotData[] slots)
        {
            if (Member(root, "animations") is not { } all) return [];
            Object(all, "animations");
            var list = new List<SkeletonAnimationData>();
            var seen = new HashSet<string>(StringComparer.Ordinal);
            foreach (var entry in all.EnumerateObject())
            {
                var at = $"animation \"{entry.Name}\"";
                if (entry.Name.Length == 0) throw Error("animations", "an animation needs a name");
                if (!seen.Add(entry.Name)) throw Error(at, "the name is used by two animations");
                Object(entry.Value, at);
                var timelines = new List<SkeletonTimeline>();
                SkeletonEvent[] events = [];
                foreach (var part in entry.Value.EnumerateObject())
                {
                    switch (part.Name)
                    {
                        case "bones": ReadBoneTimelines(part.Value, at, timelines); break;
                        case "slots": ReadSlotTimelines(part.Value, at, timelines); break;
                        case "events": events = ReadAnimationEvents(part.Value, at); break;
                        // A misspelt section is refused, since ignoring it would drop its keys
                        // without a word.
                        default: throw Error(at, $"unknown timeline kind \"{part.Name}\" (bones, slots or events)");
                    }
                }
                list.Add(new SkeletonAnimationData(entry.Name, timelines.ToArray(), events));
            }
            return list.ToArray();
        }

        /// <summary>Walks <c>{ target: { kind: [keys] } }</c>: each target known and listed once, each kind once per target.</summary>
        void Targets<T>(JsonElement e, string animAt, string what, Dictionary<string, T> known, Action<T, string, JsonProperty> timeline)
        {
            Object(e, $"{animAt}, {what}s");
            // As with attachments, repeats must be caught by hand. Each bone or slot thus has at
            // most one timeline of a kind per section, and two timelines from it do not compete
            // for the same property.
            var seen = new HashSet<string>(StringComparer.Ordinal);
            foreach (var target in e.EnumerateObject())
            {
                var at = $"{animAt}, {what} \"{target.Name}\"";
                if (!known.TryGetValue(target.Name, out var t)) throw Error(at, $"unknown {what}");
                if (!seen.Add(target.Name)) throw Error(at, $"the {what} is listed twice");
                Object(target.Value, at);
                var kinds = new HashSet<string>(StringComparer.Ordinal);
                foreach (var tl in target.Value.EnumerateObject())
                {
                    if (!kinds.Add(tl.Name)) throw Error(at, $"timeline \"{tl.Name}\" is given twice");
                    timeline(t, at, tl);
                }
            }
        }

        void ReadBoneTimelines(JsonElement e, string animAt, List<SkeletonTimeline> into) =>
            Targets(e, animAt, "bone", _bones, (bone, at, tl) =>
            {
                // The stride is the number of floats per key: one angle, or an x and y pair.
                var (kind, stride) = tl.Name switch
                {
                    "rotate" => (SkeletonTimelineKind.Rotate, 1),
                    "translate" => (SkeletonTimelineKind.Translate, 2),
                    "scale" => (SkeletonTimelineKind.Scale, 2),
                    _ => throw Error(at, $"unknown timeline kind \"{tl.Name}\" (rotate, translate or scale)"),
                };
                var tat = $"{at}, {tl.Name}";
                var keys = Keys(tl.Value, tat, out var times);
                // Values lie flat, key after key: with a stride of 2, key 3 has x at index 6 and y
                // at 7. With a stride of 1 the key number is the index.
                var values = new float[times.Length * stride];
                var curves = new SkeletonCurve[times.Length];
                for (int k = 0; k < keys.Length; k++)
                {
                    var kat = $"{tat} key {k}";
                    if (kind == SkeletonTimelineKind.Rotate) values[k] = Optional(keys[k], kat, "angle", 0);
                    else
                    {
                        // A missing component takes the kind's neutral value: a key with only x =
                        // 2 reads as (2, 1) for scale and (2, 0) for translation.
                        float unit = kind == SkeletonTimelineKind.Scale ? 1 : 0;
                        values[k * 2] = Optional(keys[k], kat, "x", unit);
                        values[k * 2 + 1] = Optional(keys[k], kat, "y", unit);
                    }
                    curves[k] = Curve(keys[k], kat);
                }
                into.Add(new CurveTimeline(kind, bone.Index, times, values, curves));
            });

        void ReadSlotTimelines(JsonElement e, string animAt, List<SkeletonTimeline> into) =>
            Targets(e, animAt, "slot", _slots, (slot, at, tl) =>
            {
                var tat = $"{at}, {tl.Name}";
                switch (tl.Name)
                {
                    case "attachment":
                    {
                        var keys = Keys(tl.Value, tat, out var times);
                        // The entries start as null, which means nothing shown, so the loop can
                        // simply skip a key whose name is null.
                        var shown = new RegionAttachment?[keys.Length];
                        for (int k = 0; k < keys.Length; k++)
                        {
                            var kat = $"{tat} key {k}";
                            // The name must be present even to hide the slot: an explicit null
                            // hides, while a missing member is taken for a mistake.
                            if (Member(keys[k], "name") is not { } n) throw Error(kat, "needs the attachment's \"name\" (null hides the slot)");
                            if (n.ValueKind == JsonValueKind.Null) continue;
                            var an = Text(n, kat, "name");
                            // Resolves the name to the attachment once, at load, so an unknown
                            // name fails here and not during playback.
                            shown[k] = slot.GetAttachment(an) ?? throw Error(kat, $"attachment \"{an}\" is not among the slot's attachments");
                        }
                        into.Add(new AttachmentTimeline(slot.Index, times, shown));
                        break;
                    }
                    case "color":
                    {
                        var keys = Keys(tl.Value, tat, out var times);
                        // Four floats per key in the order R, G, B, A: the alpha of key 2 is at
                        // index 11.
                        var values = new float[times.Length * 4];
                        var curves = new SkeletonCurve[times.Length];
                        for (int k = 0; k < keys.Length; k++)
                        {
                            var kat = $"{tat} key {k}";
                            var c = Member(keys[k], "color") is { } ce ? Colour(ce, kat, "color") : Color.White;
                            values[k * 4] = c.R; values[k * 4 + 1] = c.G; values[k * 4 + 2] = c.B; values[k * 4 + 3] = c.A;
                            curves[k] = Curve(keys[k], kat);
                        }
                        into.Add(new CurveTimeline(SkeletonTimelineKind.Color, slot.Index, times, values, curves));
                        break;
                    }
                    default: throw Error(at, $"unknown timeline kind \"{tl.Name}\" (attachment or color)");
                }
            });

        SkeletonEvent[] ReadAnimationEvents(JsonElement e, string animAt)
        {
            var at = animAt + ", events";
            Array(e, at);
            var list = new List<SkeletonEvent>();
            int i = 0;
            foreach (var k in e.EnumerateArray())
            {
                var kat = $"{at} [{i}]";
                Object(k, kat);
                float time = Time(k, kat);
                // Equal times are allowed here, unlike in Keys, so several events can fire at the
                // same moment; they keep their order in the document.
                if (list.Count > 0 && time < list[^1].Time) throw Error(kat, $"events out of time order ({Show(time)} after {Show(list[^1].Time)})");
                if (Member(k, "name") is not { } ne) throw Error(kat, "an event needs its \"name\"");
                var name = Text(ne, kat, "name");
                if (!_events.TryGetValue(name, out var d)) throw Error(kat, $"event \"{name}\" is not declared under the top-level \"events\"");
                // Values the key leaves out come from the event's declaration, so with a declared
                // "int" of 5 a key without "int" carries 5.
                list.Add(new SkeletonEvent
                {
                    Name = name,
                    Data = d,
                    Time = time,
                    Int = OptionalInt(k, kat, d.Int),
                    Float = Optional(k, kat, "float", d.Float),
                    String = Member(k, "string") is { ValueKind: not JsonValueKind.Null } s ? Text(s, kat, "string") : d.String,
                });
                i++;
            }
            return list.ToArray();
        }

        /// <summary>The keys of a timeline with their times, checked to rise.</summary>
        JsonElement[] Keys(JsonElement e, string at, out float[] times)
        {
            Array(e, at);
            var keys = e.EnumerateArray().ToArray();
            if (keys.Length == 0) throw Error(at, "a timeline needs at least one key");
            times = new float[keys.Length];
            for (int k = 0; k < keys.Length; k++)
            {
                var kat = $"{at} key {k}";
                Object(keys[k], kat);
                times[k] = Time(keys[k], kat);
                // Times must rise strictly, so the span between neighbouring keys is above zero.
                // They are compared as floats: 0.1 and 0.1000000001 round to the same value and
                // are refused.
                if (k > 0 && times[k] <= times[k - 1])
                    throw Error(kat, $"keys out of time order ({Show(times[k])} after {Show(times[k - 1])}; times must rise)");
            }
            return keys;
        }

        float Time(JsonElement key, string at)
        {
            // A missing time means 0, so the first key may leave it out; a later key that does so
            // fails the order check in Keys.
            float t = Optional(key, at, "time", 0);
            if (t < 0) throw Error(at, $"negative time {Show(t)}");
            return t;
        }

        SkeletonCurve Curve(JsonElement key, string at)
        {
            if (Member(key, "curve") is not { } c || c.ValueKind == JsonValueKind.Null) return SkeletonCurve.Linear;
            const string Expected = "\"linear\", \"stepped\" or [cx1, cy1, cx2, cy2] with cx1 and cx2 in 0..1";
            if (c.ValueKind == JsonValueKind.String)
                return c.GetString() switch
                {
                    "linear" => SkeletonCurve.Linear,
                    "stepped" => SkeletonCurve.Stepped,
                    var other => throw Error(at, $"bad curve \"{other}\": {Expected}"),
                };
            if (c.ValueKind != JsonValueKind.Array || c.GetArrayLength() != 4) throw Error(at, $"bad curve {c.GetRawText()}: {Expected}");
            // Four places are enough because the array's length was checked just above.
            Span<float> p = stackalloc float[4];
            int i = 0;
            foreach (var v in c.EnumerateArray())
            {
                // The condition also stores the value: p[i] is assigned inside the IsFinite test.
                // A number too large for a float becomes infinite and is refused.
                if (v.ValueKind != JsonValueKind.Number || !float.IsFinite(p[i] = (float)v.GetDouble()))
                    throw Error(at, $"bad curve {c.GetRawText()}: {Expected}");
                i++;
            }
            // Only the x values are limited. Within 0..1 a cubic curve from (0, 0) to (1, 1) never
            // turns back in x, so each moment has one value. The y values may overshoot: [0.3,
            // 1.4, 0.6, -0.2] passes, [1.2, 0, 1, 1] does not.
            if (p[0] is < 0 or > 1 || p[2] is < 0 or > 1) throw Error(at, $"bad curve {c.GetRawText()}: {Expected}");
            return new SkeletonCurve(SkeletonCurveType.Bezier, p[0], p[1], p[2], p[3]);
        }

        // ---- values ----

        static JsonElement? Member(JsonElement o, string name) => o.TryGetProperty(name, out var v) ? v : null;

        /// <summary>
        /// Call it before Member or EnumerateObject, which throw InvalidOperationException on
        /// anything but an object and would hide the place of the fault.
        /// </summary>
        void Object(JsonElement e, string at)
        {
            if (e.ValueKind != JsonValueKind.Object) throw Error(at, $"expected an object, not {Kind(e)}");
        }

        void Array(JsonElement e, string at)
        {
            if (e.ValueKind != JsonValueKind.Array) throw Error(at, $"expected an array, not {Kind(e)}");
        }

        string Name(JsonElement e, string at, string what)
        {
            if (Member(e, "name") is not { } n) throw Error(at, $"a {what} needs a \"name\"");
            var name = Text(n, at, "name");
            if (name.Length == 0) throw Error(at, $"a {what} needs a \"name\"");
            return name;
        }

        string Text(JsonElement e, string at, string member) =>
            e.ValueKind == JsonValueKind.String ? e.GetString()! : throw Error(at, $"\"{member}\" is a text, not {Kind(e)}");

        /// <summary>
        /// Reads as double and narrows to float, so 1e39 is a valid JSON number but becomes
        /// infinite and is refused. Callers can therefore count on a finite value.
        /// </summary>
        float Number(JsonElement e, string at, string member)
        {
            if (e.ValueKind != JsonValueKind.Number) throw Error(at, $"\"{member}\" is a number, not {Kind(e)}");
            float f = (float)e.GetDouble();
            if (!float.IsFinite(f)) throw Error(at, $"\"{member}\" is out of range");
            return f;
        }

        /// <summary>
        /// The default applies only when the member is absent; an explicit null goes on to Number
        /// and is an error.
        /// </summary>
        float Optional(JsonElement o, string at, string member, float otherwise) =>
            Member(o, member) is { } v ? Number(v, at, member) : otherwise;

        int OptionalInt(JsonElement o, string at, int otherwise)
        {
            if (Member(o, "int") is not { } v) return otherwise;
            // The kind is tested first because TryGetInt32 throws on anything but a number. It
            // returns false for 1.5 and for values outside 32 bits such as 3000000000.
            if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out int i)) throw Error(at, $"\"int\" is a whole number, not {v.GetRawText()}");
            return i;
        }

        Color Colour(JsonElement e, string at, string member)
        {
            // Exactly eight hex digits are needed, since the alpha is not optional and the hex
            // style accepts no sign, space or 0x prefix. "ff800040" splits from the top byte down
            // into R 255, G 128, B 0, A 64.
            if (e.ValueKind == JsonValueKind.String && e.GetString() is { Length: 8 } s
                && uint.TryParse(s, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out uint rgba))
                return Color.FromBytes((byte)(rgba >> 24), (byte)(rgba >> 16), (byte)(rgba >> 8), (byte)rgba);
            throw Error(at, $"bad colour {e.GetRawText()} in \"{member}\": \"rrggbbaa\" in hex");
        }

        static string Kind(JsonElement e) => e.ValueKind switch
        {
            JsonValueKind.Object => "an object",
            JsonValueKind.Array => "an array",
            JsonValueKind.String => "a text",
            JsonValueKind.Number => "a number",
            JsonValueKind.True or JsonValueKind.False => "true/false",
            _ => "null",
        };

        /// <summary>
        /// At most three decimals, with a point in every culture. It serves messages only: two
        /// times that differ by less than that can look equal in the text.
        /// </summary>
        static string Show(float f) => f.ToString("0.###", CultureInfo.InvariantCulture);
    }
}

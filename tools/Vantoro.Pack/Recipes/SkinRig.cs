using System.Text.Json;
using System.Text.Json.Nodes;

namespace Vantoro.Pack.Recipes;

/// <summary>
/// Writes a character's skeleton: ten bones (root, hip, body, head, two arms with forearms, two legs), slots in draw
/// order and, for each of the eight facings, the actions stand, walk and wave, plus an unprefixed stand and walk
/// (facing down). A facing is a direction on the ground; each limb's place and depth follow from it, so the
/// three-quarter views fall out of the same arithmetic as the front and the side. Limbs that pass behind the body
/// have a second slot under it, and each animation shows the limb in the one its depth asks for. Facings to the
/// left are the right-facing ones with the root mirrored.
/// </summary>
internal static class SkinRig
{
    public const string WaveEvent = "wave";
    public const float WalkTime = 0.5f, StandTime = 2.4f, WaveTime = 1.2f;
    public static readonly string[] Actions = { "stand", "walk", "wave" };

    /// <summary>A facing: its animation prefix and its direction on the ground (x right, z towards the viewer).</summary>
    public readonly record struct Facing(string Prefix, float Fx, float Fz, bool Mirror)
    {
        public SkinView View => Fz > 0.99f ? SkinView.Front : Fz < -0.99f ? SkinView.Back : Math.Abs(Fz) < 0.01f ? SkinView.Side
            : Fz > 0 ? SkinView.FrontQuarter : SkinView.BackQuarter;
        /// <summary>The character's right hand side on the ground.</summary>
        public float Rx => -Fz;
        public float Rz => Fx;
    }

    const float D = 0.70710678f;
    public static readonly Facing[] Facings =
    {
        new("a_", D, -D, false), new("b_", D, D, true), new("c_", 1, 0, true), new("d_", 0, 1, false),
        new("e_", 0, -1, false), new("f_", 1, 0, false), new("g_", D, -D, true), new("h_", D, D, false),
    };
    static Facing Down => Facings[3];

    // Bones and where they hang in the setup pose (facing down). Arm and leg "r" is the character's right hand side.
    static readonly (string Name, string? Parent)[] s_bones =
    {
        ("root", null), ("hip", "root"), ("body", "hip"), ("head", "body"),
        ("arm_r", "body"), ("hand_r", "arm_r"), ("arm_l", "body"), ("hand_l", "arm_l"), ("leg_r", "hip"), ("leg_l", "hip"),
    };

    /// <summary>Slots in draw order: shadow, limbs behind the body, legs, body, head, limbs in front.</summary>
    static readonly (string Slot, string Bone, string Part)[] s_slots =
    {
        ("shadow", "root", SkinArt.Shadow),
        ("arm_r_back", "arm_r", SkinArt.Arm), ("hand_r_back", "hand_r", SkinArt.Hand),
        ("arm_l_back", "arm_l", SkinArt.Arm), ("hand_l_back", "hand_l", SkinArt.Hand),
        ("leg_r_back", "leg_r", "leg"), ("leg_l_back", "leg_l", "leg"),
        ("leg_r", "leg_r", "leg"), ("leg_l", "leg_l", "leg"),
        ("body", "body", "body"), ("head", "head", "head"),
        ("arm_r", "arm_r", SkinArt.Arm), ("hand_r", "hand_r", SkinArt.Hand),
        ("arm_l", "arm_l", SkinArt.Arm), ("hand_l", "hand_l", SkinArt.Hand),
    };

    /// <summary>A bone's value over an animation: keys of (time, absolute value), eased between; one key holds.</summary>
    sealed class Channel(params (float T, float V)[] keys)
    {
        public (float T, float V)[] Keys { get; } = keys.All(k => k.V == keys[0].V) ? new[] { (0f, keys[0].V) } : keys;
        public bool IsConstant => Keys.Length == 1;
        public static implicit operator Channel(float v) => new((0, v));
    }

    /// <summary>One bone's channels: rotation, x, y, scale x, scale y (absolute, in the parent's space).</summary>
    sealed class BonePose
    {
        public Channel Rotation = 0f, X = 0f, Y = 0f, ScaleX = 1f, ScaleY = 1f;
    }

    sealed class Pose
    {
        public readonly Dictionary<string, BonePose> Bones = s_bones.ToDictionary(b => b.Name, _ => new BonePose());
        public readonly Dictionary<string, string?> Attachments = new();
        public BonePose this[string bone] => Bones[bone];
    }

    // A cubic Bézier close to a sine between two extremes: the limbs slow down where they turn.
    static readonly float[] s_ease = { 0.37f, 0, 0.63f, 1 };

    /// <summary>The still pose of a facing: where each limb is, which slot shows it and which view of the head and body.</summary>
    static Pose Still(Facing f)
    {
        var p = new Pose();
        var view = f.View;
        p["root"].ScaleX = f.Mirror ? -1f : 1f;
        p["hip"].Y = SkinArt.HipHeight;
        p["head"].X = 1.5f * f.Fx;
        p["head"].Y = SkinArt.NeckHeight;
        foreach (var (side, s) in new[] { ("r", 1f), ("l", -1f) })
        {
            // A point s to the character's right lands at s * Rx across the screen and s * Rz towards the viewer.
            float across = s * f.Rx, depth = s * f.Rz;
            bool behind = depth < -0.1f;
            p["arm_" + side].X = SkinArt.ShoulderX * across;
            p["arm_" + side].Y = SkinArt.ShoulderHeight;
            p["arm_" + side].Rotation = 4 * across;   // hanging slightly away from the body
            p["hand_" + side].Y = -SkinArt.UpperArm;
            p["hand_" + side].Rotation = 6 * f.Fx;    // forearms bend a little forwards
            p["leg_" + side].X = SkinArt.HipX * across;
            p.Attachments[$"arm_{side}_back"] = behind ? SkinArt.Arm : null;
            p.Attachments[$"hand_{side}_back"] = behind ? SkinArt.Hand : null;
            p.Attachments[$"arm_{side}"] = behind ? null : SkinArt.Arm;
            p.Attachments[$"hand_{side}"] = behind ? null : SkinArt.Hand;
            p.Attachments[$"leg_{side}_back"] = behind ? SkinArt.LegName(view) : null;
            p.Attachments[$"leg_{side}"] = behind ? null : SkinArt.LegName(view);
        }
        p.Attachments["body"] = SkinArt.BodyName(view);
        p.Attachments["head"] = SkinArt.HeadName(view);
        return p;
    }

    static Channel Around(Channel still, params (float T, float V)[] offsets) =>
        new(offsets.Select(o => (o.T, still.Keys[0].V + o.V)).ToArray());

    /// <summary>Gentle breathing: the chest rises and the arms ease outwards, the head kept its size.</summary>
    static Pose Stand(Facing f)
    {
        var p = Still(f);
        const float T = StandTime, H = T / 2;
        p["body"].ScaleY = new Channel((0, 1), (H, 1.03f), (T, 1));
        p["head"].ScaleY = new Channel((0, 1), (H, 1 / 1.03f), (T, 1));
        foreach (var (side, s) in new[] { ("r", 1f), ("l", -1f) })
        {
            var arm = p["arm_" + side];
            arm.Rotation = Around(arm.Rotation, (0, 0), (H, 2.5f * s * f.Rx + 1.5f * f.Fx), (T, 0));
        }
        return p;
    }

    /// <summary>
    /// A walk cycle: legs and arms swing against each other (seen from the side as rotation, from the front as the
    /// lifted foot and swaying arms), the hip dips where the legs are apart and rises where they pass, and the body
    /// leans forwards and shifts its weight over the standing leg.
    /// </summary>
    static Pose Walk(Facing f)
    {
        var p = Still(f);
        const float T = WalkTime, Q = T / 4;
        float legSwing = 26 * f.Fx, armSwing = 22 * f.Fx, armSway = 7 * Math.Abs(f.Fz), lift = 3 + 1.5f * Math.Abs(f.Fz);
        float low = -(SkinArt.HipHeight * (1 - MathF.Cos(legSwing * MathF.PI / 180))), high = 1.5f;
        p["hip"].Y = Around(p["hip"].Y, (0, low), (Q, high), (2 * Q, low), (3 * Q, high), (T, low));
        float lean = -3 * f.Fx, shift = 2 * f.Rx;
        p["body"].Rotation = new Channel((0, lean), (Q, lean - shift), (2 * Q, lean), (3 * Q, lean + shift), (T, lean));
        foreach (var (side, s) in new[] { ("r", 1f), ("l", -1f) })
        {
            // The right leg is forward at the start and swings (lifted) in the second half; the left one the other way.
            var leg = p["leg_" + side];
            leg.Rotation = Around(leg.Rotation, (0, s * legSwing), (2 * Q, -s * legSwing), (T, s * legSwing));
            leg.Y = s > 0 ? Around(leg.Y, (0, 0), (2 * Q, 0), (3 * Q, lift), (T, 0)) : Around(leg.Y, (0, 0), (Q, lift), (2 * Q, 0), (T, 0));
            float arm = -s * armSwing + armSway;
            p["arm_" + side].Rotation = Around(p["arm_" + side].Rotation, (0, arm), (2 * Q, -arm), (T, arm));
            p["hand_" + side].Rotation = Around(p["hand_" + side].Rotation, (0, 0.4f * arm), (2 * Q, -0.4f * arm), (T, 0.4f * arm));
        }
        return p;
    }

    /// <summary>
    /// The right arm (the one nearer the viewer in every turned view) rises out and up, the forearm waves three
    /// times, and the arm comes down again; the "wave" event marks the middle.
    /// </summary>
    static Pose Wave(Facing f)
    {
        var p = Still(f);
        const float T = WaveTime;
        // How far from straight up the hand goes, towards screen right: out to the side in front and back views,
        // forwards in side views, where the elbow comes up to the shoulder and the forearm rises in front of the face
        // (a raised arm would cross it). The turn passes outside the body.
        bool side = f.View == SkinView.Side;
        float aim = f.View switch { SkinView.Front => -35, SkinView.FrontQuarter => -25, SkinView.Side => 90, _ => 35 };
        float raise = aim >= 0 ? 180 - aim : -180 - aim;
        float s = MathF.Sign(raise), bend = (side ? 50 : 15) * s, flap = (side ? 18 : 25) * s;
        var arm = p["arm_r"];
        float forward = side ? 6 : 0;
        arm.X = Around(arm.X, (0, 0), (0.25f, forward), (0.95f, forward), (T, 0));
        arm.Rotation = new Channel((0, arm.Rotation.Keys[0].V), (0.25f, raise), (0.95f, raise), (T, arm.Rotation.Keys[0].V));
        var hand = p["hand_r"];
        float rest = hand.Rotation.Keys[0].V;
        hand.Rotation = new Channel((0, rest), (0.25f, bend), (0.375f, bend + flap), (0.5f, bend - flap), (0.625f, bend + flap),
            (0.75f, bend - flap), (0.875f, bend + flap), (0.95f, bend), (T, rest));
        p["body"].Rotation = new Channel((0, 0), (0.25f, -2 * s), (0.95f, -2 * s), (T, 0));
        p["head"].Rotation = new Channel((0, 0), (0.25f, 4 * s), (0.95f, 4 * s), (T, 0));
        return p;
    }

    static JsonNode N(float v)
    {
        double r = Math.Round(v, 3);
        return JsonValue.Create(r == 0 ? 0 : r);
    }

    /// <summary>The skeleton JSON; <paramref name="parts"/> places each region's centre against its bone's joint.</summary>
    public static string Build(string name, string atlas, IReadOnlyList<SkinPart> parts)
    {
        var setup = Still(Down);
        var bones = new JsonArray();
        foreach (var (bone, parent) in s_bones)
        {
            var o = new JsonObject { ["name"] = bone };
            if (parent is not null) o["parent"] = parent;
            var b = setup[bone];
            if (b.X.Keys[0].V != 0) o["x"] = N(b.X.Keys[0].V);
            if (b.Y.Keys[0].V != 0) o["y"] = N(b.Y.Keys[0].V);
            if (b.Rotation.Keys[0].V != 0) o["rotation"] = N(b.Rotation.Keys[0].V);
            bones.Add(o);
        }

        var slots = new JsonArray();
        var attachments = new JsonObject();
        var byName = parts.ToDictionary(p => p.Name);
        foreach (var (slot, bone, part) in s_slots)
        {
            var o = new JsonObject { ["name"] = slot, ["bone"] = bone };
            var shown = slot == "shadow" ? SkinArt.Shadow : setup.Attachments[slot];
            if (shown is not null) o["attachment"] = shown;
            slots.Add(o);
            // A slot holds every view of its part: the heads, the bodies, the two legs.
            var set = new JsonObject();
            foreach (var p in parts.Where(p => p.Name == part || p.Name.StartsWith(part + "_", StringComparison.Ordinal)))
                set[p.Name] = Region(byName[p.Name]);
            attachments[slot] = set;
        }

        var animations = new JsonObject();
        foreach (var f in Facings)
        {
            animations[f.Prefix + "stand"] = Animation(Stand(f), setup);
            animations[f.Prefix + "walk"] = Animation(Walk(f), setup);
            animations[f.Prefix + "wave"] = Animation(Wave(f), setup, WaveTime / 2);
        }
        animations["stand"] = Animation(Stand(Down), setup);
        animations["walk"] = Animation(Walk(Down), setup);

        var doc = new JsonObject
        {
            ["skeleton"] = new JsonObject { ["name"] = name, ["atlas"] = atlas, ["pixelsPerUnit"] = 100 },
            ["bones"] = bones,
            ["slots"] = slots,
            ["attachments"] = attachments,
            ["events"] = new JsonObject { [WaveEvent] = new JsonObject { ["int"] = 0, ["float"] = 0, ["string"] = "" } },
            ["animations"] = animations,
        };
        return doc.ToJsonString(new JsonSerializerOptions { WriteIndented = false });
    }

    /// <summary>The region's centre relative to its joint, y up.</summary>
    static JsonObject Region(SkinPart p)
    {
        var o = new JsonObject { ["region"] = p.Name };
        float x = p.W / 2f - p.Joint.X, y = p.Joint.Y - p.H / 2f;
        if (x != 0) o["x"] = N(x);
        if (y != 0) o["y"] = N(y);
        return o;
    }

    /// <summary>
    /// Only what differs from the setup pose is keyed: the animation state puts every bone and slot that any animation
    /// keys back to its setup before it applies one, so nothing of the animation played before lingers. Values are
    /// written against the setup pose, as the format adds rotations and translations to it and multiplies scales.
    /// </summary>
    static JsonObject Animation(Pose pose, Pose setup, float? waveAt = null)
    {
        var bones = new JsonObject();
        foreach (var (name, _) in s_bones)
        {
            BonePose b = pose[name], s = setup[name];
            float r0 = s.Rotation.Keys[0].V, x0 = s.X.Keys[0].V, y0 = s.Y.Keys[0].V;
            var timelines = new JsonObject();
            if (!Holds(b.Rotation, r0)) timelines["rotate"] = Keys(b.Rotation, null, (k, v, _) => k["angle"] = N(v - r0));
            if (!Holds(b.X, x0) || !Holds(b.Y, y0)) timelines["translate"] = Keys(b.X, b.Y, (k, x, y) => { k["x"] = N(x - x0); k["y"] = N(y - y0); });
            if (!Holds(b.ScaleX, 1) || !Holds(b.ScaleY, 1)) timelines["scale"] = Keys(b.ScaleX, b.ScaleY, (k, x, y) => { k["x"] = N(x); k["y"] = N(y); });
            if (timelines.Count > 0) bones[name] = timelines;
        }
        var slots = new JsonObject();
        foreach (var (slot, _, _) in s_slots)
            if (pose.Attachments.TryGetValue(slot, out var shown) && shown != setup.Attachments[slot])
                slots[slot] = new JsonObject { ["attachment"] = new JsonArray(new JsonObject { ["time"] = 0, ["name"] = shown }) };
        var o = new JsonObject { ["bones"] = bones };
        if (slots.Count > 0) o["slots"] = slots;
        if (waveAt is { } t) o["events"] = new JsonArray(new JsonObject { ["time"] = N(t), ["name"] = WaveEvent });
        return o;
    }

    static bool Holds(Channel c, float v) => c.IsConstant && Math.Abs(c.Keys[0].V - v) < 1e-4f;

    /// <summary>
    /// One timeline from one or two channels. Two keyed channels of a timeline share their key times; a holding one
    /// just repeats its value.
    /// </summary>
    static JsonArray Keys(Channel a, Channel? b, Action<JsonObject, float, float> fill)
    {
        var times = (b is null || b.IsConstant ? a : a.IsConstant ? b : a).Keys.Select(k => k.T).ToArray();
        if (b is not null && !a.IsConstant && !b.IsConstant && !a.Keys.Select(k => k.T).SequenceEqual(b.Keys.Select(k => k.T)))
            throw new InvalidOperationException("the channels of one timeline must share their key times");
        var keys = new JsonArray();
        for (int i = 0; i < times.Length; i++)
        {
            float va = a.IsConstant ? a.Keys[0].V : a.Keys[i].V;
            float vb = b is null ? 0 : b.IsConstant ? b.Keys[0].V : b.Keys[i].V;
            var k = new JsonObject { ["time"] = N(times[i]) };
            fill(k, va, vb);
            if (i < times.Length - 1) k["curve"] = new JsonArray(s_ease.Select(c => N(c)).ToArray());
            keys.Add(k);
        }
        return keys;
    }
}

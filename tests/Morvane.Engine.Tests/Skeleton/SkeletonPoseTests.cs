/*
 * Checks the numbers a skeleton produces, first for world transforms and then for animation keys.
 * The transform tests go through Posed, which parses a document, applies an optional change and
 * updates the world matrices. The key tests call Apply on an animation directly, without an
 * AnimationState, and read the local bone or slot values, so they need no world update. Expected
 * values are worked out by hand from the fixture documents.
 */
using System.Numerics;
using static Morvane.Engine.Tests.Skeleton.SkeletonFixture;

namespace Morvane.Engine.Tests.Skeleton;

public class SkeletonPoseTests
{
    const float Eps = 1e-4f;

    /// <summary>
    /// The change runs before UpdateWorldTransform, so the world values already include it.
    /// </summary>
    static Engine.Skeleton Posed(string json, Action<Engine.Skeleton>? change = null)
    {
        var skeleton = new Engine.Skeleton(SkeletonData.Parse(json, "test"));
        change?.Invoke(skeleton);
        skeleton.UpdateWorldTransform();
        return skeleton;
    }

    /// <summary>
    /// The matrix maps a local point to x' = A·x + B·y + WorldX and y' = C·x + D·y + WorldY.
    /// </summary>
    static void AssertMatrix(Bone b, float a, float bb, float c, float d, float x, float y)
    {
        Assert.Equal(a, b.A, Eps);
        Assert.Equal(bb, b.B, Eps);
        Assert.Equal(c, b.C, Eps);
        Assert.Equal(d, b.D, Eps);
        Assert.Equal(x, b.WorldX, Eps);
        Assert.Equal(y, b.WorldY, Eps);
    }

    [Fact]
    public void Rotation_and_scale_are_inherited_through_three_bones()
    {
        var s = Posed(Arm);
        AssertMatrix(s.FindBone("root")!, 1, 0, 0, 1, 100, 50);
        // arm: rotate 90 · scale (2, 1) under the root
        AssertMatrix(s.FindBone("arm")!, 0, -1, 2, 0, 110, 50);
        // hand: its local (x 5) goes through the arm's matrix; its rotate 90 · scale (1, 3) follows the arm's
        var hand = s.FindBone("hand")!;
        AssertMatrix(hand, -1, 0, 0, -6, 110, 60);
        // A half turn can come out as 180 or -180, so only the size is compared.
        Assert.Equal(180, MathF.Abs(hand.WorldRotation), Eps);
        Assert.Equal(1, hand.WorldScaleX, Eps);
        // The hand is turned 90° on the arm, so the arm's stretch of 2 along x falls on the hand's
        // y: 3 × 2 = 6.
        Assert.Equal(6, hand.WorldScaleY, Eps);
        // Through the matrix above, (1, 1) goes to x = 110 - 1 and y = 60 - 6.
        Assert.Equal(new Vector2(109, 54), hand.LocalToWorld(new Vector2(1, 1)));
    }

    [Fact]
    public void A_local_change_moves_the_children_after_the_next_update()
    {
        var s = Posed(Arm, k => k.FindBone("arm")!.Rotation = 0);
        // arm now only stretched: hand's x 5 becomes 10, its own turn is the only one left
        AssertMatrix(s.FindBone("arm")!, 2, 0, 0, 1, 110, 50);
        AssertMatrix(s.FindBone("hand")!, 0, -6, 1, 0, 120, 50);
    }

    [Theory]
    [InlineData(false, false, 0f, 0f)]
    [InlineData(true, false, 0f, 0f)]
    [InlineData(false, true, 0f, 0f)]
    [InlineData(true, true, 7f, -3f)]
    public void Flips_mirror_every_world_transform_about_the_skeleton_origin(bool flipX, bool flipY, float x, float y)
    {
        var plain = Posed(Arm);
        var s = Posed(Arm, k => { k.FlipX = flipX; k.FlipY = flipY; k.X = x; k.Y = y; });
        float fx = flipX ? -1 : 1, fy = flipY ? -1 : 1;
        for (int i = 0; i < s.Bones.Count; i++)
        {
            var p = plain.Bones[i];
            // Flipping x negates A, B and the x position; flipping y negates C, D and the y
            // position. The skeleton's own position is added afterwards and is not mirrored: with
            // x = 7 the root lands at 7 - 100 = -93.
            AssertMatrix(s.Bones[i], fx * p.A, fx * p.B, fy * p.C, fy * p.D, x + fx * p.WorldX, y + fy * p.WorldY);
        }
        var tip = s.FindBone("hand")!.LocalToWorld(new Vector2(1, 0));
        Assert.Equal(new Vector2(x + fx * 109, y + fy * 60), tip);
        // A single flip reverses handedness, which shows up as a negative y scale. Two flips
        // amount to a half turn, so the sign stays positive.
        Assert.Equal(flipX != flipY ? -6 : 6, s.FindBone("hand")!.WorldScaleY, Eps);
    }

    [Fact]
    public void Region_corners_follow_the_attachment_and_its_bone()
    {
        var s = Posed(Arm);
        Span<Vector2> c = stackalloc Vector2[4];
        // centre (2, 0) on the arm, 20 x 10: (-8, 5), (-8, -5), (12, -5), (12, 5) through x' = 110 - y, y' = 50 + 2x
        s.FindSlot("arm")!.Attachment!.ComputeCorners(s.FindBone("arm")!, c);
        Assert.Equal([new(105, 34), new(115, 34), new(115, 74), new(105, 74)], c.ToArray());
        // turned 90 on the hand, 4 x 2: (-1, -2), (1, -2), (1, 2), (-1, 2) through x' = 110 - x, y' = 60 - 6y
        var fist = s.Data.FindSlot("hand")!.GetAttachment("fist")!;
        fist.ComputeCorners(s.FindBone("hand")!, c);
        var expected = new Vector2[] { new(111, 72), new(109, 72), new(109, 48), new(111, 48) };
        // Compared with a tolerance because the attachment's own 90° turn brings in rounding.
        for (int i = 0; i < 4; i++)
        {
            Assert.Equal(expected[i].X, c[i].X, Eps);
            Assert.Equal(expected[i].Y, c[i].Y, Eps);
        }
    }

    [Fact]
    public void Setup_pose_restores_bones_slots_and_colours()
    {
        var s = Posed(Arm);
        var hand = s.FindSlot("hand")!;
        Assert.Null(hand.Attachment);
        // The slot colour "ff8000ff" is read as two hex digits per channel, so green is 0x80 = 128
        // of 255.
        Assert.Equal((1f, 128 / 255f, 0f, 1f), (hand.R, hand.G, hand.B, hand.A));
        Assert.Equal("arm", s.FindSlot("arm")!.Attachment!.Name);
        // Moves a bone, shows an attachment and clears the alpha, so the reset has something to
        // undo in bones and slots alike.
        s.FindBone("hand")!.X = 99;
        hand.Attachment = hand.Data.GetAttachment("open");
        hand.A = 0;
        s.SetToSetupPose();
        Assert.Equal(5, s.FindBone("hand")!.X);
        Assert.Null(hand.Attachment);
        Assert.Equal(1, hand.A);
        Assert.Same(s.FindSlot("arm"), s.DrawOrder[0]);
    }

    /// <summary>
    /// Each row holds the keys, the time to apply and the expected local rotation. Halfway, at 0.7,
    /// the keys give 30, so the bone stands at 60. Before the first key and after the last, the
    /// nearest key's value holds: a lone -30 at 0.5 already gives 0 at time 0. A stepped key keeps
    /// its value until the next key's exact time.
    /// </summary>
    public static TheoryData<string, float, float> RotateKeys => new()
    {
        // keys 0.2 → 10°, 1.2 → 50°, added to the setup 30°
        { """{ "time": 0.2, "angle": 10 }, { "time": 1.2, "angle": 50 }""", 0f, 40f },
        { """{ "time": 0.2, "angle": 10 }, { "time": 1.2, "angle": 50 }""", 0.2f, 40f },
        { """{ "time": 0.2, "angle": 10 }, { "time": 1.2, "angle": 50 }""", 0.7f, 60f },
        { """{ "time": 0.2, "angle": 10 }, { "time": 1.2, "angle": 50 }""", 1.2f, 80f },
        { """{ "time": 0.2, "angle": 10 }, { "time": 1.2, "angle": 50 }""", 5f, 80f },
        // x runs evenly with these control xs, so at the midpoint y = 3/8 (cy1 + cy2) + 1/8 = 1/8 of 80
        { """{ "time": 0, "angle": 0, "curve": [0.33333334, 0, 0.6666667, 0] }, { "time": 1, "angle": 80 }""", 0.5f, 40f },
        // the "ease" curve at half the time has gone 0.8024 of the way
        { """{ "time": 0, "angle": 0, "curve": [0.25, 0.1, 0.25, 1] }, { "time": 1, "angle": 100 }""", 0.5f, 110.24034f },
        { """{ "time": 0, "angle": 0, "curve": [0.25, 0.1, 0.25, 1] }, { "time": 1, "angle": 100 }""", 1f, 130f },
        { """{ "time": 0, "angle": 0, "curve": "stepped" }, { "time": 1, "angle": 100 }""", 0.999f, 30f },
        { """{ "time": 0, "angle": 0, "curve": "stepped" }, { "time": 1, "angle": 100 }""", 1f, 130f },
        { """{ "time": 0.5, "angle": -30 }""", 0f, 0f },
    };

    [Theory]
    [MemberData(nameof(RotateKeys))]
    public void Rotate_keys_add_to_the_setup_rotation_along_their_curves(string keys, float time, float rotation)
    {
        // The row's keys are spliced into the rotate timeline of "root", whose setup rotation in
        // this document is 30.
        var data = SkeletonData.Parse(WithAnimation($$"""{ "bones": { "root": { "rotate": [ {{keys}} ] } } }"""), "test");
        var s = new Engine.Skeleton(data);
        data.FindAnimation("a")!.Apply(s, time);
        Assert.Equal(rotation, s.FindBone("root")!.Rotation, 1e-3f);
    }

    /// <summary>
    /// The translate key is stepped, so at 0.49 x is still 10 + 5 and jumps to 10 + 9 at 0.5. At
    /// 0.75 the scale keys are halfway, (2.5, 4), which times the setup (2, 0.5) gives (5, 2).
    /// </summary>
    [Theory]
    [InlineData(0f, 15f, 11f, 4f, 1.5f)]
    [InlineData(0.49f, 15f, 11f, 4f, 1.5f)]
    [InlineData(0.5f, 19f, 13f, 4f, 1.5f)]
    [InlineData(0.75f, 19f, 13f, 5f, 2f)]
    [InlineData(9f, 19f, 13f, 6f, 2.5f)]
    public void Translate_adds_to_the_setup_position_and_scale_multiplies_the_setup_scale(float time, float x, float y, float sx, float sy)
    {
        const string anim = """
            { "bones": { "root": {
                "translate": [ { "time": 0, "x": 5, "y": 11, "curve": "stepped" }, { "time": 0.5, "x": 9, "y": 13 } ],
                "scale": [ { "time": 0.5, "x": 2, "y": 3 }, { "time": 1, "x": 3, "y": 5 } ] } } }
            """;
        var data = SkeletonData.Parse(WithAnimation(anim), "test");
        var s = new Engine.Skeleton(data);
        data.FindAnimation("a")!.Apply(s, time);
        var root = s.FindBone("root")!;
        // setup: x 10, y 0, scale (2, 0.5); the scale keys start at 0.5, so before that their first key holds
        Assert.Equal((x, y), (root.X, root.Y));
        Assert.Equal(sx, root.ScaleX, Eps);
        Assert.Equal(sy, root.ScaleY, Eps);
    }

    /// <summary>
    /// At time 0 the first key, set at 0.1, already applies, so the slot shows "two" and not its
    /// setup "one". A null name hides the slot from 0.3 until the key at 0.6.
    /// </summary>
    [Theory]
    [InlineData(0f, "two")]
    [InlineData(0.2f, "two")]
    [InlineData(0.3f, null)]
    [InlineData(0.6f, "one")]
    [InlineData(3f, "one")]
    public void Attachment_keys_switch_and_hide_the_slot(float time, string? shown)
    {
        const string anim = """
            { "slots": { "s": { "attachment": [ { "time": 0.1, "name": "two" }, { "time": 0.3, "name": null }, { "time": 0.6, "name": "one" } ] } } }
            """;
        var data = SkeletonData.Parse(WithAnimation(anim), "test");
        var s = new Engine.Skeleton(data);
        data.FindAnimation("a")!.Apply(s, time);
        Assert.Equal(shown, s.FindSlot("s")!.Attachment?.Name);
    }

    /// <summary>
    /// Halfway, each channel is the mean of both keys: green goes from 1 to 0 and gives 0.5, alpha
    /// goes from 1 to 128/255 and gives about 0.751. After the last key its colour holds.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 1f, 1f, 1f)]
    [InlineData(0.5f, 1f, 0.5f, 0.5f, (1f + 128 / 255f) / 2)]
    [InlineData(1f, 1f, 0f, 0f, 128 / 255f)]
    [InlineData(2f, 1f, 0f, 0f, 128 / 255f)]
    public void Colour_keys_interpolate_rgba(float time, float r, float g, float b, float a)
    {
        // One key is in lower case and the other in upper case, so both spellings of hex digits
        // must parse.
        const string anim = """{ "slots": { "s": { "color": [ { "time": 0, "color": "ffffffff" }, { "time": 1, "color": "FF000080" } ] } } }""";
        var data = SkeletonData.Parse(WithAnimation(anim), "test");
        var s = new Engine.Skeleton(data);
        data.FindAnimation("a")!.Apply(s, time);
        var slot = s.FindSlot("s")!;
        Assert.Equal(r, slot.R, Eps);
        Assert.Equal(g, slot.G, Eps);
        Assert.Equal(b, slot.B, Eps);
        Assert.Equal(a, slot.A, Eps);
    }
}

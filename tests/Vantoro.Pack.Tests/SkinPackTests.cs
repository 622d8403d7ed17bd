using Morvane.Engine;

namespace Vantoro.Pack.Tests;

/// <summary>The sample's character skins, generated from their recipes, as the game loads and poses them.</summary>
public sealed class SkinPackTests : PackTest, IClassFixture<SamplePackage>
{
    static readonly string[] Prefixes = { "a_", "b_", "c_", "d_", "e_", "f_", "g_", "h_" };
    static readonly string[] Actions = { "stand", "walk", "wave" };

    readonly SamplePackage _pkg;

    public SkinPackTests(SamplePackage pkg)
    {
        _pkg = pkg;
        EngineHost.Start(new EngineOptions { Headless = true });
    }

    public override void Dispose()
    {
        AssetBundle.UnloadAllAssetBundles(true);
        EngineHost.Shutdown();
        base.Dispose();
    }

    public static TheoryData<string> Skins => new() { "hero", "npc_a", "npc_b" };

    SkeletonData Load(string skin)
    {
        var bundle = AssetBundle.LoadFromFile(Path.Combine(_pkg.Out, $"res/spine/{skin}.bundle"));
        Assert.NotNull(bundle);
        var asset = bundle!.LoadAsset<SkeletonDataAsset>(skin);
        Assert.NotNull(asset);
        var data = asset!.GetSkeletonData();
        Assert.NotNull(data);
        return data!;
    }

    /// <summary>The skeleton as the animation state leaves it after <paramref name="time"/> seconds of a looping animation.</summary>
    static Skeleton Pose(SkeletonData data, string animation, float time)
    {
        var skeleton = new Skeleton(data);
        var state = new AnimationState(data);
        state.SetAnimation(0, animation, true);
        state.Update(time);
        state.Apply(skeleton);
        skeleton.UpdateWorldTransform();
        return skeleton;
    }

    static string Signature(Skeleton s) =>
        string.Join(";", s.DrawOrder.Select(slot => slot.Attachment?.Name ?? "-"))
        + "|" + string.Join(";", s.Bones.Select(b => $"{b.WorldX:F1},{b.WorldY:F1},{b.A:F2},{b.B:F2},{b.C:F2},{b.D:F2}"));

    /// <summary>The box round the visible pixels of everything drawn but the ground shadow, in skeleton pixels.</summary>
    static (float MinX, float MinY, float MaxX, float MaxY) Extent(Skeleton s)
    {
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        Span<System.Numerics.Vector2> q = stackalloc System.Numerics.Vector2[4];
        foreach (var slot in s.DrawOrder)
        {
            if (slot.Attachment is not { } a || slot.Data.Name == "shadow") continue;
            a.ComputeCorners(slot.Bone, q);
            // The region's opaque pixels as fractions of it (u right, v down), placed on the quad.
            var tex = a.Region.Texture;
            var r = a.Region.Rect;
            int left = (int)r.X, top = tex.Height - (int)(r.Y + r.Height), w = (int)r.Width, h = (int)r.Height;
            for (int y = 0; y < h; y++)
                for (int x = 0; x < w; x++)
                {
                    if (tex.Pixels[((top + y) * tex.Width + left + x) * 4 + 3] < 128) continue;
                    foreach (var (u, v) in new[] { (x, y), (x + 1, y), (x, y + 1), (x + 1, y + 1) })
                    {
                        var p = q[0] + (q[3] - q[0]) * ((float)u / w) + (q[1] - q[0]) * ((float)v / h);
                        x0 = Math.Min(x0, p.X); y0 = Math.Min(y0, p.Y); x1 = Math.Max(x1, p.X); y1 = Math.Max(y1, p.Y);
                    }
                }
        }
        return (x0, y0, x1, y1);
    }

    [Theory]
    [MemberData(nameof(Skins))]
    public void A_skin_loads_from_its_bundle_with_every_facing_and_action_and_its_regions_in_the_atlas(string skin)
    {
        var data = Load(skin);
        Assert.Equal(skin, data.Name);
        Assert.Equal(skin + "_atlas", data.AtlasName);
        Assert.Equal(100f, data.PixelsPerUnit);
        Assert.NotNull(data.Atlas);
        var expected = Prefixes.SelectMany(p => Actions.Select(a => p + a)).Append("stand").Append("walk").Order(StringComparer.Ordinal);
        Assert.Equal(expected, data.Animations.Select(a => a.Name).Order(StringComparer.Ordinal));
        Assert.InRange(data.Bones.Count, 5, 20);
        foreach (var slot in data.Slots)
            Assert.All(slot.Attachments.Values, a => Assert.Same(data.Atlas, a.Region.Texture));

        foreach (var p in Prefixes)
        {
            Assert.InRange(data.FindAnimation(p + "walk")!.Duration, 0.4f, 0.6f);
            Assert.True(data.FindAnimation(p + "stand")!.Duration >= 1, p + "stand breathes slowly");
            var wave = data.FindAnimation(p + "wave")!;
            var e = Assert.Single(wave.Events);
            Assert.Equal("wave", e.Name);
            Assert.Equal(wave.Duration / 2, e.Time, 0.01f);
        }
    }

    [Theory]
    [MemberData(nameof(Skins))]
    public void Every_facing_looks_different_and_the_unprefixed_actions_face_down(string skin)
    {
        var data = Load(skin);
        foreach (var action in Actions)
        {
            // Walks are compared a quarter into the cycle, where the limbs are under way; waves with the arm up.
            float at = action switch { "walk" => 0.125f, "wave" => 0.4f, _ => 0 };
            var poses = Prefixes.ToDictionary(p => p, p => Signature(Pose(data, p + action, at)));
            Assert.Equal(Prefixes.Length, poses.Values.Distinct().Count());
            if (action != "wave") Assert.Equal(poses["d_"], Signature(Pose(data, action, at)));
        }
        // Down shows the face, up the back of the head; the side views and the diagonals are mirror pairs.
        string Head(string a) => Pose(data, a, 0).FindSlot("head")!.Attachment!.Name;
        Assert.NotEqual(Head("d_stand"), Head("e_stand"));
        Assert.NotEqual(Head("d_stand"), Head("h_stand"));
        Assert.NotEqual(Head("f_stand"), Head("h_stand"));
        Assert.NotEqual(Head("a_stand"), Head("e_stand"));
        foreach (var (right, left) in new[] { ("f_", "c_"), ("h_", "b_"), ("a_", "g_") })
        {
            Skeleton r = Pose(data, right + "walk", 0.1f), l = Pose(data, left + "walk", 0.1f);
            Assert.Equal(Head(right + "stand"), Head(left + "stand"));
            for (int i = 0; i < r.Bones.Count; i++) Assert.Equal(-r.Bones[i].WorldX, l.Bones[i].WorldX, 0.01f);
        }
        // Facing right the head sits forwards (right) of the hip; facing left, behind it.
        Assert.True(Pose(data, "f_stand", 0).FindBone("head")!.WorldX > 0);
        Assert.True(Pose(data, "c_stand", 0).FindBone("head")!.WorldX < 0);
    }

    [Theory]
    [MemberData(nameof(Skins))]
    public void A_character_stands_on_its_root_at_about_48_by_90_pixels(string skin)
    {
        var data = Load(skin);
        foreach (var p in Prefixes)
        {
            var (x0, y0, x1, y1) = Extent(Pose(data, p + "stand", 0));
            Assert.InRange(y0, -1f, 1f);            // the soles on the root
            Assert.InRange(y1 - y0, 80, 96);
            Assert.InRange(x1 - x0, 30, 52);
            Assert.InRange((x0 + x1) / 2, -6, 6);   // centred over the root
        }
        var (fx0, _, fx1, _) = Extent(Pose(data, "d_stand", 0));
        Assert.InRange(fx1 - fx0, 42, 52);
    }

    [Theory]
    [MemberData(nameof(Skins))]
    public void Walks_swing_and_bob_stands_breathe_and_waves_raise_a_hand_and_fire_their_event(string skin)
    {
        var data = Load(skin);
        foreach (var p in Prefixes)
        {
            // Over a walk cycle the hip goes up and down and the feet move apart and back.
            var walk = Enumerable.Range(0, 8).Select(i => Pose(data, p + "walk", i * 0.5f / 8)).ToList();
            var hip = walk.Select(s => s.FindBone("hip")!.WorldY).ToList();
            Assert.InRange(hip.Max() - hip.Min(), 1, 6);
            var feet = walk.Select(s => Math.Abs(s.FindBone("leg_r")!.LocalToWorld(new(0, -24)).X - s.FindBone("leg_l")!.LocalToWorld(new(0, -24)).X)
                + Math.Abs(s.FindBone("leg_r")!.LocalToWorld(new(0, -24)).Y - s.FindBone("leg_l")!.LocalToWorld(new(0, -24)).Y)).ToList();
            Assert.True(feet.Max() - feet.Min() > 2, $"{p}walk: the feet do not move");
            // The loop closes: its end is its start.
            Assert.Equal(Signature(Pose(data, p + "walk", 0)), Signature(Pose(data, p + "walk", 0.5f)));

            var head = Enumerable.Range(0, 12).Select(i => Pose(data, p + "stand", i * 0.2f).FindBone("head")!.WorldY).ToList();
            Assert.InRange(head.Max() - head.Min(), 0.3f, 2);

            // The hand (the forearm's far end) goes from below the shoulder to well above it.
            float Hand(Skeleton s) => s.FindBone("hand_r")!.LocalToWorld(new(0, -14)).Y;
            float shoulder = Pose(data, p + "wave", 0).FindBone("arm_r")!.WorldY;
            Assert.True(Hand(Pose(data, p + "wave", 0)) < shoulder - 15, $"{p}wave: the hand does not start down");
            Assert.True(Hand(Pose(data, p + "wave", 0.6f)) > shoulder + 8, $"{p}wave: the hand is not raised");
        }

        // The event fires once a play, looping too.
        var state = new AnimationState(data);
        var fired = new List<float>();
        state.Event += (entry, e) => { if (e.Name == "wave") fired.Add(entry.TrackTime); };
        state.SetAnimation(0, "d_wave", true);
        for (int i = 0; i < 150; i++) state.Update(1 / 60f);
        Assert.Equal(2, fired.Count);
    }
}

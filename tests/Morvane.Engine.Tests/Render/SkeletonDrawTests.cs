/*
 * Checks how posed skeletons reach the renderer: position, tint, draw order, blend effect, culling
 * and allocations. The tests build a Doll asset, attach it with SkeletonAnimation.AddTo in the
 * world or SkeletonGraphic.AddTo on a canvas, step frames and read the batches RecordingBackend
 * kept from the last one. Under Doll.Camera one world unit is 100 pixels on a 1334 by 750 screen,
 * so the origin lands on (667, 375) from the top left. SkeletonAllocationTests draws a similar
 * scene into QuietWindow, which records nothing, and measures the memory used.
 */
using System.Numerics;
using Morvane.Engine.Rendering;
using Morvane.Engine.UI;
using Doll = SkeletonProbe.Doll;

namespace Morvane.Engine.Tests.Render;

public class SkeletonDrawTests : RecordingTest
{
    static SkeletonAnimation Place(string name, float x, float y = 0, float z = 0, SkeletonDataAsset? asset = null)
    {
        var go = new GameObject(name);
        go.Transform.Position = new Vector3(x, y, z);
        return SkeletonAnimation.AddTo(go, asset ?? Doll.Asset());
    }

    static void Near(Vector2 expected, Vector2 actual) =>
        Assert.True(Vector2.Distance(expected, actual) < 0.01f, $"expected {expected}, drawn {actual}");

    [Fact]
    public void Each_skeleton_is_one_batch_of_its_slots_in_draw_order_placed_by_its_bones()
    {
        Doll.Camera();
        var a = Place("a", 0);
        Place("b", -2, 1, asset: a.SkeletonDataAsset);
        Frames(1);

        Assert.Equal(2, Backend.Batches.Count);
        Assert.Empty(Backend.Quads);
        // The second doll stands two units to the left, so its body starts at 457; an x of 657
        // picks out the first whatever the batch order.
        var batch = Backend.Batches.Single(x => Math.Abs(x.Quads[0].P0.X - 657) < 0.01f);
        Assert.Equal(2, batch.Quads.Length);
        // The body region (20 × 20) centred 40 pixels above the origin at the screen's centre (667, 375 from the top).
        var body = batch.Quads[0];
        // The centre is (667, 375 - 40 = 335), and 10 pixels to each side give 657 to 677 and 325
        // to 345. The corners run top left, bottom left, bottom right, top right.
        Near(new(657, 325), body.P0); Near(new(657, 345), body.P1); Near(new(677, 345), body.P2); Near(new(677, 325), body.P3);
        // The left half of the atlas, rows counted from the top.
        Near(new(0, 0), body.T0); Near(new(0.5f, 1), body.T2);
        // The arm 30 pixels right of the body, its slot's alpha 0x80 in the tint.
        var arm = batch.Quads[1];
        Near(new(687, 325), arm.P0);
        Near(new(0.5f, 0), arm.T0);
        Assert.Equal(new Rgba32(255, 255, 255, 128), arm.Tint);
        Assert.Equal(new QuadEffect(QuadBlend.PremultipliedAlpha, false, 0), batch.Effect);
        // Both batches draw from the one atlas.
        Assert.Single(Backend.Batches.Select(x => x.Texture).Distinct());
    }

    [Fact]
    public void The_skeleton_colour_times_the_slot_colour_tints_and_a_flip_mirrors_the_pose()
    {
        Doll.Camera();
        var a = Place("a", 0);
        var sk = a.Skeleton!;
        sk.R = 0.5f; sk.A = 0.6f;
        sk.FlipX = true;
        Frames(1);
        var quads = Backend.Batches.Single().Quads;
        // Red is 0.5 * 255 = 127.5, rounded to 128, and alpha is 0.6 * 255 = 153. The arm's slot
        // alpha multiplies in: 0.6 * 128 = 76.8, so 77.
        Assert.Equal(new Rgba32(128, 255, 255, 153), quads[0].Tint);
        Assert.Equal(new Rgba32(128, 255, 255, 77), quads[1].Tint);
        // The arm now hangs 30 pixels to the left of the body.
        float armCentre = (quads[1].P0.X + quads[1].P2.X) / 2;
        Assert.Equal(667 - 30, armCentre, 2);

        sk.A = 0;
        Frames(1);
        Assert.Empty(Backend.Batches);
    }

    [Fact]
    public void A_skeleton_no_camera_sees_is_not_posed_while_its_animation_goes_on()
    {
        Doll.Camera();
        var far = Place("far", 40);
        far.AnimationState!.SetAnimation(0, "wave", true);
        Frames(10);
        Assert.Empty(Backend.Batches);
        Assert.Equal(0, far.Instance.PoseCount);
        Assert.Equal(0, far.Skeleton!.FindBone("arm")!.Rotation);
        // Ten frames at a sixtieth of a second are about 0.17 s: the track's time runs on although
        // no bone has moved.
        Assert.True(far.AnimationState.GetCurrent(0)!.TrackTime > 0.1f);

        // In sight, under two cameras: posed once a frame, drawn by both.
        far.Transform.Position = Vector3.Zero;
        var second = Doll.Camera("Second Camera");
        second.Depth = 1;
        second.ClearFlags = CameraClearFlags.Depth;
        Frames(3);
        Assert.Equal(2, Backend.Batches.Count);
        // Two cameras over three frames draw six times but pose only three times. Batches holds
        // two because the recorder clears it as a frame begins.
        Assert.Equal(3, far.Instance.PoseCount);
        Assert.NotEqual(0, far.Skeleton.FindBone("arm")!.Rotation);

        // A camera that does not draw its layer does not pose it either.
        far.GameObject.Layer = 3;
        foreach (var c in Camera.AllCameras) c.CullingMask = ~(1 << 3);
        Frames(2);
        Assert.Empty(Backend.Batches);
        Assert.Equal(3, far.Instance.PoseCount);
    }

    [Fact]
    public void UpdatePose_poses_a_skeleton_no_camera_draws()
    {
        var far = Place("far", 40);
        far.AnimationState!.SetAnimation(0, "wave", false);
        Frames(30);
        Assert.Equal(0, far.Skeleton!.FindBone("arm")!.Rotation);
        far.UpdatePose();
        // Thirty frames are half a second: the arm has reached 45 degrees, and the root, which
        // goes 100 pixels in a second, is at 50. WorldX is in skeleton pixels and leaves out the
        // object's own x of 40.
        Assert.Equal(45, far.Skeleton.FindBone("arm")!.Rotation, 1);
        Assert.Equal(50, far.Skeleton.FindBone("root")!.WorldX, 1);
    }

    [Fact]
    public void A_skeleton_walking_in_from_off_screen_is_drawn_once_its_last_pose_nears_the_view()
    {
        Doll.Camera();
        // The view reaches 6.67 units right; the doll stands just outside with its regions 20 pixels wide.
        var d = Place("d", 7.2f);
        Frames(1);
        Assert.Empty(Backend.Batches);
        // The doll's origin is still beyond 6.67, but its body reaches 10 pixels further left, to
        // 6.65. Culling by the origin alone would leave it out.
        d.Transform.Position = new Vector3(6.75f, 0, 0);
        Frames(1);
        Assert.Single(Backend.Batches);
    }

    [Fact]
    public void Skeletons_sort_with_sprites_by_order_then_far_to_near()
    {
        Doll.Camera();
        var tex = new Texture2D(4, 4);
        var asset = Doll.Asset();
        // Each drawable is told apart by the red of its tint.
        void Sprite(byte red, int order, float z)
        {
            var go = new GameObject($"sprite {red}");
            go.Transform.Position = new Vector3(0, 0, z);
            var sr = go.AddComponent<SpriteRenderer>();
            // The local function Sprite hides the type of that name here, hence the full name.
            sr.Sprite = global::Morvane.Engine.Sprite.FromTexture(tex);
            sr.SortingOrder = order;
            sr.Color = new Color(red / 255f, 1, 1, 1);
        }
        void Skeleton(byte red, int order, float z)
        {
            var sa = Place($"skeleton {red}", 0, z: z, asset: asset);
            sa.SortingOrder = order;
            sa.Skeleton!.R = red / 255f;
        }
        // These are made out of order, so creation order cannot pass the test by luck. The sorting
        // order decides first (10 at -1, 50 at 1, 60 at 2); within order 0 the larger z is drawn
        // first: 20 at 1, 30 at 0, 40 at -1.
        Sprite(60, 2, 0);
        Skeleton(40, 0, -1);
        Sprite(30, 0, 0);
        Skeleton(20, 0, 1);
        Sprite(10, -1, -2);
        Skeleton(50, 1, 0);
        Frames(1);

        var reds = Backend.DrawOrder.Select(k => k >= 0 ? Backend.Quads[k].Quad.Tint.R : Backend.Batches[-1 - k].Quads[0].Tint.R);
        Assert.Equal(new byte[] { 10, 20, 30, 40, 50, 60 }, reds);
    }

    [Fact]
    public void A_property_block_replaces_the_one_before_and_its_values_come_before_the_material_s()
    {
        Doll.Camera();
        var a = Place("a", 0);
        var b = Place("b", 1, asset: a.SkeletonDataAsset);
        var block = new MaterialPropertyBlock();
        block.SetFloat("_IsGray", 1);
        block.SetFloat("_GrayScale", 0.7f);
        a.SetPropertyBlock(block);
        Frames(1);
        // Finds a doll's batch by where its body starts: 657 for the one at x 0, 757 for the one
        // at x 1.
        QuadEffect EffectOf(SkeletonAnimation sa) =>
            Backend.Batches.Single(x => Math.Abs(x.Quads[0].P0.X - (657 + 100 * sa.Transform.Position.X)) < 0.01f).Effect;
        Assert.Equal(new QuadEffect(QuadBlend.PremultipliedAlpha, true, 0.7f), EffectOf(a));
        Assert.Equal(new QuadEffect(QuadBlend.PremultipliedAlpha, false, 0), EffectOf(b));

        // A new block takes the old one's place whole: no grey left over from it.
        var other = new MaterialPropertyBlock();
        other.SetFloat("_GrayScale", 0.3f);
        a.SetPropertyBlock(other);
        Frames(1);
        Assert.Equal(new QuadEffect(QuadBlend.PremultipliedAlpha, false, 0.3f), EffectOf(a));

        // Values the block lacks come from the material; a straight shader blends straight.
        var material = new Material(Shader.Find("Skeleton/Straight")!);
        material.SetFloat("_IsGray", 1);
        material.SetFloat("_GrayScale", 0.5f);
        a.SharedMaterial = material;
        Frames(1);
        // The sources mix value by value: gray comes from the material, while the block's 0.3 wins
        // over the material's 0.5. Taking the block away lets the 0.5 through.
        Assert.Equal(new QuadEffect(QuadBlend.Alpha, true, 0.3f), EffectOf(a));
        a.SetPropertyBlock(null);
        Frames(1);
        Assert.Equal(new QuadEffect(QuadBlend.Alpha, true, 0.5f), EffectOf(a));
    }

    [Fact]
    public void The_default_material_is_shared_so_a_change_of_its_shader_shows_on_every_skeleton_that_uses_it()
    {
        Doll.Camera();
        var a = Place("a", 0);
        var b = Place("b", 1, asset: a.SkeletonDataAsset);
        Assert.Same(a.SharedMaterial, b.SharedMaterial);
        Assert.Equal("Skeleton/PremultipliedAlpha", a.SharedMaterial!.Shader.Name);
        a.SharedMaterial.Shader = Shader.Find("Skeleton/Straight")!;
        Frames(1);
        Assert.All(Backend.Batches, x => Assert.Equal(QuadBlend.Alpha, x.Effect.Blend));
        Assert.Null(Shader.Find("Skeleton/Missing"));
    }

    [Fact]
    public void An_interface_skeleton_draws_in_canvas_order_at_its_pivot_scaled_by_the_canvas()
    {
        var canvasGo = new GameObject("Canvas", ui: true);
        var canvas = canvasGo.AddComponent<Canvas>();
        canvas.ScaleFactor = 2;
        GameObject Child(string name, Vector2 at, Vector2 pivot)
        {
            var go = new GameObject(name, ui: true);
            go.Transform.SetParent(canvasGo.Transform, false);
            var rt = (RectTransform)go.Transform;
            rt.AnchorMin = rt.AnchorMax = Vector2.Zero;
            rt.Pivot = pivot;
            rt.AnchoredPosition = at;
            rt.SizeDelta = new Vector2(100, 100);
            return go;
        }
        Child("below", new Vector2(0, 0), Vector2.Zero).AddComponent<Image>();
        var g = SkeletonGraphic.AddTo(Child("doll", new Vector2(300, 200), new Vector2(0.5f, 0)), Doll.Asset());
        Child("above", new Vector2(0, 0), Vector2.Zero).AddComponent<Image>();
        g.Color = new Color(1, 1, 1, 0.5f);
        Frames(1);

        Assert.Equal([0, -1, 1], Backend.DrawOrder);
        var quads = Backend.Batches.Single().Quads;
        // The pivot at canvas (300, 200) is screen (600, 400) from the lower left; the body 40 canvas units above it, 40 pixels wide.
        Near(new(580, 250), quads[0].P0);
        // Counted from the top, the pivot is at 750 - 400 = 350. The body's centre is 40 * 2 = 80
        // above it, at 270, and 20 to each side gives 250 to 290.
        Near(new(620, 290), quads[0].P2);
        Assert.Equal(new Rgba32(255, 255, 255, 128), quads[0].Tint);
        Assert.Equal(new Rgba32(255, 255, 255, 64), quads[1].Tint);
        // A pointer hit is the graphic's rectangle, as for any graphic.
        Assert.Equal("doll", EventSystem.RaycastAll(new Vector2(600, 420)).First().GameObject.Name);
    }

    [Fact]
    public void An_interface_skeleton_replaced_by_another_asset_draws_the_new_one()
    {
        var canvasGo = new GameObject("Canvas", ui: true);
        canvasGo.AddComponent<Canvas>();
        var go = new GameObject("doll", ui: true);
        go.Transform.SetParent(canvasGo.Transform, false);
        var first = Doll.Asset();
        var g = SkeletonGraphic.AddTo(go, first);
        var state = g.AnimationState;
        // With overwrite false, the same asset leaves the running animation state alone; the later
        // call without that argument builds a new one.
        g.Initialize(first, overwrite: false);
        Assert.Same(state, g.AnimationState);
        var second = Doll.Asset(out var atlas2);
        g.Initialize(second);
        Assert.NotSame(state, g.AnimationState);
        Assert.Same(second, g.SkeletonDataAsset);
        Frames(1);
        Assert.Single(Backend.Batches);
        // Created lists textures in the order they were made, so the last id belongs to the second
        // asset's atlas; the first asset's texture must no longer be drawn.
        Assert.Equal(Backend.Created.Last(), Backend.Batches[0].Texture);
        _ = atlas2;
    }

    [Fact]
    public void An_asset_without_its_atlas_is_refused_with_its_name()
    {
        var go = new GameObject("x");
        // Building an asset from JSON alone succeeds. The refusal comes when it is attached, and
        // the message carries the asset's name to show which one it was.
        var bare = new SkeletonDataAsset(System.Text.Encoding.UTF8.GetBytes(Doll.Json), "bare doll");
        var e = Assert.Throws<ArgumentException>(() => SkeletonAnimation.AddTo(go, bare));
        Assert.Contains("bare doll", e.Message);
        Assert.Throws<ArgumentException>(() => SkeletonGraphic.AddTo(go, Doll.Asset()));
    }

    [Fact]
    public void A_clone_gets_its_own_skeleton_of_the_same_asset_with_the_material_and_block()
    {
        Doll.Camera();
        var a = Place("a", 0);
        var material = new Material(Shader.SkeletonPremultiplied);
        a.SharedMaterial = material;
        a.SortingOrder = 4;
        var block = new MaterialPropertyBlock();
        a.SetPropertyBlock(block);
        var copy = GameObject.Instantiate(a);
        // Asset, material and property block are shared by reference, while the skeleton is the
        // clone's own, so that the two can be posed apart.
        Assert.Same(a.SkeletonDataAsset, copy.SkeletonDataAsset);
        Assert.NotSame(a.Skeleton, copy.Skeleton);
        Assert.Same(material, copy.SharedMaterial);
        Assert.Same(block, copy.GetPropertyBlock());
        Assert.Equal(4, copy.SortingOrder);
        Frames(1);
        Assert.Equal(2, Backend.Batches.Count);
    }

    [Fact]
    public void The_animation_advances_in_the_update_by_the_scaled_delta()
    {
        Doll.Camera();
        var a = Place("a", 0);
        var entry = a.AnimationState!.SetAnimation(0, "wave", false);
        a.TimeScale = 0.5f;
        Frames(30);
        // Thirty frames are 0.5 s, and the time scale halves that to 0.25 s. Below, 667 - 10 is
        // the body's left edge at rest.
        Assert.Equal(0.25f, entry.TrackTime, 3);
        // The root went a quarter of the way (100 pixels in one second at the right).
        Assert.Equal(667 - 10 + 25, Backend.Batches.Single().Quads[0].P0.X, 1);
    }
}

/// <summary>Draws every frame (it counts as a window) but keeps nothing, so allocations are the engine's own.</summary>
sealed class QuietWindow : HeadlessBackend
{
    public override bool IsHeadless => false;
}

public class SkeletonAllocationTests : IDisposable
{
    /// <summary>
    /// RecordingBackend would not do here: it fills lists and copies each batch with ToArray, so
    /// its own allocations would be counted along with the engine's.
    /// </summary>
    public SkeletonAllocationTests() => EngineHost.Start(new EngineOptions { Headless = true, Width = 1334, Height = 750, Backend = new QuietWindow() });

    public void Dispose()
    {
        EngineHost.Shutdown();
        GC.SuppressFinalize(this);
    }

    [Fact]
    public void Animated_skeletons_in_the_world_and_an_interface_draw_without_allocating()
    {
        Doll.Camera();
        var asset = Doll.Asset();
        for (int i = 0; i < 20; i++)
        {
            var go = new GameObject($"doll {i}");
            go.Transform.Position = new Vector3(i * 0.3f - 3, 0, 0);
            SkeletonAnimation.AddTo(go, asset).AnimationState!.SetAnimation(0, "wave", true);
        }
        var canvasGo = new GameObject("Canvas", ui: true);
        canvasGo.AddComponent<Canvas>();
        var ui = new GameObject("ui doll", ui: true);
        ui.Transform.SetParent(canvasGo.Transform, false);
        SkeletonGraphic.AddTo(ui, asset).AnimationState!.SetAnimation(0, "wave", true);
        // These frames run before measuring, so that one-time allocations such as growing buffers
        // are over.
        EngineHost.Step(30);
        // Twenty-one dolls of two quads make 42. Without this check, a scene that drew nothing
        // would pass with zero allocations.
        Assert.True(Renderer.QuadsLastFrame >= 42, $"quads: {Renderer.QuadsLastFrame}");
        // The smallest of up to three windows of 20 frames counts, and the loop stops at the first
        // zero. A stray one-time allocation may spoil one window, but one made in every frame
        // shows in all three.
        long least = long.MaxValue;
        for (int window = 0; window < 3 && least != 0; window++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            EngineHost.Step(20);
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        Assert.Equal(0, least);
    }
}

/*
 * Checks that object trees survive the trip through scene text. BuildTree makes a world root and a
 * UI canvas whose values are awkward to store and whose components point at each other. The tests
 * pass trees to SceneSerializer.Write, bring them back through Read, which fills a live scene, or
 * ReadTemplates, which yields dormant roots, and then compare either the text or the values.
 * Comparing text shows that the format is stable, comparing values shows that nothing was dropped,
 * so the two kinds of test back each other up. The asset table given to both directions lets
 * sprites and textures return as the same instances.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Morvane.Engine;
using Morvane.Engine.UI;

namespace Morvane.Engine.Tests.ScenesTests;

public class SceneFileRoundTripTests : SceneFileTest
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so these assets and their table are
    /// not shared between tests.
    /// </summary>
    readonly Texture2D _tex;
    readonly Sprite _icon;
    readonly TestAssets _assets;

    public SceneFileRoundTripTests()
    {
        _tex = Pixel();
        _icon = Sprite.FromTexture(_tex);
        // The table is used both ways: writing looks up the bundle and asset name of an object,
        // reading looks up the object by those names. Leaving it out on either side would break
        // the Assert.Same checks on _icon and _tex.
        _assets = new TestAssets().Add("ui", "icon", _icon).Add("ui", "pixel", _tex);
    }

    /// <summary>
    /// A world root with a rotated child, and a UI tree whose components use every kind of setting and refer
    /// to each other, to objects and to assets.
    /// </summary>
    (GameObject world, GameObject canvas) BuildTree()
    {
        var world = new GameObject("World") { Tag = "Player", Layer = 5 };
        world.Transform.LocalPosition = new Vector3(1.5f, -2, 0.1f);
        world.Transform.LocalRotation = MathX.Euler(10, 20, 30);
        world.Transform.LocalScale = new Vector3(2, 2, 1);
        var hidden = new GameObject("Hidden");
        hidden.Transform.SetParent(world.Transform, false);
        // Only this child is switched off, so its own inactive flag has to be stored; World above
        // it stays active.
        hidden.SetActive(false);
        hidden.HideFlags = HideFlags.HideInHierarchy;
        hidden.AddComponent<Probe>().Note = "in hidden";

        var canvas = new GameObject("Canvas", ui: true);
        canvas.AddComponent<Canvas>().SortingOrder = 3;
        var panel = new GameObject("Panel", ui: true);
        panel.Transform.SetParent(canvas.Transform, false);
        var prt = panel.RectTransform!;
        prt.AnchorMin = new Vector2(0, 0.25f);
        prt.AnchorMax = new Vector2(1, 0.75f);
        prt.Pivot = new Vector2(0, 1);
        prt.SizeDelta = new Vector2(-20, 30);
        prt.AnchoredPosition = new Vector2(7.25f, -3);
        // AnchoredPosition has no depth, so Z is set through LocalPosition with X and Y passed
        // through. AnchoredPosition is then assigned again, so that it ends at exactly (7.25, -3)
        // whatever the LocalPosition setter made of it.
        prt.LocalPosition = new Vector3(prt.LocalPosition.X, prt.LocalPosition.Y, -4);
        prt.AnchoredPosition = new Vector2(7.25f, -3);
        var image = panel.AddComponent<Image>();
        image.Color = new Color(0.1f, 0.2f, 0.3f, 0.5f);
        image.Sprite = _icon;
        image.Type = ImageType.Sliced;
        var label = new GameObject("Label", ui: true);
        label.Transform.SetParent(panel.Transform, false);
        label.RectTransform!.Stretch();
        var text = label.AddComponent<Text>();
        // Mixes non-ASCII text, quotes, a line break and angle brackets, which JSON writers tend
        // to escape in different ways; all of it must come back unchanged.
        text.Value = "你好, \"world\"\n<b>";
        text.FontSize = 22;
        text.Alignment = TextAnchor.MiddleCenter;

        var e = panel.AddComponent<Everything>();
        // long.MaxValue is above 2^53, so a reader that went through double would return a
        // different number.
        e.Count = -42; e.Big = long.MaxValue; e.Small = 200;
        // Neither 0.1f nor 1.0 / 3.0 is exact in binary, so the text needs enough digits to give
        // back the same bits.
        e.Speed = 0.1f; e.Precise = 1.0 / 3.0; e.Flag = true; e.Label = null; e.Letter = '字';
        e.Mood = Mood.Sleepy; e.Powers = Powers.Fly | Powers.Climb;
        e.V2 = new Vector2(1f / 3f, -0f); e.V3 = new Vector3(1e-8f, float.MaxValue, -7); e.V4 = new Vector4(1, 2, 3, 4);
        e.Q = Quaternion.Normalize(new Quaternion(0.1f, 0.2f, 0.3f, 0.9f));
        e.Tint = Color.FromBytes(255, 128, 0, 64);
        e.Area = new Rect(1, 2, 3.5f, 4);
        var cb = ColorBlock.Default; cb.PressedColor = new Color(0.33f, 0.66f, 0.99f, 1); cb.ColorMultiplier = 2; e.Colors = cb;
        e.Numbers = [3, 1, 2];
        // The empty string in the middle must stay an element of its own, neither dropped nor
        // turned into null.
        e.Names = ["a", "", "c"];
        e.Path = [Vector3.One, Vector3.UnitY];
        // ReadBack checks this value with IsType, so the reader has to rebuild a BossStats itself
        // and not merely something with the same Level and Title.
        e.Stats = new BossStats { Level = 9, Title = "boss", Scores = [1.5f, 2], Offset = new Vector2(3, 4), Rage = 0.75f };
        e.History = [new Stats { Level = 1 }, new Stats { Level = 2, Title = "two" }];
        e.Target = world;
        e.Anchor = label.Transform;
        e.Frame = prt;
        // The list reaches down to a component on the child Label, across to a sibling and back to
        // its own owner, so references cannot depend on the target coming earlier in the tree.
        e.Links = [text, image, e];
        e.Icon = _icon;
        e.Picture = _tex;
        // The null entry has to keep its place, or the list would come back with one element
        // instead of two.
        e.Frames = [_icon, null];
        // Secret and Scratch form a pair: after reading, Secret must be 77 again, while Scratch
        // must be back at 0 because it is not stored.
        e.Secret = 77;
        e.Scratch = 5;

        var e2 = label.AddComponent<Everything>();
        e2.Peer = e;
        e2.Enabled = false;
        // Closes a cycle between e and e2, which can only be restored once both components exist.
        e.Peer = e2;
        return (world, canvas);
    }

    /// <summary>
    /// Equal text does not prove that all values were stored: a setting missing from both writes
    /// would go unnoticed here, which is why ReadBack compares the values one by one.
    /// </summary>
    [Fact]
    public void WriteReadWrite_GivesTheSameText()
    {
        var (world, canvas) = BuildTree();
        var first = SceneSerializer.Write([world, canvas], _assets);
        var scene = Scenes.CreateEmpty("Second");
        var result = SceneSerializer.Read(first, "tree.scene.json", scene, _assets);
        Assert.Empty(result.Errors);
        Assert.Empty(Log.Errors);
        // Roots must come back in the order in which they were handed to Write, because the second
        // text is written from this list.
        Assert.Equal(["World", "Canvas"], result.Roots.Select(r => r.Name));
        var second = SceneSerializer.Write(result.Roots, _assets);
        Assert.Equal(first, second);
        Assert.Equal(first, SceneSerializer.Write(result.Roots, _assets)); // deterministic
    }

    /// <summary>
    /// The source tree stays at hand for comparison. Plain values are compared with it, whereas
    /// object and component references must point at the counterparts in the new tree, so a
    /// reference that still led to the source would fail Assert.Same.
    /// </summary>
    [Fact]
    public void ReadBack_RestoresEveryKindOfValue_AndRefersIntoTheNewTree()
    {
        var (world, canvas) = BuildTree();
        var text = SceneSerializer.Write([world, canvas], _assets);
        var roots = SceneSerializer.ReadTemplates(text, "tree.scene.json", _assets).Roots;
        var w = roots[0];
        var c = roots[1];

        Assert.Equal(("Player", 5), (w.Tag, w.Layer));
        Assert.Equal(world.Transform.LocalPosition, w.Transform.LocalPosition);
        // Compared without a tolerance, so a detour through rounded angles would fail.
        Assert.Equal(world.Transform.LocalRotation, w.Transform.LocalRotation);
        Assert.Equal(new Vector3(2, 2, 1), w.Transform.LocalScale);
        var hidden = w.Transform.Find("Hidden")!.GameObject;
        Assert.False(hidden.ActiveSelf);
        Assert.Equal(HideFlags.HideInHierarchy, hidden.HideFlags);
        Assert.Equal("in hidden", hidden.GetComponent<Probe>()!.Note);

        Assert.Equal(3, c.GetComponent<Canvas>()!.SortingOrder);
        var panel = c.Transform.Find("Panel")!.GameObject;
        var src = canvas.Transform.Find("Panel")!.GetComponent<RectTransform>()!;
        var rt = panel.RectTransform!;
        // Of LocalPosition only Z is compared, the one part that the two-dimensional
        // AnchoredPosition does not carry.
        Assert.Equal((src.AnchorMin, src.AnchorMax, src.Pivot, src.SizeDelta, src.AnchoredPosition, src.LocalPosition.Z),
            (rt.AnchorMin, rt.AnchorMax, rt.Pivot, rt.SizeDelta, rt.AnchoredPosition, rt.LocalPosition.Z));
        var label = panel.Transform.Find("Label")!.GameObject;
        Assert.Equal("你好, \"world\"\n<b>", label.GetComponent<Text>()!.Value);
        Assert.Equal(TextAnchor.MiddleCenter, label.GetComponent<Text>()!.Alignment);
        Assert.Equal(Vector2.Zero, label.RectTransform!.AnchorMin);
        Assert.Equal(Vector2.One, label.RectTransform!.AnchorMax);
        var image = panel.GetComponent<Image>()!;
        Assert.Same(_icon, image.Sprite);
        Assert.Equal(new Color(0.1f, 0.2f, 0.3f, 0.5f), image.Color);

        var e = panel.GetComponent<Everything>()!;
        // Here o is the component in the source tree and e its counterpart that was read back.
        var o = canvas.Transform.Find("Panel")!.GameObject.GetComponent<Everything>()!;
        Assert.Equal((o.Count, o.Big, o.Small, o.Speed, o.Precise, o.Flag, o.Label, o.Letter), (e.Count, e.Big, e.Small, e.Speed, e.Precise, e.Flag, e.Label, e.Letter));
        // Equality treats 0 and -0 as the same value, so a lost sign in V2 would pass here; the
        // next assert looks at the sign itself.
        Assert.Equal((o.Mood, o.Powers, o.V2, o.V3, o.V4, o.Q, o.Tint, o.Area, o.Colors), (e.Mood, e.Powers, e.V2, e.V3, e.V4, e.Q, e.Tint, e.Area, e.Colors));
        Assert.True(float.IsNegative(e.V2.Y)); // -0 stays -0
        Assert.Equal(o.Numbers, e.Numbers);
        Assert.Equal(o.Names, e.Names);
        Assert.Equal(o.Path, e.Path);
        var boss = Assert.IsType<BossStats>(e.Stats);
        Assert.Equal((9, "boss", 0.75f, new Vector2(3, 4)), (boss.Level, boss.Title, boss.Rage, boss.Offset));
        Assert.Equal([1.5f, 2f], boss.Scores);
        Assert.Equal([(1, ""), (2, "two")], e.History.Select(h => (h.Level, h.Title)));
        Assert.Same(w, e.Target);
        Assert.Same(label.Transform, e.Anchor);
        Assert.Same(rt, e.Frame);
        // The comparison is by element and order, so the references must also keep their positions
        // in the list.
        Assert.Equal<Component>([label.GetComponent<Text>()!, image, e], e.Links);
        Assert.Same(_icon, e.Icon);
        Assert.Same(_tex, e.Picture);
        Assert.Equal([_icon, null], e.Frames);
        Assert.Equal(77, e.Secret);
        Assert.Equal(0, e.Scratch); // not a setting
        var e2 = label.GetComponent<Everything>()!;
        Assert.False(e2.Enabled);
        Assert.Same(e, e2.Peer);
        Assert.Same(e2, e.Peer);
    }

    /// <summary>
    /// Pins the exact layout of the text: key order, indentation, which values are left out and how
    /// colours and references look. A deliberate change of format has to be made in the expected
    /// text too.
    /// </summary>
    [Fact]
    public void Output_IsStableAndReadable()
    {
        var go = new GameObject("A");
        var e = go.AddComponent<Everything>();
        // The bytes 255, 0, 128, 255 become the hex pairs FF, 00, 80, FF, hence "#FF0080FF" in the
        // expected text.
        e.Tint = Color.FromBytes(255, 0, 128, 255);
        e.Speed = 0.1f;
        var b = new GameObject("B");
        // This reference is what gives A its "id": 1 in the output. Nothing refers to B, so B is
        // written without an id.
        b.AddComponent<Everything>().Target = go;
        b.GetComponent<Everything>()!.Label = "第一\n\"line\"";
        b.Transform.LocalPosition = new Vector3(1, -2.5f, 0);
        var text = SceneSerializer.Write([go, b]);
        Assert.Equal(text, SceneSerializer.Write([go, b]));
        // In a raw string \n and \" stay as typed, so they match the escapes in the JSON. The
        // blank line before the closing quotes makes the expected text end with one line break.
        // Settings that were not touched, and B's rotation and scale, are absent because defaults
        // are not written.
        var expected = """
            {
              "version": 1,
              "objects": [
                {
                  "id": 1,
                  "name": "A",
                  "components": [
                    {
                      "type": "Morvane.Engine.Tests.ScenesTests.Everything",
                      "settings": { "Speed": 0.1, "Tint": "#FF0080FF" }
                    }
                  ]
                },
                {
                  "name": "B",
                  "transform": {
                    "localPosition": [1, -2.5, 0]
                  },
                  "components": [
                    {
                      "type": "Morvane.Engine.Tests.ScenesTests.Everything",
                      "settings": {
                        "Label": "第一\n\"line\"",
                        "Target": { "$ref": 1 }
                      }
                    }
                  ]
                }
              ]
            }

            """;
        Assert.Equal(expected, text);
    }

    [Fact]
    public void Colours_KeepFullPrecision_AndFloatsKeepEveryBit()
    {
        var go = new GameObject("A");
        var e = go.AddComponent<Everything>();
        // These parts do not fall on whole bytes: 0.1 * 255 is 25.5. The short hex form would
        // round them, so the colour has to be stored in a more exact way.
        e.Tint = new Color(0.1f, 1f / 3f, 0.5f, 1);
        // JSON has no number literals for NaN or the infinities, so they travel as strings; the
        // check for "NaN" in quotes relies on that. Epsilon is the smallest positive float and
        // would become 0 if digits were cut.
        e.V4 = new Vector4(float.NaN, float.PositiveInfinity, float.NegativeInfinity, float.Epsilon);
        e.Precise = double.NaN;
        var text = SceneSerializer.Write([go]);
        Assert.Contains("\"NaN\"", text);
        var back = SceneSerializer.ReadTemplates(text, "f.scene.json").Roots[0].GetComponent<Everything>()!;
        Assert.Equal(e.Tint, back.Tint);
        Assert.True(float.IsNaN(back.V4.X));
        Assert.Equal((float.PositiveInfinity, float.NegativeInfinity, float.Epsilon), (back.V4.Y, back.V4.Z, back.V4.W));
        Assert.True(double.IsNaN(back.Precise));
    }

    [Fact]
    public void RotationsSurviveRepeatedRoundTrips_BitForBit()
    {
        // The constant seed yields the same 200 rotations on each run, so a failure can be
        // repeated.
        var rnd = new Random(7);
        var roots = new List<GameObject>();
        for (int i = 0; i < 200; i++)
        {
            var go = new GameObject("R" + i);
            go.Transform.LocalRotation = MathX.Euler(rnd.NextSingle() * 360, rnd.NextSingle() * 360, rnd.NextSingle() * 360);
            roots.Add(go);
        }
        var text = SceneSerializer.Write(roots);
        for (int pass = 0; pass < 3; pass++)
        {
            // Each pass starts from text again, which equals feeding the last result back in,
            // since the assert has just shown both to be identical. A reader that normalised the
            // quaternions anew could shift their last bits and fail here.
            var again = SceneSerializer.Write(SceneSerializer.ReadTemplates(text, "r.scene.json").Roots);
            Assert.Equal(text, again);
        }
    }

    /// <summary>
    /// Cloning and file reading are two ways to copy a tree; writing the clones must give the same
    /// text as writing the source, so a value that Instantiate skips shows up as a difference.
    /// </summary>
    [Fact]
    public void CloneAndFile_GiveTheSameTree()
    {
        var (world, canvas) = BuildTree();
        var fromObjects = SceneSerializer.Write([world, canvas], _assets);
        var cloneWorld = EngineObject.Instantiate(world);
        var cloneCanvas = EngineObject.Instantiate(canvas);
        // Instantiate adds "(Clone)" to the name of the root it copies but not to its children, so
        // only the two root names are put back before the texts are compared.
        cloneWorld.Name = world.Name;
        cloneCanvas.Name = canvas.Name;
        // The panel's component refers to the world root, which is outside the canvas clone: it keeps the original.
        var clonedPeer = cloneCanvas.Transform.Find("Panel")!.GetComponent<Everything>()!;
        Assert.Same(world, clonedPeer.Target);
        // Without this the target would lie outside the two roots being written, and would be
        // reported and written as null, so the texts would differ.
        clonedPeer.Target = cloneWorld;
        Assert.Equal(fromObjects, SceneSerializer.Write([cloneWorld, cloneCanvas], _assets));
    }

    [Fact]
    public void Templates_StayDormantUntilCloned()
    {
        var go = new GameObject("Item");
        go.AddComponent<Probe>().Note = "template";
        var child = new GameObject("Child");
        child.Transform.SetParent(go.Transform, false);
        child.AddComponent<Probe>();
        var text = SceneSerializer.Write([go]);
        // Lets the source objects go through their first frame before the shared call log is
        // cleared; calls logged after that can only come from later events.
        Frames(1);
        Probe.Calls.Clear();

        var template = SceneSerializer.ReadTemplates(text, "item.json").Roots.Single();
        Frames(3);
        Assert.Null(template.Scene);
        // The template counts as switched on itself, yet it belongs to no scene and is not active
        // in the hierarchy. That is why three frames pass without a call, and why a clone of it is
        // live at once.
        Assert.False(template.ActiveInHierarchy);
        Assert.True(template.ActiveSelf);
        Assert.Empty(Probe.Calls);
        Assert.DoesNotContain(GameObject.FindAll<Probe>(true), p => p.GameObject == template);

        var copy = EngineObject.Instantiate(template);
        // Instantiate runs these before it returns, finishing the parent's Awake and OnEnable
        // before the child's. Start is not among them; it comes with the next frame.
        Assert.Equal(["Item(Clone).Awake", "Item(Clone).OnEnable", "Child.Awake", "Child.OnEnable"], Probe.Calls);
        Frames(1);
        Assert.Equal(1, copy.GetComponent<Probe>()!.Starts);
        Assert.Equal("template", copy.GetComponent<Probe>()!.Note);
        // Cloning must not wake the template, so that it can serve for further copies in the same
        // untouched state.
        Assert.Equal(0, template.GetComponent<Probe>()!.Awakes);
        Assert.Same(Scenes.ActiveScene, copy.Scene);
    }

    /// <summary>
    /// Covers the looser forms that a person may type but Write does not produce: a type name
    /// without its namespace, a colour of six digits, angles instead of a quaternion, and no
    /// version or ids.
    /// </summary>
    [Fact]
    public void HandWrittenFile_UsesShortNamesEulerAnglesAndPartialStructs()
    {
        var text = """
            // comments and trailing commas are allowed in hand-written files
            {
              "objects": [
                { "name": "Hand", "transform": { "localEulerAngles": [0, 90, 0], "localPosition": [1, 2, 3] },
                  "components": [
                    { "type": "Everything", "settings": {
                        "Tint": "#00FF00", "Colors": { "ColorMultiplier": 3 }, "Powers": "Fly, Swim",
                        "Mood": "Angry", "Icon": { "bundle": "builtin", "asset": "WhiteSprite" },
                        "Stats": { "Level": 4 }, } },
                    { "type": "Image" },
                  ] },
              ]
            }
            """;
        // No asset table is passed, so the "builtin" bundle must resolve without one.
        var go = SceneSerializer.Read(text, "hand.scene.json", Scenes.ActiveScene).Roots.Single();
        Assert.Empty(Log.Errors);
        var e = go.GetComponent<Everything>()!;
        Assert.Equal(Color.Green, e.Tint);
        Assert.Equal(3, e.Colors.ColorMultiplier);
        Assert.Equal(ColorBlock.Default.PressedColor, e.Colors.PressedColor); // untouched members keep their value
        Assert.Equal(Powers.Fly | Powers.Swim, e.Powers);
        Assert.Equal(Mood.Angry, e.Mood);
        Assert.Same(BuiltinAssets.WhiteSprite, e.Icon);
        Assert.Equal(4, e.Stats!.Level);
        Assert.NotNull(go.GetComponent<Image>());
        // The angle was turned into a rotation and back, so it is compared to three decimals only.
        Assert.Equal(90, go.Transform.LocalEulerAngles.Y, 3);
        Assert.Equal(new Vector3(1, 2, 3), go.Transform.LocalPosition);
        // Read places the object in the given scene as a live one, unlike ReadTemplates.
        Assert.True(go.ActiveInHierarchy);
    }

    [Fact]
    public void ObjectsMarkedDontSave_AreLeftOut()
    {
        var root = new GameObject("Root");
        var temp = new GameObject("Temp") { HideFlags = HideFlags.DontSave };
        temp.Transform.SetParent(root.Transform, false);
        // Marked objects have to be skipped at both levels: Temp is a child, Scratch is a root of
        // the active scene.
        new GameObject("Scratch") { HideFlags = HideFlags.HideAndDontSave }.AddComponent<Probe>();
        var text = SceneSerializer.Write(Scenes.ActiveScene);
        var objects = JsonNode.Parse(text)!["objects"]!.AsArray();
        Assert.Equal("Root", Assert.Single(objects)!["name"]!.GetValue<string>());
        // With its only child left out, Root has no children entry rather than an empty list.
        Assert.Null(objects[0]!["children"]);
    }

    [Fact]
    public void ReferencesOutsideTheTreeAndUnknownAssets_AreReportedAndWrittenAsNull()
    {
        var outside = new GameObject("Outside");
        var go = new GameObject("Inside");
        var e = go.AddComponent<Everything>();
        e.Target = outside;
        e.Picture = Pixel(); // from no bundle
        var text = SceneSerializer.Write([go]);
        // Null is the default of both, so neither is written at all.
        Assert.Null(JsonNode.Parse(text)!["objects"]![0]!["components"]![0]!["settings"]);
        // The message must name the holder, the setting and the target, so that the lost reference
        // can be found in a large scene.
        Assert.Contains(Log.Errors, l => l.Contains("Inside") && l.Contains("Target") && l.Contains("Outside"));
        Assert.Contains(Log.Errors, l => l.Contains("Picture") && l.Contains("no known bundle"));
    }

    /// <summary>
    /// Both calls work without an asset table, as built-in assets know their own bundle and name.
    /// </summary>
    [Fact]
    public void BuiltinAssets_ResolveAndDescribeThemselves()
    {
        var go = new GameObject("Img", ui: true);
        go.AddComponent<Image>().Sprite = BuiltinAssets.WhiteSprite;
        var text = SceneSerializer.Write([go]);
        Assert.Contains("\"bundle\": \"builtin\"", text);
        Assert.Contains("\"asset\": \"WhiteSprite\"", text);
        var back = SceneSerializer.ReadTemplates(text, "b.json").Roots[0];
        Assert.Same(BuiltinAssets.WhiteSprite, back.GetComponent<Image>()!.Sprite);
        Assert.All(BuiltinAssets.WhiteTexture.Pixels, p => Assert.Equal(255, p));
    }
}

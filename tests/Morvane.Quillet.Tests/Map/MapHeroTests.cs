/*
 * Walks heroes and characters over small maps of 64-pixel tiles and checks skins, animations,
 * titles, touch areas and callbacks. The constructor enters the main scene, writes a bundle with
 * two skins and sets up the shared Map.Instance; Place then loads a map drawn as text and puts the
 * hero on it, and Skin waits for its skin to load. After that a test moves the hero and steps
 * frames, which carry walking, animation and input forward. Script callbacks append to the Lua
 * table seen, which Seen reads back, and State.LiveReferences tells whether their functions were
 * released.
 */
using System.Numerics;
using Morvane.Engine;
using Morvane.Engine.UI;
using Morvane.Quillet.Tests.Scene;

namespace Morvane.Quillet.Tests.Map;

using Map = Morvane.Quillet.Map;

/// <summary>
/// Heroes and characters in a scene the scripts entered: skins from a bundle, animations by facing and action,
/// titles, touch areas and the script functions they call.
/// </summary>
public sealed class MapHeroTests : ScriptSceneTest
{
    const int Stand = (int)MapObjectState.Stand, Run = (int)MapObjectState.Run;
    const int Right = (int)MapObjectDirection.Right, Down = (int)MapObjectDirection.Down;

    static readonly string[] Open = [".........", ".........", ".........", ".........", ".........", ".........", "........."];

    readonly GameObject _titles;

    public MapHeroTests()
    {
        EnterMainScene();
        Write(new AssetBundleBuilder("spine/hero.bundle")
            .AddTexture("hero_atlas", Png(16, 16), new SpriteDefinition("body", new Rect(0, 0, 16, 16), new Vector2(0.5f, 0.5f)))
            .AddSkeleton("hero", SkinJson("hero"))
            .AddSkeleton("hero2", SkinJson("hero2")));
        // Comes after Write, so the new bundle is known before a test asks for a skin from it.
        LoadManifest();
        var tileLayer = new GameObject("TileLayer");
        _titles = new GameObject("Canvas", ui: true);
        _titles.Transform.SetParent(tileLayer.Transform, false);
        // The canvas for titles is not passed itself; the map has it from the tile layer it hangs
        // under.
        Map.Instance.Init(null, new GameObject("MapLayer"), null, new GameObject("Elements"), tileLayer, false);
    }

    /// <summary>
    /// A skin with the animations a hero asks for: stand, walk and wave for every facing prefix (wave with a user
    /// event "wave" at its middle) and the plain stand and walk, each half a second long.
    /// </summary>
    static string SkinJson(string name)
    {
        var animations = new List<string>();
        // Eight facing prefixes with three actions each and the empty prefix with two give 26
        // animations; there is no plain "wave".
        foreach (var prefix in new[] { "a_", "b_", "c_", "d_", "e_", "f_", "g_", "h_", "" })
            foreach (var action in prefix.Length == 0 ? ["stand", "walk"] : new[] { "stand", "walk", "wave" })
            {
                // At 0.25 s of a 0.5 s animation the event falls around frame 15 and the end
                // around frame 30, which the frame counts of the event test build on.
                var events = action == "wave" ? """, "events": [ { "time": 0.25, "name": "wave" } ]""" : "";
                animations.Add($$"""
                    "{{prefix}}{{action}}": { "bones": { "body": { "rotate": [ { "time": 0, "angle": 0 }, { "time": 0.5, "angle": 10 } ] } }{{events}} }
                    """);
            }
        // With two dollar signs single braces are plain JSON and only double braces insert a
        // value.
        return $$"""
            {
              "skeleton": { "name": "{{name}}", "atlas": "hero_atlas" },
              "bones": [ { "name": "root" }, { "name": "body", "parent": "root", "y": 20 } ],
              "slots": [ { "name": "body", "bone": "body", "attachment": "body" } ],
              "attachments": { "body": { "body": { "region": "body" } } },
              "events": { "wave": {} },
              "animations": { {{string.Join(",\n", animations)}} }
            }
            """;
    }

    /// <summary>A map of 64-pixel tiles drawn as text and a hero (or character) made by <paramref name="init"/> standing on (x, y).</summary>
    T Place<T>(T hero, int x, int y, string[] rows, Action<T>? init = null) where T : MapHero
    {
        var map = Map.Instance;
        map.SetMapData(1, new TextAsset(MapWalkTests.MapBytes(rows), "map"), 64, 64);
        // A character takes more than a name, so init may replace the plain Init; either way the
        // hero is initialised before it gets its tile and joins the map.
        if (init is null) hero.Init("hero");
        else init(hero);
        hero.SetTilePos(x, y);
        map.AddMapObject(hero);
        return hero;
    }

    MapHero Hero(int x = 1, int y = 1, string[]? rows = null) => Place(new MapHero(), x, y, rows ?? Open);

    /// <summary>Gives the hero a skin (facing down, standing) and waits until it is on.</summary>
    void Skin(MapHero hero, string asset = "hero", int direction = Down)
    {
        // SetSkin only starts the loading and the old skin stays on until the new one is ready, so
        // a change of GetSkin marks the moment. The old skin has to be read before the call.
        var before = hero.GetSkin();
        hero.SetSkin("Main", "spine/hero", asset, "stand", true, direction, null);
        Await(() => hero.GetSkin() is { } s && s != before);
    }

    /// <summary>
    /// Track 0 carries the hero's animation; a hero without a skin, or one whose skin has played
    /// nothing yet, has no entry to return.
    /// </summary>
    static TrackEntry Playing(MapHero hero) => hero.SpineAni!.AnimationState!.GetCurrent(0)!;

    /// <summary>
    /// Standing counts as the end of a walk, so PlayAction, which also sets Stand, would satisfy
    /// this as well.
    /// </summary>
    static void WalkToTheEnd(MapHero hero) =>
        Assert.True(EngineHost.StepUntil(() => hero.State == Stand, 2000), "the walk never ended");

    [Fact]
    public void A_skin_is_a_child_named_after_its_asset_and_starts_standing_in_the_given_facing()
    {
        var hero = Hero();
        Assert.Null(hero.GetSkin());
        Skin(hero);
        var skin = hero.GetSkin()!;
        Assert.Equal("hero", skin.Name);
        Assert.Same(hero.GetView()!.Transform, skin.Transform.Parent);
        Assert.Equal(Vector3.Zero, skin.Transform.LocalPosition);
        Assert.Same(skin.GetComponent<SkeletonAnimation>(), hero.SpineAni);
        Assert.Equal("d_stand", Playing(hero).AnimationName);
        Assert.Equal((Stand, Down), (hero.State, hero.Direction));
    }

    [Fact]
    public void A_first_skin_in_the_facing_the_hero_already_has_starts_no_animation()
    {
        var hero = Hero();
        Skin(hero, direction: (int)MapObjectDirection.Up);
        // A new hero already stands facing Up, so the skin brings no change and nothing starts.
        // Down, the default of the Skin helper, is a change and therefore starts d_stand.
        Assert.Null(hero.SpineAni!.AnimationState!.GetCurrent(0));
    }

    [Theory]
    [InlineData(0, -1, MapObjectDirection.Up, "e_")]
    [InlineData(1, -1, MapObjectDirection.Up_Right, "a_")]
    [InlineData(1, 0, MapObjectDirection.Right, "f_")]
    [InlineData(1, 1, MapObjectDirection.Down_Right, "h_")]
    [InlineData(0, 1, MapObjectDirection.Down, "d_")]
    [InlineData(-1, -1, MapObjectDirection.Up_Left, "g_")]
    [InlineData(-1, 0, MapObjectDirection.Left, "c_")]
    [InlineData(-1, 1, MapObjectDirection.Down_Left, "b_")]
    public void Each_facing_walks_and_stands_with_its_prefix(int dx, int dy, MapObjectDirection facing, string prefix)
    {
        // From (4, 3) each of the eight neighbours lies inside the 9 × 7 map. Rows count downward,
        // so dy = 1 is Down.
        var hero = Hero(4, 3);
        Skin(hero);
        Assert.True(hero.MoveTo(4 + dx, 3 + dy, true, false, ""));
        // Facing and state change inside MoveTo, before a frame has passed.
        Assert.Equal(((int)facing, Run), (hero.Direction, hero.State));
        Assert.Equal(prefix + "walk", Playing(hero).AnimationName);
        WalkToTheEnd(hero);
        Assert.Equal(prefix + "stand", Playing(hero).AnimationName);
        Assert.Equal((4 + dx, 3 + dy), (hero.TileX, hero.TileY));
    }

    [Theory]
    [InlineData("", "f_walk")]
    [InlineData("wave", "f_wave")]
    public void A_walk_to_the_right_plays_its_action_on_the_way_and_stands_at_the_end(string action, string onTheWay)
    {
        var hero = Hero();
        Skin(hero);
        Assert.True(hero.MoveTo(4, 1, true, false, action));
        var seen = new List<string>();
        while (hero.State == Run && seen.Count < 1000)
        {
            var name = Playing(hero).AnimationName;
            // Notes a name only when it differs from the last one, so the list shows the changes
            // and not the frames.
            if (seen.Count == 0 || seen[^1] != name) seen.Add(name);
            Frames(1);
        }
        seen.Add(Playing(hero).AnimationName);
        Assert.Equal([onTheWay, "f_stand"], seen);
        Assert.True(Playing(hero).Loop);
    }

    [Fact]
    public void The_same_state_and_facing_change_nothing_unless_forced_and_forced_they_play_from_the_start()
    {
        var hero = Hero();
        Skin(hero);
        Assert.True(hero.MoveTo(6, 1, true, false, ""));
        Frames(20);
        var entry = Playing(hero);
        Assert.Equal("f_walk", entry.AnimationName);
        var played = entry.TrackTime;
        Assert.True(played > 0);
        // Whether an animation was started again shows in the track entry: the same object with
        // the same time means it ran on, a new one at time 0 means a restart.
        hero.ChangeAction(Run, Right, false);
        Assert.Same(entry, Playing(hero));
        Assert.Equal(played, Playing(hero).TrackTime);
        hero.ChangeAction(Run, Right, true);
        Assert.NotSame(entry, Playing(hero));
        Assert.Equal("f_walk", Playing(hero).AnimationName);
        Assert.Equal(0f, Playing(hero).TrackTime);
    }

    [Fact]
    public void Playing_an_action_freezes_the_walk_keeps_its_path_and_a_later_walk_goes_on()
    {
        var hero = Hero();
        Skin(hero);
        Assert.True(hero.MoveTo(6, 1, true, false, ""));
        Frames(10);
        var at = hero.GetView()!.Transform.Position;
        hero.PlayAction("wave");
        // PlayAction puts the hero into Stand, which halts the steps, but keeps its facing, hence
        // the prefix f_ for Right.
        Assert.Equal(Stand, hero.State);
        Assert.Equal("f_wave", Playing(hero).AnimationName);
        Frames(30);
        Assert.Equal(at, hero.GetView()!.Transform.Position);
        Assert.NotEmpty(hero.MovePaths);
        // Standing that way already: the same action again plays nothing new.
        var entry = Playing(hero);
        hero.PlayAction("wave");
        Assert.Same(entry, Playing(hero));
    }

    [Fact]
    public void On_shadow_tiles_the_skin_is_partly_transparent_set_once_per_run_and_opaque_again_after()
    {
        // Tiles 0 to 2 and 4 to 5 are shadows, 3 and 6 are not. The alpha follows the tile the
        // hero heads for, not the one it stands on, and is written only when the kind of tile
        // changes: at 1, 3, 4 and 6, while 2 and 5 leave it alone.
        var hero = Hero(0, 0, ["sss.ss.", "......."]);
        Skin(hero);
        var skeleton = hero.SpineAni!.Skeleton!;
        // The first tile is a shadow but was not headed for: nothing changed.
        Assert.Equal(1f, skeleton.A);
        Assert.True(hero.MoveTo(6, 0, true, false, ""));
        Assert.Equal(MapHero.ShadowAlpha, skeleton.A);
        // A mark on the alpha shows whether the next shadow tile of the run sets it again.
        skeleton.A = 0.3f;
        Assert.True(EngineHost.StepUntil(() => hero.TargetTileX == 2, 1000));
        Assert.Equal(0.3f, skeleton.A);
        Assert.True(EngineHost.StepUntil(() => hero.TargetTileX == 3, 1000));
        Assert.Equal(1f, skeleton.A);
        Assert.True(EngineHost.StepUntil(() => hero.TargetTileX == 4, 1000));
        Assert.Equal(MapHero.ShadowAlpha, skeleton.A);
        skeleton.A = 0.3f;
        Assert.True(EngineHost.StepUntil(() => hero.TargetTileX == 5, 1000));
        Assert.Equal(0.3f, skeleton.A);
        Assert.True(EngineHost.StepUntil(() => hero.TargetTileX == 6, 1000));
        Assert.Equal(1f, skeleton.A);
    }

    [Fact]
    public void A_skin_put_on_while_the_hero_is_in_the_shade_is_as_transparent_as_the_one_before()
    {
        var hero = Hero(0, 0, [".ss", "..."]);
        Skin(hero);
        Assert.True(hero.MoveTo(2, 0, true, false, ""));
        WalkToTheEnd(hero);
        // The hero stands on a shadow tile and does not move, so the alpha of the new skeleton can
        // only come from putting the skin on.
        Skin(hero, "hero2");
        Assert.Equal(MapHero.ShadowAlpha, hero.SpineAni!.Skeleton!.A);
    }

    [Fact]
    public void Without_a_skin_the_mask_is_not_even_remembered()
    {
        var hero = Hero(0, 0, ["..ss", "...."]);
        // Tiles 2 and 3 are shadows, entered here while there is no skeleton to change.
        Assert.True(hero.MoveTo(3, 0, true, false, ""));
        WalkToTheEnd(hero);
        Skin(hero);
        // It stands on a shadow tile but never took its mask, so heading for the next shadow tile is a change.
        Assert.True(hero.MoveTo(2, 0, true, false, ""));
        Assert.Equal(MapHero.ShadowAlpha, hero.SpineAni!.Skeleton!.A);
    }

    [Fact]
    public void Spine_events_reach_only_a_skin_there_when_asked_and_each_ask_adds_handlers()
    {
        var hero = Hero();
        State.SetGlobal("hero", hero);
        // Without a skin there is nothing to attach to, and the functions are not kept for a later
        // skin.
        Lua("hero:SetSpineEvent(function(name) seen[#seen + 1] = 'early:' .. name end, function(e) seen[#seen + 1] = 'early-end' end)");
        Skin(hero);
        Assert.True(hero.MoveTo(8, 1, true, false, "wave"));
        Frames(40);
        Assert.Equal("", Seen());

        Lua("hero:SetSpineEvent(function(name) seen[#seen + 1] = name end, function(e) seen[#seen + 1] = 'end:' .. e.AnimationName .. ':' .. e.TrackIndex end)");
        // Forcing the running action restarts it at time 0. Within 36 frames the event at 0.25 s
        // and the end at 0.5 s come once, and the next event, due after 45 frames, does not.
        hero.ChangeAction(Run, Right, true);
        Frames(36);
        Assert.Equal("wave end:f_wave:0", Seen());
        Lua("seen = {} hero:SetSpineEvent(function(name) seen[#seen + 1] = 'again:' .. name end, nil)");
        hero.ChangeAction(Run, Right, true);
        Frames(20);
        // Both functions answer one event because the second call added to the first. Replacing
        // the running animation reports no end, and 20 frames are too few to reach one.
        Assert.Equal("wave again:wave", Seen());

        // A new skin has none.
        Lua("seen = {}");
        Skin(hero, "hero2");
        Frames(40);
        Assert.Equal("", Seen());
        Assert.Empty(ErrorMessages);
    }

    [Fact]
    public void A_second_skin_replaces_the_first_plays_what_played_and_calls_its_function_once()
    {
        var hero = Hero();
        Skin(hero);
        Assert.True(hero.MoveTo(6, 1, true, false, ""));
        Frames(5);
        var first = hero.GetSkin()!;
        State.SetGlobal("hero", hero);
        int refs = State.LiveReferences;
        // The empty action and direction 0 do not make the hero stand or turn: the new skin takes
        // up the walk to the right.
        Lua("hero:SetSkin('Main', 'spine/hero', 'hero2', '', true, 0, function() seen[#seen + 1] = 'skin:' .. hero:GetSkin().Name end)");
        Await(() => hero.GetSkin() != first);
        // One more frame lets the destruction of the old skin take effect.
        Frames(1);
        Assert.True(first.IsDestroyed);
        var skin = hero.GetSkin()!;
        Assert.Equal(("hero2", Vector3.Zero), (skin.Name, skin.Transform.LocalPosition));
        Assert.Single(hero.GetView()!.Transform.Children);
        Assert.Equal("f_walk", Playing(hero).AnimationName);
        Assert.Equal("skin:hero2", Seen());
        Assert.Equal(refs, State.LiveReferences);
    }

    [Theory]
    [InlineData("spine/hero", "nothing")]
    [InlineData("spine/none", "hero")]
    public void A_skin_that_fails_to_load_is_logged_and_the_old_skin_stays(string bundle, string asset)
    {
        var hero = Hero();
        Skin(hero);
        var skin = hero.GetSkin();
        State.SetGlobal("hero", hero);
        Lua($"hero:SetSkin('Main', '{bundle}', '{asset}', 'stand', true, 2, function() seen[#seen + 1] = 'called' end)");
        // The failure arrives some time after the call, so this steps until the message is there,
        // for at most 60 seconds.
        Assert.True(EngineHost.StepUntil(() => ErrorMessages.Any(e => e.StartsWith("SetSkin Error:")), TimeSpan.FromSeconds(60)));
        Assert.Contains("SetSkin Error:下载资源失败!" + bundle + "," + asset, ErrorMessages);
        // Gives a late call of the function two more frames to show up; it must not come for a
        // failed load.
        Frames(2);
        Assert.Same(skin, hero.GetSkin());
        Assert.Equal("d_stand", Playing(hero).AnimationName);
        Assert.Equal("", Seen());
    }

    [Fact]
    public void The_title_is_one_copy_under_the_maps_canvas_and_follows_the_hero_on_the_interface_camera()
    {
        var hero = Hero();
        var template = GameObject.CreateTemplate("Title", ui: true);
        template.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.3f);
        var title = hero.AddTitle(template, new Vector3(0, 1.2f, 0));
        Assert.NotSame(template, title);
        Assert.Same(_titles.Transform, title.Transform.Parent);
        Assert.Equal(Vector3.One, title.Transform.LocalScale);
        Assert.Equal(template.Transform.Rotation, title.Transform.LocalRotation);
        // A hero keeps its first title: the second template and its offset are ignored, so the
        // checks below still expect 1.2 above the hero.
        var again = hero.AddTitle(GameObject.CreateTemplate("Other", ui: true), new Vector3(4, 4, 0));
        Assert.Same(title, again);
        Assert.Same(title, hero.GetTitle());
        Assert.Single(_titles.Transform.Children);

        // The camera follows the walking hero after the walk's steps: every frame the title is where the hero is shown.
        Ex.CurrScene!.SceneCamera!.GetComponent<SceneCamera>()!.LockAtFocus(hero.GetView(), true, 100000, 100000);
        Assert.True(hero.MoveTo(5, 3, true, false, ""));
        var main = Camera.Main!;
        var ui = Ex.CurrScene.UICamera!.GetComponent<Camera>()!;
        var cameraAt = main.Transform.Position;
        for (int i = 0; i < 40; i++)
        {
            Frames(1);
            // The title belongs to the interface camera's world. The hero's position goes through
            // the main camera into viewport coordinates and from there into that world, and the
            // offset is added last.
            var shown = ui.ViewportToWorldPoint(main.WorldToViewportPoint(hero.GetView()!.Transform.Position));
            Assert.True(Vector3.Distance(shown + new Vector3(0, 1.2f, 0), title.Transform.Position) < 1e-4f,
                $"frame {i}: the title is at {title.Transform.Position}, the hero shown at {shown}");
        }
        // Without a moving camera, a title placed before the camera's step would pass the loop as
        // well.
        Assert.NotEqual(cameraAt, main.Transform.Position);
    }

    [Fact]
    public void Disposing_lets_the_title_and_the_script_functions_go()
    {
        State.SetGlobal("hero", Hero());
        Skin(Global<MapHero>("hero"));
        int refs = State.LiveReferences;
        Lua("hero:SetSpineEvent(function() end, function() end) hero:AddTitle(GameObject.New('Title'), Vector3.New(0, 1, 0))");
        var hero = Global<MapHero>("hero");
        var title = hero.GetTitle()!;
        // One reference for each of the two event functions; the title adds none.
        Assert.Equal(refs + 2, State.LiveReferences);
        Lua("hero:Dispose()");
        Frames(1);
        Assert.True(title.IsDestroyed);
        Assert.Null(hero.GetTitle());
        Assert.Null(hero.GetSkin());
        Assert.Null(hero.GetView());
        Assert.Equal(refs, State.LiveReferences);
    }

    /// <summary>Where the main camera shows a point of the hero, in screen pixels.</summary>
    static Vector2 OnScreen(MapHero hero, Vector3 offset)
    {
        // The offset is in world units; the depth is dropped because a pointer position has two
        // coordinates.
        var s = Camera.Main!.WorldToScreenPoint(hero.GetView()!.Transform.Position + offset);
        return new Vector2(s.X, s.Y);
    }

    [Fact]
    public void Every_touch_area_calls_its_function_on_a_tap_but_not_when_the_press_is_released_over_the_interface()
    {
        var hero = Hero(4, 3);
        State.SetGlobal("hero", hero);
        Lua("""
            hero:SetTouch(function() seen[#seen + 1] = 'tap' end, Vector2.New(0, 0.5), Vector2.New(0.8, 1.2))
            hero:SetTouch(function() seen[#seen + 1] = 'tap2' end, Vector2.New(0, 0.5), Vector2.New(0.8, 1.2))
            hero:SetTouch(nil, Vector2.New(0, 0), Vector2.New(1, 1))
            """);
        var go = hero.GetView()!;
        Assert.Equal(3, go.GetComponents<BoxCollider2D>().Count);
        Assert.Equal(3, go.GetComponents<MapObjectClick>().Count);
        Assert.Equal(new Vector2(0.8f, 1.2f), go.GetComponents<BoxCollider2D>()[0].Size);

        // At 0.9 above the hero the point is inside the first two areas, which reach from -0.1 to
        // 1.1, and outside the third, which ends at 0.5. Having no function, the third gets its
        // collider and click component all the same.
        InputSimulator.Click(OnScreen(hero, new Vector3(0, 0.9f, 0)));
        Frames(3);
        Assert.Equal("tap tap2", Seen());

        // A panel of the interface beside the hero: a press on the hero let go over it is no tap.
        var panel = new GameObject("Panel", ui: true);
        panel.Transform.SetParent(Ex.CurrScene!.UILayer!.Transform, false);
        panel.RectTransform!.SizeDelta = new Vector2(300, 300);
        panel.RectTransform.AnchoredPosition = new Vector2(-450, 0);
        panel.AddComponent<Image>();
        Frames(2);
        // The screen centre is (667, 375), so the panel's centre lies at (217, 375).
        var over = new Vector2(1334 / 2f - 450, 750 / 2f);
        // Without a panel under the pointer the empty result below would prove nothing.
        Assert.True(EventSystem.RaycastAll(over).Any(), "the panel is not under the pointer");
        Lua("seen = {}");
        InputSimulator.PointerDown(OnScreen(hero, new Vector3(0, 0.9f, 0)));
        InputSimulator.MoveTo(over);
        InputSimulator.PointerUp(over);
        Frames(4);
        Assert.Equal("", Seen());

        // Released away from both: still the hero's press, still a tap.
        InputSimulator.PointerDown(OnScreen(hero, new Vector3(0, 0.9f, 0)));
        InputSimulator.PointerUp(OnScreen(hero, new Vector3(2, 0, 0)));
        Frames(4);
        Assert.Equal("tap tap2", Seen());
    }

    [Fact]
    public void A_touch_function_is_let_go_with_its_click_component()
    {
        var hero = Hero();
        State.SetGlobal("hero", hero);
        int refs = State.LiveReferences;
        Lua("hero:SetTouch(function() end, Vector2.New(0, 0), Vector2.New(1, 1))");
        Assert.Equal(refs + 1, State.LiveReferences);
        hero.Dispose();
        // The function is held by the click component and goes when that is destroyed, which takes
        // a frame; a character's own function is released inside Dispose.
        Frames(1);
        Assert.Equal(refs, State.LiveReferences);
    }

    MapNPC Npc(int x, int y, string[]? rows = null)
    {
        var npc = Place(new MapNPC(), x, y, rows ?? Open, n =>
        {
            // The global must be set before the script below runs, because Init is called on it
            // from there so that the function is a Lua one.
            State.SetGlobal("npc", n);
            Lua("npc:Init('npc', function(code) seen[#seen + 1] = tostring(code) end)");
        });
        Assert.Equal("npc", npc.Id);
        return npc;
    }

    /// <summary>
    /// (7, 2) is a free tile with walls on all sides, so a walk to it is refused for want of a
    /// route and not because the end is blocked.
    /// </summary>
    static readonly string[] Walled = [".........", "......###", "......#.#", "......###", "........."];

    [Theory]
    [InlineData("npc:RandomRun(1, 1)")]           // the tile it stands on
    [InlineData("npc:RandomRun(7, 2)")]           // walled in
    [InlineData("npc:StartRun(7, 2, 'wave')")]
    [InlineData("npc:StartRun(40, 40, '')")]      // outside the map
    public void A_character_whose_walk_cannot_start_reports_4(string call)
    {
        var npc = Npc(1, 1, Walled);
        Lua(call);
        Assert.Equal("4", Seen());
        Frames(10);
        Assert.Equal((1, 1, Stand), (npc.TileX, npc.TileY, npc.State));
    }

    [Fact]
    public void A_character_reports_1_when_it_reaches_the_last_tile_also_after_its_walk_was_cut_short()
    {
        var npc = Npc(1, 1);
        Skin(npc);
        Lua("npc:StartRun(3, 1, 'wave')");
        Assert.Equal("f_wave", Playing(npc).AnimationName);
        WalkToTheEnd(npc);
        Assert.Equal("1", Seen());
        Assert.Equal(((3, 1)), (npc.TileX, npc.TileY));
        Assert.Equal("f_stand", Playing(npc).AnimationName);

        Lua("seen = {} npc:RandomRun(7, 1)");
        Frames(5);
        // Drops the rest of the path but not the step under way: from (3, 1) the character goes on
        // to (4, 1), which is now its last tile, and reports 1 there.
        npc.ClearMoveTask();
        WalkToTheEnd(npc);
        Assert.Equal("1", Seen());
        Assert.Equal((4, 1), (npc.TileX, npc.TileY));
    }

    [Fact]
    public void A_characters_function_goes_when_it_is_disposed_or_given_another()
    {
        int refs = State.LiveReferences;
        var npc = Npc(1, 1);
        Assert.Equal(refs + 1, State.LiveReferences);
        Lua("npc:Init('npc2', function() end)");
        // Giving a second function releases the first, so the count stays one above the start.
        Assert.Equal(refs + 1, State.LiveReferences);
        Lua("npc:Dispose()");
        Assert.Equal(refs, State.LiveReferences);
        Assert.Null(npc.GetView());
    }
}

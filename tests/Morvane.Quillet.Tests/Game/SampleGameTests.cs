using Morvane.Engine;
using Morvane.Engine.UI;
using Google.Protobuf;
using Vantoro.DevServer;
using Vantoro.Protocol;

namespace Morvane.Quillet.Tests.Game;

/// <summary>
/// The sample game as a player meets it: the executable's first scene starts the application on the packed
/// scripts and bundles, and every step is a tap, a drag or typed text at the place the control is drawn. The login
/// goes to the dev server's game server; a test not about the network points it at a closed port and enters offline.
/// </summary>
public sealed class SampleGameTests : QuilletTest, IClassFixture<SamplePackage>, IClassFixture<SampleGameServer>
{
    const string ConnectFailed = "Socket连接失败！";

    readonly SamplePackage _package;
    readonly SampleGameServer _server;
    readonly string _settings;
    readonly string _streamingAssets;

    public SampleGameTests(SamplePackage package, SampleGameServer server)
    {
        _package = package;
        _server = server;
        server.Game.Faults = new GameFaults();
        server.Game.ClearFrames();
        _settings = Path.Combine(Root, "settings.dat");
        StoredSettings.Location = _settings;
        StoreSettings.SettingsPath = Path.Combine(Root, "no-such-settings.json");
        StoreSettings.SetCurrent(StoreSettings.Default);
        // A desktop player reads its package from the data folder's StreamingAssets.
        Application.Platform = RuntimePlatform.LinuxPlayer;
        _streamingAssets = Path.Combine(DataDir, "StreamingAssets");
        package.CopyTo(_streamingAssets);
        SampleGameServer.PointLoginAt(_streamingAssets, server.Game.Port);
        // The content server the scripts fetch from (the notice) is the same dev server's.
        server.ServeGameContent();
        SampleGameServer.PointContentAt(_streamingAssets, server.Server.CdnUrl);
    }

    public override void Dispose()
    {
        base.Dispose();
        StoreSettings.SettingsPath = null;
        StoreSettings.SetCurrent(null);
        StoredSettings.Reload();
    }

    static SceneManagerEx Scenes => (SceneManagerEx)SceneManager.Instance;

    static AudioManager Audio => AudioManager.Instance;

    static BaseScene Scene => Scenes.CurrScene!;

    static void Until(Func<bool> condition, string what) =>
        Assert.True(EngineHost.StepUntil(condition, TimeSpan.FromSeconds(60)), "the game never got to: " + what);

    /// <summary>A new process on the same store and folders: the engine and the runtime start afresh.</summary>
    void Restart()
    {
        EngineHost.Shutdown();
        ResetRuntime();
        StoredSettings.Reload();
        EngineHost.Start(new EngineOptions { Headless = true, Width = 1334, Height = 750 });
        Application.Platform = RuntimePlatform.LinuxPlayer;
        ClearLog();
    }

    /// <summary>Starts the executable's first scene and waits for the login window.</summary>
    static BaseUI StartGame()
    {
        Vantoro.FirstScene.Register();
        Assert.True(Morvane.Engine.Scenes.Load(Vantoro.FirstScene.Name));
        Until(() => SceneManager.HasInstance && Scenes.CurrScene is { Id: "Login", IsActive: true } s && s.GetUI("LoginUI") is not null, "the login window");
        Frames(2);
        return Scene.GetUI("LoginUI")!;
    }

    /// <summary>Where the middle of a control is drawn, in screen pixels.</summary>
    static Vector2 ScreenPoint(GameObject go, float fx = 0.5f, float fy = 0.5f)
    {
        Span<Vector3> c = stackalloc Vector3[4];
        go.RectTransform!.GetWorldCorners(c);
        var world = new Vector3(c[0].X + (c[2].X - c[0].X) * fx, c[0].Y + (c[2].Y - c[0].Y) * fy, c[0].Z);
        var camera = GameObject.Find(SceneSkeleton.UICamera)!.GetComponent<Camera>()!;
        var s = camera.WorldToScreenPoint(world);
        return new Vector2(s.X, s.Y);
    }

    /// <summary>Taps a control where it is drawn, after checking that nothing else lies over that point.</summary>
    static void Tap(GameObject go)
    {
        var at = ScreenPoint(go);
        var top = EventSystem.RaycastAll(at).FirstOrDefault().GameObject;
        Assert.True(top is not null && (top == go || top.Transform.IsChildOf(go.Transform)),
            $"a tap on {go.Name} at {at} would land on {top?.Name ?? "nothing"}");
        TapAt(at);
    }

    static void TapAt(Vector2 at)
    {
        InputSimulator.Click(at);
        Until(() => !InputSimulator.HasPending, "the tap");
        Frames(2);
    }

    /// <summary>A finger drag of <paramref name="dy"/> pixels (up is positive) from <paramref name="from"/>, let go at the end.</summary>
    static void Drag(Vector2 from, float dy, int steps = 8)
    {
        InputSimulator.PointerDown(from);
        for (int i = 1; i <= steps; i++) InputSimulator.MoveTo(from + new Vector2(0, dy * i / steps));
        InputSimulator.PointerUp(from + new Vector2(0, dy));
        Until(() => !InputSimulator.HasPending, "the drag");
        // Elastic pulls and inertia run on game time: long enough for the list to come to rest.
        Frames(120);
    }

    /// <summary>Taps an input field, types <paramref name="text"/> and ends the edit with Return.</summary>
    static void TypeInto(GameObject field, string text)
    {
        Tap(field);
        InputSimulator.Type(text);
        InputSimulator.Key(KeyCode.Return);
        Until(() => !InputSimulator.HasPending, "typing");
    }

    static string TextOf(BaseView view, string control) => view.GetChild(control)!.GetComponent<Text>()!.Value;

    /// <summary>The text tip showing now, or null.</summary>
    static string? Tip() =>
        Scene.TipLayer!.Transform.Children.Select(t => t.GameObject).Where(g => !g.IsDestroyPending && g.Name == BaseScene.TxtTipName)
            .Select(g => g.GetComponent<Text>()!.Value).LastOrDefault();

    static GameObject Child(GameObject root, string name) =>
        BaseView.Hierarchy(root).Single(g => g.Name == name && !g.IsDestroyPending);

    /// <summary>The network alert once it is open.</summary>
    static BasePopup NetAlert()
    {
        Until(() => Scene.GetSysPopup("NetAlert")?.LuaBehaviour is not null, "the network alert");
        Frames(1);
        return Scene.GetSysPopup("NetAlert")!;
    }

    /// <summary>The lines of the hall's chat panel, top to bottom.</summary>
    static List<string> ChatLines()
    {
        var content = Scenes.GetModule("ChatModule")!.GetChild("Content")!.Transform;
        return content.Children.Select(t => t.GameObject).Where(g => !g.IsDestroyPending && g.ActiveSelf)
            .Select(g => g.GetComponent<Text>()!.Value).ToList();
    }

    /// <summary>进入游戏 without a game server: the alert says why, and 离线进入 goes on to the hall.</summary>
    static BaseUI EnterHallOffline(BaseUI login)
    {
        Tap(login.GetChild("Btn_enter")!);
        var alert = NetAlert();
        Assert.Equal("无法连接到服务器（代码 34）", TextOf(alert, "Txt_reason"));
        Assert.Equal("离线进入", TextOf(alert, "Txt_offline"));
        Assert.Equal("Login", Scene.Id);
        return EnterHall(() => Tap(alert.GetChild("Btn_offline")!));
    }

    /// <summary>From the login through the loading scene into the hall, checking the loading bar on the way.</summary>
    static BaseUI EnterHall(BaseUI login) => EnterHall(() => Tap(login.GetChild("Btn_enter")!));

    static BaseUI EnterHall(Action enter)
    {
        enter();
        Until(() => Scenes.CurrScene is { Id: SceneManager.LoadingSceneName, IsActive: true }, "the loading scene");
        var loading = Scene;
        var bar = loading.GetChild("Img_progress")!.GetComponent<Image>()!;
        var label = loading.GetChild("Txt_progress")!.GetComponent<Text>()!;
        var seen = new List<float>();
        Until(() =>
        {
            if (!bar.IsDestroyed) seen.Add(bar.FillAmount);
            return Scenes.CurrScene?.Id == "Main";
        }, "the hall");
        // The bar only moves forward, through the values in between, and is full before the hall comes.
        Assert.True(seen.Count > 10, "the loading scene was gone before anyone could see it");
        Assert.Equal(seen.Order(), seen);
        Assert.Contains(seen, f => f is > 0.2f and < 0.8f);
        Assert.Equal(1f, seen[^1]);
        Assert.Equal("正在加载… 100%", label.IsDestroyed ? "正在加载… 100%" : label.Value);
        Until(() => Scene.IsActive && Scene.GetUI("HallUI") is not null, "the hall window");
        Frames(2);
        return Scene.GetUI("HallUI")!;
    }

    /// <summary>The hall's hero once its skeleton has loaded.</summary>
    static SkeletonGraphic Hero(BaseUI hall)
    {
        Until(() => BaseView.Hierarchy(hall.UiRoot!).Any(g => g.Name == "Hero"), "the hero");
        return Child(hall.UiRoot!, "Hero").GetComponent<SkeletonGraphic>()!;
    }

    static bool IsGray(SkeletonGraphic hero) => hero.GetPropertyBlock() is { } b && b.GetFloat("_IsGray") == 1f;

    /// <summary>The errors logged, but for the runtime's line about the connect that found no server.</summary>
    List<string> ErrorsButConnectFailed() => Errors.Where(e => !e.Contains(ConnectFailed, StringComparison.Ordinal)).ToList();

    [Theory]
    [InlineData("Btn_settings")]
    [InlineData("Btn_bag")]
    public void The_first_visit_guide_waits_for_a_window_opened_before_it_and_is_not_needed_once_the_bag_was_found(string button)
    {
        SampleGameServer.PointLoginAt(_streamingAssets, _server.ClosedPort);
        var login = StartGame();
        TypeInto(login.GetChild("Input_account")!, "快手");
        var hall = EnterHallOffline(login);
        // Within the guide's first wait: the window is asked for before the guide could come up.
        Tap(hall.GetChild(button)!);
        var id = button == "Btn_bag" ? "Bag" : "Settings";
        Until(() => Scene.GetPopup(id)?.LuaBehaviour is not null, "the window");
        bool Guide() => BaseView.Hierarchy(Scene.GuideLayer!).Any(g => g.Name == "Btn_bag" && !g.IsDestroyPending);
        Frames(60);
        Assert.False(Guide(), "the guide came up over the window");
        Scenes.RemovePopup(id);
        Frames(60);
        if (button == "Btn_bag")
        {
            Assert.False(Guide(), "the guide to the bag came after the player had found the bag");
            Assert.DoesNotContain(Infos, l => l.EndsWith("guide: bag"));
        }
        else Until(Guide, "the guide once the window was closed");
    }

    [Fact]
    public void A_player_logs_in_follows_the_guide_into_the_bag_uses_an_item_and_finds_the_settings_kept_after_a_restart()
    {
        // Not about the network: no game server answers, and the player enters offline with the stored purse.
        SampleGameServer.PointLoginAt(_streamingAssets, _server.ClosedPort);
        // ---- login ----
        var login = StartGame();
        Assert.Equal("logo", Scene.GetChild("Img_logo")!.GetComponent<Image>()!.Sprite!.Name);
        Assert.Equal($"版本 0.0.1  资源 {AppConst.CurrVer}", TextOf(Scene, "Txt_version"));
        Assert.NotEqual("", AppConst.CurrVer);
        var input = login.GetChild("Input_account")!.GetComponent<InputField>()!;
        var server = login.GetChild("Drop_server")!.GetComponent<Dropdown>()!;
        Assert.Equal("", input.Text);
        Assert.Equal("1区 晨曦之城", server.CaptionText!.Value);

        Tap(login.GetChild("Btn_enter")!);
        Assert.Equal("请输入账号", Tip());
        Assert.Equal("Login", Scene.Id);
        // The button clicks, over the login's music.
        Until(() => Audio.EffectSource!.IsPlaying, "the click");
        Assert.True(Audio.BgSource!.IsPlaying);
        Assert.Equal("bgm_login.ogg", Audio.BgURL);

        Tap(input.GameObject);
        InputSimulator.Type(" 星河旅人 ");
        InputSimulator.Key(KeyCode.Return);
        Until(() => !InputSimulator.HasPending, "typing");
        Frames(2);
        // Ending the edit trims the blanks a player typed around the name.
        Assert.Equal("星河旅人", input.Text);

        Tap(server.GameObject);
        Assert.True(server.IsExpanded);
        Tap(server.Items[1].GameObject);
        Assert.Equal("2区 星落平原", server.CaptionText!.Value);

        // ---- the alert, 离线进入, loading, then the hall ----
        var hall = EnterHallOffline(login);
        Assert.Equal("星河旅人", TextOf(hall, "Txt_name"));
        Assert.Equal("2区 星落平原", TextOf(hall, "Txt_server"));
        Assert.Equal("12,800", TextOf(hall, "Txt_coins"));

        // ---- the hero on the lawn: grey offline, waving as the hall opens, then standing; a tap waves again ----
        var hero = Hero(hall);
        Assert.Same(hall.GetChild("Node_hero")!.Transform, hero.Transform.Parent);
        Assert.True(IsGray(hero), "the hero is in colour offline");
        Assert.Equal("d_wave", hero.AnimationState!.GetCurrent(0)!.AnimationName);
        Until(() => hero.AnimationState!.GetCurrent(0)!.AnimationName == "d_stand", "the hero standing after his wave");
        Assert.Contains(Infos, l => l.EndsWith("hero: wave", StringComparison.Ordinal));
        Assert.True(hero.AnimationState!.GetCurrent(0)!.Loop);

        // ---- the first-run guide: only the highlighted bag button answers ----
        var guideLayer = Scene.GuideLayer!;
        Until(() => BaseView.Hierarchy(guideLayer).Any(g => g.Name == "Btn_bag"), "the guide");
        var copy = Child(guideLayer, "Btn_bag");
        Assert.Equal("点击这里打开背包", Child(guideLayer, "Txt_hint").GetComponent<Text>()!.Value);
        TapAt(ScreenPoint(hall.GetChild("Btn_settings")!));
        Assert.Equal("请点击高亮的背包按钮", Tip());
        Assert.Null(Scene.GetPopup("Settings"));

        Tap(copy);
        Until(() => Scene.GetPopup("Bag")?.LuaBehaviour is not null, "the bag");
        Frames(2);
        Assert.DoesNotContain(BaseView.Hierarchy(guideLayer).Skip(1), g => !g.IsDestroyPending);
        Assert.Contains(Infos, l => l.EndsWith("guide done: bag"));

        // ---- the bag: a long list that recycles its rows ----
        var bag = Scene.GetPopup("Bag")!;
        Assert.True(bag.IsModal && bag.IsClickExit);
        Assert.Equal("共 240 件物品", TextOf(bag, "Txt_count"));
        var list = bag.GetChild("Scroll_items")!.GetComponent<UITableView>()!;
        Assert.True(list.useLoopItems);
        Assert.InRange(list.Rows.Count, 5, 10);
        Assert.Equal("生命药水", list.Rows[0].GetChild("Txt_name")!.GetComponent<Text>()!.Value);
        var rowObjects = list.Rows.Select(r => r.GameObject).ToHashSet();

        var middle = ScreenPoint(bag.GetChild("Scroll_items")!);
        for (int i = 0; i < 3; i++) Drag(middle, 260);
        int first = list.Rows.Min(r => r.CellIndex);
        Assert.True(first >= 5, $"three drags moved the list to item {first} only");
        // The same row objects show the new items.
        Assert.Equal(rowObjects, list.Rows.Select(r => r.GameObject).ToHashSet());

        // A row in full view: its button does what it says, and the tip tells.
        var viewport = bag.GetChild("Viewport")!;
        var row = list.Rows.OrderBy(r => r.CellIndex).First(r =>
            ScreenPoint(r.GameObject, 0.5f, 0f).Y > ScreenPoint(viewport, 0.5f, 0f).Y && ScreenPoint(r.GameObject, 0.5f, 1f).Y < ScreenPoint(viewport, 0.5f, 1f).Y);
        var name = row.GetChild("Txt_name")!.GetComponent<Text>()!.Value;
        var action = row.GetChild("Txt_action")!.GetComponent<Text>()!.Value;
        var count = row.GetChild("Txt_count")!.GetComponent<Text>()!.Value;
        Tap(row.GetChild("Btn_action")!);
        var tip = Tip()!;
        if (action == "使用")
        {
            int before = int.Parse(count[1..], System.Globalization.CultureInfo.InvariantCulture);
            Assert.Equal($"使用了 {name}，剩余 {before - 1}", tip);
            Assert.Equal("x" + (before - 1), row.GetChild("Txt_count")!.GetComponent<Text>()!.Value);
        }
        else
        {
            Assert.StartsWith("购买成功：" + name, tip);
            Assert.NotEqual("12,800", TextOf(hall, "Txt_coins"));
        }

        // Pulled past its end, the list finds the next page.
        for (int i = 0; i < 400 && list.verticalPos > 0.001f; i++) { InputSimulator.Scroll(middle, new Vector2(0, -30)); Frames(1); }
        Frames(60);
        Assert.Equal(239, list.Rows.Max(r => r.CellIndex));
        Drag(middle, 400);
        Until(() => TextOf(bag, "Txt_count") == "共 300 件物品", "the next page of the bag");
        // The tip has had its two seconds while the list settled; the log keeps what it said.
        Assert.Contains(Infos, l => l.EndsWith("tip: 又找到了 60 件物品"));

        // A tap outside the popup closes it.
        TapAt(new Vector2(20, Screen.Height / 2f));
        Frames(2);
        Assert.Null(Scene.GetPopup("Bag"));

        // ---- settings ----
        Tap(hall.GetChild("Btn_settings")!);
        Until(() => Scene.GetPopup("Settings")?.LuaBehaviour is not null, "the settings");
        Frames(2);
        var settings = Scene.GetPopup("Settings")!;
        Assert.Equal("80%", TextOf(settings, "Txt_musicValue"));
        // The hall's own music, at the stored volumes.
        Assert.Equal("bgm_hall.ogg", Audio.BgURL);
        Assert.True(Audio.BgSource!.IsPlaying);
        Assert.Equal((0.8f, 0.8f), (Audio.GetVolume(), Audio.GetEffectVolume()));
        Tap(settings.GetChild("Toggle_music")!);
        Assert.False(settings.GetChild("Toggle_music")!.GetComponent<Toggle>()!.IsOn);
        Assert.Equal("关闭", TextOf(settings, "Txt_musicValue"));
        Assert.False(Audio.BgSource!.IsPlaying);
        var effect = settings.GetChild("Slider_effect")!;
        TapAt(ScreenPoint(effect, 0.3f));
        int volume = (int)MathF.Round(effect.GetComponent<Slider>()!.Value * 100);
        Assert.InRange(volume, 20, 40);
        Assert.Equal(volume + "%", TextOf(settings, "Txt_effectValue"));
        Assert.Equal(volume / 100f, Audio.GetEffectVolume(), 3);
        Tap(settings.GetChild("Btn_ok")!);
        Assert.Null(Scene.GetPopup("Settings"));

        // Once the guide is done the hero is free to tap (the guide's shade no longer covers him).
        Tap(hero.GameObject);
        Assert.Equal("d_wave", hero.AnimationState!.GetCurrent(0)!.AnimationName);

        // ---- the system notice (the content server's, in place of the packaged one) and the task panel ----
        Tap(hall.GetChild("Btn_notice")!);
        Until(() => Scene.GetSysPopup("Notice")?.LuaBehaviour is not null, "the notice");
        Frames(1);
        Assert.StartsWith("亲爱的勇者", TextOf(Scene.GetSysPopup("Notice")!, "Txt_content"));
        var served = File.ReadAllLines(Path.Combine(SamplePackage.GameFolder, "content", "notice.txt"));
        Until(() => TextOf(Scene.GetSysPopup("Notice")!, "Txt_date") == served[0], "the content server's notice");
        Assert.Equal(string.Join("\n", served.Skip(1)), TextOf(Scene.GetSysPopup("Notice")!, "Txt_content"));
        Tap(Scene.GetSysPopup("Notice")!.GetChild("Btn_ok")!);
        Assert.Null(Scene.GetSysPopup("Notice"));

        Tap(hall.GetChild("Btn_task")!);
        Until(() => Scenes.GetModule("TaskModule")?.LuaBehaviour is not null, "the task panel");
        Frames(1);
        var task = Scenes.GetModule("TaskModule")!;
        Assert.Same(hall.GetChild("Node_module")!.Transform, task.UiRoot!.Transform.Parent);
        var coins = TextOf(hall, "Txt_coins");
        Tap(task.GetChild("login_Btn_claim")!);
        Assert.Equal("已领取", TextOf(task, "login_Txt_progress"));
        Assert.StartsWith("领取成功：登录游戏", Tip());
        Assert.NotEqual(coins, TextOf(hall, "Txt_coins"));
        Assert.Single(Errors, e => e.Contains(ConnectFailed, StringComparison.Ordinal));
        Assert.Empty(ErrorsButConnectFailed());
        // Not even a duplicate control name in any window the player opened; only the failed connect is told of.
        Assert.EndsWith("online: 无法连接到服务器（代码 34）", Assert.Single(Warnings));

        // ---- a restart: what the player chose is still there, and the guide does not come back ----
        Restart();

        login = StartGame();
        Assert.Equal("星河旅人", login.GetChild("Input_account")!.GetComponent<InputField>()!.Text);
        // The intro was seen; the music stays off and the effects keep their volume.
        Assert.DoesNotContain(Infos, l => l.EndsWith("intro playing"));
        Assert.False(Audio.BgSource!.IsPlaying);
        Assert.Equal(volume / 100f, Audio.GetEffectVolume(), 3);
        Assert.Equal("2区 星落平原", login.GetChild("Drop_server")!.GetComponent<Dropdown>()!.CaptionText!.Value);
        hall = EnterHallOffline(login);
        Frames(60);
        Assert.DoesNotContain(BaseView.Hierarchy(Scene.GuideLayer!), g => g.Name == "Btn_bag");
        Tap(hall.GetChild("Btn_settings")!);
        Until(() => Scene.GetPopup("Settings")?.LuaBehaviour is not null, "the settings after the restart");
        Frames(1);
        settings = Scene.GetPopup("Settings")!;
        Assert.False(settings.GetChild("Toggle_music")!.GetComponent<Toggle>()!.IsOn);
        Assert.Equal("关闭", TextOf(settings, "Txt_musicValue"));
        Assert.Equal(volume + "%", TextOf(settings, "Txt_effectValue"));
        // The store keeps its values enciphered.
        Assert.DoesNotContain("星河旅人", System.Text.Encoding.Unicode.GetString(File.ReadAllBytes(_settings)));
        Assert.Empty(ErrorsButConnectFailed());
    }

    [Fact]
    public void The_first_start_plays_the_intro_with_its_sound_until_a_tap_and_the_next_start_goes_straight_to_the_login()
    {
        SampleGameServer.PointLoginAt(_streamingAssets, _server.ClosedPort);
        Vantoro.FirstScene.Register();
        Assert.True(Morvane.Engine.Scenes.Load(Vantoro.FirstScene.Name));
        Until(() => GameObject.Find(VideoPlayerEx.ObjectName)?.GetComponent<VideoPlayer>() is { IsPlaying: true }, "the intro");
        var video = GameObject.Find(VideoPlayerEx.ObjectName)!.GetComponent<VideoPlayer>()!;
        // Over the start-up screen, whose controls are hidden meanwhile, on its main camera's near plane.
        Assert.Same(GameObject.Find(SceneSkeleton.MainCamera)!.GetComponent<Camera>(), video.TargetCamera);
        Assert.Equal(VideoRenderMode.CameraNearPlane, video.RenderMode);
        Assert.False(GameObject.FindFirst<Canvas>(includeInactive: true)!.GameObject.ActiveSelf);
        Assert.True(video.TargetAudioSource!.IsPlaying, "the intro's sound");
        Assert.Equal((640, 360), (video.Width, video.Height));
        Frames(60);
        Assert.True(video.IsPlaying);
        Assert.False(SceneManager.HasInstance && Scenes.CurrScene is { Id: "Login" });

        TapAt(new Vector2(Screen.Width / 2f, Screen.Height / 2f));
        Assert.Contains(Infos, l => l.EndsWith("intro skipped"));
        Assert.True(video.IsDestroyed);
        Until(() => Scenes.CurrScene is { Id: "Login", IsActive: true } s && s.GetUI("LoginUI") is not null, "the login window");
        Until(() => Audio.BgSource!.IsPlaying, "the login's music");
        Assert.Equal("bgm_login.ogg", Audio.BgURL);
        Assert.Empty(ErrorsButConnectFailed());

        Restart();
        StartGame();
        Assert.DoesNotContain(Infos, l => l.Contains("intro playing"));
        Assert.Empty(ErrorsButConnectFailed());
    }

    [Fact]
    public void The_city_draws_the_path_to_a_touched_tile_the_walker_walks_it_and_the_camera_follows_inside_the_map()
    {
        var login = StartGame();
        TypeInto(login.GetChild("Input_account")!, "城市漫步");
        // Online: the connection stays while the player walks the city and comes back.
        var hall = EnterHall(login);
        Assert.Contains(_server.Game.Clients, c => c.Name == "城市漫步");
        Tap(hall.GetChild("Btn_city")!);
        Until(() => Scenes.CurrScene is { Id: "City", IsActive: true }, "the city");
        Frames(5);

        var map = Morvane.Quillet.Map.Instance;
        Assert.Equal((180, 240), (map.RowNum, map.ColNum));
        Assert.NotEmpty(map.GetBuildingList());
        var walker = map.Hero!;
        Assert.Equal((128, 36), (walker.TileX, walker.TileY));
        var camera = GameObject.Find("Main Camera")!;
        Assert.NotNull(camera.GetComponent<SceneCamera>());
        var cam = camera.GetComponent<Camera>()!;
        // The camera is over the walker.
        Assert.Equal(walker.GetView()!.Transform.Position.X, cam.Transform.Position.X, 2);

        // A touch five tiles to the right: the path is drawn as steps and walked.
        var target = new Vector3(map.TileToWorldPosX(133) / 100, map.TileToWorldPosY(36) / 100, 0);
        var at = cam.WorldToScreenPoint(target);
        TapAt(new Vector2(at.X, at.Y));
        Assert.Contains(Infos, l => l.Contains("city path to (133, 36): 5 tiles"));
        var elements = GameObject.Find("City")!.Transform.Find("ElementLayer")!;
        Assert.Equal(5, Enumerable.Range(0, elements.ChildCount).Count(i => elements.GetChild(i).GameObject.Name == "Step"));
        Until(() => walker.TileX == 133 && walker.State == (int)MapObjectState.Stand, "the walk's end");
        Frames(2);
        Assert.Equal(walker.GetView()!.Transform.Position.X, cam.Transform.Position.X, 2);

        // A touch on a button is not a walk.
        Tap(Scene.GetChild("Btn_shake")!);
        Frames(60);
        Assert.Equal((133, 36), (walker.TileX, walker.TileY));
        Assert.True(Errors.Count == 0, string.Join("\n", Errors));

        Tap(Scene.GetChild("Btn_back")!);
        Until(() => Scenes.CurrScene is { Id: "Main", IsActive: true } s && s.GetUI("HallUI") is not null, "the hall again");
        Until(() => Scenes.GetModule("ChatModule")?.LuaBehaviour is not null, "the chat panel again");
        Frames(1);
        Assert.Equal("在线", TextOf(Scenes.GetModule("ChatModule")!, "Txt_state"));
        Assert.Single(_server.Game.Clients, c => c.Name == "城市漫步");
        Assert.Empty(Errors);
    }

    [Fact]
    public void In_the_city_the_hero_wears_its_skin_and_name_the_townsfolk_wander_and_a_tap_on_one_opens_its_words()
    {
        SampleGameServer.PointLoginAt(_streamingAssets, _server.ClosedPort);
        var login = StartGame();
        TypeInto(login.GetChild("Input_account")!, "树荫旅人");
        var hall = EnterHallOffline(login);
        Tap(hall.GetChild("Btn_city")!);
        Until(() => Scenes.CurrScene is { Id: "City", IsActive: true }, "the city");
        Frames(5);

        var map = Morvane.Quillet.Map.Instance;
        var hero = Assert.IsType<MapHero>(map.Hero);
        Assert.Equal("hero", hero.GetSkin()!.Name);
        Assert.Equal(20, hero.SpineAni!.SortingOrder);
        Assert.Equal("d_stand", hero.SpineAni.AnimationState!.GetCurrent(0)!.AnimationName);
        var title = hero.GetTitle()!;
        Assert.Equal("树荫旅人", Child(title, "Txt_name").GetComponent<Text>()!.Value);
        Assert.Equal("Canvas", title.Transform.Parent!.GameObject.Name);

        // Both townsfolk walk about: each reports the end of a walk, after which it sets off again.
        Until(() => new[] { "npc_a", "npc_b" }.All(id => Infos.Count(l => l.Contains($"city {id} walk ended: ")) >= 2), "two walks of each townsman");

        // A tap on one opens its window; the hero stays where it stands.
        var npc = GameObject.Find("npc_b")!;
        Until(() => !Infos.Any(l => l.Contains("city talk")) && Standing(npc), "the townsman to stand still");
        var cam = GameObject.Find("Main Camera")!.GetComponent<Camera>()!;
        var at = cam.WorldToScreenPoint(npc.Transform.Position + new Vector3(0, 0.6f, 0));
        TapAt(new Vector2(at.X, at.Y));
        Until(() => Scenes.GetPopup("NpcTalk")?.LuaBehaviour is not null, "the townsman's words");
        Frames(1);
        var talk = Scenes.GetPopup("NpcTalk")!;
        Assert.Equal("商人 小布", TextOf(talk, "Txt_name"));
        Assert.Contains(TextOf(talk, "Txt_line"), new[] { "树荫下凉快，我常在这里歇脚。", "商店新到了一批药水，去看看吧！" });
        Until(() => Infos.Any(l => l.Contains("city npc_b waves")), "the townsman to wave");
        Assert.Equal((128, 36, (int)MapObjectState.Stand), (hero.TileX, hero.TileY, hero.State));
        Assert.DoesNotContain(Infos, l => l.Contains("city path to"));

        Tap(talk.GetChild("Btn_ok")!);
        Until(() => Scenes.GetPopup("NpcTalk") is null && Infos.Any(l => l.Contains("city talk closed: 商人 小布")), "the window to close");

        // Zoomed in, the characters are drawn larger: the name plates go up with their heads, and back down after.
        var plate = Child(title, "Img_plate").RectTransform!;
        Assert.Equal(0f, plate.AnchoredPosition.Y);
        var camera = GameObject.Find("Main Camera")!.GetComponent<SceneCamera>()!;
        Tap(Scene.GetChild("Btn_zoom")!);
        Until(() => !camera.IsInZoom, "the zoom");
        Frames(2);
        float larger = MathF.Tan(camera.ZoomMax * MathF.PI / 360) / MathF.Tan(camera.ZoomSize * MathF.PI / 360);
        Assert.True(larger > 1.5f);
        Assert.Equal(95 * (larger - 1), plate.AnchoredPosition.Y, 1);
        Tap(Scene.GetChild("Btn_zoom")!);
        Until(() => !camera.IsInZoom, "the zoom back");
        Frames(2);
        Assert.Equal(0f, plate.AnchoredPosition.Y, 2);
        Assert.Empty(ErrorsButConnectFailed());
    }

    /// <summary>Whether a character's object stayed in place over a few frames.</summary>
    static bool Standing(GameObject go)
    {
        var before = go.Transform.Position;
        Frames(3);
        return go.Transform.Position == before;
    }

    [Theory]
    [InlineData("   ", "账号不能为空")]                                              // code 1
    [InlineData("一二三四五六七八九十一二三四五六七八九十一二三四五六七八九十一二三", "账号太长，服务器最多接受32个字")] // code 2
    public void A_login_the_server_refuses_reports_its_reason_and_leaves_no_session(string name, string reason)
    {
        // The login window's own checks keep such names from the server; the session still reads the refusal.
        StartGame();
        var lua = LuaManager.Instance.State!;
        lua.DoString($$"""
            refusal = nil
            require("common/online").Login("{{name}}", "1区 晨曦之城", {
                entered = function() refusal = "entered" end,
                offline = function() refusal = "offline" end,
                refused = function(r) refusal = r end,
            })
            """);
        Until(() => lua.DoString("return refusal")[0] is not null, "the server's answer");
        Assert.Equal(reason, lua.DoString("return refusal")[0]);
        Assert.Equal(false, lua.DoString("return require('common/online').IsLoggedIn()")[0]);
        // The refused connection is closed: the server has no client left.
        Until(() => _server.Game.Clients.Count == 0, "the connection to close");
        Assert.Equal("Login", Scene.Id);
        Assert.Empty(Errors);
    }

    [Fact]
    public void Online_the_hall_shows_the_servers_player_chats_with_a_second_client_follows_pushes_and_reconnects_after_a_silent_server()
    {
        var login = StartGame();
        TypeInto(login.GetChild("Input_account")!, "联机勇者");

        // ---- the login: the server's player in the top bar, its welcome as a tip ----
        var hall = EnterHall(login);
        Assert.Equal("联机勇者", TextOf(hall, "Txt_name"));
        Assert.Equal("1区 晨曦之城  Lv.1", TextOf(hall, "Txt_server"));
        Assert.Equal(GameServer.StartCoins.ToString(System.Globalization.CultureInfo.InvariantCulture), TextOf(hall, "Txt_coins"));
        Assert.Equal("欢迎来到1区 晨曦之城，联机勇者！", Tip());
        var login1 = _server.Game.Frames.Single(f => f.Command == 1001);
        Assert.Equal(new LoginRequest { Name = "联机勇者", Server = "1区 晨曦之城" }, LoginRequest.Parser.ParseFrom(login1.Body));
        Until(() => Scenes.GetModule("ChatModule")?.LuaBehaviour is not null, "the chat panel");
        var chat = Scenes.GetModule("ChatModule")!;
        Assert.Equal("在线", TextOf(chat, "Txt_state"));
        var hero = Hero(hall);
        Assert.False(IsGray(hero), "the hero is grey online");

        using var second = new RawGameClient(_server.Game.Port);
        second.Send(1001, new LoginRequest { Name = "星河旅人", Server = "1区 晨曦之城" });
        Assert.Equal(0, second.Expect(1002, LoginResult.Parser).Code);

        // ---- chat: typed and sent by the game, it reaches the second client and comes back into the panel ----
        TypeInto(chat.GetChild("Input_chat")!, "大家好");
        Tap(chat.GetChild("Btn_send")!);
        var heard = second.Expect(1102, ChatMessage.Parser);
        Assert.Equal(("联机勇者", "大家好"), (heard.Name, heard.Text));
        Until(() => ChatLines().Contains("联机勇者：大家好"), "the own line in the panel");
        Assert.Equal("", chat.GetChild("Input_chat")!.GetComponent<InputField>()!.Text);

        second.Send(1101, new ChatSend { Text = "一起去城市吧" });
        Until(() => ChatLines().Count == 2, "the second client's line");
        Assert.Equal(["联机勇者：大家好", "星河旅人：一起去城市吧"], ChatLines());

        // ---- a push: the coins and level in the top bar, its notice as a tip ----
        _server.Game.Push(1301, new ServerPush { Coins = 1500, Level = 2, Notice = "活动开始：金币加倍", Seq = 1 }.ToByteArray());
        Until(() => TextOf(hall, "Txt_coins") == "1,500", "the pushed coins");
        Assert.Equal("1区 晨曦之城  Lv.2", TextOf(hall, "Txt_server"));
        Assert.Equal("活动开始：金币加倍", Tip());

        // ---- the server stops answering heart-beats: after six silent periods of game time the alert comes ----
        var start = DateTime.Now - TimeSpan.FromSeconds(Time.UnscaledTime);
        NetworkManager.Instance.Clock = () => start + TimeSpan.FromSeconds(Time.UnscaledTime);
        _server.Game.Faults = new GameFaults { NoHeartbeat = true };
        float silentFrom = Time.UnscaledTime;
        var alert = NetAlert();
        Assert.InRange(Time.UnscaledTime - silentFrom, 18f, 40f);
        Assert.Equal("服务器长时间没有响应（代码 34）", TextOf(alert, "Txt_reason"));
        Assert.Equal("离线游戏", TextOf(alert, "Txt_offline"));
        Assert.Equal("离线", TextOf(chat, "Txt_state"));
        Assert.True(IsGray(hero), "the hero keeps his colours without the server");
        Until(() => !_server.Game.Clients.Any(c => c.Name == "联机勇者"), "the server to see the client go");

        // ---- 重新连接: a new connection, the same player logged in again ----
        _server.Game.Faults = new GameFaults();
        _server.Game.ClearFrames();
        Tap(alert.GetChild("Btn_retry")!);
        Assert.Null(Scene.GetSysPopup("NetAlert"));
        Until(() => TextOf(chat, "Txt_state") == "在线", "the login after the reconnect");
        Assert.Equal("已重新连接服务器", Tip());
        Assert.Single(_server.Game.Clients, c => c.Name == "联机勇者");
        Assert.Equal("联机勇者", LoginRequest.Parser.ParseFrom(_server.Game.Frames.Single(f => f.Command == 1001).Body).Name);
        Assert.False(IsGray(hero), "the hero stays grey after the reconnect");
        // The server kept its count; the push's extra went with it (the top bar counts down to it).
        Until(() => TextOf(hall, "Txt_coins") == "500", "the server's count after the reconnect");
        second.Send(1101, new ChatSend { Text = "欢迎回来" });
        Until(() => ChatLines().Contains("星河旅人：欢迎回来"), "a line on the new connection");
        Assert.Empty(Errors);

        // ---- a purchase beyond the purse: the tip says so and the bag's purse shakes, then rests where it was ----
        // The first visit's guide points at the bag: its highlight is the button to tap.
        Until(() => BaseView.Hierarchy(Scene.GuideLayer!).Any(g => g.Name == "Btn_bag"), "the guide");
        Tap(Child(Scene.GuideLayer!, "Btn_bag"));
        Until(() => Scene.GetPopup("Bag")?.LuaBehaviour is not null, "the bag");
        Frames(2);
        var bag = Scene.GetPopup("Bag")!;
        var purse = bag.GetChild("Txt_coins")!.RectTransform!;
        var rest = purse.AnchoredPosition;
        // The fourth item, a blue gem of 600 coins, is not owned.
        var gem = bag.GetChild("Scroll_items")!.GetComponent<UITableView>()!.Rows.Single(r => r.CellIndex == 3);
        Assert.Equal("购买", gem.GetChild("Txt_action")!.GetComponent<Text>()!.Value);
        Tap(gem.GetChild("Btn_action")!);
        Assert.Equal("金币不足，购买 蓝色宝石 +1 需要 600 金币", Tip());
        var seen = new List<Vector2>();
        for (int i = 0; i < 40; i++) { seen.Add(purse.AnchoredPosition); Frames(1); }
        Assert.Contains(seen, p => Vector2.Distance(p, rest) > 1f);
        Assert.All(seen, p => Assert.True(Vector2.Distance(p, rest) <= 8.5f, $"the purse shook to {p}, {rest} at rest"));
        Assert.Equal(rest, purse.AnchoredPosition);
        Assert.Equal("500", TextOf(hall, "Txt_coins"));
        Assert.Empty(Errors);
    }
}

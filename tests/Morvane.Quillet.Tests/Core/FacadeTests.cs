/*
 * Checks the registry that GameFacade keeps of its managers, one per ManagerType slot, through a
 * facade made for these tests. The constructor supplies the "GameManager" object, InitFacade
 * stores the settings and looks that object up, and the tests then add, fetch and dispose managers
 * on it. Init has to come after any renaming of the root, since that is when the root is searched
 * for. The facade, the settings and DisposeLog are static and outlive a single test.
 */
using Morvane.Engine;

namespace Morvane.Quillet.Tests.Core;

public sealed class FacadeTests : QuilletTest
{
    /// <summary>
    /// The object Init is expected to find by name; managers are added to it as components.
    /// </summary>
    readonly GameObject _root;

    public FacadeTests()
    {
        // The list is static, so entries from an earlier test would otherwise appear in the order
        // compared below.
        DisposeLog.Order.Clear();
        _root = new GameObject("GameManager");
    }

    /// <summary>
    /// The literals are the values the first test reads back from AppConst; the last two are debug
    /// mode off and script bundles on.
    /// </summary>
    static void InitFacade(int frameRate = 60) =>
        TestFacade.Instance.Init("Vantoro", "0.0.1", frameRate, 1334, 750, "StreamingAssets", false, true);

    [Fact]
    public void Init_writes_the_settings_and_finds_the_root()
    {
        // 45 differs from the helper's default of 60, so a rate that was ignored or fixed would be
        // noticed.
        InitFacade(frameRate: 45);
        Assert.Equal("Vantoro", AppConst.AppName);
        Assert.Equal("0.0.1", AppConst.AppVer);
        Assert.Equal("StreamingAssets", AppConst.AssetDir);
        Assert.False(AppConst.DebugMode);
        Assert.True(AppConst.LuaBundleMode);
        // IsType looks at the exact type of the boxed value. Width is an int and height a float, a
        // difference that an equality check on the numbers alone could hide through conversion.
        Assert.IsType<int>(AppConst.DesignWidth);
        Assert.Equal(1334, AppConst.DesignWidth);
        Assert.IsType<float>(AppConst.DesignHeight);
        Assert.Equal(750f, AppConst.DesignHeight);
        Assert.Equal(45, TestFacade.Instance.FrameRate);
        Assert.Equal(45, Time.TargetFrameRate);
        Assert.Same(_root, TestFacade.Instance.GameRoot);
        Assert.Empty(TestFacade.Instance.RegisteredSlots);
        // Settings that only the start-up sequence fills stay empty.
        Assert.Equal("", AppConst.CDNURL);
        Assert.Equal(0, AppConst.LoginPort);
    }

    [Fact]
    public void A_new_configuration_record_is_empty()
    {
        var c = new SysConfig();
        // Absent text is the empty string, not null, so readers of a new record can use the fields
        // without a null check.
        Assert.All(new[] { c.login_ip, c.login_auth, c.pay_url, c.update_url, c.cdn_url, c.des, c.update }, s => Assert.Equal("", s));
        Assert.Equal(0, c.login_port);
        Assert.Equal(0, c.show_update_window);
        InitFacade();
        Assert.NotNull(TestFacade.Instance.SysConfig);
    }

    [Fact]
    public void ManagerType_slots_have_their_fixed_numbers()
    {
        // The position in the array is the expected number: DebugManager is 0 and GamePoolManager
        // is 13.
        var expected = new[]
        {
            "DebugManager", "ResourceManager", "LuaManager", "SceneManager", "TimerManager", "NetworkManager", "StartupManager",
            "StoreManager", "AudioManager", "DownloadManager", "EventManager", "UpdateManager", "PlatformManager", "GamePoolManager",
        };
        // ToString on an undefined number gives its digits, so a removed or moved slot fails here
        // as well as a renamed one.
        for (int i = 0; i < expected.Length; i++) Assert.Equal(expected[i], ((ManagerType)i).ToString());
        // The loop cannot see a slot added after the last expected one; the count of 14 does.
        Assert.Equal(expected.Length, Enum.GetValues<ManagerType>().Length);
        Assert.Equal(typeof(int), Enum.GetUnderlyingType(typeof(ManagerType)));
    }

    [Fact]
    public void AddManager_adds_a_component_to_the_root_and_the_singleton_is_set_at_once()
    {
        InitFacade();
        var a = TestFacade.Instance.AddManager<ManagerA>(ManagerType.EventManager);
        Assert.NotNull(a);
        Assert.Same(_root, a!.GameObject);
        Assert.True(ManagerA.HasInstance);
        Assert.Same(a, ManagerA.Instance);
        // Awake has already run, exactly once, when AddManager returns, so callers can use the
        // singleton straight away.
        Assert.Equal(1, a.AwakeCount);
        // The creation hook keeps "GameManager" across scene changes.
        Assert.True(Scenes.IsPersistent(_root));
        // A second scene and some frames give the root the chance to be destroyed with the first
        // scene; both it and the registration have to outlast that.
        Scenes.CreateEmpty("Other");
        Frames();
        Assert.False(_root.IsDestroyed);
        Assert.Same(a, TestFacade.Instance.GetManager<ManagerA>(ManagerType.EventManager));
    }

    [Fact]
    public void AddManager_twice_returns_the_registered_object_without_a_second_component()
    {
        InitFacade();
        var first = TestFacade.Instance.AddManager<ManagerA>(ManagerType.TimerManager);
        var second = TestFacade.Instance.AddManager<ManagerA>(ManagerType.TimerManager);
        Assert.Same(first, second);
        // The same reference alone would not reveal a stray second component, hence the counts of
        // components and of Awake calls.
        Assert.Single(_root.GetComponents<ManagerA>());
        Assert.Equal(1, first!.AwakeCount);
    }

    [Fact]
    public void GetManager_on_an_empty_slot_or_of_another_type_is_null()
    {
        InitFacade();
        Assert.Null(TestFacade.Instance.GetManager<ManagerA>(ManagerType.StoreManager));
        TestFacade.Instance.AddManager<ManagerA>(ManagerType.StoreManager);
        // A filled slot still gives null when its object is not of the requested type. The
        // interface request below succeeds because ManagerA implements IManager, so an exact type
        // match is not required.
        Assert.Null(TestFacade.Instance.GetManager<ManagerB>(ManagerType.StoreManager));
        Assert.NotNull(TestFacade.Instance.GetManager<ManagerA>(ManagerType.StoreManager));
        Assert.NotNull(TestFacade.Instance.GetManager<IManager>(ManagerType.StoreManager));
    }

    [Fact]
    public void AddManager_with_an_object_leaves_a_taken_slot_unchanged()
    {
        InitFacade();
        var first = new object();
        // This overload takes a ready object that need not be a component; the slot stores the
        // reference itself.
        TestFacade.Instance.AddManager(ManagerType.AudioManager, first);
        using var console = new ConsoleCapture();
        TestFacade.Instance.AddManager(ManagerType.AudioManager, new object());
        Assert.Same(first, TestFacade.Instance.GetManager<object>(ManagerType.AudioManager));
        // The second object is dropped without a message, unlike the generic overload, which logs
        // an error when the type does not match.
        Assert.Empty(console.Lines);
        Assert.Equal([ManagerType.AudioManager], TestFacade.Instance.RegisteredSlots);
    }

    [Fact]
    public void A_registered_object_of_another_type_is_an_error_and_adds_nothing()
    {
        InitFacade();
        var b = TestFacade.Instance.AddManager<ManagerB>(ManagerType.SceneManager);
        using var console = new ConsoleCapture();
        // The type conflict is found before anything is created: the result is null and the root
        // gains no ManagerA that no slot would own.
        Assert.Null(TestFacade.Instance.AddManager<ManagerA>(ManagerType.SceneManager));
        Assert.Contains(console.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("GameFacade AddManager Error"));
        Assert.Empty(_root.GetComponents<ManagerA>());
        Assert.Same(b, TestFacade.Instance.GetManager<ManagerB>(ManagerType.SceneManager));
    }

    [Fact]
    public void The_table_keeps_insertion_order_and_Dispose_follows_it()
    {
        InitFacade();
        // The slots are numbered 13, 1, 2 and 9 in the order they are added, so a table sorted by
        // number would give 1, 2, 9, 13 and fail.
        TestFacade.Instance.AddManager<ManagerB>(ManagerType.GamePoolManager);
        TestFacade.Instance.AddManager<ManagerA>(ManagerType.ResourceManager);
        TestFacade.Instance.AddManager<FailingManager>(ManagerType.LuaManager);
        TestFacade.Instance.AddManager(ManagerType.DownloadManager, new object());
        Assert.Equal([ManagerType.GamePoolManager, ManagerType.ResourceManager, ManagerType.LuaManager, ManagerType.DownloadManager],
            TestFacade.Instance.RegisteredSlots);
        using var console = new ConsoleCapture();
        TestFacade.Instance.Dispose();
        // A manager that fails and an object that is no manager are reported; the others are still disposed.
        Assert.Equal(["ManagerB", "ManagerA", "FailingManager"], DisposeLog.Order);
        // One error comes from FailingManager, which records its name before it throws, and one
        // from the plain object, which has no Dispose to call.
        Assert.Equal(2, console.Lines.Count(l => l.Level == LogLevel.Error && l.Text.Contains("GameFacade Dispose Error")));
    }

    [Fact]
    public void Without_GameManager_nothing_is_added_anywhere()
    {
        // Renaming before InitFacade leaves nothing called "GameManager" in the scene, so Init
        // finds no root.
        _root.Name = "Elsewhere";
        using var console = new ConsoleCapture();
        InitFacade();
        Assert.Null(TestFacade.Instance.AddManager<ManagerA>(ManagerType.EventManager));
        Assert.False(ManagerA.HasInstance);
        // Searching inactive objects too rules out that the manager was attached to something
        // hidden.
        Assert.Empty(GameObject.FindAll<ManagerA>(includeInactive: true));
        Assert.Contains(console.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("\"GameManager\""));
    }

    [Fact]
    public void The_root_is_found_by_its_exact_name()
    {
        // The test's own root now differs only in letter case and must be passed over, while the
        // real one is found although it sits below a parent.
        _root.Name = "gamemanager";
        var nested = new GameObject("Holder");
        var real = new GameObject("GameManager");
        real.Transform.SetParent(nested.Transform);
        InitFacade();
        Assert.Same(real, TestFacade.Instance.GameRoot);
    }
}

/*
 * Loads the application's first scene inside the test process and checks what the start leaves
 * behind: settings, the log's writer, the managers on "GameManager", the window and the last log
 * lines. LoadFirstScene returns the root object the facade found. The facade and the managers are
 * ready as soon as the scene is loaded, while the window size and sleep timeout wait for the first
 * frame, run by Frames(). A test that sets Application.Platform does so before loading, so that
 * the start sees it.
 */
using Morvane.Engine;

namespace Morvane.Quillet.Tests.Core;

/// <summary>The executable's first scene in-process: "GameManager" with the entry component.</summary>
public sealed class EntryTests : QuilletTest
{
    /// <summary>Every manager in the order the application starts them.</summary>
    static readonly ManagerType[] FullStartOrder =
    [
        ManagerType.PlatformManager, ManagerType.EventManager, ManagerType.StoreManager, ManagerType.TimerManager,
        ManagerType.DownloadManager, ManagerType.ResourceManager, ManagerType.UpdateManager, ManagerType.SceneManager,
        ManagerType.LuaManager, ManagerType.NetworkManager, ManagerType.AudioManager, ManagerType.StartupManager,
        ManagerType.GamePoolManager,
    ];

    /// <summary>
    /// The scene is registered before it is loaded by name. A missing root stops the test here with
    /// a clear message instead of a null reference later on.
    /// </summary>
    static GameObject LoadFirstScene()
    {
        Vantoro.FirstScene.Register();
        Assert.True(Scenes.Load(Vantoro.FirstScene.Name));
        return GameApp.Instance.GameRoot ?? throw new Xunit.Sdk.XunitException("the facade found no GameManager");
    }

    [Fact]
    public void Creating_the_entry_initialises_the_facade_and_the_log()
    {
        var root = LoadFirstScene();
        Assert.Equal("GameManager", root.Name);
        Assert.NotNull(root.GetComponent<Main>());
        Assert.Equal("Vantoro", AppConst.AppName);
        Assert.Equal("0.0.1", AppConst.AppVer);
        Assert.Equal("StreamingAssets", AppConst.AssetDir);
        Assert.Equal(1334, AppConst.DesignWidth);
        Assert.Equal(750f, AppConst.DesignHeight);
        // The rate is read from the facade and from the engine, since the setting has to reach
        // both.
        Assert.Equal(60, GameApp.Instance.FrameRate);
        Assert.Equal(60, Time.TargetFrameRate);
        // No frame has run yet, so the writer must have been started by the load itself.
        Assert.True(DebugManager.Instance.IsWriterAlive);
        Assert.Equal(FileUtil.Instance.SavePath + "log", DebugManager.Instance.LogPath);
    }

    [Fact]
    public void Managers_are_registered_in_the_start_order()
    {
        LoadFirstScene();
        var registered = GameApp.Instance.RegisteredSlots.ToArray();
        Assert.Equal(GameApp.StartOrder.Select(e => e.Slot), registered);
        // Whatever has been built so far keeps its place in the full order.
        var positions = registered.Select(s => Array.IndexOf(FullStartOrder, s)).ToArray();
        // An index of -1 would be a slot missing from the full order. Comparing the indexes with
        // their sorted copy allows gaps but no swaps: 0, 2, 3 passes and 0, 3, 2 fails.
        Assert.DoesNotContain(-1, positions);
        Assert.Equal(positions.Order(), positions);

        // The managers built so far live on "GameManager", in that order, and answer through their singletons.
        Assert.Equal(new[] { ManagerType.PlatformManager, ManagerType.EventManager, ManagerType.StoreManager, ManagerType.TimerManager, ManagerType.DownloadManager, ManagerType.ResourceManager,
            ManagerType.UpdateManager, ManagerType.SceneManager, ManagerType.LuaManager, ManagerType.NetworkManager, ManagerType.AudioManager, ManagerType.StartupManager,
            ManagerType.GamePoolManager }, registered);
        var root = GameObject.Find("GameManager")!;
        // The comparison covers order as well as identity. The IManager filter drops the other
        // components on the object, such as the audio sources.
        Assert.Equal(new Component[] { PlatformManagerEx.Instance, EventManager.Instance, StoreManager.Instance, TimerManager.Instance, DownloadManager.Instance, ResourceManager.Instance,
            UpdateManager.Instance, SceneManager.Instance, LuaManager.Instance, NetworkManager.Instance, AudioManager.Instance, StartupManager.Instance,
            GamePoolManager.Instance }, root.Components.Where(c => c is IManager).ToArray());
        // The scene manager's slot holds the script-facing subclass, reached through the base class's singleton.
        Assert.IsType<SceneManagerEx>(SceneManager.Instance);
        Assert.Same(SceneManager.Instance, GameApp.Instance.GetManager<SceneManager>(ManagerType.SceneManager));
        Assert.Same(TimerManager.Instance, GameApp.Instance.GetManager<TimerManager>(ManagerType.TimerManager));
        // The sound manager starts with its two sources on "GameManager", both at full volume.
        Assert.Same(AudioManager.Instance, GameApp.Instance.GetManager<AudioManager>(ManagerType.AudioManager));
        Assert.Equal(2, root.Components.OfType<AudioSource>().Count());
        Assert.Equal((1f, 1f), (AudioManager.Instance.GetVolume(), AudioManager.Instance.GetEffectVolume()));
        // The start-up screen stands in its base class's slot and answers through the base class's singleton.
        Assert.IsType<StartupManagerEx>(StartupManager.Instance);
        Assert.Same(StartupManager.Instance, GameApp.Instance.GetManager<StartupManager>(ManagerType.StartupManager));
        Assert.IsType<NetworkManagerEx>(NetworkManager.Instance);
        // The platform bridge is ready before the other managers start: its id pool is full.
        Assert.Same(PlatformManagerEx.Instance, GameApp.Instance.GetManager<PlatformManagerEx>(ManagerType.PlatformManager));
        Assert.Equal(1000, PlatformManagerEx.Instance.FreeIds);
        Assert.Same(NetworkManager.Instance, GameApp.Instance.GetManager<NetworkManager>(ManagerType.NetworkManager));

        // The bundle manager keeps its folder, runs its removal check every 5 s and clears memory for the facade.
        Assert.Equal("StreamingAssets", ResourceManager.Instance.AssetRootDir);
        // The timer is found by its name, so a new name in the resource manager has to be carried
        // over here.
        var check = TimerManager.Instance.GetTimer("ResourceManager CheckRemove");
        Assert.NotNull(check);
        Assert.Equal(5f, check!.Interval);
        Assert.Equal(0, check.TotalNum);
        Assert.NotNull(Util.UnloadUnusedAssets);
    }

    /// <summary>
    /// Sorting both sides compares content without order: a new ManagerType value with no place in
    /// FullStartOrder, or a slot listed twice, fails the first check. The order itself is then held
    /// against StartOrder and the registered slots.
    /// </summary>
    [Fact]
    public void Every_manager_slot_is_filled_in_the_full_order()
    {
        // The full order has every slot once, but the log's: the facade starts the log itself, before any manager.
        Assert.Equal(Enum.GetValues<ManagerType>().Where(t => t != ManagerType.DebugManager).Order(), FullStartOrder.Order());
        var expected = FullStartOrder;
        Assert.Equal(expected, GameApp.StartOrder.Select(e => e.Slot));

        LoadFirstScene();
        Assert.Equal(expected, GameApp.Instance.RegisteredSlots);
        // A null or destroyed component fails the pattern, and so does a manager that lives on
        // another object than the root. The message names the slot.
        foreach (var slot in expected)
            Assert.True(GameApp.Instance.GetManager<Component>(slot) is { IsDestroyed: false } m && m.GameObject == GameApp.Instance.GameRoot,
                $"the slot {slot} holds no manager on GameManager");
    }

    [Theory]
    [InlineData(RuntimePlatform.WindowsEditor, true)]
    [InlineData(RuntimePlatform.WindowsPlayer, false)]
    [InlineData(RuntimePlatform.LinuxPlayer, false)]
    [InlineData(RuntimePlatform.Android, false)]
    [InlineData(RuntimePlatform.IPhonePlayer, false)]
    public void Debug_mode_only_in_the_editor(RuntimePlatform platform, bool debug)
    {
        Application.Platform = platform;
        LoadFirstScene();
        Assert.Equal(debug, AppConst.DebugMode);
        // The two flags are opposites: the editor has DebugMode on and LuaBundleMode off, and the
        // player platforms listed have the reverse.
        Assert.Equal(!debug, AppConst.LuaBundleMode);
    }

    /// <summary>
    /// Only WindowsPlayer gets a different size; WindowsEditor keeps 1334 by 750 like the rest.
    /// </summary>
    [Theory]
    [InlineData(RuntimePlatform.WindowsPlayer, 933, 525)]
    [InlineData(RuntimePlatform.WindowsEditor, 1334, 750)]
    [InlineData(RuntimePlatform.LinuxPlayer, 1334, 750)]
    [InlineData(RuntimePlatform.OSXPlayer, 1334, 750)]
    [InlineData(RuntimePlatform.Android, 1334, 750)]
    public void First_frame_sizes_the_window_on_a_Windows_build_and_keeps_the_screen_awake(RuntimePlatform platform, int width, int height)
    {
        Application.Platform = platform;
        // Starts from the system's value so that the change can be seen: loading must leave it
        // alone, and the first frame must set NeverSleep.
        Screen.SleepTimeout = Screen.SystemSetting;
        LoadFirstScene();
        Assert.Equal(Screen.SystemSetting, Screen.SleepTimeout);
        Frames();
        Assert.Equal(width, Screen.Width);
        Assert.Equal(height, Screen.Height);
        Assert.False(Screen.FullScreen);
        Assert.Equal(Screen.NeverSleep, Screen.SleepTimeout);
    }

    [Fact]
    public void Destroying_the_entry_disposes_the_application_and_writes_the_last_lines()
    {
        var root = LoadFirstScene();
        // The path is built from DataDir and not asked of the log, so the test also checks where
        // the files land.
        var logDir = Path.Combine(DataDir, "StreamingAssets", "log");
        // The log does not make this folder, and without it the last lines could not be written.
        Directory.CreateDirectory(logDir);
        DebugManager.Instance.LogWarning("before the end");
        // Nothing is on disk yet, so the text found at the end must come from after this point.
        Assert.Empty(Directory.GetFiles(logDir));
        Frames();
        // Only the component is destroyed, not its object; that alone has to end the application.
        EngineObject.Destroy(root.GetComponent<Main>());
        Frames();
        // Fails only when the writer is alive and does not end within 30 seconds; one that has
        // already stopped passes without a wait.
        Assert.False(DebugManager.Instance.IsWriterAlive && !DebugManager.Instance.JoinWriter(TimeSpan.FromSeconds(30)));
        var text = File.ReadAllText(Assert.Single(Directory.GetFiles(logDir)));
        // This line comes from the start, so it shows that lines queued before the folder was made
        // are written too.
        Assert.Contains("GameApp Init: Vantoro 0.0.1", text);
        Assert.Contains("]:before the end", text);
    }
}

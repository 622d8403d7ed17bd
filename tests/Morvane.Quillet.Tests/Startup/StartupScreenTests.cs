/*
 * Runs the start-up screen frame by frame against a test server and checks its tips, progress bar,
 * logo, alerts and decisions. Start boots the screen with recorders in place of quitting and
 * opening addresses; Watch then steps frames and collects the tips, while a test presses alert
 * buttons or changes what the server answers. Tests that need an update call NewerRelease before
 * Start, so the release is in place when the check runs. Tips appear as "T" plus the number of the
 * language text. StartupManagerEx.AutoConfirm is static, so it belongs to no single screen and is
 * set before the alert it should answer.
 */
using Morvane.Engine;
using Morvane.Engine.UI;
using Vantoro.DevServer;

namespace Morvane.Quillet.Tests.Startup;

/// <summary>The start-up screen on the executable's "Update" scene: its texts, bar, logo and alert, and the decisions it takes.</summary>
public sealed class StartupScreenTests : StartupSequenceTest
{
    /// <summary>
    /// Filled by the replaced actions, so a quit or an opened address shows up as an entry and does
    /// not act on the test process or the machine.
    /// </summary>
    readonly List<string> _quits = new();
    readonly List<string> _opened = new();
    /// <summary>
    /// A count, not a flag, so that a sequence completing twice can be told from one that completes
    /// once.
    /// </summary>
    int _completed;

    /// <summary>Boots the screen as the facade registers it and starts the sequence; the completion is counted.</summary>
    StartupManagerEx Start(RuntimePlatform platform, TestPackage package)
    {
        var screen = Boot<StartupManagerEx>(platform, package);
        // Both actions are replaced before Startup, so no decision of the sequence can reach the
        // real ones.
        screen.QuitApplication = () => _quits.Add("quit");
        screen.OpenUrl = url => _opened.Add(url);
        screen.Startup(() => _completed++);
        // The scene is not up when Startup returns; waiting for the tip is what lets the tests
        // dereference screen.Tip without a check.
        Assert.True(Pump(() => screen.Tip is not null), "the Update scene did not come up");
        return screen;
    }

    /// <summary>Steps frames, collecting each new tip, until the condition holds.</summary>
    List<string> Watch(StartupManagerEx screen, Func<bool> until, int seconds = 60)
    {
        // Just consecutive repeats are merged, so a tip that comes back later is listed again.
        // Tips are sampled once per look: one that is replaced within the same frame is not seen.
        var tips = new List<string>();
        void Look()
        {
            var t = screen.Tip!.Value;
            if (tips.Count == 0 || tips[^1] != t) tips.Add(t);
        }
        Look();
        // Look runs before the condition is tested, so the last entry is the tip on screen at the
        // moment the condition held. On a timeout the message lists the tips seen so far.
        Assert.True(Pump(() => { Look(); return until(); }, seconds), "stopped at: " + string.Join(" | ", tips));
        return tips;
    }

    /// <summary>
    /// Passing texts: false leaves out the language file, which makes the tips come up empty.
    /// </summary>
    static TestPackage ScreenPackage(string config, bool texts = true)
    {
        var p = new TestPackage(config: config).WithScreen().Set("src/protobuf/proto.config", "^");
        return texts ? p.Set(Language, LanguageText) : p;
    }

    /// <summary>A release 1.0.1 in which the logo changed (a 48 x 24 picture) and one file is new; the bytes to fetch.</summary>
    long NewerRelease(TestPackage package)
    {
        Publish("ver.t", "1.0.1");
        var changed = new AssetBundleBuilder("dongtai/loadingscene/logo.bundle")
            .AddTexture("logo", StartupFiles.Png(48, 24), new SpriteDefinition("logo", new Rect(0, 0, 48, 24))).Build();
        Publish("res/dongtai/loadingscene/logo.bundle", changed);
        Publish("src/notes.txt", "new notes");
        // Files in folders are listed with the digest the package already has, so the client finds
        // nothing to fetch for them. The logo is held back and added below with its new digest,
        // since a second line for the same path would contradict the first.
        var lines = package.Files.Where(kv => kv.Key.Contains('/') && kv.Key != "res/dongtai/loadingscene/logo.bundle")
            .Select(kv => $"{kv.Key}|{Md5(kv.Value)}|{kv.Value.Length}|0").ToList();
        lines.Add($"res/dongtai/loadingscene/logo.bundle|{Md5(changed)}|{changed.Length}|0");
        lines.Add(Line("src/notes.txt", "new notes"));
        PublishFileList(lines.ToArray());
        // Counts just the two files that differ. "new notes" is plain ASCII, so its 9 characters
        // are 9 bytes, and the sum must match the size the update alert asks about.
        return changed.Length + "new notes".Length;
    }

    /// <summary>
    /// Looked up anew at each use, so it reflects the scene as it stands; null when no such object
    /// is found. An alert that exists may still be hidden, which is why tests also look at
    /// ActiveSelf.
    /// </summary>
    GameObject? Alert => GameObject.Find("Canvas/PopupLayer/DefaultAlert_Update");

    string AlertText => Util.Get<Text>(Alert, "Txt_Fix_content")!.Value;

    /// <summary>
    /// Raises the click event directly, without pointer input, so it says nothing about whether the
    /// button can be reached on screen.
    /// </summary>
    static void Press(GameObject alert, string button) => Util.Get<Button>(alert, "Pnl_button/" + button)!.OnClick.Invoke();

    /// <summary>
    /// Below a million the kilobytes are not rounded (999999 gives "999.999K"); from a million on
    /// there is at most one decimal, with 1250000 going up to "1.3M" and 1000000 shown as "1M".
    /// </summary>
    [Theory]
    [InlineData(5000, "5K")]
    [InlineData(1234567, "1.2M")]
    [InlineData(999999, "999.999K")]
    [InlineData(0, "0K")]
    [InlineData(1500, "1.5K")]
    [InlineData(1000000, "1M")]
    [InlineData(1250000, "1.3M")]
    public void Download_sizes_read_in_kilobytes_below_a_thousand_and_in_megabytes_above(long bytes, string text) =>
        Assert.Equal(text, StartupManagerEx.SizeText(bytes));

    [Fact]
    public void The_screen_comes_up_empty_and_shows_the_logo_two_seconds_of_game_time_later()
    {
        var screen = Start(Application.HostPlatform, ScreenPackage(LocalConfig));
        Assert.Equal("", screen.Tip!.Value);
        Assert.False(screen.ProgressBar!.GameObject.ActiveSelf);
        Assert.NotNull(GameObject.Find("Canvas")!.GetComponent<AutoScaler>());
        var background = Util.Get<Image>(GameObject.Find("Canvas"), "Img_background")!;
        Assert.Null(background.Sprite);

        var timer = TimerManager.Instance.GetTimer(StartupManagerEx.TimerId)!;
        // An interval of 2 seconds and a total of 1: the timer fires once.
        Assert.Equal((2f, 1), (timer.Interval, timer.TotalNum));
        var shown = Time.TimeAsDouble;
        Assert.True(Pump(() => background.Sprite is not null));
        // The clock is game time and is read after the screen is up, with Pump looking frame by
        // frame, so two frames of 1/60 second are allowed either way.
        Assert.InRange(Time.TimeAsDouble - shown, 2 - 2.0 / 60, 2 + 2.0 / 60);
        Assert.Equal(64, background.Sprite!.Rect.Width);
        Assert.Equal(Color.White, background.Color);
        Assert.True(Pump(() => _completed == 1));
        Assert.Empty(Errors);
    }

    [Theory]
    [InlineData(RuntimePlatform.Android, false)]
    [InlineData(RuntimePlatform.IPhonePlayer, true)]
    public void A_first_start_on_a_phone_extracts_checks_asks_patches_and_completes(RuntimePlatform platform, bool autoConfirm)
    {
        StartupManagerEx.AutoConfirm = autoConfirm;
        var package = ScreenPackage(RemoteConfig);
        var bytes = NewerRelease(package);
        // Slow enough that the patch's progress shows in frames before it is applied: the body comes in pieces of
        // 100 bytes, so the client, which ends a transfer as soon as the listed size has arrived, sees it grow.
        Server.Faults.Add(new FaultRule { Path = "/res/dongtai/loadingscene/logo.bundle", BytesPerSecond = 1000 });
        var screen = Start(platform, package);

        // With auto-confirm the alert may never be seen open, so completion has to end this wait
        // too.
        var tips = Watch(screen, () => Alert is { ActiveSelf: true } || _completed > 0);
        if (!autoConfirm)
        {
            var alert = Alert!;
            // The size in the question is the sum returned by NewerRelease, passed through the
            // same SizeText the screen uses.
            Assert.Equal("T5(" + StartupManagerEx.SizeText(bytes) + ")?", AlertText);
            Assert.False(Util.Child(alert, "Btn_yes")!.ActiveSelf);
            Press(alert, "Btn_confrim");
            Assert.False(alert.ActiveSelf);
        }
        // This second watch starts by recording the tip on screen, which may repeat the last one
        // of the first watch; Distinct below removes such repeats.
        tips.AddRange(Watch(screen, () => _completed > 0));

        // Extraction (text 1 from the package's copy), configuration, check, the patch's progress, applied.
        var seen = tips.Distinct().ToList();
        Assert.Equal(["", "T1", "T2", "T3"], seen.Take(4));
        // The total is whole kilobytes by integer division, so the expected text uses bytes / 1000
        // and not SizeText.
        Assert.True(seen.Any(t => t.StartsWith("T7(", StringComparison.Ordinal) && t.EndsWith($"K/{bytes / 1000}K)", StringComparison.Ordinal)), string.Join(" ; ", seen));
        Assert.Equal("T8", tips[^1]);
        Assert.Equal(1f, screen.ProgressBar!.Value);
        Assert.True(screen.ProgressBar.GameObject.ActiveSelf);
        Assert.Equal(1, _completed);

        Assert.Equal("1.0.1", ReadLocal("ver.t"));
        Assert.Equal("new notes", ReadLocal("src/notes.txt"));
        // The screen and the scripts after it see the new files: the version now in use, the new logo.
        Assert.Equal("1.0.1", AppConst.CurrVer);
        // The release's logo is 48 wide and the package's is 64, so this width proves that the
        // picture on screen was replaced and not just the file.
        Assert.Equal(48, Util.Get<Image>(GameObject.Find("Canvas"), "Img_background")!.Sprite!.Rect.Width);
        Assert.Null(Alert);
        Assert.Equal(Md5(File.ReadAllBytes(Path.Combine(Content, "res/dongtai/loadingscene/logo.bundle"))), Md5(File.ReadAllBytes(Save + "res/dongtai/loadingscene/logo.bundle")));
        Assert.Empty(_quits);
        Assert.Empty(Errors);
    }

    [Fact]
    public void Cancelling_the_update_quits_and_fetches_nothing()
    {
        var package = ScreenPackage(RemoteConfig);
        NewerRelease(package);
        var screen = Start(RuntimePlatform.Android, package);
        Watch(screen, () => Alert is { ActiveSelf: true });
        Press(Alert!, "Btn_cancel");
        // Half a second of frames gives a download that was wrongly started time to show up in the
        // server's requests.
        Frames(30);
        Assert.Equal(["quit"], _quits);
        Assert.Empty(RequestsFor("/res/dongtai/loadingscene/logo.bundle"));
        Assert.Equal(0, _completed);
    }

    [Fact]
    public void An_up_to_date_phone_says_so_and_loads_the_manifest()
    {
        // The same version as the package's, so the check ends at ver.t and the file list is never
        // requested.
        Publish("ver.t", "1.0.0");
        var screen = Start(RuntimePlatform.Android, ScreenPackage(RemoteConfig));
        var tips = Watch(screen, () => _completed > 0);
        Assert.Equal("T4", tips[^1]);
        Assert.Equal(1f, screen.ProgressBar!.Value);
        Assert.Null(Alert);
        Assert.Empty(RequestsFor("/files.zip"));
    }

    [Fact]
    public void A_phone_told_not_to_show_the_update_window_goes_straight_to_the_manifest()
    {
        var package = ScreenPackage(RemoteConfig);
        NewerRelease(package);
        Server.Config = new ConfigSettings { ShowUpdateWindow = 0 };
        var screen = Start(RuntimePlatform.Android, package);
        var tips = Watch(screen, () => _completed > 0);
        // The test reads the switch from AppConst.LoginAuthURL, which holds "0" once the server
        // has answered with ShowUpdateWindow 0.
        Assert.Equal("0", AppConst.LoginAuthURL);
        Assert.DoesNotContain("T3", tips);
        Assert.Empty(RequestsFor("/ver.t"));
        // A newer release was published, so an unchanged version here shows that the update was
        // skipped and not merely missing.
        Assert.Equal("1.0.0", ReadLocal("ver.t"));
        Assert.NotNull(Res.Manifest);
    }

    /// <summary>
    /// Each row holds the expected tip, how to cause the fault and how to undo it. The actions take
    /// the test instance as an argument because this static property has none. Code 44 is
    /// UpdateManager.NotEnoughSpace; 24 comes from the missing ver.t and 14 from a version that is
    /// not numeric.
    /// </summary>
    public static TheoryData<string, Action<StartupScreenTests>, Action<StartupScreenTests>> CheckFaults => new()
    {
        { "T6(44)", t => t.Updates.FreeSpace = _ => 0, t => t.Updates.FreeSpace = _ => long.MaxValue },
        { "T6(24)", t => t.Server.Faults.Add(new FaultRule { Path = "/ver.t", Status = 404 }), t => t.Server.Faults.Clear() },
        { "T6(14)", t => t.Publish("ver.t", "1.x.0"), t => t.Publish("ver.t", "1.0.1") },
    };

    /// <summary>
    /// A check that fails shows text 6 with its code and why, and waits on an alert whose confirm checks again: once
    /// the fault is gone, the update is offered.
    /// </summary>
    [Theory]
    [MemberData(nameof(CheckFaults))]
    public void A_failed_check_shows_text_6_with_its_code_and_offers_to_check_again(string tip, Action<StartupScreenTests> fault, Action<StartupScreenTests> mend)
    {
        var package = ScreenPackage(RemoteConfig);
        NewerRelease(package);
        // Has to follow NewerRelease, which publishes a good ver.t and would overwrite the
        // unreadable version of the third row.
        fault(this);
        var screen = Start(RuntimePlatform.Android, package);
        var tips = Watch(screen, () => screen.Tip!.Value.StartsWith(tip, StringComparison.Ordinal));
        // Two seconds' worth of frames show that the screen stays on the error and does not move
        // on by itself.
        Frames(120);
        Assert.StartsWith(tip + "：", screen.Tip!.Value);
        // The full-width colon takes one character, so this asks for at least two characters of
        // cause after it.
        Assert.True(screen.Tip!.Value.Length > tip.Length + 2, "no cause is named: " + screen.Tip!.Value);
        Assert.True(Alert is { ActiveSelf: true }, "no retry is offered");
        Assert.Contains(tip, Util.Get<Text>(Alert!, "Txt_Fix_content")!.Value);
        Assert.Equal(0, _completed);
        Assert.DoesNotContain("T4", tips);

        int asked = RequestsFor("/ver.t").Count;
        // The fault is undone before the press, because the press starts the new check.
        mend(this);
        Press(Alert!, "Btn_confrim");
        // The text is tested as well as the visibility, since the failure alert and the update
        // question are the same object.
        Assert.True(Pump(() => Alert is { ActiveSelf: true } alert && Util.Get<Text>(alert, "Txt_Fix_content")!.Value.StartsWith("T5", StringComparison.Ordinal)),
            "the update was not offered after the retry: " + screen.Tip!.Value);
        Assert.True(RequestsFor("/ver.t").Count > asked, "the retry did not fetch ver.t again");
    }

    [Fact]
    public void A_patch_file_that_arrives_damaged_shows_texts_9_and_10_and_is_fetched_again_until_it_is_right()
    {
        StartupManagerEx.AutoConfirm = true;
        var package = ScreenPackage(RemoteConfig);
        NewerRelease(package);
        var right = File.ReadAllBytes(Path.Combine(Content, "res/dongtai/loadingscene/logo.bundle"));
        // The replacement has the right length but other content, so the size agrees and the
        // digest alone reveals the damage.
        Publish("res/dongtai/loadingscene/logo.bundle", Bytes(right.Length, 99));
        var screen = Start(RuntimePlatform.Android, package);
        Watch(screen, () => screen.Tip!.Value == "T9(14)T10");
        Assert.Contains(Errors, e => e.Contains("Download Item Error:md5", StringComparison.Ordinal));
        Assert.Equal(0, _completed);

        // Nothing is pressed after the file is put right: the client keeps fetching on its own
        // until the digest matches.
        Publish("res/dongtai/loadingscene/logo.bundle", right);
        var tips = Watch(screen, () => _completed > 0);
        Assert.Equal("T8", tips[^1]);
        Assert.Equal("1.0.1", ReadLocal("ver.t"));
    }

    /// <summary>
    /// Count = 2 spoils the first two answers and lets the third through, which is where the three
    /// requests expected below come from.
    /// </summary>
    public static TheoryData<string, FaultRule> ConfigFaults => new()
    {
        { "an error status", new FaultRule { Path = "/config", Count = 2, Status = 500 } },
        { "an answer that is not JSON", new FaultRule { Path = "/config", Count = 2, Body = "<html>portal</html>" } },
    };

    [Theory]
    [MemberData(nameof(ConfigFaults))]
    public void A_configuration_error_adds_dots_to_text_2_until_an_answer_comes(string why, FaultRule fault)
    {
        Server.Faults.Add(fault);
        Publish("ver.t", "1.0.0");
        var screen = Start(RuntimePlatform.Android, ScreenPackage(RemoteConfig));
        var tips = Watch(screen, () => _completed > 0);
        // Taking the two tips from "T2" on shows that the dotted form follows it directly, with no
        // other tip between.
        Assert.True(tips.SkipWhile(t => t != "T2").Take(2).SequenceEqual(["T2", "T2..."]), why + ": " + string.Join(" | ", tips));
        Assert.Equal(3, RequestsFor("/config").Count);
        Assert.Equal("T4", tips[^1]);
    }

    [Fact]
    public void Without_the_language_file_every_tip_is_empty_and_the_start_still_completes()
    {
        var package = ScreenPackage(RemoteConfig, texts: false);
        NewerRelease(package);
        StartupManagerEx.AutoConfirm = true;
        var screen = Start(RuntimePlatform.Android, package);
        var tips = Watch(screen, () => _completed > 0);
        Assert.Equal([""], tips.Distinct());
        // The dictionary of texts exists but is empty, so code that looks up a tip meets a missing
        // entry, not a null collection.
        Assert.Empty(screen.Texts!);
        Assert.Equal("1.0.1", ReadLocal("ver.t"));
    }

    [Fact]
    public void On_the_desktop_the_update_is_never_offered_and_the_manifest_follows_the_configuration()
    {
        var package = ScreenPackage(RemoteConfig);
        NewerRelease(package);
        var screen = Start(Application.HostPlatform, package);
        var tips = Watch(screen, () => _completed > 0);
        // The switch is on, so it is the platform and not the server's setting that keeps the
        // desktop from checking for a release.
        Assert.True(screen.IsShowUpateWindow());
        Assert.DoesNotContain("T3", tips);
        Assert.Empty(RequestsFor("/ver.t"));
        Assert.Null(Alert);
        Assert.NotNull(Res.Manifest);
    }

    [Fact]
    public void A_forced_update_asks_with_the_servers_text_and_opens_its_address_or_quits()
    {
        Server.Config = new ConfigSettings { Update = "1", Des = "请安装新版本", UpdateUrl = "http://get.example/new.apk" };
        var screen = Start(RuntimePlatform.Android, ScreenPackage(RemoteConfig));
        var tips = Watch(screen, () => Alert is { ActiveSelf: true });
        Assert.Equal("请安装新版本", AlertText);
        Press(Alert!, "Btn_confrim");
        Assert.Equal(["http://get.example/new.apk"], _opened);
        Assert.DoesNotContain("T3", tips);
        Assert.Empty(RequestsFor("/ver.t"));

        // Auto-confirm is for the update alert only: a forced update is never answered by itself.
        StartupManagerEx.AutoConfirm = true;
        // Called directly to raise a second forced update; with AutoConfirm set, an alert still
        // open afterwards shows that the setting was not applied.
        screen.OnFaceUpdate("again", "http://other/");
        Assert.True(Alert!.ActiveSelf);
        Press(Alert, "Btn_cancel");
        Assert.Equal(["http://get.example/new.apk"], _opened);
        Assert.Equal(["quit"], _quits);
    }

    [Fact]
    public void A_second_alert_reuses_the_first_and_its_buttons_call_only_the_newest_callbacks()
    {
        var screen = Start(Application.HostPlatform, ScreenPackage(LocalConfig));
        var calls = new List<string>();
        screen.Alert("first", () => calls.Add("ok1"), () => calls.Add("cancel1"));
        var first = Alert!;
        Press(first, "Btn_confrim");
        Assert.False(first.ActiveSelf);

        screen.Alert("second", () => calls.Add("ok2"), () => calls.Add("cancel2"));
        Assert.Same(first, Alert);
        Assert.True(first.ActiveSelf);
        Assert.Equal("second", AlertText);
        Assert.Equal(1, GameObject.Find("Canvas/PopupLayer")!.Transform.ChildCount);
        // If the buttons kept their earlier callbacks, this press would add "ok1" again before
        // "ok2"; the expected list has one entry per press.
        Press(first, "Btn_confrim");
        screen.Alert("third", () => calls.Add("ok3"), () => calls.Add("cancel3"));
        Press(first, "Btn_cancel");
        Assert.Equal(["ok1", "ok2", "cancel3"], calls);
    }

    [Fact]
    public void The_patch_progress_shows_kilobytes_done_of_all_and_the_bar_the_fraction()
    {
        var screen = Start(Application.HostPlatform, ScreenPackage(LocalConfig));
        // The tips are built from the language texts, so these must be loaded before the calls
        // below; otherwise the tip would be empty.
        Assert.True(Pump(() => screen.Texts is { Count: > 0 }));
        // 512000 / 1000 gives 512K and 512000 / 2048000 gives a bar of 0.25. Kilobytes are cut,
        // not rounded, so 1999 bytes read as 1K. No frame is stepped between a call and its check,
        // so the running sequence cannot change the tip in between.
        screen.OnUpdateProgress(512000, 2048000);
        Assert.Equal("T7(512K/2048K)", screen.Tip!.Value);
        Assert.Equal(0.25f, screen.ProgressBar!.Value);
        screen.OnUpdateProgress(1999, 2048000);
        Assert.Equal("T7(1K/2048K)", screen.Tip.Value);
        screen.OnUpdateResult(14);
        Assert.Equal("T9(14)T10", screen.Tip.Value);
        screen.OnUpdateResult(UpdateManager.NotEnoughSpace);
        Assert.Equal("T9(44)T10", screen.Tip.Value);
        // Results 14 and 44 show texts 9 and 10 around the code, while 5 shows text 7 without any
        // figures.
        screen.OnUpdateResult(5);
        Assert.Equal("T7", screen.Tip.Value);
    }
}

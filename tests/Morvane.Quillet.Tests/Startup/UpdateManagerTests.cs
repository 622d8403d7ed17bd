/*
 * Exercises the update cycle end to end: a release is published to a test server's content folder,
 * a local version and list are written under Save, and a check and usually a patch then run
 * against them. Most tests arrange with Release and Local, act through Check and Patch, and then
 * read the reported codes, the server's requests and the files on disk. CheckUpdate and
 * StartUpdate answer through callbacks, so the helpers pump until the recorded lists show an
 * outcome. Those lists grow over the whole test, so a second patch in one test needs _patch
 * cleared first. The check comes before the patch because it stages the list the patch works from.
 */
using Vantoro.DevServer;

namespace Morvane.Quillet.Tests.Startup;

public sealed class UpdateManagerTests : StartupTest
{
    /// <summary>
    /// Answers are appended in the order they arrive, so one check that retries can leave several
    /// entries; Check hands back the last.
    /// </summary>
    readonly List<(int State, string Text)> _checks = new();
    readonly List<int> _patch = new();
    readonly List<(long Curr, long Total, string Url)> _progress = new();

    (int State, string Text) Check()
    {
        // The count is taken before the call, so an answer given inside CheckUpdate itself still
        // ends the wait, and answers from an earlier check do not.
        int before = _checks.Count;
        Updates.CheckUpdate((s, v) => _checks.Add((s, v)));
        Assert.True(Pump(() => _checks.Count > before), "the check never answered");
        return _checks[^1];
    }

    /// <summary>
    /// Returns without waiting. Tests that expect a patch to stall on 14 call this directly and
    /// pump on their own condition.
    /// </summary>
    void StartPatch() => Updates.StartUpdate((c, t, i) => _progress.Add((c, t, i.url)), r => _patch.Add(r));

    /// <summary>Runs the patch until it has applied (9) or stopped on a code that ends it.</summary>
    void Patch()
    {
        StartPatch();
        // 14 reports a failed attempt and does not end the wait by itself; more than 20 of them
        // do, so a patch that keeps failing reaches the test's own assertions. The condition looks
        // at the whole list, so an ending code left from an earlier patch would satisfy it at
        // once.
        Assert.True(Pump(() => _patch.Any(r => r is 9 or 4 or UpdateManager.NotEnoughSpace or UpdateManager.FileMismatch or UpdateManager.FileMissing or UpdateManager.Unsigned)
            || _patch.Count(r => r == 14) > 20), "the patch never ended");
    }

    /// <summary>The server's version, its files and its list (flag per file).</summary>
    void Release(string ver, params (string Path, string Text, string Flag)[] files)
    {
        // The list goes out last, when the version and files it belongs to are in place. Its lines
        // are built from the same text as the files, so digest and size agree until a test
        // publishes a file again. Flag "1" marks a file that is fetched only if an older copy is
        // already on disk.
        Publish("ver.t", ver);
        foreach (var f in files) Publish(f.Path, f.Text);
        PublishFileList(files.Select(f => Line(f.Path, f.Text, f.Flag)).ToArray());
    }

    /// <summary>The files.t inside the published files.zip.</summary>
    string ServerList
    {
        get
        {
            // Unpacks a copy in a fresh folder on every read, so the result reflects the files.zip
            // published at that moment. The folder is deleted even when the unzip assertion fails.
            var dir = Directory.CreateTempSubdirectory("quillet-read-").FullName;
            try
            {
                File.Copy(Path.Combine(Content, "files.zip"), Path.Combine(dir, "f.zip"));
                Assert.True(ZipUtil.UnzipFile(Path.Combine(dir, "f.zip"), dir, null, null));
                return File.ReadAllText(Path.Combine(dir, "files.t"));
            }
            finally { Directory.Delete(dir, true); }
        }
    }

    /// <summary>The writable version and list (path|md5 lines; the other fields are not read locally).</summary>
    void Local(string ver, params (string Path, string Md5)[] listed)
    {
        // With no entries the list is written as an empty file, which a check accepts as "nothing
        // known locally". That differs from a missing files.t, which ends the check with 64. No
        // file named in the list is created here; tests that need one on disk write it themselves.
        WriteLocal("ver.t", ver);
        WriteLocal("files.t", string.Concat(listed.Select(l => $"{l.Path}|{l.Md5}|1|0\n")));
    }

    /// <summary>
    /// Leaves the requests for anything but the version, the list and its signature. Repeats are
    /// kept, so a file fetched twice shows up twice.
    /// </summary>
    List<string> ResourceGets() => RequestedPaths().Where(p => p is not "/ver.t" and not "/files.zip" and not "/files.sig").ToList();

    /// <summary>
    /// 0 means the local version is the same or newer, 1 that it is older, 4 that one of the two is
    /// not three numbers. Parts compare as numbers: 1.2.10 against 1.2.9 gives 0, although as text
    /// "10" sorts before "9". Surrounding white space is ignored.
    /// </summary>
    [Theory]
    [InlineData("1.0.0", "1.0.0", 0)]
    [InlineData("2.0.0", "1.9.9", 0)]
    [InlineData("1.0.9", "1.1.0", 1)]
    [InlineData("1.0", "1.0.1", 4)]
    [InlineData("1.2.10", "1.2.9", 0)]
    [InlineData("1.2.9", "1.3.0", 1)]
    [InlineData("1.0.3\n", "1.0.4", 1)]
    [InlineData(" 1.0.3", "1.0.3 ", 0)]
    [InlineData("1.0.x", "1.0.0", 4)]
    [InlineData("1.0.0", "1.0.0.1", 4)]
    [InlineData("", "1.0.0", 4)]
    [InlineData(null, "1.0.0", 4)]
    public void Versions_compare_by_major_minor_and_patch(string? local, string? remote, int expected) =>
        Assert.Equal(expected, UpdateManager.CompareVer(local, remote));

    [Fact]
    public void A_check_without_a_local_version_reports_4_and_asks_the_server_nothing()
    {
        // No ver.t was written locally, so the check stops before its first request.
        Assert.Equal((4, ""), Check());
        Assert.Empty(Server.Requests);
        // The staging folder is there even though the check ended early, unlike after an answer of
        // 0, which removes it.
        Assert.True(Directory.Exists(Save + "temp"));
    }

    [Fact]
    public void A_server_version_that_cannot_be_fetched_reports_24_after_the_default_five_attempts()
    {
        Local("1.0.0");
        Assert.Equal((24, ""), Check());
        // Gives a sixth request time to show up before the count is taken.
        Settle();
        Assert.Equal(5, RequestsFor("/ver.t").Count);
        Assert.Contains(Errors, l => l.EndsWith("DoCheckUpdate Error:读取远程版本文件失败！", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("1.0.3", "1.0.3")]
    [InlineData("2.0.0", "1.9.9")]
    public void A_server_version_that_is_not_newer_reports_0_with_it_and_removes_the_staging_folder(string local, string remote)
    {
        Local(local);
        // A leftover staged file makes the folder non-empty, so its removal has to be recursive.
        WriteLocal("temp/res/old.bundle", "left from before");
        Publish("ver.t", remote);
        // The text is the server's version even when the local one is higher: 2.0.0 against 1.9.9
        // answers (0, "1.9.9").
        Assert.Equal((0, remote), Check());
        Assert.False(Directory.Exists(Save + "temp"));
        Assert.Empty(RequestsFor("/files.zip"));
    }

    [Fact]
    public void A_malformed_server_version_reports_14()
    {
        Local("1.0.0");
        // Two parts instead of three: the file arrives, but it cannot be compared, so the check
        // ends before asking for files.zip.
        Publish("ver.t", "1.0");
        Assert.Equal((14, ""), Check());
        Assert.Contains(Errors, l => l.EndsWith("DoCheckUpdate Error:无效的版本文件格式！", StringComparison.Ordinal));
        Assert.Empty(RequestsFor("/files.zip"));
    }

    [Fact]
    public void Everything_up_to_date_reports_1_with_0_bytes_and_the_patch_only_adopts_the_new_version_and_list()
    {
        Release("1.0.1", ("res/a.bundle", "a", "0"));
        // The bundle is listed with the server's digest but never written to disk. The matching
        // list entry alone is enough for it to count as up to date, hence 0 bytes.
        Local("1.0.0", ("res/a.bundle", Md5("a")));

        Assert.Equal((1, "0"), Check());
        Patch();

        // The sequence of a patch that succeeds: 1 at its start, 5 once its list has been
        // accepted, 9 when everything is applied.
        Assert.Equal(new[] { 1, 5, 9 }, _patch);
        Assert.Equal("1.0.1", ReadLocal("ver.t"));
        Assert.Equal(ServerList, ReadLocal("files.t"));
        Assert.False(Directory.Exists(Save + "temp"));
        Assert.Empty(ResourceGets());
        Assert.Empty(Errors);
    }

    [Fact]
    public void The_patch_fetches_exactly_the_files_that_differ_and_copies_what_lies_in_folders()
    {
        // One file for each way the comparison can go. Fetched are changed (digest differs),
        // optional2 (optional, but an old copy exists) and top.txt (unknown locally). Skipped are
        // same (disk matches), listed (local list matches), staged (already in temp) and optional
        // (flag 1, no copy on disk).
        Release("1.0.1",
            ("res/changed.bundle", "new changed", "0"),
            ("res/same.bundle", "same", "0"),
            ("res/optional.bundle", "optional", "1"),
            ("res/optional2.bundle", "optional2 new", "1"),
            ("src/listed.lua", "listed", "0"),
            ("res/staged.bundle", "staged", "0"),
            ("top.txt", "top", "0"));
        Local("1.0.0",
            ("res/changed.bundle", Md5("old changed")),
            // The list is stale, but the file on disk has the server's digest.
            ("res/same.bundle", Md5("older same")),
            // The list has the server's digest: not fetched, even though the file is absent.
            ("src/listed.lua", Md5("listed")));
        WriteLocal("res/changed.bundle", "old changed");
        WriteLocal("res/same.bundle", "same");
        WriteLocal("res/optional2.bundle", "optional2 old");
        // Left by an interrupted patch of the same version.
        WriteLocal("temp/ver.t", "1.0.1");
        // Counts as already fetched because temp/ver.t names the version the server offers; with
        // another version it would be thrown away.
        WriteLocal("temp/res/staged.bundle", "staged");

        // 11 + 13 + 3 = 27 bytes. The texts are ASCII, so their length in characters is their size
        // in bytes.
        long expected = "new changed".Length + "optional2 new".Length + "top".Length;
        Assert.Equal((1, expected.ToString()), Check());
        Patch();

        Assert.Equal(new[] { 1, 5, 9 }, _patch);
        // The patch fetches over several connections at once: each file once, in no fixed order.
        Assert.Equal(new[] { "/res/changed.bundle", "/res/optional2.bundle", "/top.txt" }, ResourceGets().Order(StringComparer.Ordinal));
        // The total is fixed before the first byte arrives and does not shrink as files complete;
        // the last report has to reach it exactly.
        Assert.All(_progress, p => Assert.Equal(expected, p.Total));
        Assert.Equal(expected, _progress[^1].Curr);
        Assert.Equal("new changed", ReadLocal("res/changed.bundle"));
        Assert.Equal("optional2 new", ReadLocal("res/optional2.bundle"));
        Assert.Equal("staged", ReadLocal("res/staged.bundle"));
        Assert.False(LocalExists("res/optional.bundle"));
        Assert.False(LocalExists("src/listed.lua"));
        // Top-level files are staged but not copied: only the staging folder's sub-folders are.
        Assert.False(LocalExists("top.txt"));
        Assert.Equal("1.0.1", ReadLocal("ver.t"));
        Assert.Equal(ServerList, ReadLocal("files.t"));
        Assert.False(Directory.Exists(Save + "temp"));
    }

    [Theory]
    [InlineData("1.0.1", true)]
    [InlineData("1.0.2", false)]
    public void Staged_files_are_kept_only_while_the_server_version_stays_the_same(string serverVer, bool kept)
    {
        Release(serverVer, ("res/staged.bundle", "staged", "0"));
        Local("1.0.0");
        // The staging folder belongs to 1.0.1. A server still at 1.0.1 lets it stand; one at 1.0.2
        // makes the check discard it.
        WriteLocal("temp/ver.t", "1.0.1");
        WriteLocal("temp/res/staged.bundle", "staged");

        // "staged" is 6 bytes: 0 are left to fetch when the staged copy is kept, all 6 when it is
        // dropped.
        Assert.Equal((1, kept ? "0" : "6"), Check());
        Assert.Equal(kept, LocalExists("temp/res/staged.bundle"));
        Patch();
        Assert.Equal(9, _patch[^1]);
        Assert.Equal(kept ? Array.Empty<string>() : new[] { "/res/staged.bundle" }, ResourceGets());
        Assert.Equal("staged", ReadLocal("res/staged.bundle"));
        Assert.Equal(serverVer, ReadLocal("ver.t"));
    }

    /// <summary>
    /// The data is static, so each case carries a delegate that receives the running test instance.
    /// It runs after Local("1.0.0"), which is why the second case can delete the files.t just
    /// written. The digests are 32 hex digits throughout, leaving the field count, the size or the
    /// path as what is wrong with a line.
    /// </summary>
    public static TheoryData<string, Action<UpdateManagerTests>, int> BadLists => new()
    {
        { "files.zip holds no files.t", t => t.PublishZipOf("other.txt"), 34 },
        { "no local files.t", t => { t.Release("1.0.1", ("res/a.bundle", "a", "0")); File.Delete(t.Save + "files.t"); }, 64 },
        { "a line of three fields", t => t.PublishList("res/a.bundle|0123456789abcdef0123456789abcdef|1"), 34 },
        { "a size that is not a number", t => t.PublishList("res/a.bundle|0123456789abcdef0123456789abcdef|ten|0"), 34 },
        { "a path that leaves the folder", t => t.PublishList("../outside.txt|0123456789abcdef0123456789abcdef|1|0"), 34 },
    };

    void PublishList(string line)
    {
        // Takes the line as raw text, so a test can publish one that the Line helper would not
        // build.
        Publish("ver.t", "1.0.1");
        var work = Directory.CreateTempSubdirectory("quillet-list-").FullName;
        File.WriteAllText(Path.Combine(work, "files.t"), line + "\n");
        Assert.True(ZipUtil.Zip(new[] { Path.Combine(work, "files.t") }, Path.Combine(Content, "files.zip"), null, null));
        Directory.Delete(work, true);
        // Signing comes after the zip is in place, so that the check gets past the signature and
        // fails on the line itself, with 34 instead of 84.
        SignRelease();
    }

    void PublishZipOf(string name)
    {
        // There is no list here to sign. The expected 34 shows that the missing files.t is noticed
        // before the signature matters.
        Publish("ver.t", "1.0.1");
        var work = Directory.CreateTempSubdirectory("quillet-list-").FullName;
        File.WriteAllText(Path.Combine(work, name), "x");
        Assert.True(ZipUtil.Zip(new[] { Path.Combine(work, name) }, Path.Combine(Content, "files.zip"), null, null));
        Directory.Delete(work, true);
    }

    [Theory]
    [MemberData(nameof(BadLists))]
    public void A_check_whose_lists_are_missing_or_malformed_reports_its_code(string why, Action<UpdateManagerTests> arrange, int code)
    {
        Local("1.0.0");
        arrange(this);
        // The case's description serves as the failure message, since the code alone would not
        // tell the cases apart.
        Assert.True(code == Check().State, why);
        Assert.Equal("", _checks[^1].Text);
    }

    /// <summary>
    /// Each case breaks the signature in its own way; the last value is a fragment expected in
    /// LastRefusal. The two cases that alter the list or version read files.sig first and write it
    /// back last, so the signature left on the server is well formed but made for other content.
    /// </summary>
    public static TheoryData<string, Action<UpdateManagerTests>, string> Tampered => new()
    {
        { "no signature", t => File.Delete(Path.Combine(t.Content, "files.sig")), "not signed" },
        { "signed by another key", t => t.Updates.ReleaseKey = () => ReleaseSignature.NewKeyPair().Public, "does not match" },
        { "a list rewritten after signing", t => { var sig = File.ReadAllBytes(Path.Combine(t.Content, "files.sig")); t.PublishFileList(Line("res/a.bundle", "evil")); File.WriteAllBytes(Path.Combine(t.Content, "files.sig"), sig); }, "does not match" },
        { "a version changed after signing", t => { var sig = File.ReadAllBytes(Path.Combine(t.Content, "files.sig")); t.Publish("ver.t", "1.0.2"); File.WriteAllBytes(Path.Combine(t.Content, "files.sig"), sig); }, "does not match" },
        { "a signature file that is not one", t => File.WriteAllText(Path.Combine(t.Content, "files.sig"), "not base64!"), "not a signature" },
        { "a package without a key", t => t.Updates.ReleaseKey = () => null, "no key" },
    };

    [Theory]
    [MemberData(nameof(Tampered))]
    public void A_release_whose_signature_does_not_hold_is_refused_with_84_and_nothing_of_it_is_kept(string why, Action<UpdateManagerTests> tamper, string reason)
    {
        Local("1.0.0", ("res/a.bundle", Md5("old")));
        WriteLocal("res/a.bundle", "old");
        Release("1.0.1", ("res/a.bundle", "new", "0"));
        // Has to follow Release, because the cases alter a release that is already complete and
        // signed.
        tamper(this);
        Assert.True(Check().State == UpdateManager.Unsigned, why);
        Assert.Contains(reason, Updates.LastRefusal);
        Assert.Contains(Errors, l => l.Contains("版本签名无效", StringComparison.Ordinal));
        Assert.False(Directory.Exists(Save + "temp"), "the refused release stayed staged");
        Assert.Empty(ResourceGets());
        Assert.Equal("1.0.0", ReadLocal("ver.t"));
        Assert.Equal("old", ReadLocal("res/a.bundle"));
        // The patch has no list to act on.
        Patch();
        // 4 and not 84: the refused check removed the staging folder, so the patch stops on the
        // missing list before it has a signature to test.
        Assert.Equal(new[] { 1, 4 }, _patch);
        Assert.Empty(ResourceGets());
    }

    [Fact]
    public void A_staged_list_changed_after_the_check_is_refused_by_the_patch()
    {
        Local("1.0.0");
        Release("1.0.1", ("res/a.bundle", "new", "0"));
        Assert.Equal(1, Check().State);
        // The added line is well formed, so only the signature can give it away. It no longer fits
        // the longer list, which shows that the patch verifies again and does not rely on the
        // check.
        File.AppendAllText(Save + "temp/files.t", Line("res/b.bundle", "smuggled") + "\n");
        Patch();
        // No 5 in between: the refusal comes before any download starts.
        Assert.Equal(new[] { 1, UpdateManager.Unsigned }, _patch);
        Assert.Empty(ResourceGets());
        Assert.Equal("1.0.0", ReadLocal("ver.t"));
    }

    [Theory]
    [InlineData("res/a.bundle|0123456789abcdef0123456789abcdef|1")]
    [InlineData("res/a.bundle|0123456789abcdef0123456789abcdef|ten|0")]
    [InlineData("/etc/passwd|0123456789abcdef0123456789abcdef|1|0")]
    public void A_patch_whose_staged_list_is_malformed_reports_4_and_fetches_nothing(string line)
    {
        Local("1.0.0");
        // Signed, as a check leaves it: only its lines are wrong.
        WriteLocal("temp/ver.t", "1.0.1");
        WriteLocal("temp/files.t", line + "\n");
        // The signature spans the version bytes and the list bytes, including the closing line
        // break. Both must equal what is in temp, or the patch would end with 84 and never reach
        // the malformed line.
        WriteLocal("temp/files.sig", System.Text.Encoding.ASCII.GetString(ReleaseSignature.Sign(ReleaseKeys.Private, "1.0.1"u8, System.Text.Encoding.UTF8.GetBytes(line + "\n"))));
        Patch();
        Assert.Equal(new[] { 1, 4 }, _patch);
        Assert.Contains(Errors, l => l.EndsWith("DoUpdate Error:下载远程比对文件读取失败，格式不正确！", StringComparison.Ordinal));
        // No check runs in this test, so even a request for ver.t would be a mistake.
        Assert.Empty(Server.Requests);
    }

    [Fact]
    public void A_patch_without_its_lists_reports_4()
    {
        Patch();
        // Without a local version and list the patch does not even report 1. Once Local has
        // written them it gets that far and then misses the staged list.
        Assert.Equal(new[] { 4 }, _patch);
        Local("1.0.0");
        // Without this the 4 from the first run would end the second wait immediately.
        _patch.Clear();
        Patch();
        Assert.Equal(new[] { 1, 4 }, _patch);
        Assert.Contains(Errors, l => l.EndsWith("DoUpdate Error:下载远程比对文件读取失败！", StringComparison.Ordinal));
    }

    [Fact]
    public void Each_failed_attempt_at_files_zip_reports_24_and_the_check_goes_on_until_it_arrives()
    {
        Release("1.0.1", ("res/a.bundle", "a", "0"));
        Local("1.0.0");
        // The first two requests for files.zip get a 500 and the third succeeds.
        Server.Faults.Add(new FaultRule { Path = "/files.zip", Count = 2, Status = 500 });
        // Each failure but the last answer leaves the check running.
        Updates.CheckUpdate((s, v) => _checks.Add((s, v, Updates.IsChecking) switch { (24, _, true) or (1, _, false) => (s, v), _ => (-1, "") }));
        // Waits for the final 1; Check would return on the first 24, while the check is still
        // retrying.
        Assert.True(Pump(() => _checks.Any(c => c.State == 1)));
        // The callback turns an answer into (-1, "") if IsChecking does not fit it: 24 must come
        // while the check runs, 1 once it is over. The last "1" is the size of "a" in bytes.
        Assert.Equal(new[] { (24, ""), (24, ""), (1, "1") }, _checks);
        Assert.False(Updates.IsChecking);
    }

    /// <summary>
    /// A file the server sends wrong or lacks is tried a few times (each failure reported as 14), then the patch stops
    /// with its own code, nothing applied and nothing wrong staged; once the release is fixed, a new check and patch
    /// bring it in.
    /// </summary>
    [Theory]
    [InlineData("tampered", UpdateManager.FileMismatch, DownloadFault.Mismatch)]
    [InlineData("missing", UpdateManager.FileMissing, DownloadFault.Missing)]
    public void A_file_the_server_cannot_deliver_stops_the_patch_with_its_cause_and_a_new_check_recovers(string how, int code, DownloadFault fault)
    {
        Release("1.0.1", ("res/a.bundle", "the right content", "0"), ("res/b.bundle", "b", "0"));
        Local("1.0.0");
        // Both texts are 17 characters long, so the size agrees with the list and only the digest
        // reveals the wrong content. The list itself is untouched, which is why the check below
        // still succeeds.
        if (how == "tampered") Publish("res/a.bundle", "tampered content!");
        else File.Delete(Path.Combine(Content, "res/a.bundle"));
        Assert.Equal(1, Check().State);

        Patch();
        Assert.Equal(code, _patch[^1]);
        Assert.Equal(new[] { 1, 5 }, _patch.Take(2));
        // One 14 per failed attempt and one request per attempt, so both counts meet the same
        // limit.
        Assert.Equal(Downloads.ServerFaultLimit, _patch.Count(r => r == 14));
        Assert.Equal(Downloads.ServerFaultLimit, RequestsFor("/res/a.bundle").Count);
        Assert.Equal((fault, "res/a.bundle"), (Updates.LastFault, Updates.LastFaultFile));
        // Neither the final name nor the .tmp name may remain, or a later check could take bad
        // content for a finished download.
        Assert.False(LocalExists("temp/res/a.bundle"));
        Assert.False(LocalExists("temp/res/a.bundle.tmp"));
        Assert.False(LocalExists("res/a.bundle"));
        Assert.Equal("1.0.0", ReadLocal("ver.t"));
        Assert.Contains(Errors, l => l.Contains("DownloadUpdateFiles Error:", StringComparison.Ordinal) && l.EndsWith("res/a.bundle", StringComparison.Ordinal));

        Publish("res/a.bundle", "the right content");
        Assert.Equal(1, Check().State);
        // The earlier run left an ending code in the list; Patch would return on it before the new
        // run had finished.
        _patch.Clear();
        Patch();
        Assert.Equal(9, _patch[^1]);
        Assert.Equal("the right content", ReadLocal("res/a.bundle"));
        Assert.Equal("b", ReadLocal("res/b.bundle"));
        Assert.Equal("1.0.1", ReadLocal("ver.t"));
    }

    [Fact]
    public void A_files_zip_the_server_lacks_ends_the_check_with_24_after_a_few_attempts()
    {
        Publish("ver.t", "1.0.1");
        Local("1.0.0");
        // Check is not used because its first answer is not the end here: the check reports 24 and
        // tries again.
        Updates.CheckUpdate((s, v) => _checks.Add((s, v)));
        Assert.True(Pump(() => !Updates.IsChecking));
        Assert.Equal((24, ""), _checks[^1]);
        Assert.Equal(DownloadFault.Missing, Updates.LastFault);
        Settle();
        Assert.Equal(Downloads.ServerFaultLimit, RequestsFor("/files.zip").Count);
        // Every attempt answers exactly once, so the answers are as many as the requests.
        Assert.Equal(Downloads.ServerFaultLimit, _checks.Count);
    }

    [Fact]
    public void A_listed_path_with_back_slashes_ends_the_check_with_34_and_is_never_fetched()
    {
        Publish("ver.t", "1.0.1");
        // The file exists under its forward-slash path, so a client that converted the slashes
        // would fetch it successfully; the missing request proves that it does not.
        Publish("res/bs/y.bundle", "y");
        PublishFileList(Line("res/ok.bundle", "ok"), Line("res\\bs\\y.bundle", "y"));
        Local("1.0.0");
        Assert.Equal((34, ""), Check());
        Assert.False(Updates.IsChecking);
        // One bad line rejects the whole list, so the well-formed res/ok.bundle is not asked for
        // either.
        Assert.DoesNotContain(Server.Requests, r => r.Path.Contains("bs", StringComparison.Ordinal) || r.Path.Contains("ok", StringComparison.Ordinal));
        Assert.Contains(Errors, l => l.Contains("res\\bs\\y.bundle", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("the next start")]
    [InlineData("the next check")]
    public void An_apply_cut_short_never_claims_the_new_version_and_is_completed_later(string by)
    {
        Release("1.0.1", ("res/a.bundle", "new a", "0"), ("res/b.bundle", "new b", "0"));
        Local("1.0.0", ("res/a.bundle", Md5("old a")), ("res/b.bundle", Md5("old b")));
        var oldList = ReadLocal("files.t");
        // A folder where the update has to put a file makes the copy fail half-way.
        Directory.CreateDirectory(Save + "res/b.bundle/in-the-way");
        WriteLocal("res/a.bundle", "old a");
        Assert.Equal((1, "10"), Check());

        StartPatch();
        // Patch would not do here: a single 14 does not end its wait. Settle then gives any
        // further code the chance to appear before the sequence is compared.
        Assert.True(Pump(() => _patch.Contains(14)));
        Settle();
        Assert.Equal(new[] { 1, 5, 14 }, _patch);
        Assert.Contains(Errors, l => l.Contains("DownloadUpdateFiles Error:覆盖更新出错！", StringComparison.Ordinal));
        // Version and list are still the old ones after a failed copy, so the client does not pass
        // for updated while its files are mixed.
        Assert.Equal("1.0.0", ReadLocal("ver.t"));
        Assert.Equal(oldList, ReadLocal("files.t"));
        // The marker stays behind with the staged files; it is what lets a later start or check
        // finish the job.
        Assert.True(LocalExists("temp/" + UpdateManager.ApplyMarker));

        Directory.Delete(Save + "res/b.bundle", true);
        // Init completes the apply from the staged files alone. A check completes it too, before
        // comparing versions, so it already finds 1.0.1 on both sides and answers 0.
        if (by == "the next start") Updates.Init();
        else Assert.Equal((0, "1.0.1"), Check());

        Assert.Equal("new a", ReadLocal("res/a.bundle"));
        Assert.Equal("new b", ReadLocal("res/b.bundle"));
        Assert.Equal("1.0.1", ReadLocal("ver.t"));
        Assert.Equal(ServerList, ReadLocal("files.t"));
        Assert.False(Directory.Exists(Save + "temp"));
    }

    [Fact]
    public void Files_zip_yields_only_its_files_t_and_every_other_entry_is_ignored_with_a_warning()
    {
        Release("1.0.1", ("res/a.bundle", "new a", "0"));
        // Read before files.zip is replaced below, so the new archive carries the genuine list.
        var list = ServerList;
        var work = Directory.CreateTempSubdirectory("quillet-smuggle-").FullName;
        File.WriteAllText(Path.Combine(work, "files.t"), list);
        File.WriteAllText(Path.Combine(work, UpdateManager.ApplyMarker), "1.0.1");
        Directory.CreateDirectory(Path.Combine(work, "res"));
        File.WriteAllText(Path.Combine(work, "res", "evil.bundle"), "evil");
        Assert.True(ZipUtil.Zip([Path.Combine(work, "files.t"), Path.Combine(work, UpdateManager.ApplyMarker), Path.Combine(work, "res")], Path.Combine(Content, "files.zip"), null, null));
        Directory.Delete(work, true);
        // The signature covers the version and the list but not the other zip entries, so this
        // archive passes it. The extra entries have to be stopped while unpacking.
        SignRelease();
        Local("1.0.0");

        Assert.Equal((1, "5"), Check());
        Assert.Equal(new[] { "files.sig", "files.t", "ver.t" }, Directory.GetFileSystemEntries(Save + "temp").Select(Path.GetFileName).Order(StringComparer.Ordinal));
        Assert.Contains(Warnings, l => l.Contains("\"" + UpdateManager.ApplyMarker + "\" is ignored", StringComparison.Ordinal));
        Assert.Contains(Warnings, l => l.Contains("\"res/evil.bundle\" is ignored", StringComparison.Ordinal));
        // Had the marker been unpacked, this start would take the staged release for an
        // interrupted apply and try to finish it.
        Updates.Init();
        Assert.Equal("1.0.0", ReadLocal("ver.t"));
        Assert.False(LocalExists("res/evil.bundle"));
    }

    /// <summary>
    /// Each case spoils one part of a valid interrupted apply: the marker's form, the list digest
    /// it holds, or a staged file's content.
    /// </summary>
    public static TheoryData<string, Action<UpdateManagerTests>> ForeignMarkers => new()
    {
        { "a marker of the old kind, holding only a version", t => t.WriteLocal("temp/applying", "1.0.1") },
        { "a marker for another list", t => t.WriteLocal("temp/applying", "1.0.1\n" + new string('0', 64) + "\n") },
        { "a staged file that is not what its list names", t => t.WriteLocal("temp/res/a.bundle", "evil") },
    };

    /// <summary>
    /// An interrupted apply is finished only for the list the client itself staged and only with files that are
    /// what that list names; anything else drops the update, and ver.t stays with the files in place.
    /// </summary>
    [Theory]
    [MemberData(nameof(ForeignMarkers))]
    public void A_resume_never_moves_a_file_or_adopts_a_list_the_client_did_not_check(string why, Action<UpdateManagerTests> tamper)
    {
        Release("1.0.1", ("res/a.bundle", "new a", "0"), ("res/b.bundle", "new b", "0"));
        Local("1.0.0", ("res/a.bundle", Md5("old a")), ("res/b.bundle", Md5("old b")));
        WriteLocal("res/a.bundle", "old a");
        WriteLocal("res/b.bundle", "old b");
        Assert.Equal((1, "10"), Check());
        // The files as the patch stages them, and the marker it writes before it moves them.
        WriteLocal("temp/res/a.bundle", "new a");
        WriteLocal("temp/res/b.bundle", "new b");
        // The marker holds the version, then the SHA-256 of the staged files.t in lower-case hex,
        // each followed by a line break. It is computed after the check has staged the list, so
        // until tamper runs the marker fits the folder.
        WriteLocal("temp/applying", "1.0.1\n" + Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(File.ReadAllBytes(Save + "temp/files.t"))) + "\n");
        tamper(this);

        Updates.Init();
        Assert.True(ReadLocal("ver.t") == "1.0.0", why);
        Assert.Equal("old a", ReadLocal("res/a.bundle"));
        Assert.Equal("old b", ReadLocal("res/b.bundle"));
        Assert.False(Directory.Exists(Save + "temp"), why);
        Assert.Contains(Errors, l => l.Contains("dropped", StringComparison.Ordinal));
        // The next check and patch bring the release as usual.
        Assert.Equal((1, "10"), Check());
        Patch();
        Assert.Equal("new a", ReadLocal("res/a.bundle"));
        Assert.Equal("1.0.1", ReadLocal("ver.t"));
    }

    /// <summary>
    /// One case per limit. The version is padded with spaces, which a comparison would ignore, so
    /// its size is the only thing against it. The zip is a single byte over. The list is small as a
    /// download and exceeds its limit only when unpacked.
    /// </summary>
    public static TheoryData<string, Action<UpdateManagerTests>, string> Oversized => new()
    {
        { "ver.t", t => t.Publish("ver.t", "1.0.1" + new string(' ', UpdateManager.MaxVerBytes)), "远程版本文件过大" },
        { "files.zip", t => { t.Publish("ver.t", "1.0.1"); t.Publish("files.zip", new byte[UpdateManager.MaxFilesZipBytes + 1]); }, "远程比对文件压缩包过大" },
        { "files.t", t => t.PublishHugeList(), "远程比对文件过大" },
    };

    /// <summary>A files.zip of a few kilobytes whose files.t unpacks beyond its limit.</summary>
    void PublishHugeList()
    {
        Publish("ver.t", "1.0.1");
        var zip = Path.Combine(Content, "files.zip");
        // Create mode throws if files.zip already exists, so no release may be published before
        // this. Both streams must be closed before signing, as the archive is complete only then.
        using (var archive = System.IO.Compression.ZipFile.Open(zip, System.IO.Compression.ZipArchiveMode.Create))
        using (var entry = archive.CreateEntry("files.t").Open())
        {
            var block = new byte[1024 * 1024];
            // The <= makes the total exceed the limit even when that is a whole number of blocks:
            // for a limit of two blocks n is 0, 1 and 2, and three blocks are written. Zero bytes
            // compress to very little.
            for (long n = 0; n <= UpdateManager.MaxFilesListBytes; n += block.Length) entry.Write(block);
        }
        SignRelease();
    }

    [Theory]
    [MemberData(nameof(Oversized))]
    public void A_check_file_beyond_its_size_limit_ends_the_check_with_24_and_its_own_message(string file, Action<UpdateManagerTests> arrange, string message)
    {
        Local("1.0.0");
        arrange(this);
        var (state, _) = Check();
        // Check returns on the first answer, so this waits for the check to finish before the
        // fault and the staging folder are examined.
        Assert.True(Pump(() => !Updates.IsChecking));
        Assert.True(state == 24, file);
        Assert.Equal(DownloadFault.TooLarge, Updates.LastFault);
        Assert.Contains(Errors, l => l.Contains(message, StringComparison.Ordinal));
        Assert.False(File.Exists(Save + "temp/files.t"), "a list beyond its limit was kept");
        Assert.Equal("1.0.0", ReadLocal("ver.t"));
    }

    [Fact]
    public void A_file_longer_than_listed_is_cut_retried_and_ends_the_patch_with_54()
    {
        Local("1.0.0");
        Release("1.0.1", ("res/a.bundle", "new a", "0"));
        // The list still says 5 bytes while the server now sends 100,005. The listed size caps the
        // download, so it is cut off without reading the rest.
        Publish("res/a.bundle", "new a" + new string('!', 100_000));
        Assert.Equal((1, "5"), Check());
        Patch();
        Assert.Equal(UpdateManager.FileMismatch, _patch[^1]);
        Assert.Equal(Downloads.ServerFaultLimit, RequestsFor("/res/a.bundle").Count);
        Assert.Contains(Errors, l => l.Contains("more than the 5 allowed", StringComparison.Ordinal));
        Assert.False(LocalExists("res/a.bundle"));
        // Searches everything under Save, so a partial download left anywhere fails the test.
        Assert.Empty(Directory.GetFiles(Save, "*.tmp", SearchOption.AllDirectories));
        Assert.Equal("1.0.0", ReadLocal("ver.t"));
    }

    /// <summary>Free space relative to what the patch needs (twice the bytes plus the margin).</summary>
    [Theory]
    [InlineData(-1, false)]
    [InlineData(0, true)]
    public void Too_little_free_space_ends_check_and_patch_with_its_own_code_before_anything_is_fetched(long offset, bool enough)
    {
        var big = new string('x', 5_000);
        Release("1.0.1", ("res/big.bundle", big, "0"));
        Local("1.0.0");
        var asked = new List<string>();
        // Replaces the real drive query. The need is 2 * 5,000 bytes plus the margin: offset 0
        // meets it exactly and is enough, -1 is one byte short.
        Updates.FreeSpace = folder => { asked.Add(folder); return 2 * 5_000 + UpdateManager.SpaceMargin + offset; };

        // The size is reported in both cases, so a caller can tell the user how much the update
        // needs.
        Assert.Equal((enough ? 1 : UpdateManager.NotEnoughSpace, "5000"), Check());
        Patch();

        Assert.Equal(Save, asked[0]);
        if (enough)
        {
            Assert.Equal(new[] { 1, 5, 9 }, _patch);
            return;
        }
        // No 5: the patch measures the space itself and stops before its downloads begin.
        Assert.Equal(new[] { 1, UpdateManager.NotEnoughSpace }, _patch);
        Assert.Empty(ResourceGets());
        Assert.Equal("1.0.0", ReadLocal("ver.t"));
        Assert.Contains(Errors, l => l.Contains("DoUpdate Error:存储空间不足！", StringComparison.Ordinal));
    }

    [Fact]
    public void The_free_space_is_read_from_the_drive_even_for_a_folder_not_made_yet()
    {
        // Uses the manager's own FreeSpace. The folder does not exist, so the answer has to come
        // from the drive it would lie on.
        var free = Updates.FreeSpace(Save + "not/made/yet/");
        // The range excludes 0 and long.MaxValue, so neither can pass for a measured value.
        Assert.InRange(free, 1, long.MaxValue - 1);
        Assert.Empty(Warnings);
    }
}

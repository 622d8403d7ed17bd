/*
 * Runs `ScriptFunc.Instance:DownloadFile` from Lua against a content server started for each test.
 * The constructor creates the content folder, starts the server on it and points `DownloadManager`
 * at its address. Each test sets the global `url`, runs the shared `Download` script and reads the
 * globals `progress` and `outcome` that its callbacks fill. The reference count taken before the
 * call must be reached again afterwards, which shows that the host dropped the callbacks.
 */
using Vantoro.DevServer;

namespace Morvane.Quillet.Tests.Lua;

/// <summary>A script's download from the dev server's content server into the writable folder.</summary>
public sealed class ScriptFuncDownloadTests : ScriptFuncTest
{
    readonly DevServer _server = new();
    readonly string _content;

    public ScriptFuncDownloadTests()
    {
        _content = Path.Combine(Root, "content");
        Directory.CreateDirectory(Path.Combine(_content, "notice"));
        _server.Start(new DevServerOptions { ContentRoot = _content });
        DownloadManager.Instance.SetWebURL(_server.CdnUrl);
    }

    /// <summary>
    /// The base goes first, so the host is torn down while the server it may still be talking to is
    /// running.
    /// </summary>
    public override void Dispose()
    {
        base.Dispose();
        _server.Dispose();
    }

    /// <summary>
    /// Reads the global `url`, so that must be set first. `outcome` is reset to nil because the
    /// tests wait for it to become non-nil.
    /// </summary>
    const string Download = """
        progress, outcome = {}, nil
        ScriptFunc.Instance:DownloadFile(url,
          function(curr, total) progress[#progress + 1] = curr .. "/" .. total end,
          function() outcome = "complete" end,
          function() outcome = "error" end)
        """;

    [Fact]
    public void A_file_of_the_content_server_lands_in_the_writable_folder_and_all_three_functions_are_let_go_of()
    {
        // Each line is 12 three-byte characters and a newline, 37 bytes, so the file has 111000
        // bytes. The last progress entry must be `111000/111000`, which counts bytes and not
        // characters.
        var text = string.Concat(Enumerable.Repeat("晨曦之城每周四例行维护。\n", 3000));
        File.WriteAllText(Path.Combine(_content, "notice", "today.txt"), text);
        State.SetGlobal("url", "notice/today.txt");
        int before = Live;
        Lua(Download);
        UntilSet("outcome");
        Assert.Equal("complete", Lua("return outcome"));
        var local = Path.Combine(FileUtil.Instance.SavePath, "notice", "today.txt");
        Assert.Equal(text, File.ReadAllText(local));
        Assert.False(File.Exists(local + ".tmp"));
        long size = new FileInfo(local).Length;
        Assert.Equal($"{size}/{size}", Lua("return progress[#progress]"));
        // All three go, the one called too.
        Assert.Equal(before, State.LiveReferences);
        Assert.Equal(text, Lua("return ScriptFunc.Instance:ReadTextFile(FileUtil.Instance.SavePath .. url)"));
        Assert.Contains(_server.Requests, r => r.Path == "/notice/today.txt");
    }

    [Fact]
    public void A_file_the_server_lacks_fails_after_five_attempts_and_all_three_functions_are_let_go_of()
    {
        State.SetGlobal("url", "notice/none.txt");
        int before = Live;
        Lua(Download);
        UntilSet("outcome");
        Assert.Equal("error", Lua("return outcome"));
        // The count is read after the error callback has run, so `outcome` is set only once the
        // fifth request has failed.
        Assert.Equal(5, _server.Requests.Count(r => r.Path == "/notice/none.txt"));
        Assert.Equal(before, State.LiveReferences);
        Assert.False(File.Exists(Path.Combine(FileUtil.Instance.SavePath, "notice", "none.txt")));
    }

    [Theory]
    [InlineData("../outside.txt")]
    [InlineData("notice/../../outside.txt")]
    [InlineData("/tmp/outside.txt")]
    public void A_path_that_would_leave_the_writable_folder_fails_at_once_without_a_request(string url)
    {
        State.SetGlobal("url", url);
        int before = Live;
        Lua(Download);
        // Read without waiting: the error callback runs inside the `DownloadFile` call itself. The
        // ten frames further down would let a delayed request show up at the server.
        Assert.Equal("error", Lua("return outcome"));
        Assert.Equal(before, State.LiveReferences);
        Assert.Single(Errors, e => e.Contains("DownloadFile Error:the file would leave the writable folder", StringComparison.Ordinal) && e.EndsWith(url, StringComparison.Ordinal));
        Frames(10);
        Assert.Empty(_server.Requests);
    }
}

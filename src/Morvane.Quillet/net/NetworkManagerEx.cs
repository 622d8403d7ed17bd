using System.Collections;
using Morvane.Engine;
using Morvane.Lua;

namespace Morvane.Quillet;

/// <summary>
/// The network manager the application registers: the scripts open the connection with four functions, get every
/// message as its command id and a reading <see cref="ByteBuffer"/> (closed when the function returns; an empty body
/// comes as the number 0), send commands built in a writing buffer, load the compiled protocol descriptions and make
/// HTTP GET requests. Every script call runs on the main thread and is guarded: a failure is logged and the next
/// event is handled as usual.
/// </summary>
public class NetworkManagerEx : NetworkManager
{
    const string ProtoConfig = "proto.config";
    const string DebugProtoFolder = "GameApp/Lua/protobuf/";
    const string PackageProtoFolder = "src/protobuf/";

    LuaFunction? _onConnectedCallback;
    LuaFunction? _onConnectErrotCallback;
    LuaFunction? _onDisconnectCallback;
    LuaFunction? _onReceiveMessageCallback;
    // False for a subclass with its own OnReceiveMessage.
    readonly bool _ownsReceiveMessage;

    public NetworkManagerEx() =>
        _ownsReceiveMessage = GetType().GetMethod(nameof(OnReceiveMessage), [typeof(int), typeof(byte[])])!.DeclaringType == typeof(NetworkManagerEx);

    /// <summary>
    /// Opens the connection (see <see cref="NetworkManager.Connect"/>) with the scripts' functions for connected,
    /// connect error (code), disconnected (code) and message (id, buffer). They replace the previous ones, except
    /// when the connect is refused because a connection is open: that connection keeps its functions.
    /// <paramref name="keepAliveCallback"/> is not used (heart-beat answers come as messages) and is let go.
    /// </summary>
    public void Connect(int id, string ip, int port, bool isReconnect, LuaFunction? onConnectedCallback, LuaFunction? onConnectErrotCallback,
        LuaFunction? onDisconnectCallback, LuaFunction? onReceiveMessageCallback, ushort keepAlive, ushort keepAliveSCommandId,
        ushort keepAliveRCommandId, LuaFunction? keepAliveCallback)
    {
        ReadOnlySpan<LuaFunction?> given = [onConnectedCallback, onConnectErrotCallback, onDisconnectCallback, onReceiveMessageCallback];
        ReadOnlySpan<LuaFunction?> unused = [keepAliveCallback];
        if (Client is { Connected: true })
        {
            LuaCallbacks.ReleaseReplaced([.. given, .. unused], [_onConnectedCallback, _onConnectErrotCallback, _onDisconnectCallback, _onReceiveMessageCallback]);
            Connect(id, ip, port, isReconnect, keepAlive, keepAliveSCommandId, keepAliveRCommandId);
            return;
        }
        LuaCallbacks.ReleaseReplaced([_onConnectedCallback, _onConnectErrotCallback, _onDisconnectCallback, _onReceiveMessageCallback, .. unused], given);
        _onConnectedCallback = onConnectedCallback;
        _onConnectErrotCallback = onConnectErrotCallback;
        _onDisconnectCallback = onDisconnectCallback;
        _onReceiveMessageCallback = onReceiveMessageCallback;
        Connect(id, ip, port, isReconnect, keepAlive, keepAliveSCommandId, keepAliveRCommandId);
    }

    /// <summary>Sends the bytes of <paramref name="buffer"/> (null: a header only) as command <paramref name="commandId"/>, then closes the buffer.</summary>
    public void SendCommand(ushort commandId, ByteBuffer? buffer)
    {
        if (Client is null) return;
        try
        {
            SendMessage(commandId, buffer?.ToBytes());
            buffer?.Close();
        }
        catch (Exception e)
        {
            DebugManager.Instance.LogError("Scoket SendCommand Error:" + commandId + "," + e.Message);
        }
    }

    public override void OnConnectCallback(SocketEvent socketEvent)
    {
        base.OnConnectCallback(socketEvent);
        try
        {
            if (socketEvent.param == TcpClient.ConnectedCode)
            {
                DebugManager.Instance.Log(socketEvent.msgtext ?? "");
                if (_onConnectedCallback is { IsAlive: true } f) f.Call();
            }
            else
            {
                if (_onConnectErrotCallback is { IsAlive: true } f) f.Call(socketEvent.param);
                DebugManager.Instance.LogError(socketEvent.msgtext ?? "");
            }
        }
        catch (Exception e)
        {
            DebugManager.Instance.LogError("Scoket OnConnectCallback Error:" + e.Message);
        }
    }

    public override void OnDisconnect(SocketEvent socketEvent)
    {
        base.OnDisconnect(socketEvent);
        try
        {
            DebugManager.Instance.LogWarning(socketEvent.msgtext ?? "");
            if (_onDisconnectCallback is { IsAlive: true } f) f.Call(socketEvent.param);
        }
        catch (Exception e)
        {
            DebugManager.Instance.LogError("Scoket OnDisconnect Error:" + e.Message);
        }
    }

    public override void OnReceiveMessage(int commandId, byte[]? bytes) =>
        Deliver(commandId, bytes is null ? default : new ArraySegment<byte>(bytes));

    // The scripts read a body only inside their function (the buffer is closed after it), so it is lent as it is
    // held; a subclass with its own OnReceiveMessage gets the base's copy instead.
    private protected override void OnReceived(int commandId, ArraySegment<byte> body)
    {
        if (_ownsReceiveMessage) Deliver(commandId, body);
        else base.OnReceived(commandId, body);
    }

    void Deliver(int commandId, ArraySegment<byte> body)
    {
        if (_onReceiveMessageCallback is not { IsAlive: true } f) return;
        try
        {
            if (body.Count > 0)
            {
                var buffer = new ByteBuffer(body.Array!, body.Offset, body.Count);
                try { f.Call(commandId, buffer); }
                finally { buffer.Close(); }
            }
            else f.Call(commandId, 0);
        }
        catch (Exception e)
        {
            DebugManager.Instance.LogError("Scoket OnReceiveMessage Error:" + commandId + "," + e.Message);
        }
    }

    /// <summary>
    /// GETs <paramref name="url"/> with retries (see <see cref="NetworkManager.HttpRequest(string, Action{byte[]}, Action{string}, int)"/>):
    /// <paramref name="callback"/> gets a reading buffer over the body (left open), <paramref name="errorCallback"/>
    /// the last error. Both functions are let go when the request ends.
    /// </summary>
    public void HttpRequest(string url, LuaFunction? callback, LuaFunction? errorCallback, int maxTryTimes) =>
        StartRoutine(HttpRoutine(url,
            bytes => LuaCallbacks.Call(callback, "Scoket HttpRequest", new ByteBuffer(bytes)),
            error => LuaCallbacks.Call(errorCallback, "Scoket HttpRequest", error),
            maxTryTimes,
            () =>
            {
                LuaCallbacks.Dispose(ref callback);
                LuaCallbacks.Dispose(ref errorCallback);
            }));

    /// <summary>
    /// Loads the protocol list "proto.config" ("a,b^100,200": description names, then commands), hands each
    /// description file to <paramref name="processCallback"/> as a reading buffer, then gives
    /// <paramref name="completeCallback"/> the command list. Both functions are let go at the end.
    /// </summary>
    public void RegisterPB(LuaFunction? processCallback, LuaFunction? completeCallback) =>
        StartRoutine(RegisterRoutine(processCallback, completeCallback));

    IEnumerator RegisterRoutine(LuaFunction? processCallback, LuaFunction? completeCallback)
    {
        try
        {
            bool android = Application.Platform == RuntimePlatform.Android;
            var configPath = AppConst.DebugMode
                ? FileUtil.Instance.GetScriptFilePath(DebugProtoFolder + ProtoConfig)
                : FileUtil.Instance.GetWWWFilePath(PackageProtoFolder + ProtoConfig, true);
            string? text = null;
            if (android)
            {
                var request = UrlRequest.Get(configPath);
                yield return request;
                yield return null;
                if (request.IsSuccess) text = request.Text;
                else DebugManager.Instance.LogError("DoRegisterPB Error:读取文件错误！" + configPath);
            }
            else text = ReadConfig(configPath);
            if (text is null) yield break;

            var parts = text.Split('^');
            var names = parts[0].Split(',');
            var commands = parts.Length > 1 ? parts[1].Split(',') : [];
            foreach (var name in names)
            {
                // The names come from a file that a content server may have sent: one that would leave the protocol
                // folder is refused with the file list's own rule (FileUtil appends paths as given).
                var path = "";
                if (FileListLine.UnsafeReason(name + ".pb") is { } why)
                    DebugManager.Instance.LogError("DoRegisterPB Error:读取文件错误！" + name + ".pb," + why);
                else path = AppConst.DebugMode
                    ? FileUtil.Instance.GetScriptFilePath(DebugProtoFolder + name + ".pb")
                    : FileUtil.Instance.GetWWWFilePath(PackageProtoFolder + name + ".pb", true);
                if (path.Length == 0 && !android) continue;
                if (android)
                {
                    // A refused name has no location: it is handed on empty, like a file that could not be fetched.
                    var request = path.Length == 0 ? null : UrlRequest.Get(path);
                    if (request is not null) yield return request;
                    Process(processCallback, request is { IsSuccess: true } ? request.Bytes : null);
                    yield return null;
                    continue;
                }
                byte[] bytes;
                try { bytes = File.ReadAllBytes(LocalPath(path)); }
                catch (Exception e)
                {
                    DebugManager.Instance.LogError("DoRegisterPB Error:读取文件错误！" + path + "," + e.Message);
                    continue;
                }
                Process(processCallback, bytes);
            }
            Complete(completeCallback, commands);
        }
        finally
        {
            LuaCallbacks.Dispose(ref processCallback);
            LuaCallbacks.Dispose(ref completeCallback);
        }
    }

    static string? ReadConfig(string path)
    {
        var local = LocalPath(path);
        if (!File.Exists(local))
        {
            DebugManager.Instance.LogError("DoRegisterPB Error:读取文件错误！" + path);
            return null;
        }
        try { return File.ReadAllText(local); }
        catch (Exception e)
        {
            DebugManager.Instance.LogError("DoRegisterPB Error:读取配置文件错误！" + e.Message);
            return null;
        }
    }

    /// <summary>Hands the command list over as a Lua array of strings.</summary>
    static void Complete(LuaFunction? completeCallback, string[] commands)
    {
        if (completeCallback is not { IsAlive: true } f) return;
        try
        {
            using var list = (LuaTable)f.State.DoString("return {}")[0]!;
            for (int i = 0; i < commands.Length; i++) list.Set(i + 1, commands[i]);
            f.Call(list);
        }
        catch (Exception e)
        {
            DebugManager.Instance.LogError("DoRegisterPB Error:" + e.Message);
        }
    }

    static void Process(LuaFunction? processCallback, byte[]? bytes)
    {
        // A file that could not be fetched is still handed on, as an empty buffer.
        var buffer = new ByteBuffer(bytes ?? []);
        try { LuaCallbacks.Call(processCallback, "DoRegisterPB", buffer); }
        finally { buffer.Close(); }
    }

    // The URL loader's "file://" form of a writable file, as a plain path.
    static string LocalPath(string path) => path.StartsWith("file://", StringComparison.Ordinal) ? path["file://".Length..] : path;

    public override void OnDestroy()
    {
        LuaCallbacks.Dispose(ref _onConnectedCallback);
        LuaCallbacks.Dispose(ref _onConnectErrotCallback);
        LuaCallbacks.Dispose(ref _onDisconnectCallback);
        LuaCallbacks.Dispose(ref _onReceiveMessageCallback);
        base.OnDestroy();
    }
}

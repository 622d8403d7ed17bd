using Morvane.Lua;
using Morvane.Quillet;

// The runtime members scripts may reach. The singletons' Instance comes from their generic bases, so every
// manager is listed here with its exposed operations rather than marked in its own file.
[assembly: LuaExposeType(typeof(AppConst))]
[assembly: LuaExposeType(typeof(DebugManager), Members = new[] { "Instance", "Init", "Dispose", "Log", "LogWarning", "LogError" })]
[assembly: LuaExposeType(typeof(FileUtil), Members = new[] { "Instance", "SavePath", "AppContentPath", "GetFilePath", "GetPackageFilePath",
    "GetWWWFilePath", "GetWWWPackageFilePath", "GetScriptFilePath" })]
// Every helper but the generic Get and Add; ToUnixTime comes from UtilLua, where a script's date is a table.
[assembly: LuaExposeType(typeof(Util), Members = new[] { "ReadInt", "ReadShort", "ReadFloat", "ReadString", "SliceBytes",
    "ReadTxtFile", "ReadFile", "GetFileMd5", "CopyDirectory", "RemoveDirectory", "HexToColor", "Child", "Peer", "FindChild",
    "GetScreenSize", "WorldToScenePosition", "SceneToWorldPosition", "ClearMemory", "GoGC", "ClearEvents" })]
[assembly: LuaExposeType(typeof(TimerManager), Members = new[] { "Instance", "Init", "Dispose", "AddTimer", "RemoveTimer", "GetTimer" })]
[assembly: LuaExposeType(typeof(ScriptTimer), Members = new[] { "New", "Id", "TotalNum", "Interval", "NextTime", "CurrNum", "UpdateCallback",
    "EndCallback", "Dispose" })]
[assembly: LuaExposeType(typeof(EventManager), Members = new[] { "Instance", "Init", "Dispose", "AddEventListener", "RemoveEventListener",
    "Dispatch", "ClearAllEvent", "SetReturnDelegate" })]
// Every payload: its id for any handler, the download ones' fields for the download events' handlers.
[assembly: LuaExposeType(typeof(GameEventArgs), Members = new[] { "Id", "Clear" })]
[assembly: LuaExposeType(typeof(GameEvent), Members = new[] { "New", "Sender", "EventArgs" })]
[assembly: LuaExposeType(typeof(DownloadEventArgs), Members = new[] { "New", "Id", "Item", "Clear" })]
[assembly: LuaExposeType(typeof(DownloadProcessEventArgs), Members = new[] { "New", "Id", "CurrSize", "TotalSize", "Item", "Clear" })]
[assembly: LuaExposeType(typeof(PBLoadEventArgs), Members = new[] { "New", "Id", "Data", "Clear" })]
[assembly: LuaExposeType(typeof(DownloadManager), Members = new[] { "Instance", "Init", "SetWebURL", "Dispose", "SingleDownload", "BatchDownload", "UnZip" })]
[assembly: LuaExposeType(typeof(StartupManager), Members = new[] { "Instance", "Init", "Dispose", "Startup", "ExtractZipFile", "IsShowUpateWindow", "ResetUpdate" })]
[assembly: LuaExposeType(typeof(StartupManagerEx), Members = new[] { "StartUpdate" })]
[assembly: LuaExposeType(typeof(StoreManager), Members = new[] { "Instance", "Init", "Dispose", "SetData", "GetData", "DeleteAll" })]
[assembly: LuaExposeType(typeof(ResourceManager), Members = new[] { "Instance", "Init", "Dispose", "InitPackgeFiles", "FileExistsInPackage",
    "SetUpdateTick", "LoadManifest", "LoadPrefab", "LoadAssetBundle", "GetAsset", "LoadTask", "RemoveTask", "RemoveReference",
    "UnloadUnusedAssets", "UnloadAssetBundle" })]
[assembly: LuaExposeType(typeof(GamePoolManager), Members = new[] { "Instance", "Init", "Dispose", "AddPool", "GetPool", "RemovePool" })]
[assembly: LuaExposeType(typeof(SceneObjectPool), Members = new[] { "New", "Dispose", "Reset", "SetParent", "Pop", "Push" })]
[assembly: LuaExposeType(typeof(SceneManager), Members = new[] { "Instance", "Init", "Dispose", "EnterScene", "OnSceneUnloaded", "StartPreload",
    "EnterWaitScene", "AddChild", "RemoveChild", "OnViewDispose", "DispatchEvent", "OnViewChildDispose", "CurrScene" })]
// The hooks (DispatchEvent, OnSceneUnloaded, OnViewDispose, OnViewChildDispose) are reached through SceneManager's entries;
// Instance is the base class's singleton, under this name too.
[assembly: LuaExposeType(typeof(SceneManagerEx), Members = new[] { "Instance", "EnterScene", "StartPreload", "SetPadAdapt",
    "AddUI", "RemoveUI", "GetUI", "ShowUI", "HideUI", "AddModule", "RemoveModule", "GetModule",
    "AddPopup", "GetPopup", "RemovePopup", "RemoveAllPopup", "AddSysPopup", "GetSysPopup", "RemoveSysPopup", "RemoveAllSysPopup",
    "AddTip", "AddTxtTip", "RemoveTip", "RemoveAllTip", "ShowGuide", "RemoveGuide", "AddEvent", "RemoveEvent", "RemoveChildEvent" })]
[assembly: LuaExposeType(typeof(BaseCamera), Members = new[] { "Start", "LockAtFocus", "SetCenter", "ZoomTo", "GetCamera",
    "ZoomMax", "ZoomTarget", "ZoomSize", "IsInZoom" })]
// ZoomTo in both forms: the move-less one of every map camera and the one with a move and a function.
[assembly: LuaExposeType(typeof(SceneCamera), Members = new[] { "Shake", "ZoomTo" })]
// A view's control table as scripts see it: its size and membership (GetChild reads a control; UpdateUIControl hands the whole table over).
[assembly: LuaExposeType(typeof(Dictionary<string, Morvane.Engine.GameObject>), Name = "ControlList", Members = new[] { "Count", "ContainsKey" })]
// The path grid: scripts may build one from a map file's bytes and read its nodes; the path finder is the map's.
[assembly: LuaExposeType(typeof(Tiles), Members = new[] { "New", "GetNode", "NumCols", "NumRows" })]
[assembly: LuaExposeType(typeof(Map), Members = new[] { "Instance", "Init", "Dispose", "SetMapData", "SetHero", "FindPath", "AddTile", "RemoveTile",
    "AddMapBuilding", "RemoveMapBuilding", "AddMapObject", "RemoveMapObject", "TileToWorldPosX", "TileToWorldPosY", "GetTileNode", "GetTileMask",
    "GetBuildingList", "GetDirection", "MapWidth", "MapHeight", "RowNum", "ColNum" })]
// A path's tiles as the map's FindPath hands them over: where each is and what its mask says.
[assembly: LuaExposeType(typeof(Node), Members = new[] { "x", "y", "mask" })]
[assembly: LuaExposeType(typeof(DrawGrid), Members = new[] { "Init" })]
[assembly: LuaExposeType(typeof(MapBuilding), Members = new[] { "New", "Id", "X", "Y", "ResPath" })]
// The walker every map object is; the hero and the characters with skins derive from it.
[assembly: LuaExposeType(typeof(MapObject), Members = new[] { "New", "Init", "Dispose", "Update", "SetSkin", "AddChild", "SetTilePos", "MoveTo",
    "ChangeAction", "SetSortingOrder", "ClearMoveTask", "GetView", "Id", "TileX", "TileY", "TimeStay" })]
// Characters with a skeleton skin, a title and touch areas; the walking members come from MapObject.
[assembly: LuaExposeType(typeof(MapHero), Members = new[] { "New", "Init", "Dispose", "Update", "SetTouch", "SetSkin", "GetSkin", "AddTitle",
    "GetTitle", "SetSpineEvent", "PlayAction", "ChangeAction" })]
[assembly: LuaExposeType(typeof(MapNPC), Members = new[] { "New", "Init", "Dispose", "RandomRun", "StartRun" })]
// The game-server connection: NetworkManager.Instance is the NetworkManagerEx the application registers, whose
// script-facing Connect, HttpRequest and handlers take the place of the base ones of the same names.
[assembly: LuaExposeType(typeof(NetworkManager), Members = new[] { "Instance", "Init", "Dispose", "Connect", "Disconnect", "Reconnect",
    "PushEvent", "PopEvent", "OnConnectCallback", "OnDisconnect", "OnReceiveMessage", "SendMessage", "OnKeepAlive", "HttpRequest" })]
[assembly: LuaExposeType(typeof(NetworkManagerEx), Members = new[] { "Instance", "Connect", "SendCommand", "RegisterPB", "HttpRequest",
    "OnConnectCallback", "OnDisconnect", "OnReceiveMessage" })]
[assembly: LuaExposeType(typeof(SocketEvent), Members = new[] { "New", "socketId", "msgType", "param", "msgtext", "data" })]
[assembly: LuaExposeType(typeof(SocketEventType))]
[assembly: LuaExposeType(typeof(ByteBuffer), Members = new[] { "New", "WriteByte", "WriteShort", "WriteInt", "WriteLong", "WriteFloat",
    "WriteDouble", "WriteString", "WriteBytes", "WriteBuffer", "ToBytes", "Flush", "ReadByte", "ReadShort", "ReadInt", "ReadLong",
    "ReadFloat", "ReadDouble", "ReadString", "ReadBytes", "ReadBuffer", "Close" })]
// The native platform bridge: script functions among a call's arguments become callback ids the native side answers.
[assembly: LuaExposeType(typeof(PlatformManagerEx), Members = new[] { "Instance", "Init", "Dispose", "CallFunction", "CallFunctionNoneReturn",
    "CallbackFunction", "ReleaseFunction" })]
// Sound and video: the music and effects manager, and the players scripts make for videos.
[assembly: LuaExposeType(typeof(AudioManager), Members = new[] { "Instance", "Init", "Dispose", "Play", "Stop", "SetVolume", "GetVolume",
    "PlayEffect", "StopEffect", "SetEffectVolume", "GetEffectVolume" })]
// New is VideoPlayerExLua's: the player's own object comes with it, which the component's constructor cannot make.
[assembly: LuaExposeType(typeof(VideoPlayerEx), Members = new[] { "Init", "Play", "Pause", "Stop", "SetVolume", "Dispose" })]
// The script function library: every operation, its constructor and the singleton.
[assembly: LuaExposeType(typeof(ScriptFunc), Members = new[] { "New", "Instance", "LoadTask", "LoadPrefab", "AddTimer", "RemoveTimer",
    "ReadTextFile", "ReadFile", "FileExists", "DownloadFile", "GetCommonPrefabsList", "NewSpineAni", "NewUISpineAni", "ChangeUISpineAni",
    "SetSpineEvent", "SetSpineGray", "DoTweenTo", "DoTweenShake", "ConvertToEaseType", "ClearClipEvents", "TextureToSprite" })]

namespace Morvane.Quillet
{
    /// <summary>The payload constructor scripts call on the abstract base: a plain id and value.</summary>
    [LuaExtend(typeof(GameEventArgs))]
    public static class GameEventArgsLua
    {
        public static GameEventArgs New(string id, object? data = null) => new ScriptEventArgs(id, data);
    }

    /// <summary>The scripts' way to make a video player: on an object of its own, as <see cref="VideoPlayerEx.New"/>.</summary>
    [LuaExtend(typeof(VideoPlayerEx))]
    public static class VideoPlayerExLua
    {
        public static VideoPlayerEx New() => VideoPlayerEx.New();
    }

    /// <summary>The forms of <see cref="Util"/> members that take what a script has instead of a C# type.</summary>
    [LuaExtend(typeof(Util))]
    public static class UtilLua
    {
        /// <summary>The current time in Unix milliseconds.</summary>
        public static double ToUnixTime() => Util.ToUnixTime();

        /// <summary>
        /// A date as os.date("*t") gives it (year, month, day, hour, min, sec; sec may carry a fraction) in Unix
        /// milliseconds. The date is local time unless the table says utc = true (os.date("!*t") does not say it).
        /// </summary>
        public static double ToUnixTime(LuaTable date)
        {
            ArgumentNullException.ThrowIfNull(date);
            int Field(string name, int fallback) => date.Get<object>(name) switch
            {
                long n => checked((int)n),
                double d when d == Math.Floor(d) => checked((int)d),
                null => fallback,
                var v => throw new ArgumentException($"the date's {name} is not a whole number: {v}"),
            };
            var seconds = date.Get<object>("sec") switch { long n => n, double d => d, null => 0.0, var v => throw new ArgumentException($"the date's sec is not a number: {v}") };
            var kind = date.Get<object>("utc") is true ? DateTimeKind.Utc : DateTimeKind.Local;
            var day = new DateTime(Field("year", 1970), Field("month", 1), Field("day", 1), Field("hour", 0), Field("min", 0), 0, kind);
            return Util.ToUnixTime(day.AddTicks((long)Math.Round(seconds * TimeSpan.TicksPerSecond)));
        }
    }
}

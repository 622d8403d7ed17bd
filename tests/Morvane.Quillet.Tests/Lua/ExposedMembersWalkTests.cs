/*
 * Checks two lists of names against a live Lua state. Each line holds the name of a Lua global, a
 * colon, and the members expected on it, separated by spaces. The test first fills the globals
 * that the instance list refers to, some built in C# and some by the script, then runs the Lua
 * function missing once per line. Absent names are gathered over both lists and reported in one
 * assertion, so a failure shows the whole gap. A new line in the instance list needs a global of
 * that name set before the loop.
 */
using Morvane.Engine;

namespace Morvane.Quillet.Tests.Lua;

/// <summary>
/// Every member the scripts are promised, looked up from a script. Methods and static members are read off the
/// class tables; properties and fields of instances off an instance. A member counts as reachable unless the
/// lookup says the class has no such member (reading a property of an object that is not set up may fail in other
/// ways, and a write-only property is found by a write: both are still there).
/// </summary>
public class ExposedMembersWalkTests : LuaHostTest
{
    // Methods, constructors ("New") and static members, by class table.
    static readonly string[] OnClassTables =
    [
        "AppConst: New AppName AppVer DebugMode LuaBundleMode AssetDir ChannelId PackageVer CurrVer LoginIP LoginPort LoginAuthURL PayURL CDNURL DesignWidth DesignHeight",
        "DebugManager: Instance Init Dispose Log LogWarning LogError",
        "FileUtil: Instance GetFilePath GetPackageFilePath GetWWWFilePath GetWWWPackageFilePath GetScriptFilePath",
        "LuaComponent: New UpdateControlBind",
        "StartupManager: Instance Init Dispose Startup ExtractZipFile IsShowUpateWindow ResetUpdate",
        "DownloadManager: Instance Init SetWebURL Dispose SingleDownload BatchDownload UnZip",
        "ResourceManager: Instance Init Dispose InitPackgeFiles FileExistsInPackage SetUpdateTick LoadManifest LoadPrefab LoadAssetBundle GetAsset LoadTask RemoveTask RemoveReference UnloadUnusedAssets UnloadAssetBundle",
        "GamePoolManager: Instance Init Dispose AddPool GetPool RemovePool",
        "SceneObjectPool: New Dispose Reset SetParent Pop Push",
        "SceneManager: Instance Init Dispose EnterScene OnSceneUnloaded StartPreload EnterWaitScene AddChild RemoveChild OnViewDispose DispatchEvent OnViewChildDispose",
        "BaseScene: New OnInit Dispose AddModule GetModule RemoveModule RemoveAllModule AddUI GetUI RemoveUI RemoveAllUI HideUI ShowUI AddSysPopup GetSysPopup RemoveSysPopup RemoveAllSysPopup AddPopup GetPopup RemovePopup RemoveAllPopup ShowGuide RemoveGuide GetTopWindow SetTopWindow IsTopWindow AddTip AddTxtTip RemoveTip RemoveAllTip",
        "BasePopup: New",
        "BaseUI: New",
        "BaseModule: New",
        "BaseView: New Dispose SetUIRoot AddChild RemoveChild RemoveAllChild GetChild",
        "SceneManagerEx: Instance EnterScene StartPreload OnSceneUnloaded SetPadAdapt AddUI RemoveUI AddModule RemoveModule AddPopup GetPopup AddTip ShowGuide RemoveGuide AddEvent RemoveEvent RemoveChildEvent DispatchEvent OnViewDispose OnViewChildDispose",
        "BaseGuide: New Dispose ShowTransition HideTransition ShowModal HideModal SetMaskTarget RemoveMasktarget setClickDelegate",
        "UITableView: CreateTableView SetItemSkin SetItemCount SetItemHeight OnEndDrag ResetScrollPosition UpdateRow UpdateView Clear setTableCellWithShowedDelegate getTableCellWithShowedDelegate setNewLoadingDelegate SetNewLoadingState",
        "UITableViewCell: Dispose AddClickEvent GetChild",
        "ButtonEx: SetCallback OnPointerDown OnPointerUp",
        "PanelMouseEvent: SetCallback Update OnPointerDown OnPointerUp",
        "DragButton: SetCallback OnBeginDrag OnDrag OnEndDrag",
        "AnimationEventEx: AddEvent OnEvent",
        "NetworkManager: Instance Init Dispose Connect Disconnect Reconnect PushEvent PopEvent OnConnectCallback SendMessage OnKeepAlive HttpRequest",
        "NetworkManagerEx: Connect SendCommand RegisterPB HttpRequest",
        "ByteBuffer: New Close Flush ReadBuffer ReadByte ReadBytes ReadDouble ReadFloat ReadInt ReadLong ReadShort ReadString ToBytes WriteBuffer WriteByte WriteBytes WriteDouble WriteFloat WriteInt WriteLong WriteShort WriteString",
        "Map: Instance Init Dispose SetMapData SetHero FindPath AddTile RemoveTile AddMapBuilding RemoveMapBuilding AddMapObject RemoveMapObject TileToWorldPosX TileToWorldPosY GetTileNode GetTileMask GetBuildingList GetDirection",
        "MapBuilding: New",
        "DrawGrid: Init",
        "BaseCamera: Start LockAtFocus SetCenter ZoomTo GetCamera",
        "SceneCamera: Shake ZoomTo",
        "MapObject: New Init Dispose Update SetSkin AddChild SetTilePos MoveTo ChangeAction SetSortingOrder ClearMoveTask GetView",
        "MapHero: New Init Dispose Update SetTouch SetSkin GetSkin AddTitle GetTitle SetSpineEvent PlayAction ChangeAction",
        "MapNPC: New Init Dispose RandomRun StartRun",
        "StoreManager: Instance Init Dispose SetData GetData DeleteAll",
        "EventManager: Instance Init Dispose AddEventListener RemoveEventListener Dispatch ClearAllEvent SetReturnDelegate",
        "GameEventArgs: New",
        "TimerManager: Instance Init Dispose AddTimer RemoveTimer GetTimer",
        "PlatformManagerEx: Instance Init Dispose CallFunction CallFunctionNoneReturn CallbackFunction ReleaseFunction",
        "AudioManager: Instance Init Dispose Play Stop SetVolume GetVolume PlayEffect StopEffect SetEffectVolume GetEffectVolume",
        "VideoPlayerEx: New Init Play Pause Stop SetVolume Dispose",
        "ScriptTimer: New Dispose",
        "ScriptFunc: New Instance LoadTask LoadPrefab AddTimer RemoveTimer ReadTextFile ReadFile FileExists DownloadFile GetCommonPrefabsList NewSpineAni NewUISpineAni ChangeUISpineAni SetSpineEvent SetSpineGray DoTweenTo DoTweenShake ConvertToEaseType ClearClipEvents TextureToSprite",
        "SkeletonAnimation: GetPropertyBlock",
        "SkeletonGraphic: GetPropertyBlock",
        "AnimationState: SetAnimation AddAnimation GetCurrent ClearTrack ClearTracks",
        "MaterialPropertyBlock: GetFloat HasFloat",
        "Util: ReadInt ReadShort ReadFloat ReadString SliceBytes ToUnixTime ReadTxtFile ReadFile GetFileMd5 CopyDirectory RemoveDirectory HexToColor Child Peer FindChild GetScreenSize WorldToScenePosition SceneToWorldPosition ClearMemory GoGC ClearEvents",
    ];

    // Properties and fields, on an instance the script makes or is given (the global named on the left).
    static readonly string[] OnInstances =
    [
        "files: SavePath AppContentPath",
        "scenes: CurrScene",
        "scene: LoadingId SceneCamera UICamera UILayer PopupLayer GuideLayer TipLayer ModalLayer SysLayer ProgressCallback CompleteCallback Id IsCache PreloadList IsActive UiRoot ControlList LuaBehaviour",
        "popup: IsModal IsClickExit",
        "tableView: useLoopItems GetScrollRect verticalPos horizonPos",
        "cell: CellIndex",
        "map: MapWidth MapHeight RowNum ColNum",
        "building: Id X Y ResPath",
        "camera: ZoomMax ZoomTarget ZoomSize IsInZoom",
        "walker: Id TileX TileY TimeStay",
        "hero: Id TileX TileY TimeStay MoveTo SetTilePos GetView ClearMoveTask",
        "npc: Id TileX TileY SetSkin SetTouch AddTitle PlayAction MoveTo",
        "timer: Id TotalNum Interval NextTime CurrNum UpdateCallback EndCallback",
        "world: AnimationState SkeletonDataAsset SortingOrder TimeScale",
        "graphic: AnimationState SkeletonDataAsset TimeScale",
        "state: TimeScale",
        "entry: TrackIndex AnimationName Loop TrackTime IsComplete CompletedPlays TimeScale",
    ];

    /// <summary>
    /// Start-up runs main.lua and then calls the global Main, and logs an error if either is
    /// absent. An empty Main satisfies both and leaves the state to the test.
    /// </summary>
    public ExposedMembersWalkTests() => WriteSource("GameApp/Lua/code/main.lua", "function Main() end");

    [Fact]
    public void Every_member_promised_to_the_scripts_is_reachable_from_a_script()
    {
        CreateHost(editor: true).Startup();
        var holder = new GameObject("Walk", ui: true);
        // The names given to SetGlobal must match the left side of the lines in OnInstances.
        // Components are made here in C# because they have to sit on a GameObject.
        State.SetGlobal("tableView", holder.AddComponent<UITableView>());
        State.SetGlobal("cell", new GameObject("Cell", ui: true).AddComponent<UITableViewCell>());
        State.SetGlobal("camera", new GameObject("Camera").AddComponent<SceneCamera>());
        var atlas = new Texture2D(32, 16);
        // The last argument finds a sprite by name. It answers any name with the same 16 by 8
        // corner of the blank 32 by 16 texture, so the doll gets a sprite for whatever it asks
        // for; the walk looks at members, not at pictures.
        var doll = new SkeletonDataAsset(ScriptFuncTest.Doll, "doll", name => new Sprite(atlas, new Rect(0, 0, 16, 8)) { Name = name });
        State.SetGlobal("world", SkeletonAnimation.AddTo(new GameObject("World"), doll));
        // Kept in a local because the animation state and the track entry below are both taken
        // from this one graphic.
        var graphic = SkeletonGraphic.AddTo(new GameObject("Graphic", ui: true), doll);
        State.SetGlobal("graphic", graphic);
        State.SetGlobal("state", graphic.AnimationState);
        // A track entry comes from playing something, so "wave" must be the name of an animation
        // in the shared Doll data. No frame is stepped afterwards, which leaves the entry as
        // SetAnimation returned it.
        State.SetGlobal("entry", graphic.AnimationState!.SetAnimation(0, "wave", true));
        // The script makes the remaining instances and defines missing, which returns the absent
        // names joined by spaces, or an empty string. pcall hands its success flag and error
        // straight to absent, which is true only for an error containing "has no member", searched
        // as plain text. The write is tried only after the read reported absence, so a readable
        // member is not overwritten with nil. A subject has to raise on an unknown name for this
        // to work, since a plain nil result counts as present.
        State.DoString("""
            files = FileUtil.Instance
            scenes = SceneManager.Instance
            map = Map.Instance
            scene = BaseScene.New("walk", nil, nil, nil, false)
            popup = BasePopup.New("walkPopup", true, nil, false, true, nil)
            building = MapBuilding.New(1, 2, 3, "res")
            walker = MapObject.New()
            hero = MapHero.New()
            npc = MapNPC.New()
            timer = ScriptTimer.New("walk", 1, 0, 1, nil, nil)

            function missing(subject, names)
              local gone = {}
              for name in names:gmatch("%S+") do
                local function absent(ok, e) return not ok and tostring(e):find("has no member", 1, true) ~= nil end
                -- a write-only member is found by writing it (nil is refused by its type, not by its absence)
                if absent(pcall(function() return subject[name] end)) and absent(pcall(function() subject[name] = nil end)) then
                  gone[#gone + 1] = name
                end
              end
              return table.concat(gone, " ")
            end
            """);

        var gone = new List<string>();
        // The flag travels with each line only to word the message for a subject that is missing
        // altogether; both lists are checked in the same way.
        foreach (var (line, onInstance) in OnClassTables.Select(l => (l, false)).Concat(OnInstances.Select(l => (l, true))))
        {
            // The line is cut at its first colon: "cell: CellIndex" gives the subject "cell" and
            // the names " CellIndex". The leading space does no harm, because missing picks out
            // runs of characters that are not spaces.
            var (subject, names) = (line[..line.IndexOf(':')], line[(line.IndexOf(':') + 1)..]);
            // rawget reads the global table directly, so an undefined name gives nil whatever
            // metatable the table may carry.
            var present = State.DoString($"return rawget(_G, '{subject}') ~= nil")[0];
            // The continue matters: indexing a nil subject raises "attempt to index", not "has no
            // member", so missing would take the whole line as present. An absent subject is
            // therefore noted once and its members are skipped.
            if (present is not true) { gone.Add(onInstance ? $"the instance {subject}" : $"the class {subject}"); continue; }
            // The names go in as a global, not as text pasted into the chunk; the subject is
            // pasted, so it must be a valid Lua identifier.
            State.SetGlobal("names", names);
            // The length check keeps an empty result out, since splitting an empty string would
            // still give one item and report a bare "subject.". A result of "New Pop" for
            // SceneObjectPool adds "SceneObjectPool.New" and "SceneObjectPool.Pop".
            if (State.DoString($"return missing({subject}, names)")[0] is string { Length: > 0 } m)
                gone.AddRange(m.Split(' ').Select(n => subject + "." + n));
        }
        Assert.True(gone.Count == 0, "not reachable from a script: " + string.Join(", ", gone));
    }
}

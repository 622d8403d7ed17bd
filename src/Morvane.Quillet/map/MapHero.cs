using System.Numerics;
using Morvane.Engine;
using Morvane.Lua;

namespace Morvane.Quillet;

/// <summary>
/// A map object with a look: a skeleton skin loaded from a bundle whose animation follows the facing and the action,
/// a title (an interface object) that follows it on the interface camera, touch areas that call the scripts, script
/// functions for the skin's events and finished animations, and partial transparency on shadow tiles.
/// </summary>
public class MapHero : MapObject
{
    /// <summary>The skeleton's overall alpha on a shadow tile.</summary>
    public const float ShadowAlpha = 0.6f;

    SkeletonAnimation? _spineAni;
    GameObject? _titleObj;
    Vector3 _titlePos;
    Vector3 _titleOffsetPos;
    Camera? _uiCamera;
    LuaFunction? _eventCallback;
    LuaFunction? _endCallback;

    /// <summary>The current skin's component; null until a skin has loaded.</summary>
    public SkeletonAnimation? SpineAni => _spineAni;

    public override void Init(string id)
    {
        base.Init(id);
        _uiCamera = SceneManager.HasInstance ? SceneManager.Instance.CurrScene?.UICamera?.GetComponent<Camera>() : null;
        _titleOffsetPos = Vector3.Zero;
    }

    public override void Dispose()
    {
        base.Dispose();
        if (_titleObj is { } title)
        {
            // A map already gone is not made again just to let the title go.
            if (!title.IsDestroyed)
            {
                if (Map.HasInstance) Map.Instance.RemoveTile(title);
                else EngineObject.Destroy(title);
            }
            _titleObj = null;
        }
        LuaCallbacks.Dispose(ref _eventCallback);
        LuaCallbacks.Dispose(ref _endCallback);
        _spineAni = null;
    }

    /// <summary>One step of the walk, then the title goes where the interface camera shows the hero.</summary>
    public override void Update()
    {
        base.Update();
        PlaceTitle();
    }

    /// <summary>Puts the title where the interface camera shows the hero, with the title's offset.</summary>
    internal void PlaceTitle()
    {
        if (_titleObj is not { IsDestroyed: false } title || GetView() is not { IsDestroyed: false } go) return;
        if (Camera.Main is not { } main || _uiCamera is not { IsDestroyed: false } ui) return;
        var viewport = main.WorldToViewportPoint(go.Transform.Position);
        _titlePos = ui.ViewportToWorldPoint(viewport);
        title.Transform.Position = _titlePos + _titleOffsetPos;
    }

    /// <summary>
    /// Loads the skeleton <paramref name="assetName"/> of bundle <paramref name="abName"/> for the holder
    /// <paramref name="viewId"/> and makes it the skin (replacing the one before), then calls
    /// <paramref name="callback"/> once and lets it go. A skin that fails to load leaves the old one.
    /// </summary>
    public void SetSkin(string viewId, string abName, string assetName, string actionName, bool isLoop, int direction, LuaFunction? callback)
    {
        _ = isLoop;
        ResourceManager.Instance.LoadPrefab(viewId, abName, assetName,
            (_, assets) => OnSkinLoaded(abName, assetName, actionName ?? "", direction, callback, assets));
    }

    void OnSkinLoaded(string abName, string assetName, string actionName, int direction, LuaFunction? callback, EngineObject?[]? assets)
    {
        if (assets is not { Length: > 0 } || assets[0] is not SkeletonDataAsset data)
        {
            DebugManager.Instance.LogError("SetSkin Error:下载资源失败!" + abName + "," + assetName);
            return;
        }
        // A hero disposed while its skin loaded gets none: the skin would stand alone in the scene.
        if (GetView() is not { IsDestroyed: false } go)
        {
            callback?.Dispose();
            return;
        }
        bool replaced = false;
        if (_spineAni is { } old)
        {
            var oldGo = old.GameObject;
            oldGo.Transform.SetParent(null, true);
            EngineObject.Destroy(oldGo);
            replaced = true;
        }
        var skin = new GameObject(assetName);
        skin.Layer = go.Layer;
        skin.Transform.SetParent(go.Transform, false);
        _spineAni = SkeletonAnimation.AddTo(skin, data);
        // A new skin on a shadow tile is as transparent as the one it replaced.
        if (LastMask == TileMask.SHADOW && _spineAni.Skeleton is { } skeleton) skeleton.A = ShadowAlpha;
        if (replaced)
        {
            ChangeAction(State, Direction, true);
            skin.Transform.LocalPosition = Vector3.Zero;
        }
        else if (actionName.Length > 0)
        {
            ChangeAction((int)MapObjectState.Stand, direction, false);
        }
        if (callback is not null)
        {
            LuaCallbacks.Call(callback, "MapHero SetSkin");
            callback.Dispose();
        }
    }

    /// <summary>The current skin's scene object, or null.</summary>
    public GameObject? GetSkin() => _spineAni is { IsDestroyed: false } s ? s.GameObject : null;

    /// <summary>
    /// Gives the hero a title: a copy of <paramref name="tileObj"/> under the map's interface canvas, kept at
    /// <paramref name="tileOffsetPos"/> from where the hero is shown. A second call returns the first title as it is.
    /// </summary>
    public GameObject AddTitle(GameObject tileObj, Vector3 tileOffsetPos)
    {
        if (_titleObj is { IsDestroyed: false } existing) return existing;
        var copy = EngineObject.Instantiate(tileObj);
        copy.Transform.Rotation = tileObj.Transform.Rotation;
        _titleOffsetPos = tileOffsetPos;
        Map.Instance.AddTile(copy);
        _titlePos = new Vector3(0, 0, copy.Transform.Position.Z);
        _titleObj = copy;
        return copy;
    }

    public GameObject? GetTitle() => _titleObj is { IsDestroyed: false } t ? t : null;

    /// <summary>Plays <paramref name="actionName"/> on track 0 of the skin, replacing what plays; nothing without a skin.</summary>
    internal void PlayAni(string actionName, bool isLoop, bool isFlipX)
    {
        if (_spineAni is not { IsDestroyed: false, Skeleton: { } skeleton, AnimationState: { } state }) return;
        skeleton.FlipX = isFlipX;
        try { state.SetAnimation(0, actionName, isLoop); }
        catch (ArgumentException)
        {
            DebugManager.Instance.LogError("PlayAni Error:皮肤没有动画 " + actionName + "," + (_spineAni.SkeletonDataAsset?.Name ?? ""));
        }
    }

    /// <summary>Chooses the animation from the facing and the action (or walk/stand) and plays it when something changed or <paramref name="flag"/> is set.</summary>
    public override void ChangeAction(int state, int direction, bool flag)
    {
        if (state == State && direction == Direction && !flag) return;
        base.ChangeAction(state, direction, flag);
        var action = ActionName.Length > 0 ? ActionName : state == (int)MapObjectState.Run ? "walk" : "stand";
        PlayAni(DirectionPrefix(direction) + action, true, false);
    }

    /// <summary>The animation name prefix of a facing; empty for a value that is none.</summary>
    public static string DirectionPrefix(int direction) => direction switch
    {
        (int)MapObjectDirection.Up => "e_",
        (int)MapObjectDirection.Up_Right => "a_",
        (int)MapObjectDirection.Right => "f_",
        (int)MapObjectDirection.Down_Right => "h_",
        (int)MapObjectDirection.Down => "d_",
        (int)MapObjectDirection.Up_Left => "g_",
        (int)MapObjectDirection.Left => "c_",
        (int)MapObjectDirection.Down_Left => "b_",
        _ => "",
    };

    /// <summary>Stops walking (the rest of the path is kept) and plays <paramref name="actionName"/> in the current facing.</summary>
    public void PlayAction(string actionName)
    {
        ActionName = actionName ?? "";
        ChangeAction((int)MapObjectState.Stand, Direction, false);
    }

    /// <summary>
    /// Hands the skin's user events (by name) to <paramref name="eventCallback"/> and its finished animations (their
    /// track entries) to <paramref name="endCallback"/>. Only a skin loaded already gets them; every call adds to
    /// what the skin calls.
    /// </summary>
    public void SetSpineEvent(LuaFunction? eventCallback, LuaFunction? endCallback)
    {
        // The functions stored before stay alive: the handlers attached for them still call them.
        _eventCallback = eventCallback;
        _endCallback = endCallback;
        if (_spineAni is not { IsDestroyed: false, AnimationState: { } state }) return;
        if (eventCallback is not null) state.Event += (_, e) => LuaCallbacks.Call(eventCallback, "MapHero SpineEvent", e.Name);
        if (endCallback is not null) state.Complete += entry => LuaCallbacks.Call(endCallback, "MapHero SpineEnd", entry);
    }

    /// <summary>
    /// Adds a touch area: a box collider of <paramref name="size"/> at <paramref name="offset"/> (world units) and a
    /// click component that calls <paramref name="callback"/> when a press on it is released away from the interface.
    /// </summary>
    public void SetTouch(LuaFunction? callback, Vector2 offset, Vector2 size)
    {
        if (GetView() is not { IsDestroyed: false } go) return;
        var box = go.AddComponent<BoxCollider2D>();
        box.Offset = offset;
        box.Size = size;
        var click = go.AddComponent<MapObjectClick>();
        if (callback is null) return;
        click.ClickCallback = () => LuaCallbacks.Call(callback, "MapHero SetTouch");
        click.OwnedCallback = callback;
    }

    protected override void DoNodeMask(int mask)
    {
        if (mask == LastMask || _spineAni is not { IsDestroyed: false, Skeleton: { } skeleton }) return;
        skeleton.A = mask == TileMask.SHADOW ? ShadowAlpha : 1f;
        base.DoNodeMask(mask);
    }
}

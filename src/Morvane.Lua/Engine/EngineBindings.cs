/*
 * Publishes engine types to Lua scripts through assembly-level attributes and adds a few
 * script-only members as extension classes marked LuaExtend. Each attribute names a type and,
 * where Members is given, the members listed for it; an empty array lists the type with no members
 * of its own. The names are plain strings that the C# compiler does not tie to the engine's
 * members, so a rename there has to be repeated here. In the extension classes, component access
 * by name goes from a component to its GameObject, then to the class table in Binding.LuaClasses,
 * whose entry carries the delegates that do the work.
 */
using Morvane.Engine;
using Morvane.Engine.UI;
using Morvane.Lua;
using Component = Morvane.Engine.Component;

// Engine types game scripts use. The engine cannot carry the binding's attribute, so its members are listed here.
[assembly: LuaExposeType(typeof(EngineObject), Members = new[] { "Name", "InstanceId", "Destroy" })]
[assembly: LuaExposeType(typeof(GameObject), Members = new[] { "New", "Transform", "RectTransform", "ActiveSelf", "ActiveInHierarchy", "SetActive", "Tag", "Layer", "Find" })]
[assembly: LuaExposeType(typeof(Component), Members = new[] { "GameObject", "Transform", "Enabled", "IsActiveAndEnabled" })]
[assembly: LuaExposeType(typeof(Transform), Members = new[] { "Parent", "SetParent", "ChildCount", "GetChild", "Find", "Root", "IsChildOf",
    "Position", "LocalPosition", "LocalScale", "LocalRotation", "Rotation", "LocalEulerAngles", "EulerAngles", "LossyScale",
    "GetSiblingIndex", "SetSiblingIndex", "SetAsFirstSibling", "SetAsLastSibling", "Translate", "TransformPoint", "InverseTransformPoint" })]
[assembly: LuaExposeType(typeof(RectTransform), Members = new[] { "AnchorMin", "AnchorMax", "Pivot", "AnchoredPosition", "SizeDelta", "OffsetMin", "OffsetMax", "Rect", "SetSizeWithCurrentAnchors", "Stretch" })]
[assembly: LuaExposeType(typeof(RectTransform.Axis))]
[assembly: LuaExposeType(typeof(Time), Members = new[] { "DeltaTime", "UnscaledDeltaTime", "TimeSinceStart", "UnscaledTime", "RealtimeSinceStartup", "FixedDeltaTime", "FrameCount", "TimeScale", "TargetFrameRate" })]
[assembly: LuaExposeType(typeof(Screen), Members = new[] { "Width", "Height", "Dpi", "FullScreen", "SleepTimeout", "SetResolution", "NeverSleep", "SystemSetting" })]
[assembly: LuaExposeType(typeof(Input), Members = new[] { "MousePosition", "PointerPosition", "PointerDelta", "MouseScrollDelta", "GetMouseButton", "GetMouseButtonDown", "GetMouseButtonUp",
    "GetKey", "GetKeyDown", "GetKeyUp", "AnyKeyDown", "InputString", "TouchCount" })]
[assembly: LuaExposeType(typeof(KeyCode))]
[assembly: LuaExposeType(typeof(Application), Members = new[] { "Quit", "Platform", "IsEditor", "IsMobilePlatform", "DataPath", "PersistentDataPath", "Version", "ProductName", "RunInBackground", "OpenUrl", "IsQuitting" })]
[assembly: LuaExposeType(typeof(RuntimePlatform))]
[assembly: LuaExposeType(typeof(AsyncOperation), Members = new[] { "IsDone", "Progress", "Error", "Priority" })]
[assembly: LuaExposeType(typeof(Camera), Members = new[] { "Main", "CullingMask", "Orthographic", "FieldOfView", "OrthographicSize", "NearClipPlane", "FarClipPlane", "Depth", "BackgroundColor", "Aspect",
    "WorldToScreenPoint", "ScreenToWorldPoint", "WorldToViewportPoint", "ViewportToWorldPoint", "ScreenToViewportPoint", "ViewportToScreenPoint" })]
[assembly: LuaExposeType(typeof(Texture2D), Members = new[] { "New", "Width", "Height", "Filter", "Apply" })]
[assembly: LuaExposeType(typeof(Sprite), Members = new[] { "Texture", "Rect", "Pivot", "PixelsPerUnit", "FromTexture" })]
// Scripts that take touches themselves ask whether a control is under the pointer.
[assembly: LuaExposeType(typeof(EventSystem), Members = new[] { "IsPointerOverUIElement" })]
// What VideoPlayerEx.Play hands back: the engine's player, for scripts that follow its progress.
[assembly: LuaExposeType(typeof(VideoPlayer), Members = new[] { "IsPrepared", "IsPlaying", "IsPaused", "FrameRate", "FrameCount", "Length", "Width", "Height", "Frame", "Time", "Url" })]
[assembly: LuaExposeType(typeof(TextAsset), Members = new[] { "Text", "Bytes" })]
[assembly: LuaExposeType(typeof(SpriteRenderer), Members = new[] { "Sprite", "Color", "FlipX", "FlipY", "SortingOrder" })]
[assembly: LuaExposeType(typeof(TileGround), Members = new[] { "SetGrid", "SetCells", "SetCell", "GetCell", "SetSprite", "Image", "Color",
    "Cols", "Rows", "CellWidth", "CellHeight", "Width", "Height" })]
[assembly: LuaExposeType(typeof(AnimationClip), Members = new[] { "Length", "WrapMode", "IsLooping" })]
[assembly: LuaExposeType(typeof(AnimationWrapMode))]
[assembly: LuaExposeType(typeof(Animation), Members = new[] { "Clip", "GetClip", "Play", "Stop", "IsPlaying", "IsPlayingClip", "Speed", "PlaybackTime", "PlayAutomatically" })]
// Skeleton skins as the map's characters hand them to scripts: the component, its pose's tint and flip, the
// animation state and the entries it plays (a finished one is what a character's end function gets).
[assembly: LuaExposeType(typeof(SkeletonAnimation), Members = new[] { "Skeleton", "AnimationState", "SortingOrder", "TimeScale" })]
[assembly: LuaExposeType(typeof(Skeleton), Members = new[] { "FlipX", "FlipY", "R", "G", "B", "A" })]
[assembly: LuaExposeType(typeof(AnimationState), Members = new[] { "TimeScale", "SetAnimation", "AddAnimation", "GetCurrent", "ClearTrack", "ClearTracks" })]
[assembly: LuaExposeType(typeof(TrackEntry), Members = new[] { "TrackIndex", "AnimationName", "Loop", "TrackTime", "AnimationTime", "IsComplete", "TimeScale" })]
// Tweens reach scripts made by the runtime's script library; scripts control them further.
[assembly: LuaExposeType(typeof(Tween), Members = new[] { "Kill", "Complete", "Pause", "Play", "IsActive", "IsPlaying", "IsComplete",
    "Duration", "Delay", "Loops", "Elapsed", "Ease", "SetEase", "SetDelay", "SetLoops", "SetIgnoreTimeScale" })]
[assembly: LuaExposeType(typeof(Ease))]
[assembly: LuaExposeType(typeof(LoopType))]
// Skeletons as the runtime's script library hands them out: their animation state, tracks and grey mode.
[assembly: LuaExposeType(typeof(SkeletonDataAsset), Members = new string[0])]
[assembly: LuaExposeType(typeof(SkeletonAnimation), Members = new[] { "AnimationState", "SkeletonDataAsset", "SortingOrder", "TimeScale", "GetPropertyBlock" })]
[assembly: LuaExposeType(typeof(SkeletonGraphic), Members = new[] { "AnimationState", "SkeletonDataAsset", "TimeScale", "GetPropertyBlock" })]
[assembly: LuaExposeType(typeof(AnimationState), Members = new[] { "SetAnimation", "AddAnimation", "GetCurrent", "ClearTrack", "ClearTracks", "TimeScale" })]
[assembly: LuaExposeType(typeof(TrackEntry), Members = new[] { "TrackIndex", "AnimationName", "Loop", "TrackTime", "IsComplete", "CompletedPlays", "TimeScale" })]
[assembly: LuaExposeType(typeof(MaterialPropertyBlock), Members = new[] { "GetFloat", "HasFloat" })]

// Interface controls.
[assembly: LuaExposeType(typeof(PointerEventData), Members = new[] { "PointerId", "Button", "Position", "Delta", "PressPosition", "ClickCount", "Dragging" })]
[assembly: LuaExposeType(typeof(UIEvent), Members = new[] { "AddListener", "RemoveListener", "RemoveAllListeners", "ListenerCount", "Invoke" })]
[assembly: LuaExposeType(typeof(UIEvent<bool>), Members = new[] { "AddListener", "RemoveListener", "RemoveAllListeners", "ListenerCount", "Invoke" })]
[assembly: LuaExposeType(typeof(UIEvent<int>), Members = new[] { "AddListener", "RemoveListener", "RemoveAllListeners", "ListenerCount", "Invoke" })]
[assembly: LuaExposeType(typeof(UIEvent<float>), Members = new[] { "AddListener", "RemoveListener", "RemoveAllListeners", "ListenerCount", "Invoke" })]
[assembly: LuaExposeType(typeof(UIEvent<string>), Members = new[] { "AddListener", "RemoveListener", "RemoveAllListeners", "ListenerCount", "Invoke" })]
[assembly: LuaExposeType(typeof(UIEvent<Vector2>), Members = new[] { "AddListener", "RemoveListener", "RemoveAllListeners", "ListenerCount", "Invoke" })]
[assembly: LuaExposeType(typeof(Graphic), Members = new[] { "Color", "RaycastTarget", "RectTransform" })]
[assembly: LuaExposeType(typeof(Image), Members = new[] { "Sprite", "Type", "PreserveAspect", "FillMethod", "FillAmount", "FillClockwise", "FillOrigin", "SetNativeSize" })]
[assembly: LuaExposeType(typeof(ImageType))]
[assembly: LuaExposeType(typeof(FillMethod))]
[assembly: LuaExposeType(typeof(Text), Members = new[] { "Value", "FontSize", "FontStyle", "Alignment", "LineSpacing", "SupportRichText", "PreferredWidth", "PreferredHeight" })]
[assembly: LuaExposeType(typeof(TextAnchor))]
[assembly: LuaExposeType(typeof(FontStyle))]
[assembly: LuaExposeType(typeof(Selectable), Members = new[] { "Interactable", "TargetGraphic", "IsInteractable" })]
[assembly: LuaExposeType(typeof(Button), Members = new[] { "OnClick", "Press" })]
[assembly: LuaExposeType(typeof(Toggle), Members = new[] { "IsOn", "OnValueChanged", "SetIsOnWithoutNotify", "Group", "Graphic" })]
[assembly: LuaExposeType(typeof(ToggleGroup))]
[assembly: LuaExposeType(typeof(Slider), Members = new[] { "MinValue", "MaxValue", "Value", "NormalizedValue", "WholeNumbers", "Direction", "OnValueChanged", "SetValueWithoutNotify", "FillRect", "HandleRect" })]
[assembly: LuaExposeType(typeof(SliderDirection))]
[assembly: LuaExposeType(typeof(InputField), Members = new[] { "Text", "OnValueChanged", "OnEndEdit", "OnSubmit", "CharacterLimit", "ContentType", "ReadOnly", "IsFocused",
    "ActivateInputField", "DeactivateInputField", "SelectAll", "TextComponent", "Placeholder", "CaretPosition" })]
[assembly: LuaExposeType(typeof(InputContentType))]
[assembly: LuaExposeType(typeof(Dropdown), Members = new[] { "Value", "OnValueChanged", "Options", "AddOptions", "ClearOptions", "RefreshShownValue", "SetValueWithoutNotify", "Show", "Hide", "IsExpanded", "CaptionText" })]
[assembly: LuaExposeType(typeof(Dropdown.OptionData), Members = new[] { "New", "Text", "Image" })]
[assembly: LuaExposeType(typeof(ScrollRect), Members = new[] { "Content", "Viewport", "Horizontal", "Vertical", "MovementType", "Elasticity", "Inertia", "DecelerationRate", "ScrollSensitivity",
    "Velocity", "OnValueChanged", "IsDragging", "NormalizedPosition", "HorizontalNormalizedPosition", "VerticalNormalizedPosition", "StopMovement" })]
[assembly: LuaExposeType(typeof(ScrollMovementType))]
[assembly: LuaExposeType(typeof(RectOffset), Members = new[] { "New", "Left", "Right", "Top", "Bottom", "Horizontal", "Vertical" })]
[assembly: LuaExposeType(typeof(LayoutGroup), Members = new[] { "Padding", "ChildAlignment" })]
[assembly: LuaExposeType(typeof(HorizontalOrVerticalLayoutGroup), Members = new[] { "Spacing", "ChildForceExpandWidth", "ChildForceExpandHeight", "ChildControlWidth", "ChildControlHeight", "ReverseArrangement" })]
[assembly: LuaExposeType(typeof(HorizontalLayoutGroup), Members = new string[0])]
[assembly: LuaExposeType(typeof(VerticalLayoutGroup), Members = new string[0])]
[assembly: LuaExposeType(typeof(GridLayoutGroup), Members = new[] { "CellSize", "Spacing", "Constraint", "ConstraintCount", "StartCorner", "StartAxis" })]
[assembly: LuaExposeType(typeof(GridLayoutGroup.Corner))]
[assembly: LuaExposeType(typeof(GridLayoutGroup.Axis))]
[assembly: LuaExposeType(typeof(GridLayoutGroup.ConstraintMode))]
[assembly: LuaExposeType(typeof(LuaDriver), Members = new string[0])]

namespace Morvane.Lua.Engine;

/// <summary>Members scripts get on scene objects beyond the engine's own: components by type name, children as a list, cloning.</summary>
[LuaExtend(typeof(GameObject))]
public static class GameObjectLua
{
    /// <summary>Adds a component of an exposed type named like its Lua class ("Image", "Button").</summary>
    public static Component AddComponent(this GameObject go, string typeName)
    {
        // The script passes only a string, so the class entry has to supply the type.
        // FindComponent maps the name to that entry, and the null-conditional test below accepts
        // that the name may have none. GetComponent goes through the same table, so both methods
        // understand the same set of names.
        var info = Binding.LuaClasses.FindComponent(typeName);
        // One test covers two cases: a name without an entry, and an entry without an AddComponent
        // delegate. Both end in the same message, which quotes the name so that a misspelling such
        // as "Buton" shows up in the log. The exception is for the calling binding to translate,
        // since LuaErrors demands that no C# exception escapes a function called by Lua.
        if (info?.AddComponent is null) throw new LuaException($"'{typeName}' is not a component type that scripts may add");
        // The delegate takes only the target object, so the component type is already bound into
        // it and no generic argument or Type is needed here. For "Image" the entry found above
        // adds an Image to go and hands back the new component, typed as the base class Component.
        return info.AddComponent(go);
    }

    /// <summary>The first live component of an exposed type named <paramref name="typeName"/>, or nil.</summary>
    public static Component? GetComponent(this GameObject go, string typeName)
    {
        // This is the same lookup as in AddComponent, but another delegate of the entry is used
        // afterwards. The two delegates are tested separately, so a type may be open to lookup by
        // scripts without being open to adding, or the other way round.
        var info = Binding.LuaClasses.FindComponent(typeName);
        // A name that cannot be looked up is an error, while a valid name with no such component
        // on the object is an ordinary null result. With "Button" on an object that has no Button
        // the script gets nil; with the misspelt "Buton" it gets this exception. Returning null
        // here as well would make a typing mistake look like a missing component.
        if (info?.GetComponent is null) throw new LuaException($"'{typeName}' is not a component type that scripts may look up");
        // Null is a normal answer and is passed on unchanged, so callers in C# and in scripts have
        // to test the result before using it. Nothing is added to the object when the component is
        // absent; that takes a separate AddComponent call.
        return info.GetComponent(go);
    }

    /// <summary>A deep copy of the object (under <paramref name="parent"/> when given).</summary>
    public static GameObject Instantiate(GameObject original, Transform? parent = null) => EngineObject.Instantiate(original, parent);
}

/// <summary>
/// Gives scripts that hold a component the same access by type name that GameObjectLua gives to
/// holders of the object, so they need not fetch the GameObject first. Both methods only forward to
/// c.GameObject and keep no lookup or checks of their own, which means a change to the name rules
/// belongs in GameObjectLua. Component means the engine class here, through the alias at the top.
/// </summary>
[LuaExtend(typeof(Component))]
public static class ComponentLua
{
    /// <summary>
    /// The lookup runs on the owning object and not on c, so c itself can be the answer when its
    /// own type is asked for. Null and the exception for an unknown name come through as
    /// GameObjectLua produces them.
    /// </summary>
    public static Component? GetComponent(this Component c, string typeName) => c.GameObject.GetComponent(typeName);
    /// <summary>
    /// The new component becomes a sibling of c on the same GameObject; c only serves to reach that
    /// object and is neither changed nor replaced. The return value is the added component, not c.
    /// </summary>
    public static Component AddComponent(this Component c, string typeName) => c.GameObject.AddComponent(typeName);
}

/// <summary>
/// Adds two hierarchy helpers for scripts. GetChildren copies the child collection into a new
/// array, so a script can reparent children while it loops: with three children, moving the first
/// one away still leaves three entries in the array. Without children the array is empty, not null.
/// SetParentKeepLocal passes false in every call and offers no parameter for it, so local position,
/// rotation and scale keep their numbers under the new parent; a script that wants the other
/// behaviour calls the exposed SetParent.
/// </summary>
[LuaExtend(typeof(Transform))]
public static class TransformLua
{
    /// <summary>The children in sibling order, as a Lua array.</summary>
    public static Transform[] GetChildren(this Transform t) => t.Children.ToArray();

    /// <summary>Sets the parent; worldPositionStays defaults to false, as interface code wants.</summary>
    public static void SetParentKeepLocal(this Transform t, Transform? parent) => t.SetParent(parent, false);
}

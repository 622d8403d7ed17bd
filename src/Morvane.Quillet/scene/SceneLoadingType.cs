using Morvane.Lua;

namespace Morvane.Quillet;

/// <summary>The phase a scene switch reports progress for.</summary>
[LuaExpose]
public enum SceneLoadingType
{
    /// <summary>The bundles of a preload list are loading: progress is the count loaded, total the list's length.</summary>
    ResLoading = 1,
    /// <summary>The engine is loading the scene itself: progress is its fraction (0 to 1), total 0.</summary>
    InitializtionLoading = 2,
}

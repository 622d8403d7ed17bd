using Morvane.Engine;
using Morvane.Lua;

namespace Morvane.Quillet;

/// <summary>The base of script-driven components; a view calls <see cref="UpdateControlBind"/> after its controls change.</summary>
public class BaseBehaviour : Component
{
    [LuaExpose]
    public virtual void UpdateControlBind() { }
}

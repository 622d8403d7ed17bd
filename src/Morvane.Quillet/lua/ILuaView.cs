using Morvane.Engine;

namespace Morvane.Quillet;

/// <summary>
/// What a script component needs of the view it serves: the slot for its script behaviour and the view's
/// controls (name → scene object) in their enumeration order. The views of the scene layer implement it.
/// </summary>
public interface ILuaView
{
    BaseBehaviour? LuaBehaviour { get; set; }

    IEnumerable<KeyValuePair<string, GameObject>> Controls { get; }
}

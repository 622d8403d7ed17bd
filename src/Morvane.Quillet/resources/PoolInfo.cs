using Morvane.Engine;

namespace Morvane.Quillet;

/// <summary>Describes a pool; nothing in the runtime reads it.</summary>
public class PoolInfo
{
    public string PoolName = "";
    public GameObject? Prefab;
    public int PoolSize;
    public bool FixedSize;
}

namespace Morvane.Quillet;

/// <summary>
/// Reusable integer ids handed out first in, first out. Not locked: a user that pops and pushes from
/// several threads guards it itself.
/// </summary>
public class IdPool
{
    readonly Queue<int> _pool = new();

    /// <summary>Fills the pool with <paramref name="min"/> to <paramref name="max"/> in order (empty when max &lt; min).</summary>
    public IdPool(int min, int max)
    {
        for (long id = min; id <= max; id++) _pool.Enqueue((int)id);
    }

    /// <summary>The id at the front, or -1 when every id is in use.</summary>
    public int Pop() => _pool.Count > 0 ? _pool.Dequeue() : -1;

    /// <summary>Returns an id to the back of the pool; an id already free is not added twice.</summary>
    public void Push(int value)
    {
        if (!_pool.Contains(value)) _pool.Enqueue(value);
    }

    /// <summary>How many ids are free.</summary>
    public int Count => _pool.Count;
}

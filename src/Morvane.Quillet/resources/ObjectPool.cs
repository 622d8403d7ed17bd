using Morvane.Engine;

namespace Morvane.Quillet;

/// <summary>A stack of reusable plain objects with hooks on get and release. It never creates elements itself.</summary>
public class ObjectPool<T> where T : class
{
    readonly Stack<T> m_Stack = new();
    readonly Action<T>? m_ActionOnGet;
    readonly Action<T>? m_ActionOnRelease;

    public ObjectPool(Action<T>? actionOnGet, Action<T>? actionOnRelease)
    {
        m_ActionOnGet = actionOnGet;
        m_ActionOnRelease = actionOnRelease;
    }

    // Never set: the pool does not count the elements it hands out.
    public int countAll { get; private set; }

    public int countActive => countAll - countInactive;

    public int countInactive => m_Stack.Count;

    /// <summary>The most recently released element; only valid while <see cref="countInactive"/> is above 0.</summary>
    public T Get()
    {
        var element = m_Stack.Pop();
        m_ActionOnGet?.Invoke(element);
        return element;
    }

    /// <summary>Takes an element back. Only a release of the element already on top is noticed as a double release.</summary>
    public void Release(T element)
    {
        if (m_Stack.Count > 0 && ReferenceEquals(m_Stack.Peek(), element))
            EngineLog.Error("ObjectPool Release error. 重复释放同一个资源对象.");
        m_ActionOnRelease?.Invoke(element);
        m_Stack.Push(element);
    }
}

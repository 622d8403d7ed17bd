namespace Morvane.Engine;

/// <summary>A loaded scene: a name and its root objects in order.</summary>
public sealed class Scene
{
    internal readonly List<Transform> RootTransforms = new();

    internal Scene(string name, string path) { Name = name; Path = path; }

    public string Name { get; }

    /// <summary>Where the scene was read from (a file path, or a built-in name).</summary>
    public string Path { get; }

    public bool IsLoaded { get; internal set; }

    public int RootCount => RootTransforms.Count;

    public IEnumerable<GameObject> Roots
    {
        get
        {
            // A copy, so callers may change the hierarchy while walking it.
            var copy = RootTransforms.ToArray();
            foreach (var t in copy) if (!t.IsDestroyed) yield return t.GameObject;
        }
    }

    public List<GameObject> GetRootGameObjects() => Roots.ToList();

    internal void AddRoot(GameObject go)
    {
        if (!RootTransforms.Contains(go.Transform)) RootTransforms.Add(go.Transform);
    }

    internal void RemoveRoot(GameObject go) => RootTransforms.Remove(go.Transform);

    internal int IndexOfRoot(GameObject go) => RootTransforms.IndexOf(go.Transform);

    public override string ToString() => Name;
}

public enum LoadSceneMode { Single, Additive }

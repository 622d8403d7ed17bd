namespace Morvane.Engine;

/// <summary>A node of a scene: a name, an active flag, a transform and components.</summary>
public sealed class GameObject : EngineObject
{
    readonly List<Component> _components = new(4);
    bool _activeSelf = true;
    internal bool _activeInHierarchy;
    internal Scene? _scene;

    /// <summary>Creates an active object at the root of the active scene.</summary>
    public GameObject(string name = "GameObject") : this(name, false, Scenes.ActiveScene) { }

    /// <summary>Creates an object whose transform is a <see cref="RectTransform"/> when <paramref name="ui"/> is set.</summary>
    public GameObject(string name, bool ui) : this(name, ui, Scenes.ActiveScene) { }

    GameObject(string name, bool ui, Scene? scene)
    {
        Name = name;
        Transform t = ui ? new RectTransform() : new Transform();
        t.Attach(this);
        _components.Add(t);
        Transform = t;
        _scene = scene;
        scene?.AddRoot(this);
        _activeInHierarchy = scene is not null;
    }

    /// <summary>
    /// Creates a root that belongs to no scene: a template. Its tree is never active in the hierarchy,
    /// so its components stay dormant until the tree is cloned into a scene.
    /// </summary>
    public static GameObject CreateTemplate(string name, bool ui = false) => new(name, ui, null);

    public Transform Transform { get; private set; }

    public RectTransform? RectTransform => Transform as RectTransform;

    public HideFlags HideFlags { get; set; }

    public string Tag { get; set; } = "Untagged";

    public int Layer { get; set; }

    public Scene? Scene => _scene;

    public bool ActiveSelf => _activeSelf;

    public bool ActiveInHierarchy => _activeInHierarchy;

    public IReadOnlyList<Component> Components => _components;

    public void SetActive(bool value)
    {
        if (_activeSelf == value || IsDestroyed) return;
        _activeSelf = value;
        World.RefreshActive(this);
    }

    internal bool ParentActiveInHierarchy => Transform.Parent is { } p ? p.GameObject._activeInHierarchy : _scene is not null;

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.Name} is not a component type.", nameof(type));
        return AddComponent((Component)Activator.CreateInstance(type)!);
    }

    Component AddComponent(Component c)
    {
        if (IsDestroyed) throw new InvalidOperationException($"Cannot add a component to the destroyed object {Name}.");
        if (c is Transform) throw new InvalidOperationException("An object has exactly one transform; create the object with ui: true for a rectangle transform.");
        AddComponentNoAwake(c);
        World.OnComponentAdded(c);
        return c;
    }

    internal void AddComponentNoAwake(Component c)
    {
        c.Attach(this);
        _components.Add(c);
    }

    internal void RemoveComponentEntry(Component c) => _components.Remove(c);

    internal int IndexOfComponent(Component c) => _components.IndexOf(c);

    internal Component ComponentAt(int index) => _components[index];

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in _components)
            if (type.IsInstanceOfType(c) && !c.IsDestroyed) return c;
        return null;
    }

    public bool TryGetComponent<T>(out T? component) where T : class => (component = GetComponent<T>()) is not null;

    /// <summary>
    /// Calls the method named <paramref name="methodName"/> on every live component of this object that has one
    /// (public or not; one that takes <paramref name="value"/> comes before one that takes nothing) and returns how
    /// many were called. This is how text from outside the scenes, such as the platform's native code, reaches an
    /// object by name. What a receiver throws goes to the caller unchanged; the components after it are not called.
    /// </summary>
    public int SendMessage(string methodName, object? value = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(methodName);
        int called = 0;
        foreach (var c in _components.ToArray())
        {
            if (c.IsDestroyed || MessageMethods.Find(c.GetType(), methodName, value) is not { } method) continue;
            var parameters = method.GetParameters().Length == 0 ? null : new[] { value };
            try { method.Invoke(c, parameters); }
            catch (System.Reflection.TargetInvocationException e) when (e.InnerException is { } inner)
            {
                System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(inner).Throw();
            }
            called++;
        }
        return called;
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) list.Add(t);
        return list;
    }

    /// <summary>This object's component of type T, or the nearest ancestor's.</summary>
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            if (!includeInactive && !t.GameObject._activeInHierarchy && t.GameObject != this) continue;
            if (t.GameObject.GetComponent<T>() is { } found) return found;
        }
        return null;
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !_activeInHierarchy && _scene is not null) return null;
        if (GetComponent<T>() is { } own) return own;
        foreach (var child in Transform.Children)
            if (child.GameObject.GetComponentInChildren<T>(includeInactive) is { } found) return found;
        return null;
    }

    /// <summary>Components of type T on this object and its descendants, depth first, in sibling order.</summary>
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list;
    }

    void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !_activeInHierarchy && _scene is not null) return;
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) list.Add(t);
        foreach (var child in Transform.Children)
            child.GameObject.CollectInChildren(list, includeInactive);
    }

    /// <summary>The first active object with this name in the loaded scenes, or a path "a/b/c" from a root.</summary>
    public static GameObject? Find(string name)
    {
        if (name.Contains('/'))
        {
            var trimmed = name.TrimStart('/');
            var slash = trimmed.IndexOf('/');
            var rootName = trimmed[..slash];
            foreach (var scene in Scenes.Loaded)
                foreach (var root in scene.Roots)
                    if (root.Name == rootName && root._activeInHierarchy && root.Transform.Find(trimmed[(slash + 1)..]) is { } t && t.GameObject._activeInHierarchy)
                        return t.GameObject;
            return null;
        }
        foreach (var scene in Scenes.Loaded)
            foreach (var root in scene.Roots)
                if (FindActive(root, name) is { } found) return found;
        return null;
    }

    static GameObject? FindActive(GameObject go, string name)
    {
        if (!go._activeInHierarchy) return null;
        if (go.Name == name && !go.IsDestroyed) return go;
        foreach (var child in go.Transform.Children)
            if (FindActive(child.GameObject, name) is { } found) return found;
        return null;
    }

    /// <summary>Every live component of type T in the loaded scenes (inactive ones too when asked).</summary>
    public static List<T> FindAll<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (var scene in Scenes.Loaded)
            foreach (var root in scene.Roots)
                root.CollectInChildren(list, includeInactive);
        return list;
    }

    public static T? FindFirst<T>(bool includeInactive = false) where T : class
    {
        foreach (var scene in Scenes.Loaded)
            foreach (var root in scene.Roots)
                if (root.GetComponentInChildren<T>(includeInactive) is { } found) return found;
        return null;
    }

    internal void SetSceneRecursive(Scene? scene)
    {
        _scene = scene;
        foreach (var child in Transform.Children) child.GameObject.SetSceneRecursive(scene);
    }

    internal override void DestroyNow() => World.DestroyTree(this);
}

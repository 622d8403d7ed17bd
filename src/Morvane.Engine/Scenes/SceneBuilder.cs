/*
 * Turns the entries of a parsed SceneDocument into game objects in three passes over the whole
 * file. Create walks the entries recursively, makes each object with its components and files
 * their ids in _ids; ApplyTransform and ApplySettings then fill in values through a ValueReader
 * that is handed the same map. Faults confined to one part are collected in _errors, while an
 * exception undoes the build. BuildTemplates leaves the roots outside a scene, and Activate is a
 * separate call that takes them into one.
 */
using System.Reflection;
using System.Text.Json.Nodes;

namespace Morvane.Engine;

/// <summary>
/// Builds the objects of a parsed file as dormant templates: every object and component first, then the transforms
/// and settings (so references inside the file find their targets), all before anything wakes.
/// </summary>
internal sealed class SceneBuilder
{
    readonly SceneDocument _doc;
    readonly IAssetResolver _assets;
    readonly List<SceneFileError> _errors = new();
    /// <summary>
    /// Objects, transforms and components share one number space; the parser refuses a repeated id,
    /// so no entry here overwrites another. Create must have run for the whole file before the
    /// first value is read.
    /// </summary>
    readonly Dictionary<int, EngineObject> _ids = new();
    readonly List<(ObjectEntry entry, GameObject go)> _objects = new();
    readonly List<(ComponentEntry entry, Component c, ObjectEntry owner)> _components = new();

    SceneBuilder(SceneDocument doc, IAssetResolver assets) { _doc = doc; _assets = assets; }

    /// <summary>
    /// The roots as templates (scene-less, dormant). Problems that only skip a part are returned in <paramref name="errors"/>;
    /// anything else destroys what was made and throws.
    /// </summary>
    public static List<GameObject> BuildTemplates(SceneDocument doc, IAssetResolver assets, out List<SceneFileError> errors)
    {
        var b = new SceneBuilder(doc, assets);
        b._errors.AddRange(doc.Warnings);
        var roots = new List<GameObject>();
        try
        {
            foreach (var e in doc.Roots) roots.Add(b.Create(e, null));
            foreach (var (entry, go) in b._objects) b.ApplyTransform(entry, go);
            foreach (var (entry, c, owner) in b._components) b.ApplySettings(entry, c, owner);
        }
        catch (Exception e)
        {
            foreach (var r in roots) EngineObject.DestroyImmediate(r);
            // A root enters the roots list only when its Create call returns. If the third one
            // throws halfway, that list holds two and the third is found only here, by having no
            // parent.
            foreach (var (_, go) in b._objects) if (go.Transform.Parent is null) EngineObject.DestroyImmediate(go);
            if (e is SceneFileException) throw;
            // Reflection wraps what the called member threw; unwrapping it lets the message name
            // the real cause.
            var inner = e is TargetInvocationException { InnerException: { } ie } ? ie : e;
            throw new SceneFileException(new SceneFileError(doc.File, $"building failed: {inner.GetType().Name}: {inner.Message}"));
        }
        errors = b._errors;
        return roots;
    }

    /// <summary>Puts built templates into <paramref name="scene"/> as roots and wakes them, all roots placed before any wakes.</summary>
    public static void Activate(IReadOnlyList<GameObject> roots, Scene scene)
    {
        foreach (var r in roots)
        {
            r.SetSceneRecursive(scene);
            scene.AddRoot(r);
        }
        foreach (var r in roots) World.RefreshActive(r);
    }

    void Report(string path, string message, ObjectEntry? owner, string? component) =>
        _errors.Add(new SceneFileError(_doc.File, message, path, objectPath: owner?.ObjectPath, component: component));

    /// <summary>
    /// Makes the object, then its components, then its children, so _objects and _components hold a
    /// parent's entries before those of its descendants. A component whose type is not found or
    /// whose constructor throws is reported and left out, and its id never enters _ids; the object
    /// and its other parts remain.
    /// </summary>
    GameObject Create(ObjectEntry e, GameObject? parent)
    {
        var go = GameObject.CreateTemplate(e.Name, e.Ui);
        _objects.Add((e, go));
        if (parent is not null)
        {
            // The link is written to the fields directly, so both ends have to be kept in step:
            // _parent here, the parent's _children on the next line.
            go.Transform._parent = parent.Transform;
            parent.Transform._children.Add(go.Transform);
        }
        go.Tag = e.Tag;
        go.Layer = e.Layer;
        go.HideFlags = e.HideFlags;
        if (!e.Active) go.SetActive(false);
        if (e.Id is { } id) _ids[id] = go;
        if (e.TransformId is { } tid) _ids[tid] = go.Transform;

        foreach (var ce in e.Components)
        {
            var type = ComponentTypes.Find(ce.Type, out var problem);
            if (type is null)
            {
                Report(ce.Path + ".type", problem + "; the component is skipped", e, ce.Type);
                continue;
            }
            Component c;
            // ComponentTypes registers only concrete types with a public parameterless
            // constructor, so a wrapped exception comes from the component's own construction
            // code. Other exceptions go on to BuildTemplates and end the build.
            try { c = (Component)Activator.CreateInstance(type)!; }
            catch (TargetInvocationException ex)
            {
                Report(ce.Path, $"the component could not be made: {ex.InnerException?.Message}; it is skipped", e, ce.Type);
                continue;
            }
            go.AddComponentNoAwake(c);
            if (!ce.Enabled) c.Enabled = false;
            if (ce.Id is { } cid) _ids[cid] = c;
            _components.Add((ce, c, e));
        }
        foreach (var child in e.Children) Create(child, go);
        return go;
    }

    /// <summary>
    /// Every reader works on the same _ids; the callback adds the owner and component to whatever
    /// path the reader reports.
    /// </summary>
    ValueReader Values(ObjectEntry owner, string? component) =>
        new(_ids, _assets, (path, message) => Report(path, message, owner, component));

    void ApplyTransform(ObjectEntry e, GameObject go)
    {
        if (e.Transform is not { } t) return;
        var values = Values(e, go.Transform.GetType().Name);
        var path = e.Path + ".transform";
        // False when the key is absent and also when its value cannot be read. In both cases the
        // callers below leave the property as it was, except for anchoredPosition.
        bool Get<T>(string key, out T value)
        {
            value = default!;
            if (!t.TryGetPropertyValue(key, out var node)) return false;
            if (values.Read(node, typeof(T), $"{path}.{key}", null, out var v) != ValueReader.Outcome.Ok) return false;
            value = (T)v!;
            return true;
        }
        string[] known;
        if (go.Transform is RectTransform rt)
        {
            known = ["id", "anchorMin", "anchorMax", "pivot", "anchoredPosition", "sizeDelta", "localZ", "localRotation", "localEulerAngles", "localScale"];
            if (Get<Vector2>("anchorMin", out var amin)) rt.AnchorMin = amin;
            if (Get<Vector2>("anchorMax", out var amax)) rt.AnchorMax = amax;
            if (Get<Vector2>("pivot", out var pivot)) rt.Pivot = pivot;
            if (Get<Vector2>("sizeDelta", out var sd)) rt.SizeDelta = sd;
            // Depth first: setting it goes through the anchored position, which is set exactly afterwards.
            if (Get<float>("localZ", out var z)) { var lp = rt.LocalPosition; rt.LocalPosition = new Vector3(lp.X, lp.Y, z); }
            // Assigned even without the key: the localZ step above goes through the anchored
            // position, so an absent or unreadable value becomes zero instead of whatever that
            // step left.
            rt.AnchoredPosition = Get<Vector2>("anchoredPosition", out var ap) ? ap : Vector2.Zero;
        }
        else
        {
            known = ["id", "localPosition", "localRotation", "localEulerAngles", "localScale"];
            if (Get<Vector3>("localPosition", out var lp)) go.Transform.LocalPosition = lp;
        }
        if (t.ContainsKey("localRotation") && t.ContainsKey("localEulerAngles"))
            Report(path, "give \"localRotation\" or \"localEulerAngles\", not both; \"localRotation\" is used", e, null);
        if (Get<Quaternion>("localRotation", out var q))
        {
            // The squared length decides: (0, 0, 0, 1) gives 1 and takes the exact setter, (0, 0,
            // 0, 2) gives 4 and takes the ordinary one, and (0, 0, 0, 0) is reported and leaves
            // the rotation unchanged.
            var len = q.LengthSquared();
            if (MathF.Abs(len - 1f) <= 1e-5f) go.Transform.SetLocalRotationExact(q);
            else if (len > 1e-12f) go.Transform.LocalRotation = q;
            else Report($"{path}.localRotation", "a rotation cannot be zero", e, null);
        }
        else if (Get<Vector3>("localEulerAngles", out var euler)) go.Transform.LocalEulerAngles = euler;
        if (Get<Vector3>("localScale", out var s)) go.Transform.LocalScale = s;
        // "id" stands in both lists so that it passes as known, and it must stay first because
        // Skip(1) drops it from the message. A key that fits only the other kind of transform
        // counts as unknown, such as localPosition on a RectTransform.
        foreach (var (key, _) in t)
            if (Array.IndexOf(known, key) < 0)
                Report($"{path}.{key}", $"unknown key \"{key}\" of a {go.Transform.GetType().Name} (keys: {string.Join(", ", known.Skip(1))})", e, null);
    }

    /// <summary>
    /// Passes the runtime type, since c is declared only as Component, while errors carry the type
    /// name as the file wrote it. Without a settings object nothing is applied.
    /// </summary>
    void ApplySettings(ComponentEntry ce, Component c, ObjectEntry owner)
    {
        if (ce.Settings is not { } s) return;
        Values(owner, ce.Type).ApplySettings(s, c, c.GetType(), ce.Path + ".settings");
    }
}

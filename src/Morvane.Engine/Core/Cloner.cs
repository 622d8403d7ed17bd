/*
 * Copies a scene object with its whole subtree in two passes. CloneTree first builds the objects
 * and components and records each source-to-copy pair in a map; Clone then copies settings through
 * that map, since a setting may refer to an object made later in the walk. OnCloned runs once all
 * settings are in place, and only then does the root join a parent or the active scene.
 */
namespace Morvane.Engine;

internal static class Cloner
{
    public static GameObject Clone(GameObject source, Transform? parent, bool worldPositionStays)
    {
        var map = new Dictionary<EngineObject, EngineObject>();
        var root = CloneTree(source, map);
        root.Name = source.Name + "(Clone)";

        // References inside the cloned tree turn to their copies; those pointing outside it keep
        // the original target.
        EngineObject Map(EngineObject o) => map.TryGetValue(o, out var m) ? m : o;
        foreach (var (from, to) in map)
        {
            // Transforms are left out because CloneTree has already copied their local values and
            // linked the hierarchy.
            if (from is not Component src || to is not Component dst || src is Transform) continue;
            foreach (var p in Settings.For(src.GetType()))
            {
                try { p.Set(dst, Settings.CopyValue(p.Get(src), p.Type, Map)); }
                catch (Exception e) { EngineLog.Warning($"Clone: {src.GetType().Name}.{p.Name} of {source.Name} was not copied: {e.InnerException?.Message ?? e.Message}"); }
            }
        }
        foreach (var (from, to) in map)
            if (from is Component src && to is Component dst) dst.OnCloned(src);

        var t = root.Transform;
        if (parent is not null)
        {
            if (worldPositionStays)
            {
                // The source's world pose is applied after parenting, so with an unrotated,
                // unscaled parent at x = 2 and a source at x = 5, the clone's local x becomes 3.
                var p = source.Transform.Position; var r = source.Transform.Rotation;
                t.SetParent(parent, false);
                t.Position = p; t.Rotation = r;
            }
            else t.SetParent(parent, false);
        }
        else
        {
            var scene = Scenes.ActiveScene;
            root.SetSceneRecursive(scene);
            scene?.AddRoot(root);
            World.RefreshActive(root);
        }
        return root;
    }

    static GameObject CloneTree(GameObject src, Dictionary<EngineObject, EngineObject> map)
    {
        var copy = GameObject.CreateTemplate(src.Name, src.Transform is RectTransform);
        copy.Tag = src.Tag;
        copy.Layer = src.Layer;
        copy.HideFlags = src.HideFlags & ~HideFlags.DontSave;
        if (!src.ActiveSelf) copy.SetActive(false);
        copy.Transform.CopyLocalFrom(src.Transform);
        map[src] = copy;
        map[src.Transform] = copy.Transform;
        foreach (var c in src.Components)
        {
            // The copy already has the transform made by CreateTemplate.
            if (c is Transform || c.IsDestroyed) continue;
            var cc = (Component)Activator.CreateInstance(c.GetType())!;
            copy.AddComponentNoAwake(cc);
            if (!c.Enabled) cc.Enabled = false;
            map[c] = cc;
        }
        foreach (var child in src.Transform.Children)
        {
            if (child.IsDestroyed) continue;
            var cc = CloneTree(child.GameObject, map);
            cc.Transform._parent = copy.Transform;
            copy.Transform._children.Add(cc.Transform);
        }
        return copy;
    }
}

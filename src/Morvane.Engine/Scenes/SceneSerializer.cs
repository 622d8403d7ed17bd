namespace Morvane.Engine;

/// <summary>
/// Scene and template files: JSON trees of objects with their transforms, components and settings.
/// <code>
/// { "version": 1, "objects": [ { "name": "Canvas", "ui": true, "transform": { "sizeDelta": [800, 600] },
///     "components": [ { "type": "Morvane.Engine.UI.Canvas", "settings": { "SortingOrder": 2 } } ],
///     "children": [ ... ] } ] }
/// </code>
/// Inside a file an object or component is referred to as { "$ref": id } (its "id" key), an asset as
/// { "bundle": "ui", "asset": "button" } through an <see cref="IAssetResolver"/>. Every problem is logged
/// with <see cref="EngineLog.Error"/> and also handed back: a <see cref="SceneFileException"/> when the file cannot
/// be used at all (nothing is built then), or <see cref="SceneReadResult.Errors"/> for the parts that were skipped.
/// </summary>
public static class SceneSerializer
{
    /// <summary>The file text for <paramref name="roots"/> and their subtrees (objects flagged DontSave are left out).</summary>
    public static string Write(IEnumerable<GameObject> roots, IAssetResolver? assets = null)
    {
        ArgumentNullException.ThrowIfNull(roots);
        var text = SceneWriter.Write(roots, assets ?? AssetResolvers.Default, out var problems);
        foreach (var p in problems) EngineLog.Error("Scene file writer: " + p);
        return text;
    }

    /// <summary>The file text for the roots of <paramref name="scene"/>.</summary>
    public static string Write(Scene scene, IAssetResolver? assets = null) => Write(scene.Roots, assets);

    /// <summary>Reads and checks a file without building anything; safe on any thread.</summary>
    public static SceneDocument Parse(string text, string file)
    {
        try { return SceneDocument.Parse(text, file); }
        catch (SceneFileException e) { EngineLog.Error(e.Message); throw; }
    }

    /// <summary>
    /// Builds the file's objects as templates (<see cref="GameObject.CreateTemplate"/>): they belong to no scene and
    /// their components stay dormant until a clone of them is made in a scene.
    /// </summary>
    public static SceneReadResult ReadTemplates(string text, string file, IAssetResolver? assets = null) =>
        Build(Parse(text, file), null, assets);

    /// <summary>Builds the file's objects as new roots of <paramref name="scene"/> and wakes them.</summary>
    public static SceneReadResult Read(string text, string file, Scene scene, IAssetResolver? assets = null)
    {
        ArgumentNullException.ThrowIfNull(scene);
        return Build(Parse(text, file), scene, assets);
    }

    /// <summary>Builds a parsed file: into <paramref name="scene"/> (woken), or as templates when it is null. Main thread only.</summary>
    public static SceneReadResult Build(SceneDocument document, Scene? scene, IAssetResolver? assets = null)
    {
        ArgumentNullException.ThrowIfNull(document);
        var result = BuildQuiet(document, scene, assets, out var fatal);
        if (fatal is not null) { EngineLog.Error(fatal.Message); throw fatal; }
        return result!;
    }

    /// <summary>Builds and logs the skipped parts; a fatal problem comes back in <paramref name="fatal"/> unlogged.</summary>
    internal static SceneReadResult? BuildQuiet(SceneDocument document, Scene? scene, IAssetResolver? assets, out SceneFileException? fatal)
    {
        fatal = null;
        List<GameObject> roots;
        List<SceneFileError> errors;
        try { roots = SceneBuilder.BuildTemplates(document, assets ?? AssetResolvers.Default, out errors); }
        catch (SceneFileException e) { fatal = e; return null; }
        foreach (var e in errors) EngineLog.Error(e.ToString());
        if (scene is not null) SceneBuilder.Activate(roots, scene);
        return new SceneReadResult(roots, errors);
    }
}

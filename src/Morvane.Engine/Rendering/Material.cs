using Morvane.Engine.Rendering;

namespace Morvane.Engine;

/// <summary>
/// A way of drawing the engine provides, found by name. "Skeleton/PremultipliedAlpha" draws skeletons with their
/// colour premultiplied by alpha and reads the floats "_IsGray" (above 0.5: grey mode) and "_GrayScale" (0..1, how
/// far towards grey); "Skeleton/Straight" reads the same floats and blends straight colour.
/// </summary>
public sealed class Shader : EngineObject
{
    public const string SkeletonPremultipliedName = "Skeleton/PremultipliedAlpha";
    public const string SkeletonStraightName = "Skeleton/Straight";

    static readonly Shader s_premultiplied = new(SkeletonPremultipliedName, QuadBlend.PremultipliedAlpha);
    static readonly Shader s_straight = new(SkeletonStraightName, QuadBlend.Alpha);

    Shader(string name, QuadBlend blend)
    {
        Name = name;
        Blend = blend;
    }

    /// <summary>The built-in shader of that name; null when there is none.</summary>
    public static Shader? Find(string name) => name switch
    {
        SkeletonPremultipliedName => s_premultiplied,
        SkeletonStraightName => s_straight,
        _ => null,
    };

    /// <summary>The skeleton shader materials start with.</summary>
    public static Shader SkeletonPremultiplied => s_premultiplied;

    internal QuadBlend Blend { get; }

    // Built-in shaders belong to the process: every material may name them at any time.
    internal override void DestroyNow() { }
}

/// <summary>A shader with the values it reads. Materials are shared: a change shows on every renderer that uses it.</summary>
public sealed class Material : EngineObject
{
    readonly FloatProperties _floats = new();
    Shader _shader;

    public Material(Shader shader)
    {
        ArgumentNullException.ThrowIfNull(shader);
        _shader = shader;
        Name = shader.Name;
    }

    /// <summary>A copy of another material: its shader and values.</summary>
    public Material(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        _shader = source._shader;
        Name = source.Name;
        _floats.CopyFrom(source._floats);
    }

    public Shader Shader
    {
        get => _shader;
        set => _shader = value ?? throw new ArgumentNullException(nameof(value), "A material needs a shader.");
    }

    public void SetFloat(string name, float v) => _floats.Set(name, v);

    /// <summary>The value set under <paramref name="name"/>; 0 when none was.</summary>
    public float GetFloat(string name) => _floats.Get(name);

    public bool HasFloat(string name) => _floats.Has(name);

    internal bool TryGetFloat(string name, out float v) => _floats.TryGet(name, out v);

    /// <summary>How quads drawn with this material and a renderer's block look: the block's values come first.</summary>
    internal QuadEffect EffectWith(MaterialPropertyBlock? block)
    {
        float gray = Read(block, "_IsGray"), scale = Read(block, "_GrayScale");
        return new QuadEffect(_shader.Blend, gray > 0.5f, scale);
    }

    float Read(MaterialPropertyBlock? block, string name) =>
        block is not null && block.TryGetFloat(name, out var v) ? v : _floats.Get(name);

    internal override void DestroyNow() => IsDestroyed = true;
}

/// <summary>
/// Values for one renderer that take the place of its material's values of the same names, without changing the
/// shared material.
/// </summary>
public sealed class MaterialPropertyBlock
{
    readonly FloatProperties _floats = new();

    public void SetFloat(string name, float v) => _floats.Set(name, v);

    /// <summary>The value set under <paramref name="name"/>; 0 when none was.</summary>
    public float GetFloat(string name) => _floats.Get(name);

    public bool HasFloat(string name) => _floats.Has(name);

    public bool IsEmpty => _floats.Count == 0;

    public void Clear() => _floats.Clear();

    internal bool TryGetFloat(string name, out float v) => _floats.TryGet(name, out v);
}

/// <summary>Named floats of a material or a property block.</summary>
sealed class FloatProperties
{
    readonly Dictionary<string, float> _values = new(StringComparer.Ordinal);

    public int Count => _values.Count;

    public void Set(string name, float v)
    {
        ArgumentNullException.ThrowIfNull(name);
        _values[name] = v;
    }

    public float Get(string name) => name is not null && _values.TryGetValue(name, out var v) ? v : 0f;

    public bool Has(string name) => name is not null && _values.ContainsKey(name);

    public bool TryGet(string name, out float v) => _values.TryGetValue(name, out v);

    public void Clear() => _values.Clear();

    public void CopyFrom(FloatProperties other)
    {
        foreach (var (k, v) in other._values) _values[k] = v;
    }
}

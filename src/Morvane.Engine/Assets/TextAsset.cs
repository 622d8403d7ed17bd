using System.Text;

namespace Morvane.Engine;

/// <summary>Raw bytes from a bundle (scripts, JSON, protocol descriptor sets, map data) with their UTF-8 text.</summary>
public class TextAsset : EngineObject
{
    string? _text;

    public TextAsset(byte[] bytes, string name = "")
    {
        ArgumentNullException.ThrowIfNull(bytes);
        Bytes = bytes;
        Name = name;
    }

    public TextAsset(string text, string name = "") : this(Encoding.UTF8.GetBytes(text), name) { _text = text; }

    /// <summary>The content exactly as stored.</summary>
    public byte[] Bytes { get; }

    /// <summary>The content decoded as UTF-8; a leading byte-order mark is dropped.</summary>
    public string Text => _text ??= Decode(Bytes);

    static string Decode(byte[] b)
    {
        var span = b.AsSpan();
        if (span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) span = span[3..];
        return Encoding.UTF8.GetString(span);
    }

    internal override void DestroyNow() => IsDestroyed = true;
}

/// <summary>The JSON description of a 2D skeleton, as stored in a bundle; the skeleton runtime reads it.</summary>
public sealed class SkeletonDataAsset : TextAsset
{
    SkeletonData? _data;

    public SkeletonDataAsset(byte[] bytes, string name = "") : base(bytes, name) { }

    /// <summary>
    /// An asset made outside a bundle: reads <paramref name="json"/> now with <paramref name="regions"/> finding the
    /// atlas sprites. Throws <see cref="SkeletonDataException"/> when the document is refused.
    /// </summary>
    public SkeletonDataAsset(string json, string name, Func<string, Sprite?> regions) : base(json, name)
    {
        ArgumentNullException.ThrowIfNull(regions);
        _data = SkeletonData.Parse(json, name, regions);
    }

    /// <summary>
    /// The skeleton read with its atlas: by the bundle when it loaded the asset, or by the constructor given regions.
    /// Null for an asset made from bare bytes (its regions are unknown).
    /// </summary>
    public SkeletonData? GetSkeletonData() => _data;

    internal void SetSkeletonData(SkeletonData data) => _data = data;
}

/// <summary>The JSON description of an animation clip, as stored in a bundle; the clip player reads it.</summary>
public sealed class AnimationClipAsset : TextAsset
{
    public AnimationClipAsset(byte[] bytes, string name = "") : base(bytes, name) { }
}

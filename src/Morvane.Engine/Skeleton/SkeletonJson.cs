namespace Morvane.Engine;

public sealed partial class SkeletonData
{
    /// <summary>
    /// Reads a skeleton document. <paramref name="regions"/> finds an atlas sprite by name; without it regions are not
    /// checked (attachments then have no sprite). Throws <see cref="SkeletonDataException"/> naming the part at fault.
    /// </summary>
    public static SkeletonData Parse(string json, string sourceName, Func<string, Sprite?>? regions = null) =>
        throw new NotImplementedException();
}

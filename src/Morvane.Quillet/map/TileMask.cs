namespace Morvane.Quillet;

/// <summary>The mask values of a map's tiles. Any other value (0 included) is an ordinary walkable tile.</summary>
public static class TileMask
{
    /// <summary>A walkable tile.</summary>
    public const int ROAD = 1;

    /// <summary>A blocked tile: never entered by a search, never linked to, and it blocks lines of sight.</summary>
    public const int HINDER = 2;

    /// <summary>A walkable tile in which a character is drawn partly transparent.</summary>
    public const int SHADOW = 3;
}

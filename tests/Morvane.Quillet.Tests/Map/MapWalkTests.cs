using System.Numerics;
using Morvane.Engine;

namespace Morvane.Quillet.Tests.Map;

using Map = Morvane.Quillet.Map;

/// <summary>
/// Walking in fixed steps: at 50 frames a second every frame is exactly one fixed step of 0.02 s, so each frame
/// shows one step of the walk.
/// </summary>
public sealed class MapWalkTests : QuilletTest
{
    public MapWalkTests() => Time.TargetFrameRate = 50;

    /// <summary>A map of 64-pixel tiles drawn as text ('#' blocked, 's' shadow), a walker standing on (x, y).</summary>
    internal static MapObject Walker(MapObject walker, int x, int y, params string[] rows)
    {
        var map = Map.Instance;
        map.Init(null, new GameObject("MapLayer"), null, new GameObject("Elements"), null, false);
        map.SetMapData(1, new TextAsset(MapBytes(rows), "map"), 64, 64);
        walker.Init("walker");
        walker.SetTilePos(x, y);
        map.AddMapObject(walker);
        return walker;
    }

    internal static byte[] MapBytes(params string[] rows)
    {
        int cols = rows[0].Length;
        var masks = rows.SelectMany(r => r.Select(c => (short)(c switch { '#' => TileMask.HINDER, 's' => TileMask.SHADOW, 'r' => TileMask.ROAD, _ => 0 }))).ToArray();
        return new MapFile { Width = cols * 64, Height = rows.Length * 64, Rows = rows.Length, Cols = cols, Scale = 1, Masks = masks }.ToBytes();
    }

    static readonly string[] Open = [".........", ".........", ".........", ".........", "........."];

    static Vector2 Pixels(MapObject o) => new(o.GetView()!.Transform.Position.X * 100, o.GetView()!.Transform.Position.Y * 100);

    static Vector2 Centre(int x, int y) => new(Map.Instance.TileToWorldPosX(x), Map.Instance.TileToWorldPosY(y));

    /// <summary>Frames until the walker stands (at most <paramref name="limit"/>), with where it was after each.</summary>
    static List<Vector2> WalkToTheEnd(MapObject o, int limit = 500)
    {
        var at = new List<Vector2> { Pixels(o) };
        while (o.State == (int)MapObjectState.Run && at.Count <= limit)
        {
            Frames(1);
            at.Add(Pixels(o));
        }
        return at;
    }

    [Fact]
    public void At_200_pixels_a_second_every_step_is_4_pixels_and_the_arrival_step_stands_still()
    {
        var walker = Walker(new MapObject(), 1, 1, Open);
        walker.TimeStay = 200;
        Assert.True(walker.MoveTo(4, 1, true, false, ""));
        var at = WalkToTheEnd(walker);
        var steps = at.Zip(at.Skip(1), (a, b) => b.X - a.X).ToList();
        // 192 pixels, but 4 pixels before the centre the last tile counts as reached: 47 steps, then one that
        // stands. The tiles on the way are reached the same way; the next step heads on from there.
        Assert.Equal(48, steps.Count);
        Assert.All(steps.Take(47), s => Assert.Equal(4f, s, 3));
        Assert.Equal(0f, steps[^1]);
        Assert.All(at, p => Assert.Equal(Centre(1, 1).Y, p.Y));
        Assert.Equal((4, 1, (int)MapObjectState.Stand), (walker.TileX, walker.TileY, walker.State));
        Assert.Equal(Centre(4, 1).X - 4, at[^1].X, 3);
    }

    [Theory]
    [InlineData(2, 2)]   // a diagonal of 90.5 pixels: 22 steps leave 2.5 pixels, within one step
    [InlineData(3, 2)]   // a diagonal, then a straight step from where the diagonal stopped
    public void A_tile_counts_as_reached_within_one_step_of_its_centre_and_the_walker_is_not_snapped_onto_it(int x, int y)
    {
        var walker = Walker(new MapObject(), 1, 1, Open);
        Assert.True(walker.MoveTo(x, y, true, false, ""));
        var at = WalkToTheEnd(walker);
        var miss = Vector2.Distance(at[^1], Centre(x, y));
        Assert.Equal((x, y), (walker.TileX, walker.TileY));
        Assert.InRange(miss, 0.01f, 4.001f);
        Assert.All(at.Zip(at.Skip(1), (a, b) => Vector2.Distance(a, b)).SkipLast(1), s => Assert.Equal(4f, s, 3));
    }

    [Fact]
    public void Clearing_the_walk_midway_finishes_the_step_to_the_current_target_and_stands_there()
    {
        var walker = Walker(new MapObject(), 1, 1, Open);
        Assert.True(walker.MoveTo(7, 1, true, false, ""));
        Frames(5);
        Assert.Equal((2, 1), (walker.TargetTileX, walker.TargetTileY));
        walker.ClearMoveTask();
        Assert.Empty(walker.MovePaths);
        WalkToTheEnd(walker);
        Assert.Equal((2, 1, (int)MapObjectState.Stand), (walker.TileX, walker.TileY, walker.State));
        Assert.Equal(Centre(2, 1).X - 4, Pixels(walker).X, 3);
    }

    [Theory]
    [InlineData(1, 1)]   // the tile it stands on
    [InlineData(7, 2)]   // walled in all round
    [InlineData(20, 1)]  // outside the map
    public void A_walk_that_cannot_start_answers_false_and_the_walker_keeps_standing(int x, int y)
    {
        var walker = Walker(new MapObject(), 1, 1, ".........", "......###", "......#.#", "......###", ".........");
        Assert.False(walker.MoveTo(x, y, true, false, ""));
        Frames(5);
        Assert.Equal((1, 1, (int)MapObjectState.Stand), (walker.TileX, walker.TileY, walker.State));
        Assert.Equal(Centre(1, 1), Pixels(walker));
    }
}

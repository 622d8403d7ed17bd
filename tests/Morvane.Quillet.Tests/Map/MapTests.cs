/*
 * Checks the map's public behaviour from raw bytes to a walking hero. Tests build a small map file
 * in memory, load it into the shared Map.Instance with SetMapData, and then read back the grid,
 * buildings, coordinate conversions or logged errors. Since that one instance carries the loaded
 * map from call to call, each test that needs a grid loads its own first. Tests that need a layer,
 * camera or element parent call Init before SetMapData. The touch and walking tests share one
 * scene with a wall, and advance frames until the hero reacts or arrives.
 */
using System.Numerics;
using Morvane.Engine;

namespace Morvane.Quillet.Tests.Map;

using Map = Morvane.Quillet.Map;

public sealed class MapTests : QuilletTest
{
    /// <summary>A map of <paramref name="cols"/> × <paramref name="rows"/> tiles of 64 pixels, all walkable but the given walls.</summary>
    static byte[] Data(int cols, int rows, IEnumerable<(int X, int Y)>? walls = null, params MapBuilding[] buildings)
    {
        // Masks are stored row by row, so tile (5, 3) of a 10-column map is entry 3 × 10 + 5 = 35.
        // A wall whose x is not below cols would land in the next row rather than fail.
        var masks = new short[cols * rows];
        foreach (var (x, y) in walls ?? []) masks[y * cols + x] = TileMask.HINDER;
        // Width and Height are in pixels, so 10 × 8 tiles give 640 × 512.
        return new MapFile { Width = cols * 64, Height = rows * 64, Rows = rows, Cols = cols, Scale = 1.5f, Masks = masks, Buildings = [.. buildings] }.ToBytes();
    }

    static TextAsset Asset(byte[] data) => new(data, "map");

    [Fact]
    public void A_map_file_gives_the_grid_the_scale_and_its_buildings()
    {
        var layer = new GameObject("MapLayer");
        var map = Map.Instance;
        map.Init(null, layer, null, null, null, false);
        // The second building has an empty path and stands on tile (0, 0), which shows that
        // neither makes a record be dropped. Init has already passed the layer in, so loading can
        // put the file's scale of 1.5 on it.
        map.SetMapData(1, Asset(Data(10, 8, null, new MapBuilding(7, 3, 4, "map/city:shop"), new MapBuilding(8, 0, 0, ""))), 64, 64);
        // Rows come before columns in this tuple, the reverse of the argument order of Data.
        Assert.Equal((640f, 512f, 8, 10), (map.MapWidth, map.MapHeight, map.RowNum, map.ColNum));
        Assert.Equal(new Vector3(1.5f), layer.Transform.LocalScale);
        Assert.Equal([(7, 3, 4, "map/city:shop"), (8, 0, 0, "")], map.GetBuildingList().Select(b => (b.Id, b.X, b.Y, b.ResPath)));
        Assert.NotNull(map.GetTileNode(9, 7));
        // With 10 columns the last valid x is 9, so 10 is the first one outside. A tile outside
        // gives null here, but its mask reads 0, the same value an open tile has.
        Assert.Null(map.GetTileNode(10, 0));
        Assert.Equal(0, map.GetTileMask(-1, 0));
    }

    /// <summary>
    /// Each length cuts the file in a different section. The header takes 12 bytes, the 80 masks 2
    /// bytes each, up to 172, and the building count 2 more. A record is 8 bytes plus its path, so
    /// "abcd" makes the first one 12 bytes long and record 2 starts at 186. The last case, 199,
    /// keeps those 8 bytes and only 5 of the 10 path bytes.
    /// </summary>
    [Theory]
    [InlineData(11, "fewer than its 12-byte header")]
    [InlineData(12 + 2 * 80 - 1, "tile masks need")]
    [InlineData(12 + 2 * 80 + 1, "one byte into its building count")]
    [InlineData(12 + 2 * 80 + 2 + 12 + 3, "inside record 2")]
    [InlineData(12 + 2 * 80 + 2 + 12 + 8 + 5, "path the map data does not hold")]
    public void Short_map_data_is_refused_and_the_map_loaded_before_stays(int length, string reason)
    {
        var map = Map.Instance;
        // This smaller map has to survive the refused load, so its size differs from that of the
        // cut one in both directions.
        map.SetMapData(1, Asset(Data(4, 3)), 64, 64);
        var full = Data(10, 8, null, new MapBuilding(1, 2, 2, "abcd"), new MapBuilding(2, 3, 3, "efghijklmn"));
        map.SetMapData(2, Asset(full[..length]), 64, 64);
        Assert.Contains(Errors, e => e.Contains("SetMapData Error:") && e.Contains(reason));
        Assert.Equal((3, 4), (map.RowNum, map.ColNum));
        // In the last two cases the first building record is complete, so an empty list also shows
        // that no part of a refused file is kept.
        Assert.Empty(map.GetBuildingList());
        Assert.NotNull(map.FindPath(0, 0, 3, 2, false));
    }

    [Fact]
    public void Data_that_ends_right_after_its_masks_has_no_buildings()
    {
        var map = Map.Instance;
        // 12 + 160 bytes end exactly where the building count would begin. One byte more is an
        // error, but this length is accepted as a map without buildings.
        map.SetMapData(1, Asset(Data(10, 8)[..(12 + 160)]), 64, 64);
        Assert.Empty(map.GetBuildingList());
        Assert.Empty(Errors);
    }

    /// <summary>
    /// A centre is tile × 64 + 32 less half the map's 640 pixels: tile 0 gives 32 − 320 = −288 and
    /// tile 9 gives 608 − 320 = 288. Rows count downwards while world y grows upwards, hence the
    /// opposite sign for y.
    /// </summary>
    [Theory]
    [InlineData(0f, -288f)]
    [InlineData(9f, 288f)]
    public void Tile_centres_in_map_pixels(float tile, float x)
    {
        var map = Map.Instance;
        map.SetMapData(1, Asset(Data(10, 10)), 64, 64);
        Assert.Equal(x, map.TileToWorldPosX(tile));
        Assert.Equal(-x, map.TileToWorldPosY(tile));
    }

    /// <summary>
    /// World units are 100 pixels here and the origin is the map's centre. So 3.19 is 319 + 320 =
    /// 639 pixels from the left edge, and 639 / 64 = 9.98 truncates to 9, while 3.3 gives 650 / 64
    /// = 10.16 and so 10.
    /// </summary>
    [Theory]
    [InlineData(-2.88f, 0f)]
    [InlineData(3.19f, 9f)]
    [InlineData(-3.5f, 0f)]   // left of the map: mirrored into it
    [InlineData(3.3f, 10f)]   // right of the map: a tile outside the grid
    public void World_positions_to_tiles_truncate_and_mirror(float world, float tile)
    {
        var map = Map.Instance;
        map.SetMapData(1, Asset(Data(10, 10)), 64, 64);
        Assert.Equal(tile, map.WorldPosToTileX(world));
        Assert.Equal(tile, map.WorldPosToTileY(-world));
    }

    /// <summary>
    /// The y axis points down as in tile coordinates, so a negative y difference means up. Two
    /// equal points have no direction and give Right.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 1, 0, MapObjectDirection.Right)]
    [InlineData(0, 0, 0, -1, MapObjectDirection.Up)]
    [InlineData(0, 0, 1, 1, MapObjectDirection.Down_Right)]
    [InlineData(0, 0, -1, 0, MapObjectDirection.Left)]
    [InlineData(0, 0, 0, 0, MapObjectDirection.Right)]
    [InlineData(0, 0, -1, -1, MapObjectDirection.Up_Left)]
    [InlineData(0, 0, -1, 1, MapObjectDirection.Down_Left)]
    [InlineData(0, 0, 1, -1, MapObjectDirection.Up_Right)]
    [InlineData(0, 0, 1, -2.7474774f, MapObjectDirection.Up)]   // exactly -70°: a straight sector includes its bound
    public void Directions_by_sector(float x1, float y1, float x2, float y2, MapObjectDirection expected) =>
        Assert.Equal((int)expected, Map.Instance.GetDirection(x1, y1, x2, y2));

    [Fact]
    public void A_second_object_with_the_same_id_is_logged_and_not_added()
    {
        var map = Map.Instance;
        var elements = new GameObject("Elements");
        map.Init(null, null, null, elements, null, false);
        var a = new MapObject(); a.Init("npc");
        var b = new MapObject(); b.Init("npc");
        map.AddMapObject(a);
        map.AddMapObject(b);
        Assert.Contains(Infos, l => l.EndsWith("AddMapObject Error:重复的Id npc"));
        // The refused object still has its view placed under the elements parent, so the parent
        // alone does not tell whether an object was added.
        Assert.Same(elements.Transform, b.GetView()!.Transform.Parent);
        // Dispose releases the views of the objects the map holds. The view of b outlives it,
        // which proves that b never got into the map.
        map.Dispose();
        Assert.True(a.GetView() is null);
        Assert.False(b.GetView() is null);
    }

    /// <summary>A map scene as the scripts build it: camera, layers, a hero on tile (1, 1) of a 10 × 10 map.</summary>
    (Map Map, MapObject Hero, Camera Camera) Scene(bool touchMove)
    {
        var camGo = new GameObject("Main Camera");
        camGo.Transform.Position = new Vector3(0, 0, -10);
        var cam = camGo.AddComponent<Camera>();
        // The camera is 10 units from the map plane and sees 3.75 units above and below its axis,
        // 7.5 in all. FieldOfView is in degrees, so the angle in radians is converted, to about
        // 41.1.
        cam.FieldOfView = 2 * MathF.Atan(3.75f / 10f) * 180f / MathF.PI;
        var layer = new GameObject("MapLayer");
        var map = Map.Instance;
        map.Init(new FixedCamera(cam), layer, null, new GameObject("Elements"), null, touchMove);
        // The wall fills column 5 from row 0 to row 3, so a walk from (1, 1) to (8, 2) has to go
        // down to row 4 or beyond.
        map.SetMapData(1, Asset(Data(10, 10, [(5, 0), (5, 1), (5, 2), (5, 3)])), 64, 64);
        var hero = new MapObject();
        hero.Init("hero");
        hero.SetTilePos(1, 1);
        map.SetHero(hero);
        return (map, hero, cam);
    }

    /// <summary>
    /// Hands the map the same camera the tests project with, so a clicked screen point and the
    /// map's reading of it agree.
    /// </summary>
    sealed class FixedCamera(Camera camera) : ICamera
    {
        public Camera GetCamera() => camera;
    }

    [Fact]
    public void A_released_touch_on_the_map_sends_the_hero_to_the_tile_under_it()
    {
        var (_, hero, cam) = Scene(touchMove: true);
        // Tile (8, 2)'s centre: x = 32 + 64 × 8 − 320 = 224 pixels, y = 320 − 128 − 32 = 160: 100 pixels a unit on screen.
        var at = cam.WorldToScreenPoint(new Vector3(2.24f, 1.6f, 0));
        InputSimulator.Click(new Vector2(at.X, at.Y));
        Frames(3);
        Assert.Equal((int)MapObjectState.Run, hero.State);
        // The tile being walked to is no longer in MovePaths, so the destination is the last node
        // while the list has any, and the current target once it is empty.
        Assert.Equal((8, 2), (hero.MovePaths.Count > 0 ? hero.MovePaths[^1].x : hero.TargetTileX, hero.MovePaths.Count > 0 ? hero.MovePaths[^1].y : hero.TargetTileY));
        // Round the wall at column 5.
        Assert.Contains(hero.MovePaths.Append(new Node(hero.TargetTileX, hero.TargetTileY, 0)), n => n.x == 5 && n.y == 4);
    }

    [Fact]
    public void Touches_do_nothing_until_touch_movement_is_on()
    {
        // Same scene and click as in the test above; only the flag differs, so the flag alone
        // decides.
        var (_, hero, cam) = Scene(touchMove: false);
        var at = cam.WorldToScreenPoint(new Vector3(2.24f, 1.6f, 0));
        InputSimulator.Click(new Vector2(at.X, at.Y));
        Frames(3);
        Assert.Equal((int)MapObjectState.Stand, hero.State);
        Assert.Empty(hero.MovePaths);
    }

    [Fact]
    public void The_hero_walks_its_path_in_fixed_steps_and_stands_on_the_last_tile()
    {
        var (_, hero, _) = Scene(touchMove: false);
        // Despite its name this is a speed in pixels a second: 400 makes 8 pixels per fixed step
        // of 0.02 s.
        hero.TimeStay = 400;
        Assert.True(hero.MoveTo(8, 2, true, false, ""));
        // The refused call leaves the first walk untouched, as the arrival at (8, 2) below shows.
        Assert.False(hero.MoveTo(1, 1, false, false, ""));
        Assert.True(EngineHost.StepUntil(() => hero.State == (int)MapObjectState.Stand, 2000));
        Assert.Equal((8, 2), (hero.TileX, hero.TileY));
        var p = hero.GetView()!.Transform.Position;
        // One decimal is enough, since the walker stops within a step of the centre, up to 0.08
        // units away at this speed.
        Assert.Equal(2.24f, p.X, 1);
        Assert.Equal(1.6f, p.Y, 1);
        Assert.False(hero.MoveTo(8, 2, true, false, ""));
    }

    [Fact]
    public void The_grid_aid_draws_a_line_per_column_and_row_without_the_far_borders()
    {
        var go = new GameObject("Grid");
        var grid = go.AddComponent<DrawGrid>();
        Assert.Null(go.GetComponent<WorldLines>());
        // Adding the component draws nothing; Init creates the lines. The height of 500 is not a
        // multiple of 64, so the eighth row is only 52 pixels high and still gets its line.
        grid.Init(640, 500, 64, 64);
        // ceil(640 / 64) = 10 columns and ceil(500 / 64) = 8 rows, each line starting at the left or top edge.
        Assert.Equal(18, go.GetComponent<WorldLines>()!.Count);
    }
}

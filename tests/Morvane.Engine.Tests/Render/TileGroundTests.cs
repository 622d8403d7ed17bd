using System.Numerics;

namespace Morvane.Engine.Tests.Render;

/// <summary>A large ground under a perspective camera: only what the camera sees is drawn, each cell with its value's sprite.</summary>
public sealed class TileGroundTests : RecordingTest
{
    // A camera at z = -10 whose view is 13.34 × 7.5 units on the plane z = 0 (100 pixels a unit on 1334 × 750).
    static readonly float Fov = 2 * MathF.Atan(3.75f / 10f) * MathX.Rad2Deg;
    const float Cell = 0.64f;

    static Camera MakeCamera(float x, float y)
    {
        var go = new GameObject("Main Camera");
        go.Transform.Position = new Vector3(x, y, -10);
        var cam = go.AddComponent<Camera>();
        cam.FieldOfView = Fov;
        return cam;
    }

    static (TileGround Ground, Sprite A, Sprite B) Ground(int cols, int rows)
    {
        var g = new GameObject("Ground").AddComponent<TileGround>();
        g.SetGrid(cols, rows, Cell, Cell);
        var a = Sprite.FromTexture(new Texture2D(8, 8));
        var b = Sprite.FromTexture(new Texture2D(8, 8));
        g.SetSprite(0, a);
        g.SetSprite(1, b);
        for (int y = 0; y < rows; y++)
            for (int x = 0; x < cols; x++) g.SetCell(x, y, (x + y) % 2);
        return (g, a, b);
    }

    // The camera sees 13.34 / 0.64 ≈ 21 columns and 7.5 / 0.64 ≈ 12 rows, each partly seen cell at the edges included.
    [Theory]
    [InlineData(0f, 0f, 22, 13)]     // the middle of a 300 × 300 ground
    [InlineData(-96f, 96f, 12, 7)]   // over its top-left corner: the quarter that lies on the ground
    public void Only_the_cells_the_camera_sees_are_drawn(float camX, float camY, int cols, int rows)
    {
        Ground(300, 300);
        MakeCamera(camX, camY);
        Frames(1);
        int n = Backend.Quads.Count;
        Assert.InRange(n, (cols - 1) * (rows - 1), (cols + 1) * (rows + 1));
        // Every quad touches the screen.
        Assert.All(Backend.Quads, q =>
        {
            var p = q.Quad;
            float minX = MathF.Min(p.P0.X, p.P2.X), maxX = MathF.Max(p.P0.X, p.P2.X);
            float minY = MathF.Min(p.P0.Y, p.P2.Y), maxY = MathF.Max(p.P0.Y, p.P2.Y);
            Assert.True(maxX >= 0 && minX <= 1334 && maxY >= 0 && minY <= 750, $"a cell drawn off screen at {minX},{minY}");
        });
    }

    [Fact]
    public void Cells_are_placed_from_the_top_left_with_their_values_sprite_and_empty_values_skipped()
    {
        var (g, a, b) = Ground(4, 2);
        g.SetSprite(1, null);
        MakeCamera(0, 0);
        Frames(1);
        // Half the cells have value 1, which has no sprite now.
        Assert.Equal(4, Backend.Quads.Count);
        // Cell (0, 0) is the top-left: its upper left corner at (-1.28, 0.64) units, 100 pixels a unit from the centre.
        var first = Backend.Quads[0].Quad;
        Assert.Equal(667 - 128, first.P0.X, 1);
        Assert.Equal(375 - 64, first.P0.Y, 1);
    }

    [Fact]
    public void One_image_covers_the_whole_ground_in_one_quad()
    {
        var (g, _, _) = Ground(300, 300);
        g.Image = Sprite.FromTexture(new Texture2D(64, 64));
        MakeCamera(0, 0);
        Frames(1);
        Assert.Single(Backend.Quads);
    }

    [Fact]
    public void Cells_are_read_from_16_bit_values_and_too_few_bytes_change_nothing()
    {
        var g = new GameObject("Ground").AddComponent<TileGround>();
        g.SetGrid(2, 2, 1, 1);
        byte[] data = [9, 9, 1, 0, 2, 0, 0xFF, 0xFF, 3, 1];
        Assert.True(g.SetCells(data, 2));
        Assert.Equal((1, 2, -1, 259), (g.GetCell(0, 0), g.GetCell(1, 0), g.GetCell(0, 1), g.GetCell(1, 1)));
        Assert.False(g.SetCells(data, 4));
        Assert.Equal(1, g.GetCell(0, 0));
        Assert.Equal(0, g.GetCell(5, 0));
    }

    [Fact]
    public void World_lines_are_drawn_as_thin_quads_over_the_ground()
    {
        Ground(4, 4);
        var lines = new GameObject("Lines").AddComponent<WorldLines>();
        lines.Add(new Vector2(-1, 0), new Vector2(1, 0));
        MakeCamera(0, 0);
        Frames(1);
        // The ground's 16 cells first, then the line: 200 pixels long through the middle, 1.5 pixels high.
        Assert.Equal(17, Backend.Quads.Count);
        var q = Backend.Quads[^1].Quad;
        Assert.Equal(567, MathF.Min(q.P0.X, q.P2.X), 1);
        Assert.Equal(767, MathF.Max(q.P0.X, q.P2.X), 1);
        Assert.Equal(1.5f, MathF.Abs(q.P0.Y - q.P1.Y), 2);
        Assert.Equal(375, (q.P0.Y + q.P1.Y) / 2, 1);
    }
}

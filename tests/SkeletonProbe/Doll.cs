using System.Numerics;
using Morvane.Engine;

namespace SkeletonProbe;

/// <summary>
/// A small skeleton for drawing tests: an atlas of two 20 × 20 regions ("red" on the left, "blue" on the right),
/// a body bone 40 pixels above the root showing "red" and an arm bone 30 pixels right of the body showing "blue"
/// (drawn after it). "wave" turns the arm and moves the root 100 pixels right in one second.
/// </summary>
public static class Doll
{
    public const string Json = """
        {
          "skeleton": { "name": "doll", "atlas": "doll_atlas", "pixelsPerUnit": 100 },
          "bones": [
            { "name": "root" },
            { "name": "body", "parent": "root", "y": 40 },
            { "name": "arm", "parent": "body", "x": 30 }
          ],
          "slots": [
            { "name": "body", "bone": "body", "attachment": "red" },
            { "name": "arm", "bone": "arm", "color": "ffffff80", "attachment": "blue" }
          ],
          "attachments": {
            "body": { "red": { } },
            "arm": { "blue": { } }
          },
          "animations": {
            "wave": {
              "bones": {
                "arm": { "rotate": [ { "time": 0, "angle": 0 }, { "time": 1, "angle": 90 } ] },
                "root": { "translate": [ { "time": 0, "x": 0, "y": 0 }, { "time": 1, "x": 100, "y": 0 } ] }
              }
            }
          }
        }
        """;

    public static (byte R, byte G, byte B) Red => (230, 40, 40);
    public static (byte R, byte G, byte B) Blue => (40, 60, 230);

    /// <summary>A fresh atlas texture and the asset read with its two regions, in the given colours (opaque).</summary>
    public static SkeletonDataAsset Asset(out Texture2D atlas, (byte R, byte G, byte B)? left = null, (byte R, byte G, byte B)? right = null)
    {
        var (lr, lg, lb) = left ?? Red;
        var (rr, rg, rb) = right ?? Blue;
        var px = new byte[40 * 20 * 4];
        for (int y = 0; y < 20; y++)
            for (int x = 0; x < 40; x++)
            {
                int i = (y * 40 + x) * 4;
                if (x < 20) { px[i] = lr; px[i + 1] = lg; px[i + 2] = lb; }
                else { px[i] = rr; px[i + 1] = rg; px[i + 2] = rb; }
                px[i + 3] = 255;
            }
        var tex = new Texture2D(40, 20, px) { Name = "doll_atlas", Filter = false };
        atlas = tex;
        var sprites = new Dictionary<string, Sprite>
        {
            ["red"] = new(tex, new Rect(0, 0, 20, 20)) { Name = "red" },
            ["blue"] = new(tex, new Rect(20, 0, 20, 20)) { Name = "blue" },
        };
        return new SkeletonDataAsset(Json, "doll", n => sprites.GetValueOrDefault(n));
    }

    public static SkeletonDataAsset Asset() => Asset(out _);

    /// <summary>An orthographic camera 10 units before the plane z = 0 that shows 100 screen pixels a unit on a screen of that height.</summary>
    public static Camera Camera(string name = "Main Camera", int screenHeight = 750)
    {
        var go = new GameObject(name);
        go.Transform.Position = new Vector3(0, 0, -10);
        var cam = go.AddComponent<Camera>();
        cam.Orthographic = true;
        cam.OrthographicSize = screenHeight / 200f;
        return cam;
    }
}

namespace Morvane.Engine.Tests.Skeleton;

/// <summary>Skeleton documents for the tests: a three-bone arm with two slots, and one-animation documents.</summary>
public static class SkeletonFixture
{
    /// <summary>
    /// root at (100, 50); arm on root at x 10, turned 90° and stretched 2 along its x; hand on arm at x 5, turned 90°
    /// and stretched 3 along its y. Slot "arm" shows "arm", slot "hand" nothing at setup.
    /// </summary>
    public const string Arm = """
        {
          "skeleton": { "name": "arm", "atlas": "atlas" },
          "bones": [
            { "name": "root", "x": 100, "y": 50 },
            { "name": "arm", "parent": "root", "x": 10, "rotation": 90, "scaleX": 2, "length": 5 },
            { "name": "hand", "parent": "arm", "x": 5, "rotation": 90, "scaleY": 3 }
          ],
          "slots": [
            { "name": "arm", "bone": "arm", "attachment": "arm" },
            { "name": "hand", "bone": "hand", "color": "ff8000ff" }
          ],
          "attachments": {
            "arm": { "arm": { "x": 2, "width": 20, "height": 10 } },
            "hand": { "open": { "region": "hand_open" }, "fist": { "region": "hand_fist", "rotation": 90, "width": 4, "height": 2 } }
          }
        }
        """;

    /// <summary>A document of one bone "root" on which <paramref name="animation"/> (JSON of one animation) is "a".</summary>
    public static string WithAnimation(string animation, string events = "{}") => $$"""
        {
          "bones": [ { "name": "root", "x": 10, "rotation": 30, "scaleX": 2, "scaleY": 0.5 }, { "name": "other", "parent": "root" } ],
          "slots": [ { "name": "s", "bone": "root", "attachment": "one" } ],
          "attachments": { "s": { "one": {}, "two": {} } },
          "events": {{events}},
          "animations": { "a": {{animation}} }
        }
        """;

    /// <summary>A document whose animations (JSON of the "animations" object) play on bone "root" and slot "s".</summary>
    public static string WithAnimations(string animations) => $$"""
        {
          "bones": [ { "name": "root" }, { "name": "other", "parent": "root" } ],
          "slots": [ { "name": "s", "bone": "root", "attachment": "one" } ],
          "attachments": { "s": { "one": {}, "two": {} } },
          "events": { "e": { "int": 7, "float": 0.5, "string": "declared" }, "end": {}, "start": {} },
          "animations": {{animations}}
        }
        """;
}

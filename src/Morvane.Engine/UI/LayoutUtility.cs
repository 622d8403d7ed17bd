/*
 * Answers how large an object wants to be on either axis by asking the layout elements among its
 * components. The public getters pick an axis and a kind of size, and Property does the combining.
 * No result is cached, so each call rescans the components and returns what the elements report at
 * that moment. IsIgnored is a separate scan for the opt-out flag.
 */
namespace Morvane.Engine.UI;

/// <summary>
/// The sizes an object asks for, combined from all its enabled layout elements: the highest priority wins,
/// and among equal priorities the largest value; negative values mean "no opinion".
/// </summary>
public static class LayoutUtility
{
    const int Min = 0, Preferred = 1, Flexible = 2;

    public static float GetMinSize(RectTransform rect, int axis) => axis == 0 ? GetMinWidth(rect) : GetMinHeight(rect);
    public static float GetPreferredSize(RectTransform rect, int axis) => axis == 0 ? GetPreferredWidth(rect) : GetPreferredHeight(rect);
    public static float GetFlexibleSize(RectTransform rect, int axis) => axis == 0 ? GetFlexibleWidth(rect) : GetFlexibleHeight(rect);

    public static float GetMinWidth(RectTransform rect) => Property(rect, 0, Min);
    public static float GetMinHeight(RectTransform rect) => Property(rect, 1, Min);
    public static float GetFlexibleWidth(RectTransform rect) => Property(rect, 0, Flexible);
    public static float GetFlexibleHeight(RectTransform rect) => Property(rect, 1, Flexible);

    /// <summary>Never below the minimum.</summary>
    public static float GetPreferredWidth(RectTransform rect) => MathF.Max(Property(rect, 0, Min), Property(rect, 0, Preferred));

    /// <summary>
    /// The floor matters because minimum and preferred are resolved separately and may come from
    /// different components: minimum 40 with preferred 30 gives 40.
    /// </summary>
    public static float GetPreferredHeight(RectTransform rect) => MathF.Max(Property(rect, 1, Min), Property(rect, 1, Preferred));

    static float Property(RectTransform rect, int axis, int kind)
    {
        float value = 0;
        int best = int.MinValue;
        var comps = rect.GameObject.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c is not ILayoutElement e || !c.IsActiveAndEnabled) continue;
            int priority = e.LayoutPriority;
            // Equal priorities must pass this test so that the larger value can win below.
            if (priority < best) continue;
            float v = (axis, kind) switch
            {
                (0, Min) => e.MinWidth,
                (0, Preferred) => e.PreferredWidth,
                (0, _) => e.FlexibleWidth,
                (_, Min) => e.MinHeight,
                (_, Preferred) => e.PreferredHeight,
                _ => e.FlexibleHeight,
            };
            // Skipping before best is raised lets a lower priority answer instead: priority 1
            // reporting -1 and priority 0 reporting 50 give 50. NaN needs its own test because NaN
            // < 0 is false.
            if (v < 0 || float.IsNaN(v)) continue;
            if (priority > best) { value = v; best = priority; }
            else if (v > value) value = v;
        }
        // Still 0 when no enabled element gave a usable value.
        return value;
    }

    /// <summary>True when an enabled ignorer on the object asks layout groups to skip it.</summary>
    internal static bool IsIgnored(GameObject go)
    {
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is ILayoutIgnorer { IgnoreLayout: true } && comps[i].IsActiveAndEnabled) return true;
        return false;
    }
}

using Morvane.Engine;
using Morvane.Engine.UI;

namespace Morvane.Quillet;

/// <summary>
/// Decides once, on its first frame, whether the canvas scaler on its object follows the screen's width or its
/// height: a screen narrower than the design keeps the whole design width in view, any other keeps the height.
/// </summary>
public class AutoScaler : Component
{
    public override void Start()
    {
        var scaler = GetComponent<CanvasScaler>();
        if (scaler is null)
        {
            DebugManager.Instance.LogWarning($"AutoScaler Warning: no canvas scaler on {GameObject.Name}");
            return;
        }
        scaler.MatchWidthOrHeight = MatchFor(Screen.Width, Screen.Height, AppConst.DesignWidth, AppConst.DesignHeight);
    }

    /// <summary>0 (follow the width) when the screen is narrower than the design, else 1 (follow the height).</summary>
    internal static float MatchFor(int screenWidth, int screenHeight, int designWidth, float designHeight)
    {
        double w = designWidth == 0 ? 1334 : designWidth;
        double h = designHeight == 0 ? 750 : designHeight;
        // Cross products, so a screen of exactly the design's ratio compares equal rather than by a rounding error.
        return screenWidth * h < w * screenHeight ? 0f : 1f;
    }
}

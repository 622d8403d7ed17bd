using Morvane.Engine;

namespace Morvane.Quillet;

/// <summary>The entry component of the first scene: starts the application and ends it.</summary>
public sealed class Main : Component
{
    public override void Awake()
    {
        bool debugMode = Application.Platform == RuntimePlatform.WindowsEditor;
        GameApp.Instance.Init("Vantoro", "0.0.1", 60, 1334, 750, "StreamingAssets", debugMode, !debugMode);
    }

    public override void Start()
    {
        if (Application.Platform == RuntimePlatform.WindowsPlayer)
        {
            // 70 % of the design size, truncated; integer arithmetic keeps 750 * 0.7 at 525.
            Screen.SetResolution(AppConst.DesignWidth * 7 / 10, (int)AppConst.DesignHeight * 7 / 10, false);
        }
        Screen.SleepTimeout = Screen.NeverSleep;
        GameApp.Instance.StartUp();
    }

    public override void OnDestroy() => GameApp.Instance.Dispose();
}

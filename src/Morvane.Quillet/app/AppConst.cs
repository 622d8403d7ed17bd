using Morvane.Engine;

namespace Morvane.Quillet;

/// <summary>
/// The application's settings. The facade fills the fixed ones at start, the start-up sequence the ones that come
/// from the package and the remote configuration; scripts may read and change every field.
/// </summary>
public sealed class AppConst
{
    public static string AppName = "";
    public static string AppVer = "";
    public static bool DebugMode;
    public static bool LuaBundleMode;
    public static string AssetDir = "";
    public static string ChannelId = "";
    public static string PackageVer = "";
    public static string CurrVer = "";
    public static string LoginIP = "";
    public static int LoginPort;
    public static string LoginAuthURL = "";
    public static string PayURL = "";
    public static string CDNURL = "";
    public static int DesignWidth;
    public static float DesignHeight;

    static AppConst() => EngineContext.Register(nameof(AppConst), StateLifetime.Process, Reset);

    static void Reset()
    {
        AppName = AppVer = AssetDir = ChannelId = PackageVer = CurrVer = LoginIP = LoginAuthURL = PayURL = CDNURL = "";
        DebugMode = LuaBundleMode = false;
        LoginPort = DesignWidth = 0;
        DesignHeight = 0f;
    }
}

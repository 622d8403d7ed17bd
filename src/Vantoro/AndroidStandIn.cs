using Morvane.Engine;

namespace Vantoro;

/// <summary>
/// The sample game's Android code, stood in for in process under --platform android. On a phone these functions
/// are static methods of the game's own Android project (outside this program), with exactly these class and
/// function names: the scripts call them through PlatformManagerEx (game/src/common/platform.lua), and they answer
/// through messages to "GameManager". A game with an Android project of its own puts its code there and keeps the
/// names; this file then only serves runs on a computer.
/// </summary>
public static class AndroidStandIn
{
    public const string DeviceClass = "com.morvane.vantoro.DeviceInfo";
    public const string ShareClass = "com.morvane.vantoro.Share";

    /// <summary>The answer of a share: it contains no "|", which ends an answer's id.</summary>
    public const string ShareAnswer = "已复制到剪贴板，可以粘贴给好友了";

    const int ModelLength = 12;

    /// <summary>Registers the functions with the engine's native side; they are reached only under Android.</summary>
    public static void Register()
    {
        AndroidNative.Instance.Register(DeviceClass, "describe", _ => Describe());
        AndroidNative.Instance.Register(ShareClass, "shareText", ShareText);
    }

    /// <summary>describe() → the device model, the system and the screen size in pixels, for one line of text.</summary>
    static string Describe()
    {
        var model = SystemInfo.DeviceModel;
        if (model.Length > ModelLength) model = model[..ModelLength] + "…";
        return $"{model} · 模拟安卓 · {Screen.Width}×{Screen.Height}";
    }

    /// <summary>
    /// shareText(text, callbackId): a phone would open its share sheet; here the text goes to the clipboard, the
    /// answer says so and the id is released, each as a message the game receives in a later frame.
    /// </summary>
    static string? ShareText(NativeCall call)
    {
        var text = call.Arg<string>(0);
        int id = call.Arg<int>(1);
        Clipboard.Text = text;
        AndroidNative.SendMessage("GameManager", "CallbackFunction", id + "|" + ShareAnswer);
        AndroidNative.SendMessage("GameManager", "ReleaseFunction", id.ToString(System.Globalization.CultureInfo.InvariantCulture));
        return null;
    }
}

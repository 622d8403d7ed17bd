namespace Morvane.Engine;

/// <summary>
/// The platform's native code as the engine offers it: static functions reached by the name of their class and
/// their own name. Native code answers later, and on its own, with text messages to a scene object by name
/// (<see cref="AndroidNative.SendMessage"/>).
/// </summary>
public interface INativeBridge
{
    /// <summary>
    /// Calls <paramref name="functionName"/> of <paramref name="className"/> with <paramref name="args"/> on the
    /// calling thread. With <paramref name="hasReturn"/> the function's text result is returned (null when it gives
    /// none); without it the result is null. Arguments are passed as native values: null, strings, booleans and
    /// numbers. A class or function that does not exist, an argument without a native form and a function that
    /// fails all throw <see cref="NativeCallException"/>.
    /// </summary>
    string? CallStatic(string className, string functionName, bool hasReturn, IReadOnlyList<object?> args);
}

/// <summary>Where the native side of the platform the program runs as is found.</summary>
public static class NativeBridge
{
    /// <summary>The native side, or null on a platform that has none for the program (every desktop).</summary>
    public static INativeBridge? Current => Application.Platform == RuntimePlatform.Android ? AndroidNative.Instance : null;
}

/// <summary>A native call that could not be made or that failed; the message says which and why.</summary>
public sealed class NativeCallException : Exception
{
    public NativeCallException(string message) : base(message) { }

    public NativeCallException(string message, Exception inner) : base(message, inner) { }
}

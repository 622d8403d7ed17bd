namespace Morvane.Engine;

/// <summary>A native function of the stand-in: what it was called with in, its text result (or null) out.</summary>
public delegate string? NativeFunction(NativeCall call);

/// <summary>
/// The native side under Android, in process. On a phone the game's own Android project (outside this program)
/// holds the classes whose static functions the scripts call by name, and those functions answer by sending text
/// messages to a scene object. Here each of those functions is stood in for by a C# handler registered under the
/// same fully qualified class name and function name: a game registers its handlers once at start (the sample
/// game's are in src/Vantoro/AndroidStandIn.cs), and that registration is where the game's real Android code
/// takes over on a device. Calls come in through <see cref="INativeBridge"/>; handlers answer with
/// <see cref="SendMessage"/>, as Android code would.
/// </summary>
public sealed class AndroidNative : INativeBridge
{
    static AndroidNative() => EngineContext.Register("android native code", StateLifetime.Process, () => Instance.Clear());

    /// <summary>The one stand-in; <see cref="NativeBridge.Current"/> hands it out under Android.</summary>
    public static AndroidNative Instance { get; } = new();

    readonly Dictionary<(string Class, string Function), NativeFunction> _functions = new();

    AndroidNative() { }

    /// <summary>
    /// Makes <paramref name="function"/> the static function <paramref name="functionName"/> of the native class
    /// <paramref name="className"/> (a fully qualified name such as "com.example.game.Device"), replacing one
    /// registered before under those names. Any thread.
    /// </summary>
    public void Register(string className, string functionName, NativeFunction function)
    {
        ArgumentException.ThrowIfNullOrEmpty(className);
        ArgumentException.ThrowIfNullOrEmpty(functionName);
        ArgumentNullException.ThrowIfNull(function);
        lock (_functions) _functions[(className, functionName)] = function;
    }

    /// <summary>Removes a function; false when none was registered under those names.</summary>
    public bool Unregister(string className, string functionName)
    {
        lock (_functions) return _functions.Remove((className, functionName));
    }

    void Clear()
    {
        lock (_functions) _functions.Clear();
    }

    public string? CallStatic(string className, string functionName, bool hasReturn, IReadOnlyList<object?> args)
    {
        ArgumentNullException.ThrowIfNull(args);
        NativeFunction? function;
        bool classKnown;
        lock (_functions)
        {
            _functions.TryGetValue((className ?? "", functionName ?? ""), out function);
            classKnown = function is not null || _functions.Keys.Any(k => k.Class == className);
        }
        if (function is null)
            throw new NativeCallException(classKnown
                ? $"the native class {className} has no static function {functionName}"
                : $"no native class {className}");
        var values = new object?[args.Count];
        for (int i = 0; i < values.Length; i++)
        {
            values[i] = args[i];
            if (!IsNativeValue(args[i]))
                throw new NativeCallException($"argument {i + 1} of {className}.{functionName}: {args[i]!.GetType().Name} has no native form (null, text, booleans and numbers have)");
        }
        string? result;
        try { result = function(new NativeCall(className!, functionName!, hasReturn, values)); }
        catch (NativeCallException) { throw; }
        catch (Exception e) { throw new NativeCallException($"{className}.{functionName} failed: {e.GetType().Name}: {e.Message}", e); }
        return hasReturn ? result : null;
    }

    static bool IsNativeValue(object? v) =>
        v is null or string or bool or char or sbyte or byte or short or ushort or int or uint or long or ulong or float or double;

    /// <summary>
    /// Sends <paramref name="message"/> to the method <paramref name="methodName"/> of the scene object named
    /// <paramref name="objectName"/>, as Android code does to reach the game. Any thread: the message is delivered on
    /// the main thread at the start of a later frame (<see cref="GameObject.SendMessage"/>), never inside the call
    /// that sent it. An object that is not there, a method that no component has and a receiver that throws are
    /// logged with the message; nothing comes back to the sender.
    /// </summary>
    public static void SendMessage(string objectName, string methodName, string message)
    {
        ArgumentException.ThrowIfNullOrEmpty(objectName);
        ArgumentException.ThrowIfNullOrEmpty(methodName);
        MainThread.Post(() => Deliver(objectName, methodName, message ?? ""));
    }

    static void Deliver(string objectName, string methodName, string message)
    {
        var what = $"SendMessage {objectName}.{methodName}(\"{message}\")";
        if (GameObject.Find(objectName) is not { } target)
        {
            EngineLog.Warning($"{what}: no active object of that name");
            return;
        }
        try
        {
            if (target.SendMessage(methodName, message) == 0) EngineLog.Warning($"{what}: no component of the object has that method");
        }
        catch (Exception e)
        {
            EngineLog.Error($"{what} failed: {e.GetType().Name}: {e.Message}");
        }
    }
}

/// <summary>One call of a stand-in native function: its names, whether a result is wanted, and its arguments.</summary>
public sealed class NativeCall
{
    internal NativeCall(string className, string functionName, bool hasReturn, IReadOnlyList<object?> args)
    {
        ClassName = className;
        FunctionName = functionName;
        HasReturn = hasReturn;
        Args = args;
    }

    public string ClassName { get; }

    public string FunctionName { get; }

    /// <summary>True when the caller reads the result (a function with a return value).</summary>
    public bool HasReturn { get; }

    /// <summary>The arguments in order: null, strings, booleans and numbers (a callback id is an int).</summary>
    public IReadOnlyList<object?> Args { get; }

    /// <summary>
    /// Argument <paramref name="index"/> (from 0) as <typeparamref name="T"/>: a whole number converts to any integer
    /// type it fits and any number to a floating one, as a native signature would take it. A missing argument or one
    /// of another kind throws <see cref="NativeCallException"/>, which the caller sees as a failed call.
    /// </summary>
    public T Arg<T>(int index)
    {
        if ((uint)index >= (uint)Args.Count)
            throw new NativeCallException($"{ClassName}.{FunctionName} reads argument {index + 1}, but the call passed {Args.Count}");
        var v = Args[index];
        if (v is T t) return t;
        var target = Nullable.GetUnderlyingType(typeof(T)) ?? typeof(T);
        try
        {
            if (v is not null && IsNumber(v) && IsNumberType(target) && (IsFloating(target) || !IsFloating(v.GetType())))
                return (T)Convert.ChangeType(v, target, System.Globalization.CultureInfo.InvariantCulture);
        }
        catch (OverflowException) { }
        var kind = v is null ? "null" : v.GetType().Name + " " + Convert.ToString(v, System.Globalization.CultureInfo.InvariantCulture);
        throw new NativeCallException($"argument {index + 1} of {ClassName}.{FunctionName}: {kind} does not convert to {target.Name}");
    }

    static bool IsNumber(object v) => IsNumberType(v.GetType());

    static bool IsNumberType(Type t) =>
        t == typeof(sbyte) || t == typeof(byte) || t == typeof(short) || t == typeof(ushort) || t == typeof(int) || t == typeof(uint)
        || t == typeof(long) || t == typeof(ulong) || t == typeof(float) || t == typeof(double);

    static bool IsFloating(Type t) => t == typeof(float) || t == typeof(double);
}

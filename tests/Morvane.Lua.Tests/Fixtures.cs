/*
 * Gives the binding tests C# types to reach from Lua: enums, overloads, collections, delegates,
 * failing members and types with differing exposure. Methods that take a Lua callback, table or
 * function keep it in a static field, so a test can hand the value over in one call and use it in
 * a later one. Those statics belong to the process and not to a Lua state, so a value stays until
 * something overwrites it.
 */
using Morvane.Engine;
using Morvane.Lua;

namespace Morvane.Lua.Tests;

/// <summary>
/// The values leave gaps, so code that used a member's position instead of its value would be
/// caught: Second is 5, and Large is 1048576.
/// </summary>
[LuaExpose]
public enum Mode { First = 1, Second = 5, Large = 1 << 20 }

[LuaExpose]
public class Probe
{
    public Probe() { }
    public Probe(string label) { Label = label; }

    public string Label { get; set; } = "";
    public int Count { get; set; }
    public double Ratio;
    public readonly int Fixed = 7;
    public const int Max = 10;
    public long Big { get; set; }
    public Mode Mode { get; set; }
    public Vector3 Where { get; set; }
    public GameObject? Target { get; set; }

    public static int Add(int a, int b) => a + b;
    public static double AddNumbers(double a, double b) => a + b;

    /// <summary>
    /// Each overload returns a name for its own parameter list, so the returned text tells a test
    /// which one overload resolution picked.
    /// </summary>
    public static string Pick(int x) => "int";
    public static string Pick(double x) => "double";
    public static string Pick(string x) => "string";
    public static string Pick(bool x) => "bool";
    public static string Pick(int x, int y) => "int,int";
    public static string Pick(Probe p) => "probe";
    public static string Pick(GameObject go) => "gameobject";
    public static string Pick(int[] xs) => "array";

    public static int Optional(int a, int b = 5) => a + b;

    public static string Hex(byte[] data) => Convert.ToHexString(data);
    /// <summary>
    /// The cast keeps the low eight bits in C#'s default unchecked context: index 5 gives 255, and
    /// index 6 gives 306 - 256 = 50.
    /// </summary>
    public static byte[] Bytes(int n) { var b = new byte[n]; for (int i = 0; i < n; i++) b[i] = (byte)(i * 51); return b; }
    public static long Twice(long x) => x * 2;
    public static int[] Doubled(int[] xs) => xs.Select(x => x * 2).ToArray();
    public static List<string> Upper(List<string> xs) => xs.Select(x => x.ToUpperInvariant()).ToList();
    public static int Sum(List<int> xs) => xs.Sum();
    /// <summary>
    /// Any value but First maps to First, so Large does too.
    /// </summary>
    public static Mode NextMode(Mode m) => m == Mode.First ? Mode.Second : Mode.First;

    public static void Throw(string message) => throw new InvalidOperationException(message);
    public static void Fail() => throw new NullReferenceException();

    public static Action<int>? Stored;
    public static void Store(Action<int>? f) => Stored = f;
    /// <summary>
    /// Returns x even when no callback is stored; the callback runs before the return.
    /// </summary>
    public static int CallStored(int x) { Stored?.Invoke(x); return x; }
    public static Func<int, int, int>? Combiner;
    public static void SetCombiner(Func<int, int, int> f) => Combiner = f;
    public static Notify? Notifier;
    public static void SetNotifier(Notify n) => Notifier = n;

    public static LuaTable? HeldTable;
    public static void Hold(LuaTable t) => HeldTable = t;
    public static LuaFunction? HeldFunction;
    public static void HoldFunction(LuaFunction f) => HeldFunction = f;

    public static object? Identity(object? o) => o;

    public int Broken { get => throw new InvalidOperationException("no value yet"); set => throw new ArgumentException("refused " + value); }
    /// <summary>
    /// At 46 characters the name exceeds Lua's default limit of 40 for interned strings, so two
    /// equal copies may have different addresses and must be matched by content.
    /// </summary>
    public int AVeryLongPropertyNameThatLuaDoesNotInternAtAll { get; set; }

    public string Describe() => $"{Label}:{Count}";
    public void Bump(int by = 1) => Count += by;

    public static Probe? Last;
    public static Probe Make(string label) => Last = new Probe(label);
}

public delegate void Notify(string what, int times);

/// <summary>Hands itself to a Lua callback while it is being made.</summary>
[LuaExpose]
public class Announcer
{
    public static Action<Announcer>? Announce;
    [LuaHide] public static WeakReference<Announcer>? LastMade;

    /// <summary>
    /// LastMade is set before the callback runs, so it refers to the object even if the callback
    /// throws and the constructor fails. Being weak, it does not keep that object alive.
    /// </summary>
    public Announcer()
    {
        LastMade = new WeakReference<Announcer>(this);
        Announce?.Invoke(this);
    }
}

[LuaExpose]
public sealed class Service
{
    public static Service Instance { get; } = new();
    public string Greet(string name, bool loud) => loud ? "HELLO " + name.ToUpperInvariant() : "hello " + name;
}

[LuaExpose]
public static class Settings
{
    public static string CDNURL { get; set; } = "http://cdn";
    public static int DesignWidth = 1334;
}

public class Hidden { public int Secret => 42; }

/// <summary>Only the marked members are reachable.</summary>
public class Partial
{
    [LuaExpose] public int Visible => 1;
    public int Invisible => 2;
    [LuaExpose] public static Partial Create() => new();
    public static Hidden MakeHidden() => new();
    /// <summary>
    /// The declared type is object, so a caller learns that the value is a Hidden, which carries no
    /// LuaExpose, from the instance at run time.
    /// </summary>
    [LuaExpose] public static object GetHidden() => new Hidden();
}

public class Greeter
{
    public virtual string Hello() => "hello";
    public virtual string Bye() => "bye";
}

/// <summary>An override asked for by name is reachable; one not asked for is not.</summary>
public class LoudGreeter : Greeter
{
    [LuaExpose] public override string Hello() => "HELLO";
    public override string Bye() => "BYE";
    [LuaExpose] public static LoudGreeter Create() => new();
}

/// <summary>A component scripts may add by name.</summary>
[LuaExpose]
public class Marker : Component
{
    public int Hits { get; set; }
}

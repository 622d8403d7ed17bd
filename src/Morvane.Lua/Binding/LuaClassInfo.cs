using System.ComponentModel;
using Component = Morvane.Engine.Component;
using Morvane.Engine;

namespace Morvane.Lua.Binding;

/// <summary>What the generated code says about one exposed type: its Lua name and its member stubs.</summary>
[EditorBrowsable(EditorBrowsableState.Never)]
public sealed class LuaClassInfo(Type type, string luaName)
{
    public Type Type { get; } = type;

    /// <summary>The global name; a dotted name ("Dropdown.OptionData") places the table inside another class table.</summary>
    public string LuaName { get; } = luaName;

    // Methods are C functions (unmanaged entries). Getters and setters are managed entries that the class's
    // __index / __newindex call: instance ones (delegate*<IntPtr, object, int>) get the object, static ones
    // (delegate*<IntPtr, int>) nothing; a getter pushes the value, a setter finds it at 3. All of them fail
    // through LuaErrors.Raise.
    internal readonly List<KeyValuePair<string, IntPtr>> Methods = new();
    internal readonly List<KeyValuePair<string, IntPtr>> Getters = new();
    internal readonly List<KeyValuePair<string, IntPtr>> Setters = new();
    internal readonly List<KeyValuePair<string, IntPtr>> StaticMethods = new();
    internal readonly List<KeyValuePair<string, IntPtr>> StaticGetters = new();
    internal readonly List<KeyValuePair<string, IntPtr>> StaticSetters = new();
    internal List<KeyValuePair<string, long>>? EnumValues;

    /// <summary>Set for exposed component types that can be added by name.</summary>
    public Func<GameObject, Component>? AddComponent { get; set; }

    /// <summary>Set for exposed component types that can be looked up by name.</summary>
    public Func<GameObject, Component?>? GetComponent { get; set; }

    internal int Id { get; set; }

    public LuaClassInfo Method(string name, IntPtr fn) { Methods.Add(new(name, fn)); return this; }
    public LuaClassInfo Getter(string name, IntPtr fn) { Getters.Add(new(name, fn)); return this; }
    public LuaClassInfo Setter(string name, IntPtr fn) { Setters.Add(new(name, fn)); return this; }
    public LuaClassInfo StaticMethod(string name, IntPtr fn) { StaticMethods.Add(new(name, fn)); return this; }
    public LuaClassInfo StaticGetter(string name, IntPtr fn) { StaticGetters.Add(new(name, fn)); return this; }
    public LuaClassInfo StaticSetter(string name, IntPtr fn) { StaticSetters.Add(new(name, fn)); return this; }
    public LuaClassInfo EnumValue(string name, long value) { (EnumValues ??= new()).Add(new(name, value)); return this; }
}

/// <summary>Where generated binding modules announce themselves (from a module initializer of their assembly).</summary>
[EditorBrowsable(EditorBrowsableState.Never)]
public static class LuaBindingRegistry
{
    static readonly List<Func<IEnumerable<LuaClassInfo>>> s_modules = new();
    static readonly List<(Type Type, Func<LuaFunction, Delegate> Make)> s_thunks = new();

    public static void Add(Func<IEnumerable<LuaClassInfo>> module) { lock (s_modules) s_modules.Add(module); }

    /// <summary>Registers how to make a delegate of type <typeparamref name="TDelegate"/> from a Lua function.</summary>
    public static void AddDelegate<TDelegate>(Func<LuaFunction, TDelegate> make) where TDelegate : Delegate
    {
        lock (s_thunks) s_thunks.Add((typeof(TDelegate), make));
    }

    internal static List<Func<IEnumerable<LuaClassInfo>>> Modules { get { lock (s_modules) return new(s_modules); } }

    internal static Func<LuaFunction, Delegate>? FindThunk(Type t)
    {
        lock (s_thunks)
            foreach (var (type, make) in s_thunks)
                if (type == t) return make;
        return null;
    }
}

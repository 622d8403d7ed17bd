namespace Morvane.Lua;

/// <summary>
/// Makes a type or member reachable from Lua; the build generates its binding stubs (nothing is looked up by
/// reflection at call time, and nothing unexposed is reachable).
/// On a class, struct-free type, static class or enum: every public member declared in it. On members of a class
/// that has no class-level attribute: only those members. Names stay as in C# unless <see cref="Name"/> is given.
/// </summary>
[AttributeUsage(AttributeTargets.Class | AttributeTargets.Enum | AttributeTargets.Method | AttributeTargets.Property |
                AttributeTargets.Field | AttributeTargets.Constructor, Inherited = false)]
public sealed class LuaExposeAttribute : Attribute
{
    /// <summary>The Lua name (for a type: a global, or "Outer.Inner").</summary>
    public string? Name { get; set; }
}

/// <summary>Keeps a public member of an exposed class out of Lua.</summary>
[AttributeUsage(AttributeTargets.Method | AttributeTargets.Property | AttributeTargets.Field | AttributeTargets.Constructor, Inherited = false)]
public sealed class LuaHideAttribute : Attribute;

/// <summary>
/// Exposes a type that cannot carry <see cref="LuaExposeAttribute"/> (an engine type):
/// <c>[assembly: LuaExposeType(typeof(GameObject), Members = new[] { "Name", "SetActive" })]</c>.
/// Without <see cref="Members"/> every public member declared in the type whose signature can be bound is exposed.
/// "New" in the list exposes the constructors.
/// </summary>
[AttributeUsage(AttributeTargets.Assembly, AllowMultiple = true)]
public sealed class LuaExposeTypeAttribute(Type type) : Attribute
{
    public Type Type { get; } = type;
    public string[]? Members { get; set; }
    public string? Name { get; set; }
}

/// <summary>
/// Adds Lua members to another exposed type from a static class: an extension method (<c>this T self</c>) becomes
/// an instance method of T, any other public static method a static function of T's table.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class LuaExtendAttribute(Type type) : Attribute
{
    public Type Type { get; } = type;
}

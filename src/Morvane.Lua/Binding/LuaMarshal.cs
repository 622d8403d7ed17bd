/*
 * Moves values between a Lua stack and C#, in both directions. A caller tests an index with a
 * check, reads it with the matching conversion, pushes its result, and turns a failed check or an
 * exception into a Lua error through the failure methods at the end. Vectors, colors and rects
 * travel as tables with named number fields; other C# objects travel as an ObjectBox userdata that
 * stores a slot and generation of LuaObjects instead of a pointer. The generic Is, To and Push
 * choose the conversion from T, while ToAny and PushAny choose it from the run-time value.
 */
using System.ComponentModel;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Morvane.Engine;
using static Morvane.Lua.Native.LuaNative;

namespace Morvane.Lua.Binding;

/// <summary>
/// Conversions between the Lua stack and C# values, used by the generated stubs and by references.
/// Checks (Is*) never throw; conversions (To*) assume the check passed.
/// </summary>
[EditorBrowsable(EditorBrowsableState.Never)]
public static unsafe class LuaMarshal
{
    // ---- checks -----------------------------------------------------------------------------------------

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool IsNumber(IntPtr L, int i) => lua_type(L, i) == LUA_TNUMBER;

    /// <summary>
    /// Accepts an integer in the range, or a float with a whole value in it: for an int range 3 and
    /// 3.0 pass, 3.5 fails. The type is compared directly, so the string "3" fails although Lua
    /// itself would coerce it.
    /// </summary>
    public static bool IsInteger(IntPtr L, int i, long min, long max)
    {
        if (lua_type(L, i) != LUA_TNUMBER) return false;
        // The integer subtype is compared as a long, because a double cannot hold every integer
        // above 2^53 exactly.
        if (lua_isinteger(L, i) != 0) { var v = lua_tointegerx(L, i, null); return v >= min && v <= max; }
        var d = lua_tonumberx(L, i, null);
        // NaN fails the first comparison, since it never equals itself; an infinity equals its own
        // floor and is stopped by the range.
        return d == Math.Floor(d) && d >= min && d <= max;
    }

    /// <summary>
    /// Lua integers are signed 64-bit, so the accepted range ends at long.MaxValue and negative
    /// numbers are refused.
    /// </summary>
    public static bool IsUInt64(IntPtr L, int i) => IsInteger(L, i, 0, long.MaxValue);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool IsBool(IntPtr L, int i) => lua_type(L, i) == LUA_TBOOLEAN;

    /// <summary>
    /// A type at or below LUA_TNIL is either nil or an index with no value, so with nilOk an
    /// omitted trailing argument counts as nil. Numbers are not taken as strings here. The next two
    /// checks treat nil the same way.
    /// </summary>
    public static bool IsString(IntPtr L, int i, bool nilOk) { var t = lua_type(L, i); return t == LUA_TSTRING || (nilOk && t <= LUA_TNIL); }

    public static bool IsTable(IntPtr L, int i, bool nilOk) { var t = lua_type(L, i); return t == LUA_TTABLE || (nilOk && t <= LUA_TNIL); }

    public static bool IsFunction(IntPtr L, int i, bool nilOk) { var t = lua_type(L, i); return t == LUA_TFUNCTION || (nilOk && t <= LUA_TNIL); }

    /// <summary>A list or array argument: a table whose first element (if any) converts to <typeparamref name="T"/>.</summary>
    public static bool IsList<T>(IntPtr L, int i, bool nilOk)
    {
        var t = lua_type(L, i);
        if (t <= LUA_TNIL) return nilOk;
        if (t != LUA_TTABLE) return false;
        // An empty table, or one with nil at index 1, is a valid list. lua_rawgeti pushes a value
        // even when it is nil, so both paths must pop it.
        if (lua_rawgeti(L, i, 1) <= LUA_TNIL) { lua_pop(L, 1); return true; }
        // Only element 1 is tested, which keeps the check cheap for long tables; ToArray tests
        // each element as it reads it.
        bool ok = Is<T>(L, -1);
        lua_pop(L, 1);
        return ok;
    }

    /// <summary>Our userdata holding a <typeparamref name="T"/>, or nil when allowed.</summary>
    public static bool IsObject<T>(IntPtr L, int i, bool nilOk) where T : class
    {
        var t = lua_type(L, i);
        if (t <= LUA_TNIL) return nilOk;
        // The type test on the stored object covers base classes and interfaces, so a userdata
        // holding a derived object passes too.
        return t == LUA_TUSERDATA && ObjectAt(L, i) is T;
    }

    // ---- reads --------------------------------------------------------------------------------------------

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static long ToInt64(IntPtr L, int i) => lua_isinteger(L, i) != 0 ? lua_tointegerx(L, i, null) : (long)lua_tonumberx(L, i, null);

    /// <summary>
    /// The null third argument means no success flag is reported: a value that is not convertible
    /// reads as 0, so the caller has to check first.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static double ToDouble(IntPtr L, int i) => lua_tonumberx(L, i, null);

    /// <summary>
    /// This is Lua truthiness: only nil, false and a missing value are false, while 0 and the empty
    /// string are true.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool ToBool(IntPtr L, int i) => lua_toboolean(L, i) != 0;

    public static string? ToStr(IntPtr L, int i) => lua_tostringvalue(L, i);

    public static byte[]? ToBytes(IntPtr L, int i) => lua_tobytes(L, i);

    /// <summary>The object behind a binding userdata, or null for anything else.</summary>
    public static object? ObjectAt(IntPtr L, int i)
    {
        // touserdata is null for anything but userdata; a light userdata has length 0
        var box = (ObjectBox*)lua_touserdata(L, i);
        // The size is compared before the box is read, because a smaller userdata made by another
        // library would be read past its end. The tag then tells our boxes from foreign userdata
        // of the same size.
        if (box == null || lua_rawlen(L, i) != (nuint)sizeof(ObjectBox)) return null;
        return box->Magic == ObjectBox.Tag ? LuaObjects.Get(box->Slot, box->Generation) : null;
    }

    public static T? ToObject<T>(IntPtr L, int i) where T : class => ObjectAt(L, i) as T;

    /// <summary>The receiver of an instance member: our userdata holding a live <typeparamref name="T"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool TrySelf<T>(IntPtr L, out T self) where T : class
    {
        // The receiver is at stack index 1. On failure self is null despite its non-null type, so
        // it may be used only after a true result; SelfError builds the message for the false one.
        if (As<T>(ObjectAt(L, 1)) is { } t && t is not EngineObject { IsDestroyed: true }) { self = t; return true; }
        self = null!;
        return false;
    }

    /// <summary><see cref="TrySelf{T}"/> for a class outside the engine objects' hierarchy: no destroyed check.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool TrySelfPlain<T>(IntPtr L, out T self) where T : class
    {
        if (As<T>(ObjectAt(L, 1)) is { } t) { self = t; return true; }
        self = null!;
        return false;
    }

    // The exact type first: a compare instead of a walk up the hierarchy.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static T? As<T>(object? o) where T : class => o is not null && o.GetType() == typeof(T) ? Unsafe.As<T>(o) : o as T;

    /// <summary>
    /// Each call creates a new reference object, even for a table converted before; anything but a
    /// table gives null.
    /// </summary>
    public static LuaTable? ToTable(IntPtr L, int i) => lua_type(L, i) == LUA_TTABLE ? new LuaTable(LuaState.FromHandle(L), L, i) : null;

    public static LuaFunction? ToFunction(IntPtr L, int i) => lua_type(L, i) == LUA_TFUNCTION ? new LuaFunction(LuaState.FromHandle(L), L, i) : null;

    /// <summary>A delegate for the Lua function at <paramref name="i"/>; the same function gives the same delegate while it lives.</summary>
    public static TDelegate? ToDelegate<TDelegate>(IntPtr L, int i) where TDelegate : Delegate
    {
        // A nil callback becomes a null delegate. This test has to come first, since Delegates.Get
        // wraps whatever is at the index as a function.
        if (lua_type(L, i) != LUA_TFUNCTION) return null;
        return LuaState.FromHandle(L).Delegates.Get<TDelegate>(L, i);
    }

    /// <summary>
    /// Reads one number field of a struct table and leaves the stack as it was. The index t must be
    /// absolute, because the name is pushed before the table is accessed. A missing or non-number
    /// field reads as 0, and the raw read runs no __index metamethod.
    /// </summary>
    static float Field(IntPtr L, int t, string name)
    {
        lua_pushstring(L, name);
        var v = lua_rawget(L, t) == LUA_TNUMBER ? (float)lua_tonumberx(L, -1, null) : 0f;
        lua_pop(L, 1);
        return v;
    }

    /// <summary>
    /// The index is made absolute because Field pushes the name first: with three values on the
    /// stack, -1 becomes 3, whereas a plain -1 would then point at the name string. The other
    /// struct readers below do the same.
    /// </summary>
    public static Vector2 ToVector2(IntPtr L, int i) { i = lua_absindex(L, i); return new(Field(L, i, "X"), Field(L, i, "Y")); }
    public static Vector3 ToVector3(IntPtr L, int i) { i = lua_absindex(L, i); return new(Field(L, i, "X"), Field(L, i, "Y"), Field(L, i, "Z")); }
    public static Vector4 ToVector4(IntPtr L, int i) { i = lua_absindex(L, i); return new(Field(L, i, "X"), Field(L, i, "Y"), Field(L, i, "Z"), Field(L, i, "W")); }
    public static Quaternion ToQuaternion(IntPtr L, int i) { i = lua_absindex(L, i); return new(Field(L, i, "X"), Field(L, i, "Y"), Field(L, i, "Z"), Field(L, i, "W")); }
    public static Color ToColor(IntPtr L, int i)
    {
        i = lua_absindex(L, i);
        lua_pushstring(L, "A");
        // Alpha is probed separately, since Field returns 0 both for a missing field and for a
        // real 0. So { R = 1 } becomes opaque red, while an explicit A = 0 stays transparent.
        bool hasA = lua_rawget(L, i) == LUA_TNUMBER;
        lua_pop(L, 1);
        return new(Field(L, i, "R"), Field(L, i, "G"), Field(L, i, "B"), hasA ? Field(L, i, "A") : 1f);
    }
    public static Rect ToRect(IntPtr L, int i) { i = lua_absindex(L, i); return new(Field(L, i, "X"), Field(L, i, "Y"), Field(L, i, "Width"), Field(L, i, "Height")); }

    /// <summary>Any Lua value as a C# object: integers as long, floats as double, tables and functions as new references.</summary>
    public static object? ToAny(IntPtr L, int i) => lua_type(L, i) switch
    {
        LUA_TBOOLEAN => (object)(lua_toboolean(L, i) != 0),
        LUA_TNUMBER => lua_isinteger(L, i) != 0 ? (object)lua_tointegerx(L, i, null) : (object)lua_tonumberx(L, i, null),
        LUA_TSTRING => lua_tostringvalue(L, i),
        LUA_TTABLE => new LuaTable(LuaState.FromHandle(L), L, i),
        LUA_TFUNCTION => new LuaFunction(LuaState.FromHandle(L), L, i),
        LUA_TUSERDATA => ObjectAt(L, i),
        _ => null,
    };

    /// <summary>Does the value convert to <typeparamref name="T"/> (as <see cref="To{T}"/> does)?</summary>
    public static bool Is<T>(IntPtr L, int i)
    {
        // When T is a value type the JIT knows the result of these typeof tests, so they cost
        // nothing at run time. The order matters: the tests for particular reference types must
        // come before the general one near the end.
        var t = lua_type(L, i);
        if (typeof(T) == typeof(int)) return IsInteger(L, i, int.MinValue, int.MaxValue);
        if (typeof(T) == typeof(long)) return IsInteger(L, i, long.MinValue, long.MaxValue);
        if (typeof(T) == typeof(float) || typeof(T) == typeof(double)) return t == LUA_TNUMBER;
        if (typeof(T) == typeof(bool)) return t == LUA_TBOOLEAN;
        if (typeof(T) == typeof(string)) return t == LUA_TSTRING || t <= LUA_TNIL;
        if (typeof(T) == typeof(byte[])) return t == LUA_TSTRING || t <= LUA_TNIL;
        // Being a table is enough; the fields are not looked at, and missing ones take the
        // defaults of Field and ToColor.
        if (typeof(T) == typeof(Vector2) || typeof(T) == typeof(Vector3) || typeof(T) == typeof(Vector4) || typeof(T) == typeof(Quaternion) || typeof(T) == typeof(Color) || typeof(T) == typeof(Rect)) return t == LUA_TTABLE;
        // Any whole number passes, whether or not the enum has a member with that value.
        if (typeof(T).IsEnum) return IsInteger(L, i, long.MinValue, long.MaxValue);
        // Everything converts to object, because ToAny gives null for the kinds it has no case
        // for.
        if (typeof(T) == typeof(object)) return true;
        if (typeof(T) == typeof(LuaTable)) return t == LUA_TTABLE || t <= LUA_TNIL;
        if (typeof(T) == typeof(LuaFunction) || typeof(Delegate).IsAssignableFrom(typeof(T))) return t == LUA_TFUNCTION || t <= LUA_TNIL;
        // What is left among reference types are classes and interfaces carried as userdata: nil
        // stands for null, otherwise the stored object must be a T.
        if (!typeof(T).IsValueType) return t <= LUA_TNIL || ObjectAt(L, i) is T;
        // Value types not listed above are unsupported; To returns their default to match.
        return false;
    }

    /// <summary>Reads a value of any supported type; a value of the wrong kind reads as the default.</summary>
    public static T To<T>(IntPtr L, int i)
    {
        // The typeof test proves that T is int, so Unsafe.As only relabels the local and avoids
        // boxing it. The branches for the other value types work the same way.
        if (typeof(T) == typeof(int)) { int v = (int)ToInt64(L, i); return Unsafe.As<int, T>(ref v); }
        if (typeof(T) == typeof(long)) { long v = ToInt64(L, i); return Unsafe.As<long, T>(ref v); }
        if (typeof(T) == typeof(float)) { float v = (float)lua_tonumberx(L, i, null); return Unsafe.As<float, T>(ref v); }
        if (typeof(T) == typeof(double)) { double v = lua_tonumberx(L, i, null); return Unsafe.As<double, T>(ref v); }
        if (typeof(T) == typeof(bool)) { bool v = lua_toboolean(L, i) != 0; return Unsafe.As<bool, T>(ref v); }
        // The table test guards the raw field reads, which Lua allows only on a table; anything
        // else gives a zero vector.
        if (typeof(T) == typeof(Vector2)) { var v = lua_type(L, i) == LUA_TTABLE ? ToVector2(L, i) : default; return Unsafe.As<Vector2, T>(ref v); }
        if (typeof(T) == typeof(Vector3)) { var v = lua_type(L, i) == LUA_TTABLE ? ToVector3(L, i) : default; return Unsafe.As<Vector3, T>(ref v); }
        if (typeof(T) == typeof(Vector4)) { var v = lua_type(L, i) == LUA_TTABLE ? ToVector4(L, i) : default; return Unsafe.As<Vector4, T>(ref v); }
        if (typeof(T) == typeof(Quaternion)) { var v = lua_type(L, i) == LUA_TTABLE ? ToQuaternion(L, i) : default; return Unsafe.As<Quaternion, T>(ref v); }
        if (typeof(T) == typeof(Color)) { var v = lua_type(L, i) == LUA_TTABLE ? ToColor(L, i) : default; return Unsafe.As<Color, T>(ref v); }
        if (typeof(T) == typeof(Rect)) { var v = lua_type(L, i) == LUA_TTABLE ? ToRect(L, i) : default; return Unsafe.As<Rect, T>(ref v); }
        if (typeof(T).IsEnum)
        {
            long v = lua_type(L, i) == LUA_TNUMBER ? ToInt64(L, i) : 0;
            // An enum is written through an integer of its own size. Signedness does not matter,
            // as only the bits are copied: -1 for an sbyte enum is stored as the byte 255, which
            // is the same pattern.
            switch (Unsafe.SizeOf<T>())
            {
                case 1: { byte b = (byte)v; return Unsafe.As<byte, T>(ref b); }
                case 2: { short s = (short)v; return Unsafe.As<short, T>(ref s); }
                case 4: { int n = (int)v; return Unsafe.As<int, T>(ref n); }
                default: return Unsafe.As<long, T>(ref v);
            }
        }
        // From here on T is a reference type, so the casts below can yield null and never unbox.
        if (typeof(T).IsValueType) return default!;
        if (typeof(T) == typeof(string)) return (T)(object?)lua_tostringvalue(L, i)!;
        if (typeof(T) == typeof(byte[])) return (T)(object?)lua_tobytes(L, i)!;
        if (typeof(T) == typeof(LuaTable)) return (T)(object?)ToTable(L, i)!;
        if (typeof(T) == typeof(LuaFunction)) return (T)(object?)ToFunction(L, i)!;
        if (typeof(T) == typeof(object)) return (T)ToAny(L, i)!;
        // Uses the state's delegate cache, as ToDelegate does, but with the type passed at run
        // time, because T has no Delegate constraint here.
        if (typeof(Delegate).IsAssignableFrom(typeof(T)))
            return lua_type(L, i) == LUA_TFUNCTION ? (T)(object)LuaState.FromHandle(L).Delegates.Get(typeof(T), L, i) : default!;
        // A userdata holding another type reads as null and does not throw.
        return ObjectAt(L, i) is T o ? o : default!;
    }

    /// <summary>
    /// Copies elements 1 to n into a new array, or returns null if the value is not a table. The
    /// first element that fails the check throws: { 1, 2, "x" } read as int stops at element 3, so
    /// no partly filled array reaches the caller.
    /// </summary>
    public static T[]? ToArray<T>(IntPtr L, int i)
    {
        if (lua_type(L, i) != LUA_TTABLE) return null;
        i = lua_absindex(L, i);
        // This is the raw length, so no __len metamethod runs. An empty table gives an empty
        // array, not null.
        int n = (int)lua_rawlen(L, i);
        var a = new T[n];
        for (int k = 0; k < n; k++)
        {
            lua_rawgeti(L, i, k + 1);
            // The type name is taken before the pop, while -1 still refers to the bad element, and
            // the pop comes before the throw so that the stack is left balanced. A nil inside the
            // length passes for reference types and becomes null; for numbers it throws.
            if (!Is<T>(L, -1)) { var got = TypeName(lua_type(L, -1)); lua_pop(L, 1); throw new LuaException($"element {k + 1} expected {LuaTypeName<T>()}, got {got}"); }
            a[k] = To<T>(L, -1);
            lua_pop(L, 1);
        }
        return a;
    }

    /// <summary>
    /// Goes through ToArray, so it has the same element checks and exception, and null for a value
    /// that is not a table.
    /// </summary>
    public static List<T>? ToList<T>(IntPtr L, int i) => ToArray<T>(L, i) is { } a ? new List<T>(a) : null;

    // ---- pushes -------------------------------------------------------------------------------------------

    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static void Push(IntPtr L, long v) => lua_pushinteger(L, v);
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static void Push(IntPtr L, double v) => lua_pushnumber(L, v);
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static void Push(IntPtr L, bool v) => lua_pushboolean(L, v ? 1 : 0);
    public static void Push(IntPtr L, string? v) => lua_pushstring(L, v);
    public static void Push(IntPtr L, byte[]? v) { if (v is null) lua_pushnil(L); else lua_pushbytes(L, v); }
    public static void Push(IntPtr L, LuaRef? r) { if (r is null) lua_pushnil(L); else r.PushTo(L); }

    /// <summary>
    /// Creates the table with room for its named fields, so that the SetF calls that follow do not
    /// have to grow it.
    /// </summary>
    static void NewStruct(IntPtr L, void* mtKey, int fields) { lua_createtable(L, 0, fields); }
    /// <summary>
    /// The table must be on top at entry. After the name and the number are pushed it sits at -3,
    /// and lua_rawset pops both, which leaves it on top for the next field.
    /// </summary>
    static void SetF(IntPtr L, string name, double v) { lua_pushstring(L, name); lua_pushnumber(L, v); lua_rawset(L, -3); }
    /// <summary>
    /// Attaches the metatable kept in the registry under the key. If there is none, the value that
    /// was read is popped and the struct stays a plain table; in both cases only the table remains
    /// on top.
    /// </summary>
    static void EndStruct(IntPtr L, void* mtKey)
    {
        if (lua_rawgetp(L, LUA_REGISTRYINDEX, mtKey) == LUA_TTABLE) lua_setmetatable(L, -2);
        else lua_pop(L, 1);
    }

    /// <summary>
    /// Each struct push leaves one new table, so Lua gets a copy: changing its fields does not
    /// change the C# value. The field names must match those that the To methods read.
    /// </summary>
    public static void Push(IntPtr L, Vector2 v) { NewStruct(L, LuaKeys.Vector2, 2); SetF(L, "X", v.X); SetF(L, "Y", v.Y); EndStruct(L, LuaKeys.Vector2); }
    public static void Push(IntPtr L, Vector3 v) { NewStruct(L, LuaKeys.Vector3, 3); SetF(L, "X", v.X); SetF(L, "Y", v.Y); SetF(L, "Z", v.Z); EndStruct(L, LuaKeys.Vector3); }
    public static void Push(IntPtr L, Vector4 v) { NewStruct(L, LuaKeys.Vector4, 4); SetF(L, "X", v.X); SetF(L, "Y", v.Y); SetF(L, "Z", v.Z); SetF(L, "W", v.W); EndStruct(L, LuaKeys.Vector4); }
    public static void Push(IntPtr L, Quaternion v) { NewStruct(L, LuaKeys.Quaternion, 4); SetF(L, "X", v.X); SetF(L, "Y", v.Y); SetF(L, "Z", v.Z); SetF(L, "W", v.W); EndStruct(L, LuaKeys.Quaternion); }
    public static void Push(IntPtr L, Color v) { NewStruct(L, LuaKeys.Color, 4); SetF(L, "R", v.R); SetF(L, "G", v.G); SetF(L, "B", v.B); SetF(L, "A", v.A); EndStruct(L, LuaKeys.Color); }
    public static void Push(IntPtr L, Rect v) { NewStruct(L, LuaKeys.Rect, 4); SetF(L, "X", v.X); SetF(L, "Y", v.Y); SetF(L, "Width", v.Width); SetF(L, "Height", v.Height); EndStruct(L, LuaKeys.Rect); }

    /// <summary>
    /// Pushes a C# object as userdata. The same object always gives the same userdata while that userdata lives
    /// (a weak cache), so identity and == hold in Lua. A destroyed engine object is pushed as nil.
    /// </summary>
    public static void PushObject(IntPtr L, object? o)
    {
        // Nil is pushed before any slot is looked up, so a destroyed object gets no new userdata.
        if (o is null || o is EngineObject { IsDestroyed: true }) { lua_pushnil(L); return; }
        // Slot 0 means the object has no slot yet, so there is no userdata to look for in the
        // cache.
        int slot = LuaObjects.SlotOf(o);
        if (slot != 0)
        {
            LuaState.FromHandle(L).Held.PushCache(L);
            // The stack holds the cache and the userdata here. The copy overwrites the cache with
            // the userdata and setting the top to -2 drops the duplicate, so exactly one value is
            // left.
            if (lua_rawgeti(L, -1, slot) == LUA_TUSERDATA) { lua_copy(L, -1, -2); lua_settop_nc(L, -2); return; }
            // On a miss the cache and the value read from it are both dropped before a new
            // userdata is made.
            lua_settop_nc(L, -3);
        }
        PushNew(L, o, LuaObjects.Retain(o, slot));
    }

    /// <summary>Taken before a constructor runs, for <see cref="PushNewObject(IntPtr, object?, int, ref int)"/>.</summary>
    public static int ObjectStamp => LuaObjects.Stamp;

    /// <summary>
    /// Pushes a constructor's result: no identity lookup unless the constructor gave some object a slot since
    /// <paramref name="stamp"/> (it may have handed itself to Lua). A class table's functions carry the userdata
    /// cache and the instance metatable as upvalues 1 and 2; they are used when they are still those (a script
    /// can replace a C function's upvalues). <paramref name="classOfType"/> keeps the class id of the constructed
    /// type (every result of the constructor has exactly that type) once it is known.
    /// </summary>
    public static void PushNewObject(IntPtr L, object? o, int stamp, ref int classOfType)
    {
        if (o is null) { lua_pushnil(L); return; }
        // A result of 0 means the shortcut does not apply, and PushObject does the full identity
        // lookup.
        int slot = LuaObjects.AddYoung(o, stamp);
        if (slot == 0) { PushObject(L, o); return; }
        var state = LuaState.FromHandle(L);
        int id = classOfType;
        // Id 0 means not known yet. The caller keeps the variable between calls, so the type
        // lookup is done once per constructor.
        if (id == 0) id = classOfType = LuaClasses.IdOf(o.GetType());
        int classId = state.Bound(id);
        int cache = lua_upvalueindex(1), metatable = lua_upvalueindex(2);
        // Both upvalues are compared by address with the ones the state holds. If either differs,
        // PushNew fetches the metatable from the registry, so a replaced upvalue is never attached
        // to the box.
        if (lua_topointer(L, cache) != state.Held.Cache || lua_topointer(L, metatable) != state.Metatable(classId)) { PushNew(L, o, slot); return; }
        // The box is filled before the metatable is attached, so no metamethod can see it with
        // unset fields. It is registered in the cache last, when it is complete.
        NewBox(L, classId, slot);
        lua_pushvalue(L, metatable);
        lua_setmetatable(L, -2);
        state.Held.Add(L, slot, cache);
    }

    /// <summary>
    /// Pushes a new userdata and fills in all its fields; the caller still has to set the metatable
    /// and register it. ObjectAt later checks the size and tag and passes the slot and generation
    /// to LuaObjects.Get.
    /// </summary>
    static void NewBox(IntPtr L, int classId, int slot)
    {
        var box = (ObjectBox*)lua_newuserdatauv(L, (nuint)sizeof(ObjectBox), 0);
        box->Magic = ObjectBox.Tag;
        box->ClassId = classId;
        box->Slot = slot;
        box->Generation = LuaObjects.GenerationOf(slot);
    }

    // The slot is already counted for the userdata made here.
    static void PushNew(IntPtr L, object o, int slot)
    {
        var state = LuaState.FromHandle(L);
        int classId = state.Bound(LuaClasses.IdOf(o.GetType()));
        NewBox(L, classId, slot);
        lua_rawgeti(L, LUA_REGISTRYINDEX, state.MetatableRef(classId));
        lua_setmetatable(L, -2);
        state.Held.Add(L, slot);
    }

    /// <summary>
    /// Pushes the Lua function a delegate was made from; a delegate made in C# (or from another state's function)
    /// becomes a Lua function that calls it.
    /// </summary>
    public static void PushDelegate(IntPtr L, Delegate? d)
    {
        if (d is null) { lua_pushnil(L); return; }
        // FunctionOf finds the entry that LuaDelegates.Make recorded. The states are compared
        // because a function reference belongs to one state and cannot be pushed on another one's
        // stack.
        if (LuaDelegates.FunctionOf(d) is { } f && f.State == LuaState.FromHandle(L)) { f.PushTo(L); return; }
        DelegateFunctions.Push(L, d);
    }

    /// <summary>
    /// Pushes an array or list as a Lua table of its elements from 1. Missing elements (null, a destroyed engine
    /// object) stay holes, and such a table's <c>#</c> is the length of the list, not wherever a border happens to be.
    /// </summary>
    public static void PushArray<T>(IntPtr L, IReadOnlyList<T>? list)
    {
        if (list is null) { lua_pushnil(L); return; }
        lua_createtable(L, list.Count, 0);
        bool holes = false;
        for (int k = 0; k < list.Count; k++)
        {
            Push(L, list[k]);
            // The pushed value is inspected, not the C# element, so a destroyed engine object
            // counts as a hole just like null. This must happen before lua_rawseti, which pops it.
            holes |= lua_type(L, -1) == LUA_TNIL;
            lua_rawseti(L, -2, k + 1);
        }
        // For [a, null, c] the table has entries 1 and 3 and # gives 3. A list without holes needs
        // no metatable, as its normal length is already right.
        if (holes) SetLength(L, list.Count);
    }

    /// <summary>
    /// The counterpart of PushArray for lists whose element type is known only at run time: each
    /// element goes through PushAny, and holes are treated the same way.
    /// </summary>
    static void PushList(IntPtr L, System.Collections.IList list)
    {
        lua_createtable(L, list.Count, 0);
        bool holes = false;
        for (int k = 0; k < list.Count; k++)
        {
            PushAny(L, list[k]);
            holes |= lua_type(L, -1) == LUA_TNIL;
            lua_rawseti(L, -2, k + 1);
        }
        if (holes) SetLength(L, list.Count);
    }

    /// <summary>
    /// Gives the table on top of the stack a metatable whose __len returns n. The count is captured
    /// as the closure's upvalue, so # keeps this value even if a script adds or removes elements
    /// later.
    /// </summary>
    static void SetLength(IntPtr L, int n)
    {
        lua_createtable(L, 0, 1);
        lua_pushstring(L, "__len");
        lua_pushinteger(L, n);
        // The closure takes n off the stack as its upvalue, which leaves the metatable at -3 under
        // the name and the function for lua_rawset.
        lua_pushcclosure(L, (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&Length, 1);
        lua_rawset(L, -3);
        lua_setmetatable(L, -2);
    }

    // Cannot fail: it hands back its upvalue.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int Length(IntPtr L)
    {
        lua_pushvalue(L, lua_upvalueindex(1));
        return 1;
    }

    /// <summary>
    /// Only List&lt;&gt; itself matches, not a class derived from it. Such a class and other IList
    /// types are pushed as objects, so their own members can be reached.
    /// </summary>
    static bool IsList(object v) => v.GetType() is { IsGenericType: true } t && t.GetGenericTypeDefinition() == typeof(List<>);

    /// <summary>Pushes a value of any supported type without boxing numbers, booleans and vectors.</summary>
    public static void Push<T>(IntPtr L, T v)
    {
        if (typeof(T) == typeof(int)) lua_pushinteger(L, Unsafe.As<T, int>(ref v));
        else if (typeof(T) == typeof(long)) lua_pushinteger(L, Unsafe.As<T, long>(ref v));
        else if (typeof(T) == typeof(float)) lua_pushnumber(L, Unsafe.As<T, float>(ref v));
        else if (typeof(T) == typeof(double)) lua_pushnumber(L, Unsafe.As<T, double>(ref v));
        else if (typeof(T) == typeof(bool)) lua_pushboolean(L, Unsafe.As<T, bool>(ref v) ? 1 : 0);
        else if (typeof(T) == typeof(Vector2)) Push(L, Unsafe.As<T, Vector2>(ref v));
        else if (typeof(T) == typeof(Vector3)) Push(L, Unsafe.As<T, Vector3>(ref v));
        else if (typeof(T) == typeof(Vector4)) Push(L, Unsafe.As<T, Vector4>(ref v));
        else if (typeof(T) == typeof(Quaternion)) Push(L, Unsafe.As<T, Quaternion>(ref v));
        else if (typeof(T) == typeof(Color)) Push(L, Unsafe.As<T, Color>(ref v));
        else if (typeof(T) == typeof(Rect)) Push(L, Unsafe.As<T, Rect>(ref v));
        else if (typeof(T).IsEnum)
        {
            // Reads the enum's bits at the width of its underlying type, which avoids the boxing
            // that a conversion through object would need.
            long n = Unsafe.SizeOf<T>() switch
            {
                1 => Unsafe.As<T, byte>(ref v),
                2 => Unsafe.As<T, short>(ref v),
                4 => Unsafe.As<T, int>(ref v),
                _ => Unsafe.As<T, long>(ref v),
            };
            lua_pushinteger(L, n);
        }
        else if (typeof(T).IsValueType) PushAny(L, v);
        else PushAny(L, v);
    }

    /// <summary>Pushes a boxed or reference value by its run-time type.</summary>
    public static void PushAny(IntPtr L, object? v)
    {
        // The first matching case wins, so the specific ones stand before the general: byte[]
        // becomes a Lua string and would otherwise be caught by the array case and become a table.
        switch (v)
        {
            case null: lua_pushnil(L); break;
            case string s: lua_pushstring(L, s); break;
            case bool b: lua_pushboolean(L, b ? 1 : 0); break;
            case int n: lua_pushinteger(L, n); break;
            case long n: lua_pushinteger(L, n); break;
            case short n: lua_pushinteger(L, n); break;
            case byte n: lua_pushinteger(L, n); break;
            case uint n: lua_pushinteger(L, n); break;
            case float f: lua_pushnumber(L, f); break;
            case double d: lua_pushnumber(L, d); break;
            case Enum e: lua_pushinteger(L, Convert.ToInt64(e, System.Globalization.CultureInfo.InvariantCulture)); break;
            case byte[] bytes: lua_pushbytes(L, bytes); break;
            case Vector2 x: Push(L, x); break;
            case Vector3 x: Push(L, x); break;
            case Vector4 x: Push(L, x); break;
            case Quaternion x: Push(L, x); break;
            case Color x: Push(L, x); break;
            case Rect x: Push(L, x); break;
            // A reference pushes the Lua value it stands for, so a table or function that came
            // from Lua is not wrapped in userdata.
            case LuaRef r: r.PushTo(L); break;
            case Delegate d: PushDelegate(L, d); break;
            // Arrays and lists as tables, as a member's array result is pushed.
            case Array a when a.Rank == 1: PushList(L, a); break;
            case System.Collections.IList list when IsList(list): PushList(L, list); break;
            default: PushObject(L, v); break;
        }
    }

    // ---- failures -------------------------------------------------------------------------------------------

    /// <summary>What the value at <paramref name="i"/> is, for messages: a class name, "destroyed X", or a Lua type.</summary>
    internal static string Describe(IntPtr L, int i) => Got(L, i);

    static string Got(IntPtr L, int i)
    {
        var t = lua_type(L, i);
        // A destroyed object is named as such, since its class name alone would make the message
        // look as if the right type had been refused.
        if (t == LUA_TUSERDATA && ObjectAt(L, i) is { } o) return o is EngineObject { IsDestroyed: true } ? "destroyed " + LuaClasses.NameOf(o.GetType()) : LuaClasses.NameOf(o.GetType());
        // Marks every number of the float subtype, so a refused 3.5 is told apart from an integer
        // that was out of range.
        if (t == LUA_TNUMBER && lua_isinteger(L, i) == 0) return "number (not an integer)";
        return TypeName(t);
    }

    /// <summary>"Member: argument n expected X, got Y".</summary>
    public static int ArgError(IntPtr L, string member, int arg, int index, string expected) =>
        LuaErrors.Raise(L, $"{member}: argument {arg} expected {expected}, got {Got(L, index)}");

    /// <summary>
    /// Same form as ArgError without an argument number, as there is only one value to describe.
    /// </summary>
    public static int ValueError(IntPtr L, string member, int index, string expected) =>
        LuaErrors.Raise(L, $"{member}: value expected {expected}, got {Got(L, index)}");

    /// <summary>
    /// The expected count is text, so it can also be a range; only exactly "1" gives the singular,
    /// as in "expected 1 argument, got 3".
    /// </summary>
    public static int CountError(IntPtr L, string member, int got, string expected) =>
        LuaErrors.Raise(L, $"{member}: expected {expected} argument{(expected == "1" ? "" : "s")}, got {got}");

    /// <summary>
    /// Lists what was passed, from index first to the top of the stack. Starting at 2 leaves out a
    /// receiver at index 1, and with no arguments the list reads "()".
    /// </summary>
    public static int NoOverload(IntPtr L, string member, int first, string expected)
    {
        int top = lua_gettop(L);
        var got = new System.Text.StringBuilder("(");
        for (int i = first; i <= top; i++) { if (i > first) got.Append(", "); got.Append(Got(L, i)); }
        got.Append(')');
        return LuaErrors.Raise(L, $"{member}: no overload takes {got}; expected {expected}");
    }

    /// <summary>
    /// Tells apart the two reasons for which TrySelf fails: a destroyed receiver, or something else
    /// at index 1. The second message mentions ':' because a call with '.' puts the first argument
    /// where self belongs.
    /// </summary>
    public static int SelfError<T>(IntPtr L, string member) where T : class
    {
        var name = LuaClasses.NameOf(typeof(T));
        if (ObjectAt(L, 1) is EngineObject { IsDestroyed: true }) return LuaErrors.Raise(L, $"{member}: the {name} is destroyed");
        return LuaErrors.Raise(L, $"{member}: expected a {name} as self (call with ':'), got {Got(L, 1)}");
    }

    /// <summary>
    /// Turns a C# exception into a Lua error that names the member. An exception with an empty
    /// message is reported by its type name, so the error always says something.
    /// </summary>
    public static int Fail(IntPtr L, string member, Exception e)
    {
        var msg = e.Message.Length > 0 ? e.Message : e.GetType().Name;
        return LuaErrors.Raise(L, $"{member}: {msg}");
    }

    /// <summary>
    /// Names T the way a script author sees it, matching what Is accepts: an enum is an "integer",
    /// a byte array a "string", a Vector3 a "Vector3 table". ToArray uses it for its element
    /// errors.
    /// </summary>
    public static string LuaTypeName<T>()
    {
        var t = typeof(T);
        if (t == typeof(int) || t == typeof(long) || t.IsEnum) return "integer";
        if (t == typeof(float) || t == typeof(double)) return "number";
        if (t == typeof(bool)) return "boolean";
        if (t == typeof(string) || t == typeof(byte[])) return "string";
        if (t == typeof(LuaTable)) return "table";
        if (t == typeof(LuaFunction) || typeof(Delegate).IsAssignableFrom(t)) return "function";
        if (t == typeof(Vector2) || t == typeof(Vector3) || t == typeof(Vector4) || t == typeof(Quaternion) || t == typeof(Color) || t == typeof(Rect)) return t.Name + " table";
        return LuaClasses.NameOf(t);
    }
}

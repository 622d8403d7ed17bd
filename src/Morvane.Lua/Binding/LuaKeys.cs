/*
 * Hands out fixed addresses inside one native block as registry keys. Each property adds a
 * different offset, so no two keys collide, and unmanaged memory does not move, so they stay valid
 * between calls.
 */
using System.Runtime.InteropServices;

namespace Morvane.Lua.Binding;

/// <summary>Unique light-userdata keys of the registry entries the binding keeps.</summary>
internal static unsafe class LuaKeys
{
    static readonly byte* s_block = (byte*)NativeMemory.AllocZeroed(32);
    public static void* StateId => s_block + 2;
    public static void* Vector2 => s_block + 4;
    public static void* Vector3 => s_block + 5;
    public static void* Vector4 => s_block + 6;
    public static void* Quaternion => s_block + 7;
    public static void* Color => s_block + 8;
    public static void* Rect => s_block + 9;
    public static void* GetField => s_block + 10;
    public static void* SetField => s_block + 11;
}

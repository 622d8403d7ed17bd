using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Morvane.Engine;
using Morvane.Lua.Binding;
using static Morvane.Lua.Native.LuaNative;

namespace Morvane.Lua;

/// <summary>
/// A Lua 5.4 state with the standard libraries and every exposed class bound. Scripts are read through a
/// <see cref="LuaLoaderBase"/>. A state belongs to the thread that created it (the main thread): any use from
/// another thread throws <see cref="InvalidOperationException"/>. Disposing closes the state and kills every
/// reference taken from it.
/// </summary>
public sealed unsafe class LuaState : IDisposable
{
    static readonly List<LuaState?> s_states = new() { null };

    readonly KeraLua.Lua _lua;
    readonly int _threadId;
    readonly int _id;
    readonly Queue<int> _pendingRelease = new();
    readonly LuaClassTables _tables = new();
    readonly int _tracebackRef;
    volatile int _pendingCount;
    int _liveRefs;
    bool _started;

    public LuaState(LuaLoaderBase? loader = null)
    {
        _threadId = Environment.CurrentManagedThreadId;
        Loader = loader ?? LuaLoaderBase.Instance ?? new LuaLoaderBase();
        _lua = new KeraLua.Lua(openLibs: true);
        Handle = _lua.Handle;
        lock (s_states) { _id = s_states.Count; s_states.Add(this); }
        Delegates = new LuaDelegates(this);
        var L = Handle;

        lua_pushinteger(L, _id);
        lua_rawsetp(L, LUA_REGISTRYINDEX, LuaKeys.StateId);
        LuaErrors.Install(L);

        // slot -> userdata, weak values: a userdata lives while Lua holds it; the slot table holds the object meanwhile.
        Held.Create(L);

        RunHelper("""
            local traceback, tostring = debug.traceback, tostring
            return function(e) return traceback(tostring(e), 2) end,
                   function(t, k) return t[k] end,
                   function(t, k, v) t[k] = v end
            """, "=morvane.helpers", 3);
        lua_rawsetp(L, LUA_REGISTRYINDEX, LuaKeys.SetField);
        lua_rawsetp(L, LUA_REGISTRYINDEX, LuaKeys.GetField);
        _tracebackRef = luaL_ref(L, LUA_REGISTRYINDEX);

        // The binder: class tables, enum tables and value-type metatables.
        int top = lua_gettop(L);
        Load(ReadEmbedded("binding.lua"), "@morvane/binding.lua");
        if (lua_pcall(L, 0, 8, 0) != LUA_OK) throw new LuaException("The binder failed: " + lua_tostringvalue(L, -1));
        lua_rawsetp(L, LUA_REGISTRYINDEX, LuaKeys.Rect);
        lua_rawsetp(L, LUA_REGISTRYINDEX, LuaKeys.Color);
        lua_rawsetp(L, LUA_REGISTRYINDEX, LuaKeys.Quaternion);
        lua_rawsetp(L, LUA_REGISTRYINDEX, LuaKeys.Vector4);
        lua_rawsetp(L, LUA_REGISTRYINDEX, LuaKeys.Vector3);
        lua_rawsetp(L, LUA_REGISTRYINDEX, LuaKeys.Vector2);
        try
        {
            LuaClasses.Install(L, top + 1, top + 2, _tables, Held);
            lua_settop(L, top);
            LuaHost.Install(this);
        }
        catch
        {
            // the member maps must not keep the addresses of a state that never came to be
            _tables.Unregister();
            _lua.Close();
            _tables.Free();
            lock (s_states) s_states[_id] = null;
            throw;
        }
    }

    /// <summary>The lua_State pointer of the main thread.</summary>
    public IntPtr Handle { get; }

    /// <summary><see cref="Handle"/> once <see cref="CheckThread"/> has passed: for code that works on the raw state.</summary>
    internal IntPtr CheckedHandle
    {
        get
        {
            CheckThread();
            return Handle;
        }
    }

    public LuaLoaderBase Loader { get; }

    /// <summary>Where script errors caught from C# calls, beats and routines are reported. Default: <see cref="EngineLog.Error"/>.</summary>
    public Action<string> ErrorLogger { get; set; } = EngineLog.Error;

    /// <summary>The component that hosts script routines (StartRoutine); a <see cref="LuaDriver"/> takes the role when none is set.</summary>
    public Component? RoutineHost { get; set; }

    public bool IsDisposed { get; private set; }

    public bool IsMainThread => Environment.CurrentManagedThreadId == _threadId;

    /// <summary>References taken from this state that are not released yet (dropped ones count until their release has run).</summary>
    public int LiveReferences => _liveRefs;

    internal LuaDelegates Delegates { get; }

    internal HeldSlots Held { get; } = new();

    /// <summary>Pushes the message handler of protected calls: the error with the Lua traceback.</summary>
    internal void PushTraceback(IntPtr L) => lua_rawgeti(L, LUA_REGISTRYINDEX, _tracebackRef);

    /// <summary>The class id itself when this state bound the class, else 0 (object): a class registered after the state was made.</summary>
    internal int Bound(int classId) => (uint)classId < (uint)_tables.MetatableRefs.Length ? classId : 0;

    /// <summary>The registry reference of the instance metatable of a bound class id.</summary>
    internal int MetatableRef(int classId) => _tables.MetatableRefs[classId];

    /// <summary>The address of the instance metatable of a bound class id.</summary>
    internal IntPtr Metatable(int classId) => _tables.Metatables[classId];

    // The last stack a lookup was made for: almost every lookup is for the same one.
    sealed record LastLookup(IntPtr L, LuaState State);
    static LastLookup? s_last;

    internal static LuaState FromHandle(IntPtr L)
    {
        var last = s_last;
        if (last is not null && last.L == L) return last.State;
        var state = FromHandleSlow(L);
        s_last = new LastLookup(L, state);
        return state;
    }

    static LuaState FromHandleSlow(IntPtr L)
    {
        lua_rawgetp(L, LUA_REGISTRYINDEX, LuaKeys.StateId);
        var id = (int)lua_tointegerx(L, -1, null);
        lua_pop(L, 1);
        lock (s_states) return (uint)id < (uint)s_states.Count && s_states[id] is { } s ? s : throw new LuaException("The Lua state is not a binding state.");
    }

    public void CheckThread()
    {
        if (Environment.CurrentManagedThreadId != _threadId)
            throw new InvalidOperationException($"The Lua state may only be used on the thread that created it (managed thread {_threadId}), not on thread {Environment.CurrentManagedThreadId}; hand the work to the main thread first.");
        ObjectDisposedException.ThrowIf(IsDisposed, this);
    }

    // ---- running scripts ---------------------------------------------------------------------------------

    /// <summary>Runs the binding layer's bootstrap script (beats, routine helpers). Once per state.</summary>
    public void Start()
    {
        CheckThread();
        if (_started) return;
        _started = true;
        RunChunk(ReadEmbedded("bootstrap.lua"), "@morvane/bootstrap.lua", 0);
    }

    /// <summary>Runs a chunk; returns its results. A syntax or run-time error throws <see cref="LuaException"/> with the traceback.</summary>
    public object?[] DoString(string chunk, string chunkName = "chunk")
    {
        CheckThread();
        return RunChunk(System.Text.Encoding.UTF8.GetBytes(chunk), "=" + chunkName, LUA_MULTRET);
    }

    /// <summary>Runs a script read through the loader. A missing script or an error throws <see cref="LuaException"/>.</summary>
    public object?[] DoFile(string fileName)
    {
        CheckThread();
        var bytes = Loader.ReadFile(fileName) ?? throw new LuaException($"DoFile: cannot find the script '{fileName}'.");
        return RunChunk(bytes, "@" + LuaLoaderBase.ScriptFileName(fileName), LUA_MULTRET);
    }

    /// <summary>Lua's require through the loader; returns the module's value.</summary>
    public object? Require(string name)
    {
        CheckThread();
        var L = Handle;
        int top = lua_gettop(L);
        PushTraceback(L);
        PushGlobal(L, "require");
        lua_pushstring(L, name);
        if (lua_pcall(L, 1, 1, top + 1) != LUA_OK)
        {
            var msg = lua_tostringvalue(L, -1);
            lua_settop(L, top);
            throw new LuaException(msg ?? "require failed");
        }
        var r = LuaMarshal.ToAny(L, -1);
        lua_settop(L, top);
        return r;
    }

    object?[] RunChunk(byte[] bytes, string chunkName, int nresults)
    {
        ReleasePending();
        var L = Handle;
        int top = lua_gettop(L);
        PushTraceback(L);
        if (!TryLoad(bytes, chunkName, out var error)) { lua_settop(L, top); throw new LuaException(error!); }
        if (lua_pcall(L, 0, nresults, top + 1) != LUA_OK)
        {
            var msg = lua_tostringvalue(L, -1);
            lua_settop(L, top);
            throw new LuaException(msg ?? "(error object is not a string)");
        }
        int n = lua_gettop(L) - top - 1;
        var results = n <= 0 ? Array.Empty<object?>() : new object?[n];
        for (int i = 0; i < n; i++) results[i] = LuaMarshal.ToAny(L, top + 2 + i);
        lua_settop(L, top);
        return results;
    }

    /// <summary>
    /// Compiles a chunk without running it, in a bare state of its own (no libraries, no binding): null when it
    /// compiles, else Lua's message, which starts with the chunk's name and line ("ui/login.lua:3: ...").
    /// </summary>
    public static string? CompileError(byte[] bytes, string chunkName)
    {
        if (BinaryChunkError(bytes, chunkName) is { } binary) return binary;
        using var lua = new KeraLua.Lua(openLibs: false);
        return lua.LoadBuffer(bytes, chunkName, "t") == KeraLua.LuaStatus.OK ? null : lua.ToString(-1) ?? "load failed";
    }

    /// <summary>
    /// The refusal of a precompiled chunk (Lua's signature starts with ESC), or null for text. Scripts load as text
    /// only: bytecode is not checked by the VM, so a forged one can crash the process.
    /// </summary>
    static string? BinaryChunkError(byte[] bytes, string chunkName) =>
        bytes.Length > 0 && bytes[0] == 0x1B
            ? $"{chunkName.TrimStart('@', '=')}: is a binary chunk; scripts are loaded as text only"
            : null;

    static readonly byte[] s_textMode = "t\0"u8.ToArray();

    internal bool TryLoad(byte[] bytes, string chunkName, out string? error)
    {
        error = BinaryChunkError(bytes, chunkName);
        if (error is not null) return false;
        var name = System.Text.Encoding.UTF8.GetBytes(chunkName + "\0");
        int status;
        fixed (byte* b = bytes) fixed (byte* n = name) fixed (byte* m = s_textMode) status = luaL_loadbufferx(Handle, b, (nuint)bytes.Length, n, m);
        if (status == LUA_OK) { error = null; return true; }
        error = lua_tostringvalue(Handle, -1) ?? "load failed";
        lua_pop(Handle, 1);
        return false;
    }

    void Load(byte[] bytes, string chunkName)
    {
        if (!TryLoad(bytes, chunkName, out var e)) throw new LuaException(e!);
    }

    void RunHelper(string code, string name, int results)
    {
        Load(System.Text.Encoding.UTF8.GetBytes(code), name);
        if (lua_pcall(Handle, 0, results, 0) != LUA_OK) throw new LuaException(lua_tostringvalue(Handle, -1) ?? name);
    }

    static byte[] ReadEmbedded(string name)
    {
        using var s = typeof(LuaState).Assembly.GetManifestResourceStream("Morvane.Lua.Scripts." + name)
            ?? throw new LuaException($"The embedded script {name} is missing.");
        using var m = new MemoryStream();
        s.CopyTo(m);
        return m.ToArray();
    }

    // ---- globals -------------------------------------------------------------------------------------------

    /// <summary>Pushes a global (a dotted path walks tables), raw: a strict-mode _G cannot raise here.</summary>
    static void PushGlobal(IntPtr L, string path)
    {
        lua_rawgeti(L, LUA_REGISTRYINDEX, LUA_RIDX_GLOBALS);
        int start = 0;
        while (true)
        {
            int dot = path.IndexOf('.', start);
            var part = dot < 0 ? path[start..] : path[start..dot];
            if (lua_type(L, -1) != LUA_TTABLE) { lua_pop(L, 1); lua_pushnil(L); return; }
            lua_pushstring(L, part);
            lua_rawget(L, -2);
            lua_rotate(L, -2, 1);
            lua_pop(L, 1);
            if (dot < 0) return;
            start = dot + 1;
        }
    }

    /// <summary>A reference to a global function (dotted paths allowed), or null when there is none. The caller releases it.</summary>
    public LuaFunction? GetFunction(string name)
    {
        CheckThread();
        var L = Handle;
        PushGlobal(L, name);
        var f = lua_type(L, -1) == LUA_TFUNCTION ? new LuaFunction(this, L, -1) : null;
        lua_pop(L, 1);
        return f;
    }

    /// <summary>A reference to a global table, or null. The caller releases it.</summary>
    public LuaTable? GetTable(string name)
    {
        CheckThread();
        var L = Handle;
        PushGlobal(L, name);
        var t = lua_type(L, -1) == LUA_TTABLE ? new LuaTable(this, L, -1) : null;
        lua_pop(L, 1);
        return t;
    }

    /// <summary>Reads a global value (raw) converted to <typeparamref name="T"/>.</summary>
    public T GetGlobal<T>(string name)
    {
        CheckThread();
        PushGlobal(Handle, name);
        var v = LuaMarshal.Is<T>(Handle, -1) ? LuaMarshal.To<T>(Handle, -1) : default!;
        lua_pop(Handle, 1);
        return v;
    }

    public void SetGlobal<T>(string name, T value)
    {
        CheckThread();
        var L = Handle;
        lua_rawgeti(L, LUA_REGISTRYINDEX, LUA_RIDX_GLOBALS);
        lua_pushstring(L, name);
        LuaMarshal.Push(L, value);
        lua_rawset(L, -3);
        lua_pop(L, 1);
    }

    /// <summary>Calls a global function with arguments; its results, or null when it does not exist or failed (the error is logged).</summary>
    public object?[]? CallFunction(string name, params object?[] args)
    {
        using var f = GetFunction(name);
        return f?.CallMany(args);
    }

    /// <summary>Drops every value on the main thread's stack (after start-up work that may have left some).</summary>
    public void ClearStack() => lua_settop(CheckedHandle, 0);

    /// <summary>Opens a native module: calls its open function (protected) and stores the value it returns as package.loaded[name].</summary>
    public void OpenModule(string name, delegate* unmanaged[Cdecl]<IntPtr, int> open)
    {
        CheckThread();
        var L = Handle;
        int top = lua_gettop(L);
        PushTraceback(L);
        lua_pushcclosure(L, open, 0);
        lua_pushstring(L, name);
        if (lua_pcall(L, 1, 1, top + 1) != LUA_OK)
        {
            var msg = lua_tostringvalue(L, -1);
            lua_settop(L, top);
            throw new LuaException($"Opening {name} failed: {msg}");
        }
        PushGlobal(L, "package.loaded");
        lua_pushstring(L, name);
        lua_pushvalue(L, -3);
        lua_rawset(L, -3);
        lua_settop(L, top);
    }

    /// <summary>Full garbage collection of the state (and the releases of dropped references).</summary>
    public void Collect()
    {
        CheckThread();
        ReleasePending();
        _lua.GarbageCollector(KeraLua.LuaGC.Collect, 0);
        ReleaseCollectedObjects();
    }

    /// <summary>Lets go of the C# objects whose userdata the Lua collector has taken. Cheap unless a collection cycle has passed since the last time; the driver calls it now and then.</summary>
    public void ReleaseCollectedObjects()
    {
        CheckThread();
        if (Held.Count == 0) return;
        Held.Sweep(Handle);
    }

    /// <summary>Kilobytes the state uses.</summary>
    public int MemoryKb { get { CheckThread(); return _lua.GarbageCollector(KeraLua.LuaGC.Count, 0); } }

    // ---- references -------------------------------------------------------------------------------------------

    internal void ReferenceCreated() => _liveRefs++;

    internal void Release(int r)
    {
        luaL_unref(Handle, LUA_REGISTRYINDEX, r);
        _liveRefs--;
    }

    internal void DeferRelease(int r)
    {
        lock (_pendingRelease) { _pendingRelease.Enqueue(r); _pendingCount++; }
    }

    /// <summary>Runs the releases handed over by finalizers and other threads. Main thread; called at every call and each frame.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void ReleasePending()
    {
        if (_pendingCount == 0) return;
        ReleasePendingSlow();
    }

    void ReleasePendingSlow()
    {
        if (!IsMainThread || IsDisposed) return;
        lock (_pendingRelease)
        {
            while (_pendingRelease.Count > 0) Release(_pendingRelease.Dequeue());
            _pendingCount = 0;
        }
    }

    internal void ReportError(string message)
    {
        try { ErrorLogger("Lua error: " + message); }
        catch (Exception e) { EngineLog.Error("Lua error: " + message + " (the error logger failed: " + e.Message + ")"); }
    }

    /// <summary>Closes the state: every reference dies, every object Lua held is let go. Main thread.</summary>
    public void Dispose()
    {
        if (IsDisposed) return;
        CheckThread();
        LuaHost.Forget(this);
        IsDisposed = true;
        lock (s_states) s_states[_id] = null;
        s_last = null;
        _tables.Unregister();
        _lua.Close();
        _tables.Free();
        Held.ReleaseAll();
        _liveRefs = 0;
        lock (_pendingRelease) { _pendingRelease.Clear(); _pendingCount = 0; }
    }
}

using System;
using System.Collections.Generic;
using System.Linq;
using System.Text;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.Text;

namespace Morvane.Lua.Generator;

/// <summary>
/// Emits Lua binding stubs for every exposed type of a compilation: one unmanaged C function per method name
/// (overloads chosen by argument count and Lua types), one managed accessor per property or field getter and
/// setter (called by the class's __index and __newindex), a class description per type and a module initializer
/// that registers them. Stubs are handed to Lua bare and fail through LuaErrors.Raise. No reflection is used at
/// call time.
/// </summary>
[Generator(LanguageNames.CSharp)]
public sealed class LuaBindingGenerator : IIncrementalGenerator
{
    static readonly DiagnosticDescriptor MemberNotFound = new("LUA001", "Exposed member not found",
        "{0} has no public member '{1}' to expose", "Lua", DiagnosticSeverity.Error, true);
    static readonly DiagnosticDescriptor NotBindable = new("LUA002", "Member cannot be bound",
        "{0}.{1} cannot be exposed to Lua: {2}", "Lua", DiagnosticSeverity.Error, true);

    public void Initialize(IncrementalGeneratorInitializationContext context)
    {
        var exposedInSource = context.SyntaxProvider.ForAttributeWithMetadataName(
            "Morvane.Lua.LuaExposeAttribute", static (_, _) => true, static (c, _) => c.TargetSymbol.Name).Collect();
        var input = context.CompilationProvider.Combine(exposedInSource);
        context.RegisterSourceOutput(input, static (spc, pair) => new Emitter(pair.Left, spc).Run());
    }

    sealed class ClassModel
    {
        public INamedTypeSymbol Type = null!;
        public string LuaName = "";
        public bool All;
        public HashSet<string>? Names;
        public readonly List<IMethodSymbol> Extensions = new();
        public readonly List<IMethodSymbol> ExtensionStatics = new();
    }

    sealed class Conv
    {
        public string Check = "";  // format with {0} = stack index
        public string Read = "";   // format with {0}
        public string Push = "";   // format with {0} = value expression
        public string Expected = "";
        public int Rank;
    }

    sealed class Overload
    {
        public IMethodSymbol Method = null!;
        public Conv[] Params = Array.Empty<Conv>();
        public int Required;
        public Conv? Return;
        public bool IsExtension;
        public bool IsCtor;
    }

    sealed class Emitter
    {
        readonly Compilation _c;
        readonly SourceProductionContext _spc;
        readonly INamedTypeSymbol? _expose, _exposeType, _extend, _hide;
        readonly Dictionary<INamedTypeSymbol, ClassModel> _classes = new(SymbolEqualityComparer.Default);
        readonly Dictionary<string, ITypeSymbol> _delegates = new();
        readonly StringBuilder _sb = new();
        int _fn;

        public Emitter(Compilation c, SourceProductionContext spc)
        {
            _c = c; _spc = spc;
            _expose = c.GetTypeByMetadataName("Morvane.Lua.LuaExposeAttribute");
            _exposeType = c.GetTypeByMetadataName("Morvane.Lua.LuaExposeTypeAttribute");
            _extend = c.GetTypeByMetadataName("Morvane.Lua.LuaExtendAttribute");
            _hide = c.GetTypeByMetadataName("Morvane.Lua.LuaHideAttribute");
        }

        static string FQ(ITypeSymbol t) => t.ToDisplayString(SymbolDisplayFormat.FullyQualifiedFormat);

        bool Has(ISymbol s, INamedTypeSymbol? attr) => attr is not null && s.GetAttributes().Any(a => SymbolEqualityComparer.Default.Equals(a.AttributeClass, attr));

        AttributeData? Attr(ISymbol s, INamedTypeSymbol? attr) => attr is null ? null : s.GetAttributes().FirstOrDefault(a => SymbolEqualityComparer.Default.Equals(a.AttributeClass, attr));

        static string? NamedString(AttributeData a, string name)
        {
            foreach (var kv in a.NamedArguments) if (kv.Key == name && kv.Value.Value is string s) return s;
            return null;
        }

        public void Run()
        {
            if (_expose is null) return;
            foreach (var a in _c.Assembly.GetAttributes())
            {
                if (!SymbolEqualityComparer.Default.Equals(a.AttributeClass, _exposeType)) continue;
                if (a.ConstructorArguments.Length != 1 || a.ConstructorArguments[0].Value is not INamedTypeSymbol t) continue;
                var m = Model(t, NamedString(a, "Name"));
                foreach (var kv in a.NamedArguments)
                    if (kv.Key == "Members" && !kv.Value.IsNull)
                    {
                        m.Names ??= new HashSet<string>();
                        foreach (var v in kv.Value.Values) if (v.Value is string s) m.Names.Add(s);
                    }
                if (m.Names is null) m.All = true;
            }
            foreach (var t in AllTypes(_c.Assembly.GlobalNamespace))
            {
                var ta = Attr(t, _expose);
                if (ta is not null) { var m = Model(t, NamedString(ta, "Name")); m.All = true; }
                else if (t.GetMembers().Any(x => Has(x, _expose)))
                {
                    var m = Model(t, null);
                    m.Names ??= new HashSet<string>();
                    foreach (var x in t.GetMembers().Where(x => Has(x, _expose))) m.Names.Add(x is IMethodSymbol { MethodKind: MethodKind.Constructor } ? "New" : x.Name);
                }
                var ext = Attr(t, _extend);
                if (ext is not null && ext.ConstructorArguments.Length == 1 && ext.ConstructorArguments[0].Value is INamedTypeSymbol target)
                {
                    var m = Model(target, null);
                    if (m.Names is null) m.Names = new HashSet<string>();
                    foreach (var meth in t.GetMembers().OfType<IMethodSymbol>().Where(x => x.IsStatic && x.DeclaredAccessibility == Accessibility.Public && x.MethodKind == MethodKind.Ordinary))
                    {
                        if (meth.IsExtensionMethod && meth.Parameters.Length > 0 && SymbolEqualityComparer.Default.Equals(meth.Parameters[0].Type, target)) m.Extensions.Add(meth);
                        else m.ExtensionStatics.Add(meth);
                    }
                }
            }
            if (_classes.Count == 0) return;
            Emit();
        }

        ClassModel Model(INamedTypeSymbol t, string? name)
        {
            if (!_classes.TryGetValue(t, out var m)) { m = new ClassModel { Type = t }; _classes[t] = m; }
            if (name is not null) m.LuaName = name;
            if (m.LuaName.Length == 0) m.LuaName = LuaTypeName(t);
            return m;
        }

        static string LuaTypeName(INamedTypeSymbol t)
        {
            var n = t.Name;
            if (t.IsGenericType) n += "_" + string.Join("_", t.TypeArguments.Select(a => a.Name));
            return t.ContainingType is { } outer ? LuaTypeName(outer) + "." + n : n;
        }

        static IEnumerable<INamedTypeSymbol> AllTypes(INamespaceSymbol ns)
        {
            foreach (var t in ns.GetTypeMembers()) { yield return t; foreach (var n in Nested(t)) yield return n; }
            foreach (var sub in ns.GetNamespaceMembers()) foreach (var t in AllTypes(sub)) yield return t;
        }

        static IEnumerable<INamedTypeSymbol> Nested(INamedTypeSymbol t)
        {
            foreach (var n in t.GetTypeMembers()) { yield return n; foreach (var m in Nested(n)) yield return m; }
        }

        string ExposedName(ITypeSymbol t) => t is INamedTypeSymbol n && _classes.TryGetValue(n, out var m) ? m.LuaName : t.Name;

        // ---- type conversions --------------------------------------------------------------------------------

        Conv? ConvOf(ITypeSymbol t)
        {
            bool nilOk = t.NullableAnnotation != NullableAnnotation.NotAnnotated;
            string nil = nilOk ? "true" : "false";
            string fq = FQ(t.WithNullableAnnotation(NullableAnnotation.None));
            switch (t.SpecialType)
            {
                case SpecialType.System_Boolean: return new Conv { Check = "LuaMarshal.IsBool(L, {0})", Read = "LuaMarshal.ToBool(L, {0})", Push = "LuaMarshal.Push(L, (bool)({0}))", Expected = "boolean" };
                case SpecialType.System_SByte: return Int(fq, "sbyte.MinValue", "sbyte.MaxValue");
                case SpecialType.System_Byte: return Int(fq, "0", "byte.MaxValue");
                case SpecialType.System_Int16: return Int(fq, "short.MinValue", "short.MaxValue");
                case SpecialType.System_UInt16: return Int(fq, "0", "ushort.MaxValue");
                case SpecialType.System_Int32: return Int(fq, "int.MinValue", "int.MaxValue");
                case SpecialType.System_UInt32: return Int(fq, "0", "uint.MaxValue");
                case SpecialType.System_Int64: return Int(fq, "long.MinValue", "long.MaxValue");
                case SpecialType.System_UInt64: return Int(fq, "0", "long.MaxValue");
                case SpecialType.System_Single: return new Conv { Check = "LuaMarshal.IsNumber(L, {0})", Read = "(float)LuaMarshal.ToDouble(L, {0})", Push = "LuaMarshal.Push(L, (double)({0}))", Expected = "number", Rank = 1 };
                case SpecialType.System_Double: return new Conv { Check = "LuaMarshal.IsNumber(L, {0})", Read = "LuaMarshal.ToDouble(L, {0})", Push = "LuaMarshal.Push(L, (double)({0}))", Expected = "number", Rank = 1 };
                case SpecialType.System_String: return new Conv { Check = "LuaMarshal.IsString(L, {0}, " + nil + ")", Read = "LuaMarshal.ToStr(L, {0})", Push = "LuaMarshal.Push(L, (string)({0}))", Expected = "string", Rank = 2 };
                case SpecialType.System_Object: return new Conv { Check = "true", Read = "LuaMarshal.ToAny(L, {0})", Push = "LuaMarshal.PushAny(L, {0})", Expected = "any value", Rank = 3 };
            }
            if (t is IArrayTypeSymbol arr)
            {
                if (arr.Rank != 1) return null;
                if (arr.ElementType.SpecialType == SpecialType.System_Byte)
                    return new Conv { Check = "LuaMarshal.IsString(L, {0}, " + nil + ")", Read = "LuaMarshal.ToBytes(L, {0})", Push = "LuaMarshal.Push(L, (byte[])({0}))", Expected = "string (bytes)", Rank = 2 };
                if (ElementOk(arr.ElementType) is not { } ef) return null;
                return new Conv { Check = "LuaMarshal.IsList<" + ef + ">(L, {0}, " + nil + ")", Read = "LuaMarshal.ToArray<" + ef + ">(L, {0})", Push = "LuaMarshal.PushArray<" + ef + ">(L, {0})", Expected = "table of " + ExpectedOf(arr.ElementType), Rank = 2 };
            }
            if (t is not INamedTypeSymbol nt) return null;
            if (nt.TypeKind == TypeKind.Enum)
                return new Conv { Check = "LuaMarshal.IsInteger(L, {0}, long.MinValue, long.MaxValue)", Read = "(" + fq + ")LuaMarshal.ToInt64(L, {0})", Push = "LuaMarshal.Push(L, (long)({0}))", Expected = "integer (" + ExposedName(nt) + ")" };
            var full = nt.WithNullableAnnotation(NullableAnnotation.None).ToDisplayString();
            switch (full)
            {
                case "System.Numerics.Vector2": return Value("Vector2");
                case "System.Numerics.Vector3": return Value("Vector3");
                case "System.Numerics.Vector4": return Value("Vector4");
                case "System.Numerics.Quaternion": return Value("Quaternion");
                case "Morvane.Engine.Color": return Value("Color");
                case "Morvane.Engine.Rect": return Value("Rect");
                case "Morvane.Lua.LuaTable": return new Conv { Check = "LuaMarshal.IsTable(L, {0}, " + nil + ")", Read = "LuaMarshal.ToTable(L, {0})", Push = "LuaMarshal.Push(L, (global::Morvane.Lua.LuaRef)({0}))", Expected = "table", Rank = 2 };
                case "Morvane.Lua.LuaFunction": return new Conv { Check = "LuaMarshal.IsFunction(L, {0}, " + nil + ")", Read = "LuaMarshal.ToFunction(L, {0})", Push = "LuaMarshal.Push(L, (global::Morvane.Lua.LuaRef)({0}))", Expected = "function", Rank = 2 };
            }
            if (nt.IsGenericType && nt.ConstructedFrom.ToDisplayString() == "System.Collections.Generic.List<T>")
            {
                if (ElementOk(nt.TypeArguments[0]) is not { } ef) return null;
                return new Conv { Check = "LuaMarshal.IsList<" + ef + ">(L, {0}, " + nil + ")", Read = "LuaMarshal.ToList<" + ef + ">(L, {0})", Push = "LuaMarshal.PushArray<" + ef + ">(L, {0})", Expected = "table of " + ExpectedOf(nt.TypeArguments[0]), Rank = 2 };
            }
            if (nt.TypeKind == TypeKind.Delegate)
            {
                var invoke = nt.DelegateInvokeMethod;
                if (invoke is null || invoke.Parameters.Length > 4 || invoke.Parameters.Any(p => p.RefKind != RefKind.None) || ContainsTypeParameter(nt)) return null;
                _delegates[FQ(nt)] = nt;
                return new Conv { Check = "LuaMarshal.IsFunction(L, {0}, " + nil + ")", Read = "LuaMarshal.ToDelegate<" + fq + ">(L, {0})", Push = "LuaMarshal.PushDelegate(L, {0})", Expected = "function", Rank = 2 };
            }
            if (nt.IsValueType || ContainsTypeParameter(nt)) return null;
            if (nt.TypeKind is TypeKind.Class or TypeKind.Interface)
                return new Conv { Check = "LuaMarshal.IsObject<" + fq + ">(L, {0}, " + nil + ")", Read = "LuaMarshal.ToObject<" + fq + ">(L, {0})", Push = "LuaMarshal.PushObject(L, {0})", Expected = ExposedName(nt), Rank = 2 };
            return null;
        }

        static bool ContainsTypeParameter(ITypeSymbol t) => t is ITypeParameterSymbol || (t is INamedTypeSymbol n && n.TypeArguments.Any(ContainsTypeParameter)) || (t is IArrayTypeSymbol a && ContainsTypeParameter(a.ElementType));

        string? ElementOk(ITypeSymbol e)
        {
            if (e is IArrayTypeSymbol || ContainsTypeParameter(e)) return null;
            if (e is INamedTypeSymbol n && n.IsGenericType && n.ConstructedFrom.ToDisplayString() == "System.Collections.Generic.List<T>") return null;
            var c = ConvOf(e.WithNullableAnnotation(NullableAnnotation.None));
            return c is null ? null : FQ(e.WithNullableAnnotation(NullableAnnotation.None));
        }

        string ExpectedOf(ITypeSymbol t) => ConvOf(t)?.Expected ?? t.Name;

        static Conv Int(string fq, string min, string max) => new Conv
        {
            Check = "LuaMarshal.IsInteger(L, {0}, " + min + ", " + max + ")",
            Read = "(" + fq + ")LuaMarshal.ToInt64(L, {0})",
            Push = "LuaMarshal.Push(L, (long)({0}))",
            Expected = "integer",
        };

        static Conv Value(string name) => new Conv
        {
            Check = "LuaMarshal.IsTable(L, {0}, false)",
            Read = "LuaMarshal.To" + name + "(L, {0})",
            Push = "LuaMarshal.Push(L, {0})",
            Expected = name + " table",
            Rank = 2,
        };

        // ---- members ------------------------------------------------------------------------------------------------

        IEnumerable<ISymbol> Candidates(ClassModel m, string name)
        {
            for (var t = m.Type; t is not null; t = t.BaseType)
            {
                var found = t.GetMembers(name).Where(x => x.DeclaredAccessibility == Accessibility.Public && !Has(x, _hide)).ToList();
                if (found.Count > 0) return found;
                if (!m.All && m.Names is not null) continue;
                break;
            }
            return Enumerable.Empty<ISymbol>();
        }

        // An override is bound at the base that declares it, unless it is asked for by name (a hook a script may call).
        bool Selectable(ISymbol s) => Selectable(s, named: false);

        bool Selectable(ISymbol s, bool named)
        {
            if (s.DeclaredAccessibility != Accessibility.Public || (s.IsImplicitlyDeclared && s is not IMethodSymbol { MethodKind: MethodKind.Constructor }) || Has(s, _hide)) return false;
            if (s.GetAttributes().Any(a => a.AttributeClass?.Name == "ObsoleteAttribute")) return false;
            return s switch
            {
                IMethodSymbol meth => meth.MethodKind is MethodKind.Ordinary or MethodKind.Constructor && !meth.IsGenericMethod && (named || !meth.IsOverride)
                                      && meth.Name is not ("ToString" or "Equals" or "GetHashCode" or "Deconstruct"),
                IPropertySymbol p => !p.IsIndexer && (named || !p.IsOverride),
                IFieldSymbol => true,
                _ => false,
            };
        }

        Overload? MakeOverload(IMethodSymbol meth, bool isExtension, out string? why)
        {
            why = null;
            var ps = isExtension ? meth.Parameters.Skip(1).ToList() : meth.Parameters.ToList();
            var convs = new List<Conv>();
            foreach (var p in ps)
            {
                if (p.RefKind != RefKind.None) { why = $"parameter '{p.Name}' is passed by reference"; return null; }
                var c = ConvOf(p.Type);
                if (c is null) { why = $"parameter '{p.Name}' has the unsupported type {p.Type.ToDisplayString()}"; return null; }
                convs.Add(c);
            }
            Conv? ret = null;
            bool isCtor = meth.MethodKind == MethodKind.Constructor;
            if (!isCtor && !meth.ReturnsVoid)
            {
                if (meth.RefKind != RefKind.None) { why = "it returns by reference"; return null; }
                ret = ConvOf(meth.ReturnType);
                if (ret is null) { why = $"the return type {meth.ReturnType.ToDisplayString()} is unsupported"; return null; }
            }
            int required = ps.Count;
            while (required > 0 && ps[required - 1].HasExplicitDefaultValue) required--;
            return new Overload { Method = meth, Params = convs.ToArray(), Required = required, Return = ret, IsExtension = isExtension, IsCtor = isCtor };
        }

        void Emit()
        {
            var asm = Sanitize(_c.AssemblyName ?? "Assembly");
            var module = new StringBuilder();
            var sb = _sb;
            sb.AppendLine("// <auto-generated/>");
            sb.AppendLine("#nullable disable");
            sb.AppendLine("#pragma warning disable CS0618, CS0612, CA2255, CS8981");
            sb.AppendLine("using System;");
            sb.AppendLine("using System.Runtime.CompilerServices;");
            sb.AppendLine("using System.Runtime.InteropServices;");
            sb.AppendLine("using Morvane.Lua.Binding;");
            sb.AppendLine("using static Morvane.Lua.Native.LuaNative;");
            sb.AppendLine("namespace Morvane.Lua.Generated;");
            sb.AppendLine();
            var classNames = new List<string>();
            foreach (var m in _classes.Values.OrderBy(x => x.Type.ToDisplayString()))
            {
                var cls = "Bind_" + Sanitize(m.Type.ToDisplayString());
                if (EmitClass(m, cls)) classNames.Add(cls);
            }
            sb.AppendLine("internal static unsafe class LuaModule_" + asm);
            sb.AppendLine("{");
            sb.AppendLine("    [ModuleInitializer]");
            sb.AppendLine("    internal static void Init()");
            sb.AppendLine("    {");
            sb.AppendLine("        LuaBindingRegistry.Add(Classes);");
            foreach (var d in _delegates.Values.OfType<INamedTypeSymbol>())
            {
                var inv = d.DelegateInvokeMethod!;
                var ps = string.Join(", ", inv.Parameters.Select((p, i) => "p" + i));
                var targs = inv.Parameters.Select(p => FQ(p.Type.WithNullableAnnotation(NullableAnnotation.None))).ToList();
                string body;
                if (inv.ReturnsVoid) body = targs.Count == 0 ? "f.Call()" : "f.Call<" + string.Join(", ", targs) + ">(" + ps + ")";
                else { targs.Add(FQ(inv.ReturnType.WithNullableAnnotation(NullableAnnotation.None))); body = "f.Invoke<" + string.Join(", ", targs) + ">(" + ps + ")"; }
                sb.AppendLine("        LuaBindingRegistry.AddDelegate<" + FQ(d) + ">(static f => new " + FQ(d) + "((" + ps + ") => " + body + "));");
            }
            sb.AppendLine("    }");
            sb.AppendLine();
            sb.AppendLine("    static System.Collections.Generic.IEnumerable<LuaClassInfo> Classes()");
            sb.AppendLine("    {");
            foreach (var c in classNames) sb.AppendLine("        yield return " + c + ".Describe();");
            if (classNames.Count == 0) sb.AppendLine("        yield break;");
            sb.AppendLine("    }");
            sb.AppendLine("}");
            _spc.AddSource("LuaBindings.g.cs", SourceText.From(sb.ToString(), Encoding.UTF8));
        }

        static string Sanitize(string s)
        {
            var b = new StringBuilder();
            foreach (var ch in s) b.Append(char.IsLetterOrDigit(ch) ? ch : '_');
            return b.ToString();
        }

        bool EmitClass(ClassModel m, string cls)
        {
            var t = m.Type;
            var fq = FQ(t);
            var describe = new StringBuilder();
            describe.AppendLine("        var c = new LuaClassInfo(typeof(" + fq + "), \"" + m.LuaName + "\");");
            var body = new StringBuilder();

            if (t.TypeKind == TypeKind.Enum)
            {
                foreach (var f in t.GetMembers().OfType<IFieldSymbol>().Where(f => f.HasConstantValue))
                    describe.AppendLine("        c.EnumValue(\"" + f.Name + "\", " + Convert.ToInt64(f.ConstantValue) + "L);");
                Flush(cls, body, describe);
                return true;
            }
            if (t.IsValueType || t.IsGenericType && ContainsTypeParameter(t))
            {
                Report(NotBindable, t, t.Name, "(type)", "only classes, static classes and enums are exposed as types");
                return false;
            }

            // collect members
            var members = new List<ISymbol>();
            if (m.All) members.AddRange(t.GetMembers().Where(Selectable));
            if (m.Names is not null)
                foreach (var name in m.Names.OrderBy(n => n, StringComparer.Ordinal))
                {
                    if (name == "New") { members.AddRange(t.InstanceConstructors.Where(x => x.DeclaredAccessibility == Accessibility.Public && !t.IsAbstract)); continue; }
                    var found = Candidates(m, name).Where(x => Selectable(x, named: true)).ToList();
                    if (found.Count == 0 && !m.Extensions.Any(x => x.Name == name) && !m.ExtensionStatics.Any(x => x.Name == name)) Report(MemberNotFound, t, t.Name, name);
                    members.AddRange(found);
                }
            members = members.Distinct(SymbolEqualityComparer.Default).ToList();
            bool strict = !m.All;

            // methods grouped by (name, static)
            var groups = new Dictionary<(string, bool), List<Overload>>();
            void AddOverload(string luaName, bool isStatic, Overload o)
            {
                if (!groups.TryGetValue((luaName, isStatic), out var list)) groups[(luaName, isStatic)] = list = new List<Overload>();
                list.Add(o);
            }
            foreach (var meth in members.OfType<IMethodSymbol>())
            {
                if (meth.MethodKind == MethodKind.Constructor && (t.IsAbstract || t.IsStatic)) continue;
                var o = MakeOverload(meth, false, out var why);
                if (o is null) { if (strict) Report(NotBindable, meth, t.Name, meth.Name, why!); continue; }
                bool ctor = meth.MethodKind == MethodKind.Constructor;
                AddOverload(ctor ? "New" : LuaMemberName(meth), ctor || meth.IsStatic, o);
            }
            foreach (var meth in m.Extensions)
            {
                var o = MakeOverload(meth, true, out var why);
                if (o is null) { Report(NotBindable, meth, t.Name, meth.Name, why!); continue; }
                AddOverload(LuaMemberName(meth), false, o);
            }
            foreach (var meth in m.ExtensionStatics)
            {
                var o = MakeOverload(meth, false, out var why);
                if (o is null) { Report(NotBindable, meth, t.Name, meth.Name, why!); continue; }
                AddOverload(LuaMemberName(meth), true, o);
            }
            foreach (var g in groups)
            {
                var fn = "M" + (_fn++);
                EmitMethod(body, fn, m, g.Key.Item1, g.Key.Item2, g.Value);
                describe.AppendLine("        c." + (g.Key.Item2 ? "StaticMethod" : "Method") + "(\"" + g.Key.Item1 + "\", (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&" + fn + ");");
            }

            // properties and fields
            foreach (var s in members.Where(x => x is IPropertySymbol or IFieldSymbol))
            {
                ITypeSymbol type = s is IPropertySymbol p ? p.Type : ((IFieldSymbol)s).Type;
                var conv = ConvOf(type);
                if (conv is null) { if (strict) Report(NotBindable, s, t.Name, s.Name, $"the type {type.ToDisplayString()} is unsupported"); continue; }
                bool canGet = (s is IFieldSymbol || (s is IPropertySymbol pp && pp.GetMethod is { DeclaredAccessibility: Accessibility.Public }));
                bool canSet = s is IFieldSymbol f ? !f.IsReadOnly && !f.IsConst : s is IPropertySymbol ps && ps.SetMethod is { DeclaredAccessibility: Accessibility.Public, IsInitOnly: false };
                var luaName = LuaMemberName(s);
                var member = m.LuaName + "." + luaName;
                var owner = s.IsStatic ? FQ(s.ContainingType) : "self";
                // Accessors run under the class's __index/__newindex; only the member itself sits in a try, so the
                // Lua calls around it stay inlined (the JIT does not inline P/Invokes inside try regions).
                if (canGet)
                {
                    var fn = "G" + (_fn++);
                    body.AppendLine("    static int " + fn + (s.IsStatic ? "(IntPtr L)" : "(IntPtr L, object o)"));
                    body.AppendLine("    {");
                    body.AppendLine("        const string member = \"" + member + "\";");
                    if (!s.IsStatic) EmitSelf(body, t, fq);
                    body.AppendLine("        " + FQ(type.WithNullableAnnotation(NullableAnnotation.None)) + " r;");
                    body.AppendLine("        try { r = " + owner + "." + s.Name + "; }");
                    body.AppendLine("        catch (Exception e) { return LuaMarshal.Fail(L, member, e); }");
                    body.AppendLine("        " + string.Format(conv.Push, "r") + ";");
                    body.AppendLine("        return 1;");
                    body.AppendLine("    }");
                    describe.AppendLine("        c." + (s.IsStatic ? "StaticGetter" : "Getter") + "(\"" + luaName + "\", (IntPtr)(delegate*<IntPtr, " + (s.IsStatic ? "" : "object, ") + "int>)&" + fn + ");");
                }
                if (canSet)
                {
                    var fn = "S" + (_fn++);
                    const string idx = "3"; // called from __newindex(self or class table, key, value)
                    body.AppendLine("    static int " + fn + (s.IsStatic ? "(IntPtr L)" : "(IntPtr L, object o)"));
                    body.AppendLine("    {");
                    body.AppendLine("        const string member = \"" + member + "\";");
                    if (!s.IsStatic) EmitSelf(body, t, fq);
                    // A property of any value takes every value: no check (an always-true one would be unreachable code).
                    if (conv.Check != "true")
                        body.AppendLine("        if (!(" + string.Format(conv.Check, idx) + ")) return LuaMarshal.ValueError(L, member, " + idx + ", \"" + conv.Expected + "\");");
                    body.AppendLine("        var v = " + string.Format(conv.Read, idx) + ";");
                    body.AppendLine("        try { " + owner + "." + s.Name + " = v; }");
                    body.AppendLine("        catch (Exception e) { return LuaMarshal.Fail(L, member, e); }");
                    body.AppendLine("        return 0;");
                    body.AppendLine("    }");
                    describe.AppendLine("        c." + (s.IsStatic ? "StaticSetter" : "Setter") + "(\"" + luaName + "\", (IntPtr)(delegate*<IntPtr, " + (s.IsStatic ? "" : "object, ") + "int>)&" + fn + ");");
                }
            }

            // components that scripts may add or look up by name
            if (IsComponent(t))
            {
                if (!t.IsAbstract && t.InstanceConstructors.Any(x => x.Parameters.Length == 0 && x.DeclaredAccessibility == Accessibility.Public) && !IsTransform(t))
                    describe.AppendLine("        c.AddComponent = static go => go.AddComponent<" + fq + ">();");
                describe.AppendLine("        c.GetComponent = static go => go.GetComponent<" + fq + ">();");
            }
            Flush(cls, body, describe);
            return true;
        }

        // An instance accessor gets the object from __index/__newindex, which found the accessor under the
        // object's own class (or checked the type): only a destroyed engine object is refused here.
        static void EmitSelf(StringBuilder body, INamedTypeSymbol t, string fq)
        {
            body.AppendLine("        var self = Unsafe.As<" + fq + ">(o);");
            if (SelfCheck(t) == "TrySelf") body.AppendLine("        if (o is global::Morvane.Engine.EngineObject { IsDestroyed: true }) return LuaMarshal.SelfError<" + fq + ">(L, member);");
        }

        /// <summary>A class that is neither an engine object nor a base of one needs no destroyed check.</summary>
        static string SelfCheck(INamedTypeSymbol t)
        {
            if (t.TypeKind != TypeKind.Class) return "TrySelf";
            for (var b = t; b is not null; b = b.BaseType) if (b.ToDisplayString() == "Morvane.Engine.EngineObject") return "TrySelf";
            return t.SpecialType == SpecialType.System_Object ? "TrySelf" : "TrySelfPlain";
        }

        static bool IsComponent(INamedTypeSymbol t)
        {
            for (var b = t; b is not null; b = b.BaseType) if (b.ToDisplayString() == "Morvane.Engine.Component") return true;
            return false;
        }

        static bool IsTransform(INamedTypeSymbol t)
        {
            for (var b = t; b is not null; b = b.BaseType) if (b.ToDisplayString() == "Morvane.Engine.Transform") return true;
            return false;
        }

        string LuaMemberName(ISymbol s) => Attr(s, _expose) is { } a && NamedString(a, "Name") is { } n ? n : s.Name;

        void Flush(string cls, StringBuilder body, StringBuilder describe)
        {
            _sb.AppendLine("internal static unsafe class " + cls);
            _sb.AppendLine("{");
            _sb.Append(body);
            _sb.AppendLine("    public static LuaClassInfo Describe()");
            _sb.AppendLine("    {");
            _sb.Append(describe);
            _sb.AppendLine("        return c;");
            _sb.AppendLine("    }");
            _sb.AppendLine("}");
            _sb.AppendLine();
        }

        void Report(DiagnosticDescriptor d, ISymbol at, params object[] args)
        {
            var loc = at.Locations.FirstOrDefault(l => l.IsInSource) ?? Location.None;
            _spc.ReportDiagnostic(Diagnostic.Create(d, loc, args));
        }

        void EmitMethod(StringBuilder b, string fn, ClassModel m, string luaName, bool isStatic, List<Overload> overloads)
        {
            var fq = FQ(m.Type);
            var member = m.LuaName + "." + luaName;
            int first = isStatic ? 1 : 2;
            // Try fewer parameters first, integers before floats before objects, so the closest overload wins.
            var cases = new List<(Overload o, int k)>();
            foreach (var o in overloads)
                for (int k = o.Params.Length; k >= o.Required; k--) cases.Add((o, k));
            cases = cases.OrderBy(c => c.k).ThenBy(c => c.o.Params.Take(c.k).Sum(p => p.Rank)).ToList();

            // The entry only catches; the body is a method of its own so that its Lua calls are inlined (the JIT
            // does not inline P/Invokes inside try regions).
            if (overloads.Any(o => o.IsCtor)) b.AppendLine("    static int " + fn + "Class; // the constructed type's class id, once known");
            b.AppendLine("    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]");
            b.AppendLine("    static int " + fn + "(IntPtr L)");
            b.AppendLine("    {");
            b.AppendLine("        try { return " + fn + "Body(L); }");
            b.AppendLine("        catch (Exception e) { return LuaMarshal.Fail(L, \"" + member + "\", e); }");
            b.AppendLine("    }");
            b.AppendLine("    [MethodImpl(MethodImplOptions.NoInlining)]");
            b.AppendLine("    static int " + fn + "Body(IntPtr L)");
            b.AppendLine("    {");
            b.AppendLine("        const string member = \"" + member + "\";");
            b.AppendLine("        {");
            if (!isStatic) b.AppendLine("            if (!LuaMarshal." + SelfCheck(m.Type) + "<" + fq + ">(L, out var self)) return LuaMarshal.SelfError<" + fq + ">(L, member);");
            b.AppendLine("            int argc = lua_gettop(L) - " + (first - 1) + ";");
            foreach (var (o, k) in cases)
            {
                var cond = new StringBuilder("argc == " + k);
                for (int j = 0; j < k; j++) if (o.Params[j].Check != "true") cond.Append(" && " + string.Format(o.Params[j].Check, first + j));
                b.AppendLine("            if (" + cond + ")");
                b.AppendLine("            {");
                var args = new List<string>();
                for (int j = 0; j < k; j++) { b.AppendLine("                var a" + j + " = " + string.Format(o.Params[j].Read, first + j) + ";"); args.Add("a" + j); }
                string call;
                if (o.IsCtor) call = "new " + fq + "(" + string.Join(", ", args) + ")";
                else if (o.IsExtension) call = FQ(o.Method.ContainingType) + "." + o.Method.Name + "(" + string.Join(", ", new[] { "self" }.Concat(args)) + ")";
                else if (o.Method.IsStatic) call = FQ(o.Method.ContainingType) + "." + o.Method.Name + "(" + string.Join(", ", args) + ")";
                else call = "self." + o.Method.Name + "(" + string.Join(", ", args) + ")";
                if (o.IsCtor)
                {
                    b.AppendLine("                int stamp = LuaMarshal.ObjectStamp;");
                    b.AppendLine("                var r = " + call + ";");
                    b.AppendLine("                LuaMarshal.PushNewObject(L, r, stamp, ref " + fn + "Class);");
                    b.AppendLine("                return 1;");
                }
                else if (o.Return is null) { b.AppendLine("                " + call + ";"); b.AppendLine("                return 0;"); }
                else { b.AppendLine("                var r = " + call + ";"); b.AppendLine("                " + string.Format(o.Return.Push, "r") + ";"); b.AppendLine("                return 1;"); }
                b.AppendLine("            }");
            }
            if (overloads.Count == 1)
            {
                var o = overloads[0];
                var n = o.Params.Length;
                var countText = o.Required == n ? n.ToString() : o.Required + " to " + n;
                b.AppendLine("            if (argc < " + o.Required + " || argc > " + n + ") return LuaMarshal.CountError(L, member, argc, \"" + countText + "\");");
                for (int j = 0; j < n; j++)
                    if (o.Params[j].Check != "true")
                        b.AppendLine("            if (argc > " + j + " && !(" + string.Format(o.Params[j].Check, first + j) + ")) return LuaMarshal.ArgError(L, member, " + (j + 1) + ", " + (first + j) + ", \"" + o.Params[j].Expected + "\");");
                b.AppendLine("            return LuaMarshal.NoOverload(L, member, " + first + ", \"" + Signature(o) + "\");");
            }
            else
            {
                var sigs = string.Join(" or ", overloads.OrderBy(o => o.Params.Length).Select(Signature).Distinct());
                b.AppendLine("            return LuaMarshal.NoOverload(L, member, " + first + ", \"" + sigs + "\");");
            }
            b.AppendLine("        }");
            b.AppendLine("    }");
        }

        static string Signature(Overload o) => "(" + string.Join(", ", o.Params.Select(p => p.Expected)) + ")";
    }
}

using System;
using System.Collections.Generic;
using System.Collections.Immutable;
using System.Globalization;
using System.IO;
using System.Linq;
using System.Text;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;

namespace Vorn.Lua.Generator
{
    /// <summary>
    /// Generates the script bindings of an assembly at build time: every type marked
    /// [Vorn.Lua.LuaExpose], and every type named in an additional file whose name ends in
    /// "ScriptFacingEngineTypes.txt" (engine types, which cannot carry the marker).
    /// </summary>
    [Generator(LanguageNames.CSharp)]
    public sealed class BindingGenerator : IIncrementalGenerator
    {
        /// <summary>The bindings of an assembly could not be generated: the build fails instead of shipping without them.</summary>
        public static readonly DiagnosticDescriptor Failed = new DiagnosticDescriptor(
            "VORNLUA001",
            "Script bindings could not be generated",
            "Script bindings could not be generated for type '{0}', member '{1}': {2}",
            "Vorn.Lua",
            DiagnosticSeverity.Error,
            isEnabledByDefault: true);

        /// <summary>A name in a script-facing type list does not resolve (a typo or a removed type would leave scripts without it).</summary>
        public static readonly DiagnosticDescriptor NotFound = new DiagnosticDescriptor(
            "VORNLUA002",
            "A listed script-facing type does not exist",
            "The script-facing type list names '{0}', which does not resolve to a type",
            "Vorn.Lua",
            DiagnosticSeverity.Error,
            isEnabledByDefault: true);

        private static string Display(ISymbol s) => s == null ? "-" : s.ToDisplayString(SymbolDisplayFormat.CSharpErrorMessageFormat);

        private static string Describe(Exception e) => e == null ? "unknown failure" : e.GetType().Name + ": " + e.Message.Replace("\r", " ").Replace("\n", " ");

        private static Location FirstLocation(ISymbol s)
        {
            if (s == null) return Location.None;
            foreach (var l in s.Locations)
                if (l.IsInSource) return l;
            return Location.None;
        }

        public void Initialize(IncrementalGeneratorInitializationContext context)
        {
            var lists = context.AdditionalTextsProvider
                .Where(t => Path.GetFileName(t.Path).EndsWith("ScriptFacingEngineTypes.txt", StringComparison.OrdinalIgnoreCase))
                .Select((t, ct) => t.GetText(ct)?.ToString() ?? "")
                .Collect();
            var input = context.CompilationProvider.Combine(lists);
            context.RegisterSourceOutput(input, (spc, pair) =>
            {
                string text;
                try
                {
                    text = Emitter.Run(pair.Left, pair.Right);
                }
                catch (UnlistedType u)
                {
                    spc.ReportDiagnostic(Diagnostic.Create(NotFound, Location.None, u.Name));
                    return;
                }
                catch (BindingFailure f)
                {
                    spc.ReportDiagnostic(Diagnostic.Create(Failed, FirstLocation(f.Member ?? f.Type), Display(f.Type), Display(f.Member), Describe(f.InnerException)));
                    return;
                }
                catch (Exception e)
                {
                    spc.ReportDiagnostic(Diagnostic.Create(Failed, Location.None, pair.Left.AssemblyName ?? "?", "-", Describe(e)));
                    return;
                }
                if (text != null) spc.AddSource("LuaBindings.g.cs", text);
            });
        }
    }

    internal sealed class Emitter
    {
        private static readonly SymbolDisplayFormat _fq = SymbolDisplayFormat.FullyQualifiedFormat;
        private readonly Compilation _c;
        private readonly HashSet<INamedTypeSymbol> _exposed = new HashSet<INamedTypeSymbol>(SymbolEqualityComparer.Default);
        private readonly HashSet<string> _engineListed = new HashSet<string>(StringComparer.Ordinal);
        private readonly StringBuilder _reg = new StringBuilder();
        private readonly StringBuilder _fns = new StringBuilder();
        private int _counter;
        private INamedTypeSymbol _exposeAttr;
        private INamedTypeSymbol _ignoreAttr;
        private ISymbol _at; // what is being emitted, named when emitting it fails

        private Emitter(Compilation c) { _c = c; }

        public static string Run(Compilation c, ImmutableArray<string> lists)
        {
            var e = new Emitter(c);
            return e.Generate(lists);
        }

        private string Generate(ImmutableArray<string> lists)
        {
            _exposeAttr = _c.GetTypeByMetadataName("Vorn.Lua.LuaExposeAttribute");
            if (_exposeAttr == null) return null;
            _ignoreAttr = _c.GetTypeByMetadataName("Vorn.Lua.LuaIgnoreAttribute");
            var listed = new List<INamedTypeSymbol>();
            foreach (var list in lists)
            {
                foreach (var raw in list.Split('\n'))
                {
                    var line = raw.Trim();
                    int hash = line.IndexOf('#');
                    if (hash >= 0) line = line.Substring(0, hash).Trim();
                    if (line.Length == 0) continue;
                    var t = _c.GetTypeByMetadataName(line);
                    if (t == null) throw new UnlistedType(line);
                    listed.Add(t);
                    _engineListed.Add(line);
                }
            }
            // Engine types listed by the binding assembly itself (seen through its metadata).
            foreach (var attr in _exposeAttr.ContainingAssembly.GetAttributes())
            {
                if (attr.AttributeClass?.Name != "LuaEngineTypesAttribute" || attr.ConstructorArguments.Length != 1) continue;
                foreach (var v in attr.ConstructorArguments[0].Values)
                    if (v.Value is string s) _engineListed.Add(s);
            }
            var own = new List<INamedTypeSymbol>();
            CollectMarked(_c.Assembly.GlobalNamespace, own);
            foreach (var t in listed) _exposed.Add(t);
            foreach (var t in own) _exposed.Add(t);
            var all = listed.Concat(own).Distinct<INamedTypeSymbol>(SymbolEqualityComparer.Default).ToList();
            if (all.Count == 0) return null;
            foreach (var t in all)
            {
                _at = t;
                try { EmitType(t); }
                catch (Exception e) { throw new BindingFailure(t, SymbolEqualityComparer.Default.Equals(_at, t) ? null : _at, e); }
            }

            var sb = new StringBuilder();
            sb.AppendLine("// <auto-generated/>");
            sb.AppendLine("#nullable disable");
            sb.AppendLine("#pragma warning disable");
            var asmId = Ident(_c.AssemblyName ?? "Asm");
            sb.AppendLine("[assembly: global::Vorn.Lua.LuaBindingsAttribute(typeof(global::Vorn.Lua.Generated.LuaBind_" + asmId + "))]");
            if (_c.Assembly.Name == _exposeAttr.ContainingAssembly.Name && _engineListed.Count > 0)
            {
                sb.Append("[assembly: global::Vorn.Lua.LuaEngineTypesAttribute(new string[] { ");
                sb.Append(string.Join(", ", _engineListed.OrderBy(x => x, StringComparer.Ordinal).Select(Lit)));
                sb.AppendLine(" })]");
            }
            sb.AppendLine("namespace Vorn.Lua.Generated");
            sb.AppendLine("{");
            sb.AppendLine("    internal static unsafe class LuaBind_" + asmId);
            sb.AppendLine("    {");
            sb.AppendLine("        public static void Register(global::Vorn.Lua.LuaBinder b)");
            sb.AppendLine("        {");
            sb.Append(_reg);
            sb.AppendLine("        }");
            sb.Append(_fns);
            sb.AppendLine("    }");
            sb.AppendLine("}");
            return sb.ToString();
        }

        private void CollectMarked(INamespaceSymbol ns, List<INamedTypeSymbol> into)
        {
            foreach (var m in ns.GetMembers())
            {
                if (m is INamespaceSymbol child) CollectMarked(child, into);
                else if (m is INamedTypeSymbol t) CollectMarkedType(t, into);
            }
        }

        private void CollectMarkedType(INamedTypeSymbol t, List<INamedTypeSymbol> into)
        {
            if (HasAttr(t, _exposeAttr) && t.DeclaredAccessibility == Accessibility.Public && !t.IsGenericType) into.Add(t);
            foreach (var n in t.GetTypeMembers()) CollectMarkedType(n, into);
        }

        private static bool HasAttr(ISymbol s, INamedTypeSymbol attr)
            => attr != null && s.GetAttributes().Any(a => SymbolEqualityComparer.Default.Equals(a.AttributeClass, attr));

        private bool IsExposed(INamedTypeSymbol t)
        {
            if (t == null) return false;
            if (_exposed.Contains(t)) return true;
            if (HasAttr(t, _exposeAttr)) return true;
            var meta = MetadataName(t);
            return _engineListed.Contains(meta);
        }

        private static string MetadataName(INamedTypeSymbol t)
        {
            var parts = new List<string>();
            ISymbol cur = t;
            string name = t.MetadataName;
            var outer = t.ContainingType;
            while (outer != null) { name = outer.MetadataName + "+" + name; outer = outer.ContainingType; }
            var ns = t.ContainingNamespace;
            return ns == null || ns.IsGlobalNamespace ? name : ns.ToDisplayString() + "." + name;
        }

        private static string ScriptPath(INamedTypeSymbol t)
        {
            string name = t.Name;
            var outer = t.ContainingType;
            while (outer != null) { name = outer.Name + "." + name; outer = outer.ContainingType; }
            var ns = t.ContainingNamespace;
            return ns == null || ns.IsGlobalNamespace ? name : ns.ToDisplayString() + "." + name;
        }

        private static string Ident(string s)
        {
            var sb = new StringBuilder();
            foreach (var ch in s) sb.Append(char.IsLetterOrDigit(ch) ? ch : '_');
            return sb.ToString();
        }

        private static string Lit(string s) => SymbolDisplay.FormatLiteral(s, true);

        /// <summary>A member name usable in C# source (keywords get '@').</summary>
        private static string Id(string name)
            => SyntaxFacts.GetKeywordKind(name) != Microsoft.CodeAnalysis.CSharp.SyntaxKind.None ? "@" + name : name;

        private string NewName(string hint) => "F" + (_counter++).ToString(CultureInfo.InvariantCulture) + "_" + Ident(hint);

        // ---------------------------------------------------------------------------------------

        private void EmitType(INamedTypeSymbol t)
        {
            var fq = t.ToDisplayString(_fq);
            var path = ScriptPath(t);
            if (t.TypeKind == TypeKind.Delegate || HasStaticAbstract(t)) return;
            if (t.TypeKind == TypeKind.Enum)
            {
                var fields = t.GetMembers().OfType<IFieldSymbol>().Where(f => f.IsConst && f.HasConstantValue).ToList();
                _reg.Append("            b.Enum(typeof(" + fq + "), " + Lit(path) + ", new string[] { ");
                _reg.Append(string.Join(", ", fields.Select(f => Lit(f.Name))));
                _reg.Append(" }, new double[] { ");
                _reg.Append(string.Join(", ", fields.Select(f => Convert.ToDouble(f.ConstantValue, CultureInfo.InvariantCulture).ToString("R", CultureInfo.InvariantCulture))));
                _reg.AppendLine(" });");
                return;
            }
            bool isValue = t.IsValueType;
            _reg.AppendLine("            b.Class(typeof(" + fq + "), " + Lit(path) + ", " + (isValue ? "true" : "false") + ");");
            var members = CollectMembers(t);
            var valueFields = new List<IFieldSymbol>();
            if (isValue)
            {
                valueFields = t.GetMembers().OfType<IFieldSymbol>().Where(f => !f.IsStatic && !f.IsConst && f.DeclaredAccessibility == Accessibility.Public && !f.IsImplicitlyDeclared).ToList();
                if (valueFields.Count > 0) EmitCodec(t, fq, valueFields);
            }

            // constructors
            if (!t.IsAbstract && !t.IsStatic && t.TypeKind != TypeKind.Interface)
            {
                var ctors = t.InstanceConstructors.Where(m => m.DeclaredAccessibility == Accessibility.Public && Usable(m) && !Ignored(m)).ToList();
                _at = ctors.Count > 0 ? ctors[0] : (ISymbol)t;
                if (ctors.Count > 0 || isValue)
                {
                    var fn = EmitGroup(path + ".New", ctors.Cast<IMethodSymbol>().ToList(), GroupKind.Ctor, t, isValue && !ctors.Any(c => c.Parameters.Length == 0));
                    _reg.AppendLine("            b.Static(\"New\", &" + fn + Multi(ctors) + ");");
                }
            }

            // methods
            var methods = members.OfType<IMethodSymbol>().Where(m => m.MethodKind == MethodKind.Ordinary && Usable(m)).ToList();
            foreach (var g in methods.Where(m => !m.IsStatic).GroupBy(m => m.Name))
            {
                _at = g.First();
                var fn = EmitGroup(path + "." + g.Key, g.ToList(), GroupKind.Instance, t, false);
                _reg.AppendLine("            b.Method(" + Lit(g.Key) + ", &" + fn + Multi(g) + ");");
            }
            foreach (var g in methods.Where(m => m.IsStatic).GroupBy(m => m.Name))
            {
                _at = g.First();
                var fn = EmitGroup(path + "." + g.Key, g.ToList(), GroupKind.Static, t, false);
                _reg.AppendLine("            b.Static(" + Lit(g.Key) + ", &" + fn + Multi(g) + ");");
                // extension methods also become methods of the extended type
                if (t.IsStatic && t.Name.EndsWith("Extensions", StringComparison.Ordinal))
                {
                    // (a receiver taken by reference stays a static: the script gets the changed value back)
                    foreach (var eg in g.Where(m => m.IsExtensionMethod && m.Parameters.Length > 0 && m.Parameters[0].Type is INamedTypeSymbol && !Returned(m.Parameters[0]))
                                        .GroupBy(m => (INamedTypeSymbol)m.Parameters[0].Type, SymbolEqualityComparer.Default))
                    {
                        var target = (INamedTypeSymbol)eg.Key;
                        if (target.IsGenericType && !target.IsDefinition && target.TypeArguments.Any(a => a is ITypeParameterSymbol)) continue;
                        var efn = EmitGroup(ScriptPath(target) + ":" + g.Key, eg.ToList(), GroupKind.Extension, target, false);
                        _reg.AppendLine("            b.Extension(typeof(" + target.ToDisplayString(_fq) + "), " + Lit(g.Key) + ", &" + efn + Multi(eg) + ");");
                    }
                }
            }

            // operators
            var ops = members.OfType<IMethodSymbol>().Where(m => m.MethodKind == MethodKind.UserDefinedOperator && Usable(m)).ToList();
            foreach (var g in ops.GroupBy(m => MetaName(m.Name)).Where(g => g.Key != null))
            {
                _at = g.First();
                var fn = EmitGroup(path + "." + g.Key, g.ToList(), g.Key == "__unm" ? GroupKind.Unary : GroupKind.Static, t, false);
                _reg.AppendLine("            b.Meta(" + Lit(g.Key) + ", &" + fn + ");");
            }

            // properties
            foreach (var p in members.OfType<IPropertySymbol>().Where(p => !p.IsIndexer && UsableType(p.Type)))
            {
                _at = p;
                string get = "null", set = "null";
                if (p.GetMethod != null && p.GetMethod.DeclaredAccessibility == Accessibility.Public)
                    get = "&" + EmitGetter(t, p.Name, p.Type, p.IsStatic, isValue);
                if (p.SetMethod != null && p.SetMethod.DeclaredAccessibility == Accessibility.Public && !p.SetMethod.IsInitOnly)
                    set = "&" + EmitSetter(t, p.Name, p.Type, p.IsStatic, isValue);
                if (get == "null" && set == "null") continue;
                _reg.AppendLine("            b." + (p.IsStatic ? "StaticProperty" : "Property") + "(" + Lit(p.Name) + ", " + get + ", " + set + ");");
            }

            // fields
            foreach (var f in members.OfType<IFieldSymbol>().Where(f => UsableType(f.Type) && !f.IsImplicitlyDeclared))
            {
                _at = f;
                if (f.IsConst)
                {
                    _reg.AppendLine("            b.Constant(" + Lit(f.Name) + ", (object)" + t.ToDisplayString(_fq) + "." + Id(f.Name) + ");");
                    continue;
                }
                if (isValue && !f.IsStatic) continue; // raw fields of the value table
                string get = "&" + EmitGetter(t, f.Name, f.Type, f.IsStatic, isValue);
                string set = f.IsReadOnly ? "null" : "&" + EmitSetter(t, f.Name, f.Type, f.IsStatic, isValue);
                _reg.AppendLine("            b." + (f.IsStatic ? "StaticProperty" : "Property") + "(" + Lit(f.Name) + ", " + get + ", " + set + ");");
            }

            // events
            foreach (var ev in members.OfType<IEventSymbol>().Where(e => e.Type is INamedTypeSymbol))
            {
                _at = ev;
                var fn = NewName("ev_" + ev.Name);
                var et = ev.Type.ToDisplayString(_fq);
                var target = ev.IsStatic ? fq : "self";
                _fns.AppendLine("        private static int " + fn + "(global::Vorn.Lua.LuaState s, global::System.IntPtr L)");
                _fns.AppendLine("        {");
                if (!ev.IsStatic) _fns.AppendLine("            var self = s.CheckSelf<" + fq + ">(L, " + Lit(path + "." + ev.Name) + ");");
                _fns.AppendLine("            s.PushObject(L, new global::Vorn.Lua.LuaEvent(typeof(" + et + "), d => " + target + "." + Id(ev.Name) + " += (" + et + ")d, d => " + target + "." + Id(ev.Name) + " -= (" + et + ")d));");
                _fns.AppendLine("            return 1;");
                _fns.AppendLine("        }");
                _reg.AppendLine("            b." + (ev.IsStatic ? "StaticProperty" : "Property") + "(" + Lit(ev.Name) + ", &" + fn + ", null);");
            }
        }

        private void EmitCodec(INamedTypeSymbol t, string fq, List<IFieldSymbol> fields)
        {
            var fill = NewName("fill");
            var read = NewName("read");
            _fns.AppendLine("        private static void " + fill + "(global::Vorn.Lua.LuaState s, global::System.IntPtr L, int idx, " + fq + " v)");
            _fns.AppendLine("        {");
            foreach (var f in fields)
                _fns.AppendLine("            global::Vorn.Lua.LuaMarshal.SetField<" + f.Type.ToDisplayString(_fq) + ">(s, L, idx, " + Lit(f.Name) + ", v." + Id(f.Name) + ");");
            _fns.AppendLine("        }");
            _fns.AppendLine("        private static " + fq + " " + read + "(global::Vorn.Lua.LuaState s, global::System.IntPtr L, int idx)");
            _fns.AppendLine("        {");
            _fns.AppendLine("            var v = default(" + fq + ");");
            foreach (var f in fields)
                _fns.AppendLine("            v." + Id(f.Name) + " = global::Vorn.Lua.LuaMarshal.GetField<" + f.Type.ToDisplayString(_fq) + ">(s, L, idx, " + Lit(f.Name) + ");");
            _fns.AppendLine("            return v;");
            _fns.AppendLine("        }");
            _reg.AppendLine("            b.Codec(new global::Vorn.Lua.LuaValueCodec<" + fq + ">(" + fields.Count + ", " + fill + ", " + read + "));");
        }

        private static string MetaName(string op)
        {
            switch (op)
            {
                case "op_Addition": return "__add";
                case "op_Subtraction": return "__sub";
                case "op_Multiply": return "__mul";
                case "op_Division": return "__div";
                case "op_UnaryNegation": return "__unm";
                case "op_Equality": return "__eq";
                case "op_LessThan": return "__lt";
                case "op_LessThanOrEqual": return "__le";
                default: return null;
            }
        }

        /// <summary>Public members of the type and of its bases up to the first script-facing base.</summary>
        private List<ISymbol> CollectMembers(INamedTypeSymbol t)
        {
            var list = new List<ISymbol>();
            var seen = new HashSet<string>(StringComparer.Ordinal);
            for (var cur = t; cur != null; cur = cur.BaseType)
            {
                if (!SymbolEqualityComparer.Default.Equals(cur, t) && IsExposed(cur)) break;
                if (cur.SpecialType == SpecialType.System_Object || cur.SpecialType == SpecialType.System_ValueType || cur.SpecialType == SpecialType.System_Enum) break;
                foreach (var m in cur.GetMembers())
                {
                    if (m.DeclaredAccessibility != Accessibility.Public || m.IsImplicitlyDeclared && !(m is IFieldSymbol)) continue;
                    if (Ignored(m) || m.GetAttributes().Any(a => a.AttributeClass?.Name == "ObsoleteAttribute" && a.ConstructorArguments.Length > 1 && a.ConstructorArguments[1].Value is true)) continue;
                    if (m is IMethodSymbol ms && (ms.MethodKind == MethodKind.Constructor || ms.MethodKind == MethodKind.StaticConstructor)) continue;
                    if (m.IsStatic && (m.IsAbstract || m.IsVirtual)) continue;
                    if (m is IPropertySymbol rp && (rp.ReturnsByRef || rp.ReturnsByRefReadonly)) continue;
                    if (m is IFieldSymbol ff && (ff.IsFixedSizeBuffer || ff.RefKind != RefKind.None)) continue;
                    if (m is IMethodSymbol om && om.IsOverride && (om.Name == "ToString" || om.Name == "Equals" || om.Name == "GetHashCode")) continue;
                    string key = m is IMethodSymbol mm ? m.Name + "(" + string.Join(",", mm.Parameters.Select(p => p.RefKind + " " + p.Type.ToDisplayString())) + ")" + (mm.IsStatic ? "s" : "") : m.Name;
                    if (!seen.Add(key)) continue;
                    // A derived override hides the base member of the same signature.
                    list.Add(m);
                }
                if (t.TypeKind == TypeKind.Interface) break;
            }
            return list;
        }

        private bool Ignored(ISymbol m) => HasAttr(m, _ignoreAttr);

        private bool Usable(IMethodSymbol m)
        {
            if (m.IsGenericMethod) return false;
            if (m.ReturnsByRef || m.ReturnsByRefReadonly) return false;
            if (!m.ReturnsVoid && !UsableType(m.ReturnType)) return false;
            foreach (var p in m.Parameters)
                if (!UsableType(p.Type)) return false;
            return true;
        }

        /// <summary>Whether the script passes a value for the parameter (all but out parameters).</summary>
        private static bool Passed(IParameterSymbol p) => p.RefKind != RefKind.Out;

        /// <summary>Whether the parameter's value comes back to the script after the call (out and ref).</summary>
        private static bool Returned(IParameterSymbol p) => p.RefKind == RefKind.Out || p.RefKind == RefKind.Ref;

        /// <summary>The parameters a script passes, in order.</summary>
        private static List<IParameterSymbol> ScriptParams(IMethodSymbol m) => m.Parameters.Where(Passed).ToList();

        /// <summary>The registration's trailing flag when a member of the group answers more than one value.</summary>
        private static string Multi(IEnumerable<IMethodSymbol> group)
            => group.Any(m => m.Parameters.Any(Returned)) ? ", true" : "";

        /// <summary>Interfaces with static abstract members cannot be type arguments.</summary>
        private static bool HasStaticAbstract(ITypeSymbol t)
            => t.TypeKind == TypeKind.Interface && t.GetMembers().Any(m => m.IsStatic && (m.IsAbstract || m.IsVirtual));

        private static bool UsableType(ITypeSymbol t)
        {
            if (HasStaticAbstract(t)) return false;
            if (t is IPointerTypeSymbol || t is IFunctionPointerTypeSymbol) return false;
            if (t.IsRefLikeType) return false;
            if (t is ITypeParameterSymbol) return false;
            if (t is IArrayTypeSymbol a) return a.Rank == 1 && UsableType(a.ElementType);
            if (t is INamedTypeSymbol n)
            {
                if (n.DeclaredAccessibility != Accessibility.Public && n.SpecialType == SpecialType.None && n.TypeKind != TypeKind.Error)
                {
                    for (var c = n; c != null; c = c.ContainingType)
                        if (c.DeclaredAccessibility != Accessibility.Public) return false;
                }
                foreach (var ta in n.TypeArguments) if (!UsableType(ta)) return false;
            }
            return true;
        }

        // ---------------------------------------------------------------------------------------

        private enum GroupKind { Static, Instance, Ctor, Extension, Unary }

        private static bool IsStructValue(ITypeSymbol t)
            => t.IsValueType && t.TypeKind == TypeKind.Struct && t.SpecialType == SpecialType.None
               && !(t is INamedTypeSymbol n && n.OriginalDefinition.SpecialType == SpecialType.System_Nullable_T)
               && t.ToDisplayString() != "System.IntPtr" && t.ToDisplayString() != "System.UIntPtr";

        private static string ToExpr(ITypeSymbol t, int idx)
        {
            var fq = t.ToDisplayString(_fq);
            if (IsStructValue(t)) return "global::Vorn.Lua.LuaMarshal.ToValue<" + fq + ">(s, L, " + idx + ")";
            return "global::Vorn.Lua.LuaMarshal.To<" + fq + ">(s, L, " + idx + ")";
        }

        private static string ToExprDyn(ITypeSymbol t, string idx)
        {
            var fq = t.ToDisplayString(_fq);
            if (IsStructValue(t)) return "global::Vorn.Lua.LuaMarshal.ToValue<" + fq + ">(s, L, " + idx + ")";
            return "global::Vorn.Lua.LuaMarshal.To<" + fq + ">(s, L, " + idx + ")";
        }

        private static string IsExpr(ITypeSymbol t, string idx, bool loose = false, bool exact = false)
            => "global::Vorn.Lua.LuaMarshal." + (exact ? "IsExact<" : loose ? "IsLoose<" : "Is<") + t.ToDisplayString(_fq) + ">(s, L, " + idx + ")";

        private static bool IsIntegral(ITypeSymbol t)
        {
            switch (t.SpecialType)
            {
                case SpecialType.System_Int32: case SpecialType.System_Int64: case SpecialType.System_Int16:
                case SpecialType.System_Byte: case SpecialType.System_SByte: case SpecialType.System_UInt16:
                case SpecialType.System_UInt32: case SpecialType.System_UInt64: return true;
                default: return false;
            }
        }

        private static string PushStmt(ITypeSymbol t, string expr)
        {
            var fq = t.ToDisplayString(_fq);
            if (IsStructValue(t)) return "global::Vorn.Lua.LuaMarshal.PushValue<" + fq + ">(s, L, " + expr + ");";
            return "global::Vorn.Lua.LuaMarshal.Push<" + fq + ">(s, L, " + expr + ");";
        }

        private static string DefaultLiteral(IParameterSymbol p)
        {
            var t = p.Type;
            var fq = t.ToDisplayString(_fq);
            var v = p.ExplicitDefaultValue;
            if (v == null) return "default(" + fq + ")";
            if (t.TypeKind == TypeKind.Enum) return "(" + fq + ")(" + Convert.ToInt64(v, CultureInfo.InvariantCulture).ToString(CultureInfo.InvariantCulture) + ")";
            switch (v)
            {
                case string s: return Lit(s);
                case bool b: return b ? "true" : "false";
                case char ch: return SymbolDisplay.FormatLiteral(ch, true);
                case double d:
                    if (double.IsNaN(d)) return "double.NaN";
                    if (double.IsPositiveInfinity(d)) return "double.PositiveInfinity";
                    if (double.IsNegativeInfinity(d)) return "double.NegativeInfinity";
                    return "(" + fq + ")(" + d.ToString("R", CultureInfo.InvariantCulture) + "d)";
                case float f:
                    if (float.IsNaN(f)) return "float.NaN";
                    if (float.IsPositiveInfinity(f)) return "float.PositiveInfinity";
                    if (float.IsNegativeInfinity(f)) return "float.NegativeInfinity";
                    return "(" + fq + ")(" + f.ToString("R", CultureInfo.InvariantCulture) + "f)";
                case decimal m: return m.ToString(CultureInfo.InvariantCulture) + "m";
                default: return "(" + fq + ")(" + Convert.ToString(v, CultureInfo.InvariantCulture) + ")";
            }
        }

        private static string Sig(IMethodSymbol m, bool skipFirst)
        {
            var ps = ScriptParams(m).Skip(skipFirst ? 1 : 0).Select(p =>
            {
                var n = p.Type.ToDisplayString(SymbolDisplayFormat.MinimallyQualifiedFormat);
                if (p.IsParams) return "..." + n;
                return p.HasExplicitDefaultValue ? "[" + n + "]" : n;
            });
            return "(" + string.Join(", ", ps) + ")";
        }

        private static string SpecificityKey(IMethodSymbol m)
        {
            var sb = new StringBuilder();
            foreach (var p in ScriptParams(m))
            {
                int rank;
                if (IsIntegral(p.Type)) rank = 0;
                else if (p.Type.SpecialType == SpecialType.System_Single) rank = 1;
                else if (p.Type.SpecialType == SpecialType.System_Double) rank = 2;
                else if (p.Type.SpecialType == SpecialType.System_Decimal) rank = 3;
                else
                {
                    int depth = 0;
                    for (var b = p.Type.BaseType; b != null; b = b.BaseType) depth++;
                    rank = 10 + Math.Max(0, 60 - depth);
                }
                sb.Append((char)('0' + rank));
            }
            return sb.ToString();
        }

        private static int Looseness(IMethodSymbol m)
        {
            int score = 0;
            foreach (var p in ScriptParams(m))
            {
                if (p.Type.SpecialType == SpecialType.System_Object) score += 10;
                if (p.IsParams) score += 5;
                if (p.HasExplicitDefaultValue) score += 1;
            }
            return score;
        }

        private string EmitGroup(string member, List<IMethodSymbol> cands, GroupKind kind, INamedTypeSymbol owner, bool addDefaultCtor)
        {
            var fn = NewName(member.Substring(member.LastIndexOfAny(new[] { '.', ':' }) + 1));
            var ofq = owner.ToDisplayString(_fq);
            var sb = _fns;
            sb.AppendLine("        private static int " + fn + "(global::Vorn.Lua.LuaState s, global::System.IntPtr L)");
            sb.AppendLine("        {");
            sb.AppendLine("            int n = global::Vorn.Lua.LuaMarshal.GetTop(L);");
            bool ownerValue = owner.IsValueType;
            int off = 0;
            if (kind == GroupKind.Instance || kind == GroupKind.Extension)
            {
                off = 1;
                if (ownerValue)
                {
                    sb.AppendLine("            if (!global::Vorn.Lua.LuaMarshal.Is<" + ofq + ">(s, L, 1) || global::Vorn.Lua.LuaMarshal.TypeAt(L, 1) != 5) throw new global::Vorn.Lua.LuaArgumentException(" + Lit(member + ": expected self of type " + owner.Name + " (call it with ':')") + ");");
                    sb.AppendLine("            var self = global::Vorn.Lua.LuaMarshal.ToValue<" + ofq + ">(s, L, 1);");
                }
                else
                {
                    sb.AppendLine("            var self = s.CheckSelf<" + ofq + ">(L, " + Lit(member) + ");");
                }
            }
            // The order of declaration never decides: looser and longer overloads last, then the more
            // specific parameter types first (integers, float, double; derived classes before bases).
            // Only the values a script passes count (out parameters are answers, not arguments); of two
            // overloads taking the same values the one without answers comes first.
            var ordered = cands.OrderBy(Looseness).ThenBy(m => ScriptParams(m).Count)
                .ThenBy(m => SpecificityKey(m), StringComparer.Ordinal)
                .ThenBy(m => m.Parameters.Length)
                .ThenBy(m => Sig(m, false), StringComparer.Ordinal).ToList();
            // Among overloads a number with a fraction never matches an integer parameter.
            bool strictInts = cands.Count > 1;
            var sigs = new List<string>();
            if (addDefaultCtor)
            {
                sb.AppendLine("            if (n == 0) { " + PushStmt(owner, "default(" + ofq + ")") + " return 1; }");
                sigs.Add("()");
            }
            // Rounds: (0, only among overloads that take integers) whole numbers for integer
            // parameters; (1) the script types; (2, only when a string is taken) numbers as strings.
            bool anyString = ordered.Any(m => ScriptParams(m).Any(p => p.Type.SpecialType == SpecialType.System_String));
            bool anyInt = ordered.Count > 1 && ordered.Any(m => ScriptParams(m).Any(p => IsIntegral(p.Type)));
            for (int round = anyInt ? 0 : 1; round < (anyString ? 3 : 2); round++)
            foreach (var m in ordered)
            {
                bool loose = round == 2;
                bool exact = round == 0;
                var all = m.Parameters.Skip(kind == GroupKind.Extension ? 1 : 0).ToList();
                var ps = all.Where(Passed).ToList();
                if (loose && !ps.Any(p => p.Type.SpecialType == SpecialType.System_String)) continue;
                if (exact && !ps.Any(p => IsIntegral(p.Type))) continue;
                if (round == 1) sigs.Add(Sig(m, kind == GroupKind.Extension));
                bool hasParams = ps.Count > 0 && ps[ps.Count - 1].IsParams;
                int fixedCount = hasParams ? ps.Count - 1 : ps.Count;
                int req = 0;
                for (int i = 0; i < fixedCount; i++) if (!ps[i].HasExplicitDefaultValue) req = i + 1;
                var cond = new List<string>();
                if (kind == GroupKind.Unary)
                {
                    cond.Add("n >= 1");
                    cond.Add(IsExpr(ps[0].Type, "1"));
                }
                else
                {
                    cond.Add("n >= " + (off + req));
                    if (!hasParams) cond.Add("n <= " + (off + fixedCount));
                    for (int i = 0; i < fixedCount; i++)
                    {
                        int at = off + i + 1;
                        var ia = at.ToString(CultureInfo.InvariantCulture);
                        bool exactHere = exact || (strictInts && IsIntegral(ps[i].Type));
                        if (i < req) cond.Add(IsExpr(ps[i].Type, ia, loose && !exactHere, exactHere));
                        else cond.Add("(n < " + at + " || " + IsExpr(ps[i].Type, ia, loose && !exactHere, exactHere) + ")");
                    }
                    if (hasParams)
                    {
                        var et = ((IArrayTypeSymbol)ps[ps.Count - 1].Type).ElementType;
                        cond.Add("global::Vorn.Lua.LuaMarshal.AreParams<" + et.ToDisplayString(_fq) + ">(s, L, " + (off + fixedCount + 1) + ")");
                    }
                }
                var args = new List<string>();
                if (kind == GroupKind.Extension) args.Add("self");
                // out and ref parameters are locals of the call, pushed after its return value
                var locals = new List<string>();
                var answers = new List<(ITypeSymbol type, string name)>();
                int next = 0;
                foreach (var p in all)
                {
                    string value = null;
                    if (Passed(p))
                    {
                        int i = next++;
                        int at = off + i + 1;
                        if (kind == GroupKind.Unary) value = ToExpr(p.Type, 1);
                        else if (hasParams && i == fixedCount)
                            value = "global::Vorn.Lua.LuaMarshal.ToParams<" + ((IArrayTypeSymbol)p.Type).ElementType.ToDisplayString(_fq) + ">(s, L, " + at + ")";
                        else if (i < req) value = ToExpr(p.Type, at);
                        else value = "(n >= " + at + " ? " + ToExpr(p.Type, at) + " : " + DefaultLiteral(p) + ")";
                    }
                    if (!Returned(p)) { args.Add(value); continue; }
                    var local = "a" + answers.Count.ToString(CultureInfo.InvariantCulture);
                    locals.Add(p.Type.ToDisplayString(_fq) + " " + local + (value == null ? ";" : " = " + value + ";"));
                    args.Add((p.RefKind == RefKind.Out ? "out " : "ref ") + local);
                    answers.Add((p.Type, local));
                }
                var pushAnswers = string.Concat(answers.Select(a => "                " + PushStmt(a.type, a.name) + "\n"));
                var withResult = (1 + answers.Count).ToString(CultureInfo.InvariantCulture);
                string call;
                var argList = string.Join(", ", args);
                switch (kind)
                {
                    case GroupKind.Ctor: call = "new " + ofq + "(" + argList + ")"; break;
                    case GroupKind.Instance: call = "self." + Id(m.Name) + "(" + argList + ")"; break;
                    case GroupKind.Extension: call = m.ContainingType.ToDisplayString(_fq) + "." + Id(m.Name) + "(" + argList + ")"; break;
                    default:
                        if (m.MethodKind == MethodKind.UserDefinedOperator) call = OperatorCall(m, args);
                        else call = m.ContainingType.ToDisplayString(_fq) + "." + Id(m.Name) + "(" + argList + ")";
                        break;
                }
                sb.AppendLine("            if (" + string.Join(" && ", cond) + ")");
                sb.AppendLine("            {");
                foreach (var l in locals) sb.AppendLine("                " + l);
                bool writeBack = ownerValue && kind == GroupKind.Instance && !m.IsReadOnly;
                if (kind == GroupKind.Ctor)
                {
                    sb.AppendLine("                " + PushStmt(owner, call));
                    sb.Append(pushAnswers);
                    sb.AppendLine("                return " + withResult + ";");
                }
                else if (m.ReturnsVoid)
                {
                    sb.AppendLine("                " + call + ";");
                    if (writeBack) sb.AppendLine("                global::Vorn.Lua.LuaMarshal.WriteBack<" + ofq + ">(s, L, 1, self);");
                    sb.Append(pushAnswers);
                    sb.AppendLine("                return " + answers.Count.ToString(CultureInfo.InvariantCulture) + ";");
                }
                else
                {
                    sb.AppendLine("                var r = " + call + ";");
                    if (writeBack) sb.AppendLine("                global::Vorn.Lua.LuaMarshal.WriteBack<" + ofq + ">(s, L, 1, self);");
                    sb.AppendLine("                " + PushStmt(m.ReturnType, "r"));
                    sb.Append(pushAnswers);
                    sb.AppendLine("                return " + withResult + ";");
                }
                sb.AppendLine("            }");
            }
            sb.AppendLine("            return global::Vorn.Lua.LuaMarshal.NoMatch(s, L, " + Lit(member) + ", " + Lit(string.Join(" or ", sigs)) + ", " + (off + 1) + ");");
            sb.AppendLine("        }");
            return fn;
        }

        private static string OperatorCall(IMethodSymbol m, List<string> args)
        {
            switch (m.Name)
            {
                case "op_Addition": return "(" + args[0] + " + " + args[1] + ")";
                case "op_Subtraction": return "(" + args[0] + " - " + args[1] + ")";
                case "op_Multiply": return "(" + args[0] + " * " + args[1] + ")";
                case "op_Division": return "(" + args[0] + " / " + args[1] + ")";
                case "op_UnaryNegation": return "(-" + args[0] + ")";
                case "op_Equality": return "(" + args[0] + " == " + args[1] + ")";
                case "op_LessThan": return "(" + args[0] + " < " + args[1] + ")";
                case "op_LessThanOrEqual": return "(" + args[0] + " <= " + args[1] + ")";
                default: return "default";
            }
        }

        private string EmitGetter(INamedTypeSymbol t, string name, ITypeSymbol type, bool isStatic, bool isValue)
        {
            var fq = t.ToDisplayString(_fq);
            var fn = NewName("get_" + name);
            _fns.AppendLine("        private static int " + fn + "(global::Vorn.Lua.LuaState s, global::System.IntPtr L)");
            _fns.AppendLine("        {");
            if (isStatic) _fns.AppendLine("            " + PushStmt(type, fq + "." + Id(name)));
            else if (isValue) _fns.AppendLine("            var self = global::Vorn.Lua.LuaMarshal.ToValue<" + fq + ">(s, L, 1);\n            " + PushStmt(type, "self." + Id(name)));
            else _fns.AppendLine("            var self = s.CheckSelf<" + fq + ">(L, " + Lit(ScriptPath(t) + "." + name) + ");\n            " + PushStmt(type, "self." + Id(name)));
            _fns.AppendLine("            return 1;");
            _fns.AppendLine("        }");
            return fn;
        }

        private string EmitSetter(INamedTypeSymbol t, string name, ITypeSymbol type, bool isStatic, bool isValue)
        {
            var fq = t.ToDisplayString(_fq);
            var fn = NewName("set_" + name);
            int at = isStatic ? 1 : 2;
            var check = "if (!" + IsExpr(type, at.ToString(CultureInfo.InvariantCulture), loose: true) + ") return global::Vorn.Lua.LuaMarshal.NoMatch(s, L, " + Lit(ScriptPath(t) + "." + name) + ", " + Lit(type.ToDisplayString(SymbolDisplayFormat.MinimallyQualifiedFormat)) + ", " + at + ");";
            _fns.AppendLine("        private static int " + fn + "(global::Vorn.Lua.LuaState s, global::System.IntPtr L)");
            _fns.AppendLine("        {");
            _fns.AppendLine("            " + check);
            if (isStatic) _fns.AppendLine("            " + fq + "." + Id(name) + " = " + ToExpr(type, 1) + ";");
            else if (isValue)
            {
                _fns.AppendLine("            var self = global::Vorn.Lua.LuaMarshal.ToValue<" + fq + ">(s, L, 1);");
                _fns.AppendLine("            self." + Id(name) + " = " + ToExpr(type, 2) + ";");
                _fns.AppendLine("            global::Vorn.Lua.LuaMarshal.WriteBack<" + fq + ">(s, L, 1, self);");
            }
            else
            {
                _fns.AppendLine("            var self = s.CheckSelf<" + fq + ">(L, " + Lit(ScriptPath(t) + "." + name) + ");");
                _fns.AppendLine("            self." + Id(name) + " = " + ToExpr(type, 2) + ";");
            }
            _fns.AppendLine("            return 0;");
            _fns.AppendLine("        }");
            return fn;
        }
    }

    /// <summary>Emitting the bindings of <see cref="Type"/> failed at <see cref="Member"/> (null: the type itself).</summary>
    internal sealed class BindingFailure : Exception
    {
        public BindingFailure(INamedTypeSymbol type, ISymbol member, Exception inner) : base(inner.Message, inner)
        {
            Type = type;
            Member = member;
        }

        public INamedTypeSymbol Type { get; }
        public ISymbol Member { get; }
    }

    /// <summary>A name of a script-facing type list that names no type of the compilation.</summary>
    internal sealed class UnlistedType : Exception
    {
        public UnlistedType(string name) : base(name) { Name = name; }

        public string Name { get; }
    }
}

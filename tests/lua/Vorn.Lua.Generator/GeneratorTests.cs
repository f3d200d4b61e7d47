/*
 * Runs BindingGenerator in memory through Roslyn and checks the source and diagnostics it
 * produces. Run compiles a sample against the platform, Lua and engine assemblies, lets the
 * generator add its trees, and returns their text with the errors of the combined compilation, so
 * bindings that do not compile fail the test as well. The other tests use the driver directly,
 * because they need other references, an additional file or the raw run result.
 */
using System.Reflection;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;

namespace Vorn.Lua.Generator.Tests;

public class GeneratorTests
{
    /// <summary>
    /// The host lists its assembly paths in one string, joined by the platform's path separator.
    /// Assemblies starting with "Vorn." are dropped, so this set stands for a project that does not
    /// reference the binding.
    /// </summary>
    private static readonly MetadataReference[] _runtime =
        ((string)AppContext.GetData("TRUSTED_PLATFORM_ASSEMBLIES")!).Split(Path.PathSeparator)
        .Where(p => !Path.GetFileName(p).StartsWith("Vorn.", StringComparison.Ordinal))
        .Select(p => (MetadataReference)MetadataReference.CreateFromFile(p))
        .ToArray();

    /// <summary>
    /// Static fields are initialised in textual order, so this one must stay below _runtime, which
    /// would otherwise still be null here.
    /// </summary>
    private static readonly MetadataReference[] _references = _runtime
        .Append(MetadataReference.CreateFromFile(typeof(LuaState).Assembly.Location))
        .Append(MetadataReference.CreateFromFile(typeof(Vorn.Engine.Vector3).Assembly.Location))
        .ToArray();

    private static (string generated, IReadOnlyList<Diagnostic> errors) Run(string source)
    {
        var options = new CSharpParseOptions(LanguageVersion.Preview);
        var compilation = CSharpCompilation.Create("Sample",
            new[] { CSharpSyntaxTree.ParseText(source, options) },
            _references,
            new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary, allowUnsafe: true, nullableContextOptions: NullableContextOptions.Enable));
        // The driver gets the same parse options as the sample, because Roslyn rejects a
        // compilation whose trees differ in language version.
        GeneratorDriver driver = CSharpGeneratorDriver.Create(new[] { new BindingGenerator().AsSourceGenerator() }, parseOptions: options);
        driver.RunGeneratorsAndUpdateCompilation(compilation, out var output, out _);
        // The first tree is the sample itself. Skipping it keeps the checks for absent names from
        // matching the sample's own text.
        var generated = string.Join("\n", output.SyntaxTrees.Skip(1).Select(t => t.ToString()));
        var errors = output.GetDiagnostics().Where(d => d.Severity == DiagnosticSeverity.Error).ToList();
        return (generated, errors);
    }

    [Fact]
    public void AwkwardMembersGiveCompilableBindings()
    {
        // The sample gathers members that are hard to bind: keyword names, init-only and by-ref
        // properties, an indexer, by-ref and pointer parameters, unusual default values,
        // operators, and static abstract interface members. Each must either get a binding that
        // compiles or be left out.
        var (generated, errors) = Run("""
            using System;
            using System.Collections.Generic;
            using Vorn.Lua;
            namespace Game.Ui;
            public interface IHasId { static abstract int Make(); int Id { get; } }
            public abstract class Base<T> { public T? Value; public static int Counter; public virtual void Reset() { } }
            [LuaExpose] public sealed class Widget : Base<string>, IHasId
            {
                public static int Make() => 1;
                public int Id { get; init; }
                public string @event = "";
                public bool @checked { get; set; }
                public int this[int i] => i;
                public ref int ByRef => ref Counter;
                public void Out(out int x) { x = 1; }
                public void Ref(ref int x) { }
                public bool Mixed(in Vorn.Engine.Vector3 v, ref string s, out Vorn.Engine.Vector3 w, int k = 2) { w = v; return true; }
                public void Span(ReadOnlySpan<byte> b) { }
                public T Generic<T>(T t) => t;
                public unsafe void Pointer(int* p) { }
                public void Defaults(int a = -1, double d = 1e-5, float f = float.NaN, string? s = null, char c = '\'', decimal m = 1.5m, DayOfWeek w = DayOfWeek.Friday, Vorn.Engine.Vector3 v = default, long big = long.MinValue, uint u = uint.MaxValue) { }
                public void Many(params string[] names) { }
                public List<int> Items { get; } = new();
                public event Action<int>? Changed;
                public Func<int, string>? format;
                public const string Name = "w";
                internal void Hidden() { }
                [LuaIgnore] public void Ignored() { }
                [Obsolete("gone", true)] public void Gone() { }
                public static Widget operator +(Widget a, int b) => a;
                public static bool operator ==(Widget a, Widget b) => true;
                public static bool operator !=(Widget a, Widget b) => false;
                public override bool Equals(object? o) => true;
                public override int GetHashCode() => 0;
                public class Nested { public int N; }
            }
            [LuaExpose] public struct Point { public int x; public int y; public readonly int Sum => x + y; public void Move(int dx) { x += dx; } }
            [LuaExpose] public enum Side : byte { Left = 1, Right = 2 }
            [LuaExpose] public static class WidgetExtensions { public static int Twice(this Widget w, int n = 2) => n * 2; public static void Bump(this ref Point p) { p.x++; } public static T Self<T>(this T t) => t; }
            [LuaExpose] public delegate void Handler(int a);
            [LuaExpose] public interface IShape { double Area(); static abstract IShape Unit(); }
            [LuaExpose] public class Generic<T> { }
            """);
        Assert.True(errors.Count == 0, string.Join("\n", errors.Select(e => e.ToString())));
        Assert.Contains("b.Class(typeof(global::Game.Ui.Widget), \"Game.Ui.Widget\"", generated);
        Assert.Contains("b.Method(\"Defaults\"", generated);
        // Value and Counter are declared only in Base<T>, which is not marked, so finding them
        // shows that inherited members are bound through Widget.
        Assert.Contains("b.Property(\"Value\"", generated);
        Assert.Contains("b.StaticProperty(\"Counter\"", generated);
        Assert.Contains("b.Extension(typeof(global::Game.Ui.Widget), \"Twice\"", generated);
        Assert.Contains("b.Codec(new global::Vorn.Lua.LuaValueCodec<global::Game.Ui.Point>", generated);
        Assert.Contains("b.Enum(typeof(global::Game.Ui.Side)", generated);
        Assert.Contains("b.Meta(\"__add\"", generated);
        // These four take a ref or out parameter, for Bump the "this" parameter itself, and their
        // registration must carry the extra true argument.
        foreach (var multi in new[] { "Out", "Ref", "Mixed", "Bump" })
            Assert.Matches("b\\.(Method|Static)\\(\"" + multi + "\", &\\w+, true\\);", generated);
        // Bump is the only non-generic extension for Point and takes it by ref, so it must be
        // registered in the form matched above and not as an extension.
        Assert.DoesNotContain("b.Extension(typeof(global::Game.Ui.Point)", generated);
        // The member names are searched with their quotes, so "Span" does not match a type such as
        // ReadOnlySpan. The last entry has no quotes and catches the open generic type in any
        // position.
        foreach (var absent in new[] { "\"Span\"", "\"Generic\"", "\"Pointer\"", "\"Hidden\"", "\"Ignored\"", "\"Gone\"", "\"ByRef\"", "\"Unit\"", "Game.Ui.Generic" })
            Assert.DoesNotContain(absent, generated);
    }

    [Fact]
    public void ProjectsWithoutTheBindingEmitNothing()
    {
        // The first set lacks the binding assemblies; the second has them, but the source marks no
        // type. Both must give no trees.
        foreach (var refs in new[] { _runtime, _references })
        {
            var compilation = CSharpCompilation.Create("Plain", new[] { CSharpSyntaxTree.ParseText("public class A { }") }, refs);
            var driver = CSharpGeneratorDriver.Create(new BindingGenerator()).RunGenerators(compilation);
            Assert.Empty(driver.GetRunResult().GeneratedTrees);
        }
    }

    [Fact]
    public void AListedTypeThatDoesNotResolveFailsTheBuild()
    {
        var compilation = CSharpCompilation.Create("Listed", new[] { CSharpSyntaxTree.ParseText("public class A { }") }, _references);
        // One name resolves and one does not. The unresolved name stops all output, so Vector3
        // gets no tree either. The closing quote in the expected message shows that the text from
        // "#" on is not taken as part of the name.
        var list = new ListFile("Vorn.Engine.Vector3\nVorn.Engine.NoSuchThing # a typo\n");
        var result = CSharpGeneratorDriver.Create(new[] { new BindingGenerator().AsSourceGenerator() }, new AdditionalText[] { list })
            .RunGenerators(compilation).GetRunResult();
        Assert.Empty(result.GeneratedTrees);
        var d = Assert.Single(result.Diagnostics);
        Assert.Equal(("VORNLUA002", DiagnosticSeverity.Error), (d.Id, d.Severity));
        Assert.Contains("'Vorn.Engine.NoSuchThing'", d.GetMessage(System.Globalization.CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// Serves the list from memory, so the path need not exist on disk.
    /// </summary>
    private sealed class ListFile(string text) : AdditionalText
    {
        public override string Path => "/x/ScriptFacingEngineTypes.txt";

        public override Microsoft.CodeAnalysis.Text.SourceText GetText(CancellationToken cancellationToken = default)
            => Microsoft.CodeAnalysis.Text.SourceText.From(text);
    }
}

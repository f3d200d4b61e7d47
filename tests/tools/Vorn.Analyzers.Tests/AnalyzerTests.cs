/*
 * Compiles small source samples in memory and runs the analyzers on them. One test checks which
 * null tests on engine objects are reported, the other which field naming reports are suppressed.
 * Analyze joins each sample with a stub of the engine types, insists that it compiles, and returns
 * the analyzers' reports, suppressed ones included.
 */
using System.Collections.Immutable;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Microsoft.CodeAnalysis.Diagnostics;

namespace Vorn.Analyzers.Tests;

public class AnalyzerTests
{
    /// <summary>
    /// Stub types in the engine's namespace, so the samples bind to the names they use without a
    /// reference to the engine itself.
    /// </summary>
    private const string Engine = """
        namespace Vorn.Engine
        {
            public class EngineObject { }
            public sealed class GameObject : EngineObject { public string name = ""; }
            [System.AttributeUsage(System.AttributeTargets.Field)] public sealed class SerializeField : System.Attribute { }
        }
        """;

    /// <summary>
    /// The runtime's own list of assembly paths, used as references so that the samples can resolve
    /// the base library.
    /// </summary>
    private static readonly MetadataReference[] _runtime =
        ((string)AppContext.GetData("TRUSTED_PLATFORM_ASSEMBLIES")!).Split(Path.PathSeparator)
        .Select(p => (MetadataReference)MetadataReference.CreateFromFile(p)).ToArray();

    private static async Task<ImmutableArray<Diagnostic>> Analyze(string source, params DiagnosticAnalyzer[] analyzers)
    {
        var compilation = CSharpCompilation.Create("Sample",
            [CSharpSyntaxTree.ParseText(Engine), CSharpSyntaxTree.ParseText(source)],
            _runtime,
            new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary, nullableContextOptions: NullableContextOptions.Enable));
        // A sample with a compile error could yield no report for the wrong reason, so it fails
        // here first.
        Assert.Empty(compilation.GetDiagnostics().Where(d => d.Severity == DiagnosticSeverity.Error));
        // Suppressed reports are normally dropped; keeping them lets the second test read
        // IsSuppressed.
        var options = new CompilationWithAnalyzersOptions(new AnalyzerOptions([]), null, concurrentAnalysis: false, logAnalyzerExecutionTime: false, reportSuppressedDiagnostics: true);
        return await compilation.WithAnalyzers([.. analyzers], options).GetAnalyzerDiagnosticsAsync();
    }

    /// <summary>
    /// The unflagged rows are the engine's own == operator, explicit reference comparisons, the
    /// same syntax on a plain string, and a type pattern that also declares a variable.
    /// </summary>
    [Theory]
    [InlineData("var n = go?.name;", "?.")]
    [InlineData("var g = go ?? other;", "??")]
    [InlineData("go ??= other;", "??=")]
    [InlineData("var b = go is null;", "is null")]
    [InlineData("var b = go is not null;", "is not null")]
    [InlineData("var b = go == null;", null)]
    [InlineData("var b = EngineObject.ReferenceEquals(go, null) || (object?)go == null;", null)]
    [InlineData("var n = text?.Length ?? 0; var b = text is null;", null)]
    [InlineData("var b = go is GameObject g2 && g2.name.Length > 0;", null)]
    public async Task NullTestsOnEngineObjectsUseTheEngineOperator(string statement, string? flagged)
    {
        var source = "using Vorn.Engine; class C { void M(GameObject? go, GameObject other, string? text) { " + statement + " } }";
        var found = (await Analyze(source, new EngineObjectNullAnalyzer())).Where(d => d.Id == EngineObjectNullAnalyzer.Id).ToList();
        // The quotes keep the operators apart: a message naming '??=' does not contain '??' with
        // its closing quote.
        if (flagged == null) Assert.Empty(found);
        else Assert.Contains("'" + flagged + "'", Assert.Single(found).GetMessage(System.Globalization.CultureInfo.InvariantCulture));
    }

    [Fact]
    public async Task OnlyFieldsWhoseNamesAreStoredKeepTheirNames()
    {
        var source = """
            class C
            {
                [Vorn.Engine.SerializeField] private int m_Color;
                private int m_Count;
                public int Sum => m_Color + m_Count;
            }
            """;
        var found = await Analyze(source, new EveryFieldMisnamed(), new StoredFieldNameSuppressor());
        // Keyed by the source text under each report, which is the field's name. The stub's own
        // field "name" is reported as well, so it belongs in the expected set.
        var byField = found.Where(d => d.Id == "IDE1006").ToDictionary(d => d.Location.SourceTree!.GetText().ToString(d.Location.SourceSpan), d => d.IsSuppressed);
        Assert.Equal(new Dictionary<string, bool> { ["name"] = false, ["m_Color"] = true, ["m_Count"] = false }, byField);
    }

    /// <summary>Stands in for the naming rule: every field's name is reported.</summary>
    [DiagnosticAnalyzer(LanguageNames.CSharp)]
    private sealed class EveryFieldMisnamed : DiagnosticAnalyzer
    {
        /// <summary>
        /// Uses the id of the built-in naming rule, which is the one the suppressor is expected to
        /// act on.
        /// </summary>
        private static readonly DiagnosticDescriptor _rule = new("IDE1006", "Naming rule violation", "Naming rule violation", "Style", DiagnosticSeverity.Warning, true);

        public override ImmutableArray<DiagnosticDescriptor> SupportedDiagnostics => [_rule];

        public override void Initialize(AnalysisContext context)
        {
            context.ConfigureGeneratedCodeAnalysis(GeneratedCodeAnalysisFlags.None);
            context.EnableConcurrentExecution();
            // Registered for fields only, so the property Sum gives no report. The first location
            // covers just the identifier, which the test uses as its key.
            context.RegisterSymbolAction(c => c.ReportDiagnostic(Diagnostic.Create(_rule, c.Symbol.Locations[0])), SymbolKind.Field);
        }
    }
}

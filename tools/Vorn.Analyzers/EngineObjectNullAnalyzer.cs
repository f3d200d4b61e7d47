/*
 * Reports null tests on engine objects that do not go through the overloaded equality operator.
 * When a compilation starts, the engine's base type is looked up once, and the callbacks
 * registered for the four kinds of operation capture that symbol. Each callback picks the operand
 * whose static type matters and the text for the message, then passes both to Check, which decides
 * by inheritance whether to report.
 */
using System.Collections.Immutable;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.Diagnostics;
using Microsoft.CodeAnalysis.Operations;

namespace Vorn.Analyzers
{
    /// <summary>
    /// Flags <c>?.</c>, <c>??</c>, <c>??=</c>, <c>is null</c> and <c>is not null</c> on an expression
    /// whose type is an engine object: a destroyed object equals null only through the engine's
    /// overloaded <c>==</c>, so these tests see it as alive.
    /// </summary>
    [DiagnosticAnalyzer(LanguageNames.CSharp)]
    public sealed class EngineObjectNullAnalyzer : DiagnosticAnalyzer
    {
        public const string Id = "VORN001";

        public static readonly DiagnosticDescriptor Rule = new DiagnosticDescriptor(
            Id,
            "Engine object tested for null without the engine's operator",
            "'{0}' on an engine object ({1}) misses a destroyed object; use '== null' or EngineObject.IsNull",
            "Vorn.Engine",
            DiagnosticSeverity.Error,
            isEnabledByDefault: true,
            description: "A destroyed engine object compares equal to null only through the overloaded == operator.");

        public override ImmutableArray<DiagnosticDescriptor> SupportedDiagnostics => ImmutableArray.Create(Rule);

        public override void Initialize(AnalysisContext context)
        {
            context.ConfigureGeneratedCodeAnalysis(GeneratedCodeAnalysisFlags.None);
            // Callbacks may run in parallel; they only read the captured symbol, so they need no
            // lock.
            context.EnableConcurrentExecution();
            context.RegisterCompilationStartAction(start =>
            {
                var engineObject = start.Compilation.GetTypeByMetadataName("Vorn.Engine.EngineObject");
                // A compilation in which the type cannot be resolved registers no callbacks, so
                // nothing is reported there.
                if (engineObject == null) return;
                start.RegisterOperationAction(c =>
                {
                    var op = (IConditionalAccessOperation)c.Operation;
                    Check(c, engineObject, op.Operation.Type, "?.");
                }, OperationKind.ConditionalAccess);
                start.RegisterOperationAction(c =>
                {
                    var op = (ICoalesceOperation)c.Operation;
                    Check(c, engineObject, op.Value.Type, "??");
                }, OperationKind.Coalesce);
                start.RegisterOperationAction(c =>
                {
                    var op = (ICoalesceAssignmentOperation)c.Operation;
                    Check(c, engineObject, op.Target.Type, "??=");
                }, OperationKind.CoalesceAssignment);
                start.RegisterOperationAction(c =>
                {
                    var op = (IIsPatternOperation)c.Operation;
                    var pattern = op.Pattern;
                    var text = "is null";
                    // "x is not null" arrives as a negation wrapped around the constant pattern,
                    // so it is unwrapped before the null test below.
                    if (pattern is INegatedPatternOperation neg) { pattern = neg.Pattern; text = "is not null"; }
                    // HasValue has to be checked as well: Value is also null when there is no
                    // constant, while a real null constant has HasValue true and Value null.
                    if (pattern is IConstantPatternOperation constant && constant.Value.ConstantValue.HasValue && constant.Value.ConstantValue.Value == null)
                        Check(c, engineObject, op.Value.Type, text);
                }, OperationKind.IsPattern);
            });
        }

        private static void Check(OperationAnalysisContext c, INamedTypeSymbol engineObject, ITypeSymbol type, string what)
        {
            // Walks up from the static type, so derived types match too: for a class Lamp deriving
            // from EngineObject the second step matches, and the message names Lamp. An expression
            // without a type skips the loop.
            for (var t = type; t != null; t = t.BaseType)
            {
                if (SymbolEqualityComparer.Default.Equals(t, engineObject))
                {
                    c.ReportDiagnostic(Diagnostic.Create(Rule, c.Operation.Syntax.GetLocation(), what, type.Name));
                    return;
                }
            }
        }
    }
}

/*
 * Suppresses naming diagnostics on fields that carry the engine's serialization attribute. For
 * each reported diagnostic it goes from the source location to the syntax node, then to the
 * declared symbol, and compares the symbol's attributes with the attribute type found in the
 * compilation.
 */
using System.Collections.Immutable;
using System.Linq;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.Diagnostics;

namespace Vorn.Analyzers
{
    /// <summary>
    /// Lets a field marked [SerializeField] keep its name against the private-field naming rule
    /// (IDE1006): the name is stored in prefabs and content ("m_Color"), renaming it loses data.
    /// </summary>
    [DiagnosticAnalyzer(LanguageNames.CSharp)]
    public sealed class StoredFieldNameSuppressor : DiagnosticSuppressor
    {
        public static readonly SuppressionDescriptor StoredName = new SuppressionDescriptor(
            "VORNS001",
            "IDE1006",
            "The field's name is stored in prefabs and content");

        public override ImmutableArray<SuppressionDescriptor> SupportedSuppressions => ImmutableArray.Create(StoredName);

        public override void ReportSuppressions(SuppressionAnalysisContext context)
        {
            var serializeField = context.Compilation.GetTypeByMetadataName("Vorn.Engine.SerializeField");
            if (serializeField == null) return;
            foreach (var d in context.ReportedDiagnostics)
            {
                var tree = d.Location.SourceTree;
                // A diagnostic without a source location has no tree to search.
                if (tree == null) continue;
                var node = tree.GetRoot(context.CancellationToken).FindNode(d.Location.SourceSpan);
                var model = context.GetSemanticModel(tree);
                // The pattern lets only fields through; a local, property or method with the same
                // diagnostic keeps it. Attributes are compared as symbols, so another attribute of
                // the same short name does not count.
                if (model.GetDeclaredSymbol(node, context.CancellationToken) is IFieldSymbol field
                    && field.GetAttributes().Any(a => SymbolEqualityComparer.Default.Equals(a.AttributeClass, serializeField)))
                    context.ReportSuppression(Suppression.Create(StoredName, d));
            }
        }
    }
}

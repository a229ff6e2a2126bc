/*
 * Reports a compile error at each name that leads to a type in a folder the using file's folder
 * may not use. Initialize reads the rules once per compilation from the additional file and, if
 * they parse, registers check for simple and generic names. Check then resolves each name to its
 * declaring type and compares folders through LayerRules. The rules are only read after parsing,
 * so concurrent calls can share them.
 */
using System.Collections.Immutable;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Microsoft.CodeAnalysis.CSharp.Syntax;
using Microsoft.CodeAnalysis.Diagnostics;

namespace Lumera.Layers;

/// <summary>Fails the build where a file uses a type of its own project's folder that its folder may not use (see <see cref="LayerRules"/>).</summary>
[DiagnosticAnalyzer(LanguageNames.CSharp)]
public sealed class FolderLayerAnalyzer : DiagnosticAnalyzer
{
    /// <summary>
    /// The arguments are the using folder, the folder used, the type's name and the file that
    /// declares it, in that order.
    /// </summary>
    public static readonly DiagnosticDescriptor BackEdge = new(
        "LUM001",
        "A folder uses a folder above it",
        "{0}/ may not use {1}/: '{2}' is declared there ({3})",
        "Layers",
        DiagnosticSeverity.Error,
        isEnabledByDefault: true);

    /// <summary>
    /// Reported only from a compilation end action, which the custom tag declares to the compiler
    /// and the editor.
    /// </summary>
    public static readonly DiagnosticDescriptor UnreadableRules = new(
        "LUM002",
        "The layer rules cannot be read",
        "{0}",
        "Layers",
        DiagnosticSeverity.Error,
        isEnabledByDefault: true,
        customTags: WellKnownDiagnosticTags.CompilationEnd);

    /// <summary>
    /// A descriptor has to be listed here before the analyzer may report it.
    /// </summary>
    public override ImmutableArray<DiagnosticDescriptor> SupportedDiagnostics => ImmutableArray.Create(BackEdge, UnreadableRules);

    public override void Initialize(AnalysisContext context)
    {
        context.EnableConcurrentExecution();
        context.ConfigureGeneratedCodeAnalysis(GeneratedCodeAnalysisFlags.None);
        context.RegisterCompilationStartAction(start =>
        {
            // The project must pass the rules as an additional file; without one nothing is
            // registered and no folder is checked.
            var file = start.Options.AdditionalFiles.FirstOrDefault(f => Path.GetFileName(f.Path) == LayerRules.FileName);
            if (file?.GetText(start.CancellationToken)?.ToString() is not { } text)
            {
                return;
            }
            LayerRules rules;
            try
            {
                rules = LayerRules.Parse(file.Path, text);
            }
            catch (FormatException e)
            {
                // The start context cannot report diagnostics, so the parse error waits for the
                // end action. No name is checked in that case.
                start.RegisterCompilationEndAction(end => end.ReportDiagnostic(Diagnostic.Create(UnreadableRules, Location.None, e.Message)));
                return;
            }
            var assembly = start.Compilation.Assembly;
            start.RegisterSyntaxNodeAction(node => check(node, rules, assembly), SyntaxKind.IdentifierName, SyntaxKind.GenericName);
        });
    }

    private static void check(SyntaxNodeAnalysisContext context, LayerRules rules, IAssemblySymbol assembly)
    {
        // Files outside the project folder and folders without a rule line stop here, before the
        // costlier symbol lookup.
        if (rules.FolderOf(context.Node.SyntaxTree.FilePath) is not { } folder || !rules.IsChecked(folder))
        {
            return;
        }
        var model = context.SemanticModel;
        var symbol = model.GetSymbolInfo(context.Node, context.CancellationToken).Symbol;
        // In Palette.Default only Palette is reported, not the member as well. A nested type after
        // the dot is a type itself and goes on to the check.
        if (symbol is not INamedTypeSymbol && context.Node.Parent is MemberAccessExpressionSyntax access && access.Name == context.Node
            && model.GetSymbolInfo(access.Expression, context.CancellationToken).Symbol is INamedTypeSymbol)
        {
            // The type before the dot is reported already.
            return;
        }
        // A member counts as its type: an extension method or a constant belongs where its class is declared.
        var type = (symbol as INamedTypeSymbol ?? symbol?.ContainingType)?.OriginalDefinition;
        while (type is { Name.Length: 0, ContainingType: { } outer })
        {
            // An extension block belongs to the class that holds it.
            type = outer;
        }
        // Namespaces and unresolved names have no type, and types of other assemblies have no
        // folder here.
        if (type is null || !SymbolEqualityComparer.Default.Equals(type.ContainingAssembly, assembly))
        {
            return;
        }
        // A partial type can be declared in several folders, so all its source locations are
        // gathered.
        var declared = type.Locations.Where(l => l.IsInSource).Select(l => rules.FolderOf(l.SourceTree?.FilePath)).Where(f => f is not null).ToList();
        // One permitted folder is enough: a type split between Core and Views may be used by a
        // folder that is allowed only Core.
        if (declared.Count == 0 || declared.Any(f => rules.MayUse(folder, f!)))
        {
            return;
        }
        // The project's top folder is an empty string inside the rules and is shown as ".", the
        // way the rules file writes it.
        context.ReportDiagnostic(Diagnostic.Create(BackEdge, context.Node.GetLocation(), folder, declared[0]!.Length == 0 ? "." : declared[0], type.Name, Path.GetFileName(type.Locations[0].SourceTree?.FilePath)));
    }
}

/*
 * Compiles a small in-memory project with FolderLayerAnalyzer attached and compares what the
 * analyzer reports with the expected messages. Each test hands its own sources, and sometimes its
 * own rules, to analyze, which adds them to the shared sources in files, checks that the whole
 * compiles, and runs the analyzer. The rules reach it as an additional file named layers.txt. The
 * paths are only strings given to the syntax trees, so no project folder has to exist.
 */
using System.Collections.Immutable;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Microsoft.CodeAnalysis.Diagnostics;
using Microsoft.CodeAnalysis.Text;

namespace Lumera.Layers.Tests;

public sealed class FolderLayerAnalyzerTests
{
    /// <summary>
    /// A made-up root that is put before each source path and before layers.txt; a test cuts it off
    /// again to get the path relative to the project.
    /// </summary>
    private const string project = "/repo/src/App";

    // The runtime's own assemblies, read once for every compilation of these tests.
    private static readonly MetadataReference[] references =
        [.. ((string)AppContext.GetData("TRUSTED_PLATFORM_ASSEMBLIES")!).Split(Path.PathSeparator).Select(p => MetadataReference.CreateFromFile(p))];

    /// <summary>
    /// A folder's line lists the other folders it may use: records/ lists none, datasets/ lists
    /// two. geometry/ and ui/ have no line, so they go unchecked, and Builder's use of Dataset
    /// gives no finding. The comment line and the run of spaces between names must be accepted too.
    /// </summary>
    private const string rules = """
        # bottom layers
        records:
        datasets: records   geometry
        """;

    // One small project: a record, a builder above it, a name at the root, a manager and a screen.
    private static readonly (string Path, string Source)[] files =
    [
        ("records/Dataset.cs", "public class Dataset { public string? id; }"),
        ("geometry/Builder.cs", "public class Builder { public const float Budget = 0.01f; public Dataset? dataset; }"),
        ("geometry/DatasetBuilding.cs", "public static class DatasetBuilding { public static void Build(this Dataset d) { } }"),
        ("geometry/DatasetScene.cs", "public static class DatasetScene { extension(Dataset d) { public bool Shown => d.id is not null; } }"),
        ("Names.cs", "public static class Names { public const string Labels = \"Labels\"; }"),
        ("datasets/Manager.cs", "public class Manager { public Builder? builder; public Dataset? dataset; }"),
        ("ui/Panel.cs", "public class Panel { public Manager? manager; public Builder? builder; }"),
    ];

    /// <summary>
    /// Each row is a source placed in records/ and the findings expected for it, in order, up to
    /// the words " is declared". The rows cover the ways a type can be used: as a field's type,
    /// through a constant, through an extension method or property that never names its class, and
    /// as a type argument.
    /// </summary>
    public static TheoryData<string, string[]> Uses => new()
    {
        // Its own folder and other assemblies' types are always fine.
        { "public class Record2 { public Dataset? d; public System.Uri? u; public List<string> keys = []; }", [] },
        { "public class Record2 { public Builder? b; }", ["records/ may not use geometry/: 'Builder'"] },
        // A constant through its type is reported once, at the type.
        { "public class Record2 { public float f = Builder.Budget; }", ["records/ may not use geometry/: 'Builder'"] },
        { "public class Record2 { public void M(Dataset d) => d.Build(); }", ["records/ may not use geometry/: 'DatasetBuilding'"] },
        { "public class Record2 { public bool M(Dataset d) => d.Shown; }", ["records/ may not use geometry/: 'DatasetScene'"] },
        { "public class Record2 { public string s = Names.Labels; }", ["records/ may not use ./: 'Names'"] },
        { "public class Record2 { public List<Manager> managers = []; }", ["records/ may not use datasets/: 'Manager'"] },
    };

    [Theory]
    [MemberData(nameof(Uses))]
    public async Task ARecordUsesOnlyRecords(string source, string[] expected)
    {
        // A lone tuple binds to the params overload, which supplies the shared rules.
        var found = await analyze(("records/Record2.cs", source));

        // Only the part of the message before " is declared" is compared, so the wording after it
        // can change without breaking the rows.
        Assert.Equal(expected, found.Select(d => d.GetMessage().Split(" is declared")[0]));
        Assert.All(found, d => Assert.Equal("LUM001", d.Id));
    }

    [Fact]
    public async Task AListedFolderUsesWhatItListsAndAnUnlistedFolderIsNotChecked()
    {
        // Builder and Dataset lie in folders that datasets/ lists, so Panel alone is reported.
        // ui/Panel.cs uses Manager and Builder in the same compilation and gives no finding,
        // because ui/ has no line.
        var found = await analyze(("datasets/Loader.cs", "public class Loader { public Builder? b; public Dataset? d; public Panel? p; }"));

        Assert.Equal(["datasets/ may not use ui/: 'Panel'"], found.Select(d => d.GetMessage().Split(" is declared")[0]));
        // The extra 1 skips the slash after the project path: 13 characters and the slash leave
        // "datasets/Loader.cs".
        Assert.Equal("datasets/Loader.cs", found[0].Location.SourceTree!.FilePath[(project.Length + 1)..]);
    }

    [Fact]
    public async Task ADotNamesTheProjectsTopFolder()
    {
        // Names.cs lies directly in the project folder, which messages call "./" and rules call
        // ".". These rules replace the shared ones, whose datasets line has no dot.
        var found = await analyze([("datasets/Labels.cs", "public class Labels { public string name = Names.Labels; }")], "datasets: . records geometry\n");

        Assert.Empty(found);
    }

    [Fact]
    public async Task UnreadableRulesFailTheBuildWithTheirLine()
    {
        // The second line has no colon and so cannot be read as a rule.
        var found = await analyze([], "records:\n no colon here\n");

        // Single also demands that no layer finding comes along with the complaint about the
        // rules.
        var diagnostic = Assert.Single(found);
        Assert.Equal("LUM002", diagnostic.Id);
        // Lines are counted from 1, so the bad second line is reported as 2.
        Assert.Contains("layers.txt(2)", diagnostic.GetMessage(), StringComparison.Ordinal);
    }

    [Fact]
    public async Task WithoutRulesNothingIsChecked()
    {
        // The shared rules report this same source, as a row of Uses shows; with null, no
        // layers.txt is passed at all.
        var found = await analyze([("records/Record2.cs", "public class Record2 { public Builder? b; }")], rulesText: null);

        Assert.Empty(found);
    }

    private static Task<ImmutableArray<Diagnostic>> analyze(params (string Path, string Source)[] extra) => analyze(extra, rules);

    /// <summary>
    /// Returns the analyzer's findings for the shared files plus the extra ones. A null rulesText
    /// means a project without a rules file, while an empty extra checks the shared files alone.
    /// </summary>
    private static async Task<ImmutableArray<Diagnostic>> analyze((string Path, string Source)[] extra, string? rulesText)
    {
        // The preview language version accepts the extension block in DatasetScene.cs.
        var options = new CSharpParseOptions(LanguageVersion.Preview);
        var trees = files.Concat(extra).Select(f => CSharpSyntaxTree.ParseText(f.Source, options, Path.Combine(project, f.Path)));
        // A bare compilation has no implicit usings, so Usings.cs brings in System and the
        // collections; without it List<string> in the sources would not resolve.
        var compilation = CSharpCompilation.Create(
            "App",
            trees.Append(CSharpSyntaxTree.ParseText("global using System; global using System.Collections.Generic;", options, Path.Combine(project, "Usings.cs"))),
            references,
            new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary, nullableContextOptions: NullableContextOptions.Enable));
        // A mistyped name in a test source would not resolve to a type and could pass for "no
        // finding", so the sources must compile before the analyzer's result counts.
        Assert.Empty(compilation.GetDiagnostics().Where(d => d.Severity == DiagnosticSeverity.Error));
        ImmutableArray<AdditionalText> additional = rulesText is null ? [] : [new RulesFile(Path.Combine(project, "layers.txt"), rulesText)];
        // This call returns analyzer diagnostics without the compiler's own, so compiler warnings
        // in the sources cannot disturb the comparisons.
        return await compilation.WithAnalyzers([new FolderLayerAnalyzer()], new AnalyzerOptions(additional)).GetAnalyzerDiagnosticsAsync();
    }

    /// <summary>
    /// Gives the analyzer a rules file from memory, with a path to recognise it by and a text to
    /// read.
    /// </summary>
    private sealed class RulesFile(string path, string text) : AdditionalText
    {
        public override string Path => path;

        public override SourceText GetText(CancellationToken cancellationToken = default) => SourceText.From(text);
    }
}

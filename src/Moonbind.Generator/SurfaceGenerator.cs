using System.Collections.Generic;
using System.Collections.Immutable;
using System.Linq;
using System.Text;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.Text;

namespace Moonbind.Generator;

/// <summary>
/// Generates the script binding of a project from its surface list (an additional file ending in
/// ".surface"): one native function per member group, the type registration, the delegate shapes and
/// the surface's documentation. A listed member the binding cannot carry is a build error.
/// </summary>
[Generator]
public sealed class SurfaceGenerator : IIncrementalGenerator
{
    private static readonly DiagnosticDescriptor ListError = new(
        "MOONBIND001", "Script surface list", "{0}", "Moonbind", DiagnosticSeverity.Error, true);

    public void Initialize(IncrementalGeneratorInitializationContext context)
    {
        IncrementalValuesProvider<(string Path, string Text)> lists = context.AdditionalTextsProvider
            .Where(f => f.Path.EndsWith(".surface", System.StringComparison.OrdinalIgnoreCase))
            .Select((f, ct) => (f.Path, f.GetText(ct)?.ToString() ?? ""));
        context.RegisterSourceOutput(lists.Combine(context.CompilationProvider), (spc, pair) =>
        {
            var (file, compilation) = pair;
            var emitter = new SurfaceEmitter(compilation, SurfaceList.Parse(file.Text));
            string source = emitter.Emit();
            foreach ((int line, string message) in emitter.Errors)
            {
                var span = new LinePositionSpan(new LinePosition(line - 1, 0), new LinePosition(line - 1, 1));
                spc.ReportDiagnostic(Diagnostic.Create(ListError, Location.Create(file.Path, default, span), message));
            }
            spc.AddSource("ScriptSurface.g.cs", SourceText.From(source, Encoding.UTF8));
        });
    }
}

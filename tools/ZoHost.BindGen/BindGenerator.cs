using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp.Syntax;
using Microsoft.CodeAnalysis.Text;

namespace ZoHost.BindGen;

/// <summary>
/// Generates the script registration of every class named by a [LuaBind] attribute on a partial
/// binder class: one unit per class, and the binder's entry method that registers them all.
/// </summary>
[Generator(LanguageNames.CSharp)]
public sealed class BindGenerator : IIncrementalGenerator
{
    public void Initialize(IncrementalGeneratorInitializationContext context)
    {
        var binders = context.SyntaxProvider.ForAttributeWithMetadataName(
            ModelBuilder.AttributeName,
            static (node, _) => node is ClassDeclarationSyntax,
            static (ctx, ct) => ModelBuilder.Build(ctx, ct));

        context.RegisterSourceOutput(binders, static (spc, b) =>
        {
            if (b == null) return;
            foreach (var d in b.Diagnostics)
            {
                var location = d.File == null
                    ? Location.None
                    : Location.Create(d.File, new TextSpan(d.Start, d.Length),
                        new LinePositionSpan(new LinePosition(d.Line, d.Column), new LinePosition(d.EndLine, d.EndColumn)));
                spc.ReportDiagnostic(Diagnostic.Create(BindDiagnostics.ById(d.Id), location, d.Message));
            }
            if (b.EntryName.Length == 0) return;
            spc.AddSource(b.ClassName + ".g.cs", SourceEmitter.EmitEntry(b));
            spc.AddSource(b.ClassName + ".LuaAnnotations.g.cs", LuaAnnotationEmitter.EmitHolder(b));
            foreach (var c in b.Classes)
                spc.AddSource(b.ClassName + "." + c.UnitName + ".g.cs", SourceEmitter.EmitUnit(b, c));
        });
    }
}

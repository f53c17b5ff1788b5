using Microsoft.CodeAnalysis;

namespace BindingGenerator;

/// <summary>
/// Turns the binding lists of the game (<c>ExampleGenConfig</c>, <c>ScriptSurface</c>,
/// <c>CLuaBindings.LuaTableInterfaces</c>) into the registration code of <c>CLuaBindings</c>, so the
/// game never looks a listed name up while it runs; a listed name that names no type stops the build.
/// </summary>
[Generator(LanguageNames.CSharp)]
public sealed class BindingListGenerator : IIncrementalGenerator
{
    public void Initialize(IncrementalGeneratorInitializationContext context)
    {
        IncrementalValueProvider<BindingLists?> lists = context.CompilationProvider.Select((c, ct) => BindingLists.Read(c, ct));
        context.RegisterSourceOutput(lists, static (output, lists) =>
        {
            if (lists is null) return;
            foreach (Diagnostic d in lists.Diagnostics) output.ReportDiagnostic(d);
            output.AddSource("CLuaBindings.Lists.g.cs", RegistrationSource.Write(lists));
        });
    }
}

/*
 * Reads the binding lists out of the syntax of three known classes, without running any of their
 * code. Read is the way in: it collects the unfilled roles first, then walks list after list
 * through Strings, Rows, Rules and Elements, and resolves names with Check and Find. Problems do
 * not stop the reading; they gather in Diagnostics beside the results, and the generator reports
 * them before it adds the source. The readers are lazy iterators that add diagnostics while they
 * are enumerated, so a list has to be walked to its end for its errors to show.
 */
using System.Collections.Generic;
using System.Linq;
using System.Threading;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Microsoft.CodeAnalysis.CSharp.Syntax;

namespace BindingGenerator;

/// <summary>The binding lists as read from the game's source, every name resolved to a type of the compilation.</summary>
internal sealed class BindingLists
{
    public static readonly DiagnosticDescriptor NoSuchType = new(
        "SHOAL0001", "Listed type does not exist",
        "{0} names the type \"{1}\", which does not exist (a role this system does not fill belongs on ExampleGenConfig.Unfilled)",
        "Bindings", DiagnosticSeverity.Error, isEnabledByDefault: true);

    public static readonly DiagnosticDescriptor FilledRole = new(
        "SHOAL0002", "Unfilled role names a type",
        "ExampleGenConfig.Unfilled names \"{0}\", which is a type of this system: take it off the list",
        "Bindings", DiagnosticSeverity.Error, isEnabledByDefault: true);

    public static readonly DiagnosticDescriptor Unreadable = new(
        "SHOAL0003", "Binding list entry is not a constant",
        "{0}: every entry must be a constant string (or nameof), so the list can be read when the game is built",
        "Bindings", DiagnosticSeverity.Error, isEnabledByDefault: true);

    /// <summary>Type expressions (typeof operands) of the host types the scripts call.</summary>
    public List<string> HostTypes { get; } = [];

    /// <summary>Types of the surface with why scripts need them.</summary>
    public List<(string Type, string Why)> SurfaceTypes { get; } = [];

    /// <summary>
    /// Filled from a scan of assemblies at the end of Read, not from a list someone writes by hand.
    /// </summary>
    public List<string> Enums { get; } = [];
    /// <summary>
    /// Open forms, such as global::System.Collections.Generic.List&lt;&gt;, whatever type arguments
    /// the listed typeof had.
    /// </summary>
    public List<string> Generics { get; } = [];
    public List<string> Bridged { get; } = [];

    /// <summary>Black list entries: type full name, member, overload parameter type full names.</summary>
    public List<string[]> Hidden { get; } = [];
    /// <summary>
    /// Holds the names as written in the source, not the qualified form that TypeOf gives the type
    /// lists.
    /// </summary>
    public List<(string Type, string Member)> ReadOnly { get; } = [];
    public List<Diagnostic> Diagnostics { get; } = [];

    private readonly Compilation _compilation;
    /// <summary>
    /// Names that may fail to resolve without an error. Check consults it, so it must be complete
    /// before the first call to Check.
    /// </summary>
    private readonly HashSet<string> _unfilled = [];

    private BindingLists(Compilation compilation) => _compilation = compilation;

    /// <summary>The lists of a compilation that has them (the game); null for any other.</summary>
    public static BindingLists? Read(Compilation compilation, CancellationToken ct)
    {
        INamedTypeSymbol? config = compilation.GetTypeByMetadataName("ExampleGenConfig");
        INamedTypeSymbol? surface = compilation.GetTypeByMetadataName("ScriptSurface");
        INamedTypeSymbol? bindings = compilation.GetTypeByMetadataName("CLuaBindings");
        // All three classes must be present; a compilation that lacks one gets null, and the
        // generator then adds no source.
        if (config is null || surface is null || bindings is null) return null;
        var lists = new BindingLists(compilation);

        // This loop comes first because the later ones excuse a missing type only if its name is
        // already in _unfilled. A listed role that does resolve is reported, which keeps the
        // exemptions from going stale.
        foreach (var (text, location) in lists.Strings(config, "Unfilled", ct))
        {
            lists._unfilled.Add(text);
            if (lists.Find(text) is not null) lists.Diagnostics.Add(Diagnostic.Create(FilledRole, location, text));
        }
        foreach (var (text, location) in lists.Strings(config, "LuaCallHost", ct))
            lists.AddType(lists.HostTypes, "ExampleGenConfig.LuaCallHost", text, location);
        foreach (var (text, location) in lists.Strings(config, "HostCallLua", ct).Concat(lists.Strings(bindings, "LuaTableInterfaces", ct)))
            lists.AddType(lists.Bridged, "ExampleGenConfig.HostCallLua", text, location);
        foreach (var (entry, location) in lists.Rows(config, "BlackList", ct))
        {
            // Rows lets short and empty rows through, so the length is checked here, before
            // anything relies on a type at index 0 and a member at index 1.
            if (entry.Length < 2)
            {
                lists.Diagnostics.Add(Diagnostic.Create(Unreadable, location, "a black list entry needs a type name and a member name"));
                continue;
            }
            // Index 1 is the member name and the rest are type names. For ["Game.Foo", "Bar",
            // "System.Int32"], entries 0 and 2 are looked up and "Bar" is not.
            for (int i = 0; i < entry.Length; i++)
                if (i != 1) lists.Check("ExampleGenConfig.BlackList", entry[i], location);
            lists.Hidden.Add(entry);
        }

        foreach (ExpressionSyntax element in lists.Elements(surface, "Types", ct))
        {
            // .. Group("why", "Type", ...)
            if (element is not InvocationExpressionSyntax { ArgumentList.Arguments: { Count: > 0 } args })
            {
                lists.Diagnostics.Add(Diagnostic.Create(Unreadable, element.GetLocation(), "ScriptSurface.Types"));
                continue;
            }
            // The reason is shared by the whole group. If it is not a constant string, each type
            // argument after it is reported and none is added.
            string? why = lists.Constant(args[0].Expression);
            foreach (ArgumentSyntax arg in args.Skip(1))
            {
                string? name = lists.Constant(arg.Expression);
                if (why is null || name is null)
                {
                    lists.Diagnostics.Add(Diagnostic.Create(Unreadable, arg.GetLocation(), "ScriptSurface.Types"));
                    continue;
                }
                // Check has already reported a missing type unless it is an unfilled role; in both
                // cases the name is left out of SurfaceTypes.
                if (lists.Check("ScriptSurface.Types", name, arg.GetLocation()) is { } t) lists.SurfaceTypes.Add((TypeOf(t), why));
            }
        }
        foreach (ExpressionSyntax element in lists.Elements(surface, "Generics", ct))
        {
            // Only the first tuple part is read, and it must be a typeof of a generic type:
            // UnboundTypeOf would throw on a type that is not generic.
            if (element is TupleExpressionSyntax { Arguments: { Count: > 0 } parts } && parts[0].Expression is TypeOfExpressionSyntax typeOf
                && lists.Model(typeOf).GetTypeInfo(typeOf.Type, ct).Type is INamedTypeSymbol { IsGenericType: true } g)
                lists.Generics.Add(UnboundTypeOf(g));
            else lists.Diagnostics.Add(Diagnostic.Create(Unreadable, element.GetLocation(), "ScriptSurface.Generics"));
        }
        foreach (var (row, location) in lists.Rules(surface, "Hidden", ct))
        {
            // Called only for its diagnostic. The row is kept even when the name is an unfilled
            // role, since Hidden stores text and not symbols.
            lists.Check("ScriptSurface.Hidden", row[0], location);
            lists.Hidden.Add([row[0], row[1]]);
        }
        foreach (var (row, location) in lists.Rules(surface, "ReadOnly", ct))
        {
            lists.Check("ScriptSurface.ReadOnly", row[0], location);
            lists.ReadOnly.Add((row[0], row[1]));
        }

        // enumerations of the engine and the game reach scripts as values
        foreach (IAssemblySymbol? assembly in new[] { compilation.GetTypeByMetadataName("Engine.Node")?.ContainingAssembly, compilation.Assembly })
        {
            if (assembly is null) continue;
            foreach (INamedTypeSymbol t in Exported(assembly.GlobalNamespace))
                if (t.TypeKind == TypeKind.Enum) lists.Enums.Add(TypeOf(t));
        }
        return lists;
    }

    private void AddType(List<string> into, string list, string name, Location location)
    {
        // A name that does not resolve adds nothing, so the target list holds only types the
        // compilation knows.
        if (Check(list, name, location) is { } t) into.Add(TypeOf(t));
    }

    /// <summary>The type a listed name stands for; a name that stands for none is an error unless it is an unfilled role.</summary>
    private ITypeSymbol? Check(string list, string name, Location location)
    {
        ITypeSymbol? t = Find(name);
        if (t is null && !_unfilled.Contains(name)) Diagnostics.Add(Diagnostic.Create(NoSuchType, location, list, name));
        return t;
    }

    /// <summary>A type by its runtime full name (nested with +, generic as List`1[System.Int32]).</summary>
    private ITypeSymbol? Find(string name)
    {
        // Without a bracket the name goes straight to the compilation. With one, the part before
        // it is the generic definition and the part inside holds the arguments: List`1[X] has its
        // bracket at 6 and length 9, so one character, X, is cut out.
        int open = name.IndexOf('[');
        if (open < 0) return _compilation.GetTypeByMetadataName(name);
        if (!name.EndsWith("]", System.StringComparison.Ordinal)) return null;
        INamedTypeSymbol? definition = _compilation.GetTypeByMetadataName(name.Substring(0, open));
        var arguments = new List<ITypeSymbol>();
        foreach (string part in SplitArguments(name.Substring(open + 1, name.Length - open - 2)))
        {
            ITypeSymbol? a = Find(part.Trim().TrimStart('[').TrimEnd(']'));
            if (a is null) return null;
            arguments.Add(a);
        }
        // Construct throws when the number of arguments differs from the arity, so a mismatch is
        // turned into "not found" here.
        if (definition is null || definition.Arity != arguments.Count) return null;
        return definition.Construct(arguments.ToArray());
    }

    /// <summary>
    /// Splits at commas outside brackets only: "A,B[C,D]" gives "A" and "B[C,D]", because the
    /// second comma is met at depth 1.
    /// </summary>
    private static IEnumerable<string> SplitArguments(string text)
    {
        int depth = 0, start = 0;
        for (int i = 0; i < text.Length; i++)
        {
            if (text[i] == '[') depth++;
            else if (text[i] == ']') depth--;
            else if (text[i] == ',' && depth == 0)
            {
                yield return text.Substring(start, i - start);
                start = i + 1;
            }
        }
        // The last part has no comma after it, so it is returned here; a text without commas comes
        // back whole.
        yield return text.Substring(start);
    }

    /// <summary>
    /// Walks namespaces and public types recursively. A type that is not public is skipped together
    /// with its nested types, since generated code could not rely on reaching them.
    /// </summary>
    private static IEnumerable<INamedTypeSymbol> Exported(INamespaceOrTypeSymbol container)
    {
        foreach (ISymbol member in container.GetMembers())
        {
            if (member is INamespaceSymbol ns)
            {
                foreach (INamedTypeSymbol t in Exported(ns)) yield return t;
            }
            else if (member is INamedTypeSymbol { DeclaredAccessibility: Accessibility.Public } t)
            {
                yield return t;
                foreach (INamedTypeSymbol nested in Exported(t)) yield return nested;
            }
        }
    }

    /// <summary>
    /// Replacing the miscellaneous options drops the C# keywords for built-in types, so int is
    /// written global::System.Int32. Names that are keywords still get their @.
    /// </summary>
    private static readonly SymbolDisplayFormat Qualified = SymbolDisplayFormat.FullyQualifiedFormat
        .WithMiscellaneousOptions(SymbolDisplayMiscellaneousOptions.EscapeKeywordIdentifiers);

    private static string TypeOf(ITypeSymbol t) => t.ToDisplayString(Qualified);

    private static string UnboundTypeOf(INamedTypeSymbol g) => g.ConstructUnboundGenericType().ToDisplayString(Qualified);

    /// <summary>
    /// A semantic model answers only for nodes of its own syntax tree, and the lists may be
    /// declared in different trees, so the model is fetched per node.
    /// </summary>
    private SemanticModel Model(SyntaxNode node) => _compilation.GetSemanticModel(node.SyntaxTree);

    /// <summary>
    /// Null means the expression is not a constant or its value is not a string; callers turn that
    /// into the Unreadable diagnostic.
    /// </summary>
    private string? Constant(ExpressionSyntax e) => Model(e).GetConstantValue(e).Value as string;

    /// <summary>The elements of a field's collection-expression initializer.</summary>
    private IEnumerable<ExpressionSyntax> Elements(INamedTypeSymbol owner, string field, CancellationToken ct)
    {
        foreach (ISymbol member in owner.GetMembers(field))
        {
            foreach (SyntaxReference r in member.DeclaringSyntaxReferences)
            {
                // Matches fields declared with a collection expression, the one form whose
                // elements can be taken from syntax here.
                if (r.GetSyntax(ct) is not VariableDeclaratorSyntax { Initializer.Value: CollectionExpressionSyntax list }) continue;
                foreach (CollectionElementSyntax element in list.Elements)
                {
                    // A spread yields the expression behind the dots, so ".. Group(...)" reaches
                    // Read as the call itself and is not expanded.
                    if (element is ExpressionElementSyntax e) yield return e.Expression;
                    else if (element is SpreadElementSyntax s) yield return s.Expression;
                }
            }
        }
    }

    private IEnumerable<(string Text, Location Location)> Strings(INamedTypeSymbol owner, string field, CancellationToken ct)
    {
        foreach (ExpressionSyntax e in Elements(owner, field, ct))
        {
            // A bad entry is reported at its own position and skipped, so the good entries around
            // it are still read.
            if (Constant(e) is { } text) yield return (text, e.GetLocation());
            else Diagnostics.Add(Diagnostic.Create(Unreadable, e.GetLocation(), owner.Name + "." + field));
        }
    }

    private IEnumerable<(string[] Entry, Location Location)> Rows(INamedTypeSymbol owner, string field, CancellationToken ct)
    {
        foreach (ExpressionSyntax e in Elements(owner, field, ct))
        {
            // A null marks whatever cannot be read: a non-constant element, a spread inside the
            // row, or an entry that is no collection at all. One null rejects the whole row with a
            // single diagnostic.
            string?[] row = e is CollectionExpressionSyntax c
                ? c.Elements.Select(x => x is ExpressionElementSyntax ee ? Constant(ee.Expression) : null).ToArray()
                : [null];
            if (row.Any(s => s is null)) Diagnostics.Add(Diagnostic.Create(Unreadable, e.GetLocation(), owner.Name + "." + field));
            else yield return (row.Select(x => x!).ToArray(), e.GetLocation());
        }
    }

    /// <summary>new("Type", "Member", "why") rows: the type and the member.</summary>
    private IEnumerable<(string[] Row, Location Location)> Rules(INamedTypeSymbol owner, string field, CancellationToken ct)
    {
        foreach (ExpressionSyntax e in Elements(owner, field, ct))
        {
            // Accepts new(...) and new Name(...) alike with two or more arguments. Those after the
            // second are not looked at, so they need not be constants.
            string?[] row = e is BaseObjectCreationExpressionSyntax { ArgumentList.Arguments: { Count: >= 2 } args }
                ? [Constant(args[0].Expression), Constant(args[1].Expression)]
                : [null];
            if (row.Any(s => s is null)) Diagnostics.Add(Diagnostic.Create(Unreadable, e.GetLocation(), owner.Name + "." + field));
            else yield return (row.Select(x => x!).ToArray(), e.GetLocation());
        }
    }
}

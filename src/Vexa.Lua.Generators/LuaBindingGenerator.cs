using System.Collections.Generic;
using System.Collections.Immutable;
using System.Globalization;
using System.Linq;
using System.Text;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Microsoft.CodeAnalysis.CSharp.Syntax;

namespace Vexa.Lua.Generators;

/// <summary>
/// Emits the script bindings of every host type the project registers (the types named in calls of
/// RegisterClass, Bind, BindListed and BindSingleton, and their base classes) as plain C#, so that start-up
/// registers them without compiling expression trees. The emitted conversions mirror the runtime's compiler.
/// </summary>
[Generator(LanguageNames.CSharp)]
public sealed class LuaBindingGenerator : IIncrementalGenerator
{
    private static readonly HashSet<string> WatchedCalls = new() { "RegisterClass", "Bind", "BindListed", "BindSingleton" };

    public void Initialize(IncrementalGeneratorInitializationContext context)
    {
        var types = context.SyntaxProvider.CreateSyntaxProvider(
                static (node, _) => node is InvocationExpressionSyntax call && WatchedCalls.Contains(CalledName(call.Expression) ?? string.Empty),
                static (ctx, ct) => TypesOf((InvocationExpressionSyntax)ctx.Node, ctx.SemanticModel, ct))
            .SelectMany(static (t, _) => t)
            .Collect();

        // Types handed over through a variable (a loop over typeof(...) values, say) are found as the
        // typeof expressions of a member that also makes a registration call.
        var listed = context.SyntaxProvider.CreateSyntaxProvider(
                static (node, _) => node is TypeOfExpressionSyntax,
                static (ctx, ct) => ListedType((TypeOfExpressionSyntax)ctx.Node, ctx.SemanticModel, ct))
            .Where(static t => t is not null)
            .Select(static (t, _) => t!)
            .Collect();
        var all = types.Combine(listed).Select(static (pair, _) => pair.Left.AddRange(pair.Right));
        context.RegisterSourceOutput(all.Combine(context.CompilationProvider), static (spc, pair) => Emit(spc, pair.Left, pair.Right));
    }

    private static string? CalledName(ExpressionSyntax e) => e switch
    {
        MemberAccessExpressionSyntax m => m.Name.Identifier.ValueText,
        GenericNameSyntax g => g.Identifier.ValueText,
        IdentifierNameSyntax i => i.Identifier.ValueText,
        _ => null,
    };

    private static INamedTypeSymbol? ListedType(TypeOfExpressionSyntax typeOf, SemanticModel model, System.Threading.CancellationToken ct)
    {
        var member = typeOf.FirstAncestorOrSelf<MemberDeclarationSyntax>();
        if (member is null || !member.DescendantNodes().OfType<InvocationExpressionSyntax>()
                .Any(call => WatchedCalls.Contains(CalledName(call.Expression) ?? string.Empty)))
        {
            return null;
        }

        return model.GetTypeInfo(typeOf.Type, ct).Type as INamedTypeSymbol;
    }

    private static ImmutableArray<INamedTypeSymbol> TypesOf(InvocationExpressionSyntax call, SemanticModel model, System.Threading.CancellationToken ct)
    {
        var found = ImmutableArray.CreateBuilder<INamedTypeSymbol>();
        if (model.GetSymbolInfo(call, ct).Symbol is IMethodSymbol method)
        {
            foreach (var t in method.TypeArguments)
            {
                if (t is INamedTypeSymbol named)
                {
                    found.Add(named);
                }
            }
        }

        foreach (var arg in call.ArgumentList.Arguments)
        {
            if (arg.Expression is TypeOfExpressionSyntax typeOf && model.GetTypeInfo(typeOf.Type, ct).Type is INamedTypeSymbol named)
            {
                found.Add(named);
            }
        }

        return found.ToImmutable();
    }

    private static void Emit(SourceProductionContext spc, ImmutableArray<INamedTypeSymbol> roots, Compilation compilation)
    {
        var all = new List<INamedTypeSymbol>();
        var seen = new HashSet<string>();
        foreach (var root in roots)
        {
            for (var t = root; t is not null; t = t.BaseType)
            {
                if (t.SpecialType is SpecialType.System_Object or SpecialType.System_ValueType or SpecialType.System_Enum
                    || t.TypeKind is TypeKind.Enum or TypeKind.Delegate or TypeKind.Error
                    || t.IsUnboundGenericType || ContainsTypeParameters(t)
                    || !compilation.IsSymbolAccessibleWithin(t, compilation.Assembly))
                {
                    break;
                }

                if (seen.Add(t.ToDisplayString(SymbolDisplayFormat.FullyQualifiedFormat)))
                {
                    all.Add(t);
                }
            }
        }

        // Nested classes of the project's own types are reached under their outer class, so they get bindings too.
        for (var i = 0; i < all.Count; i++)
        {
            if (!SymbolEqualityComparer.Default.Equals(all[i].ContainingAssembly, compilation.Assembly))
            {
                continue;
            }

            foreach (var nested in NestedTypes(all[i], compilation))
            {
                if (nested.TypeKind is TypeKind.Class or TypeKind.Struct && seen.Add(nested.ToDisplayString(SymbolDisplayFormat.FullyQualifiedFormat)))
                {
                    all.Add(nested);
                }
            }
        }

        if (all.Count == 0)
        {
            return;
        }

        var sb = new StringBuilder();
        sb.AppendLine("// <auto-generated/> Script bindings emitted by Vexa.Lua.Generators.");
        sb.AppendLine("#nullable disable");
        sb.AppendLine("#pragma warning disable CS0612, CS0618, CS8600, CS8601, CS8602, CS8603, CS8604, CS8625, CA2255");
        sb.AppendLine("namespace Vexa.Lua.GeneratedBindings");
        sb.AppendLine("{");
        sb.AppendLine("    using LuaArgs = global::Vexa.Lua.LuaArgs;");
        sb.AppendLine("    internal static class Registry");
        sb.AppendLine("    {");
        sb.AppendLine("        [global::System.Runtime.CompilerServices.ModuleInitializer]");
        sb.AppendLine("        internal static void Init()");
        sb.AppendLine("        {");
        for (var i = 0; i < all.Count; i++)
        {
            sb.Append("            global::Vexa.Lua.LuaGenerated.Register(typeof(").Append(Fq(all[i])).Append("), T").Append(i).AppendLine(".Create);");
        }

        sb.AppendLine("        }");
        sb.AppendLine("    }");
        var ids = new SortedSet<string>();
        for (var i = 0; i < all.Count; i++)
        {
            var nested = SymbolEqualityComparer.Default.Equals(all[i].ContainingAssembly, compilation.Assembly)
                ? NestedTypes(all[i], compilation).ToList()
                : new List<INamedTypeSymbol>();
            var emitter = new TypeEmitter(all[i], "T" + i.ToString(CultureInfo.InvariantCulture), compilation, sb, nested);
            emitter.Emit();
            ids.UnionWith(emitter.DiagnosticIds);
        }

        sb.AppendLine("}");
        var text = sb.ToString();
        if (ids.Count > 0)
        {
            // Obsolete members with their own diagnostic ids are bound like any other; their warnings are not ours.
            text = text.Replace("#nullable disable", "#nullable disable\n#pragma warning disable " + string.Join(", ", ids));
        }

        spc.AddSource("LuaBindings.g.cs", text);
    }

    // The public nested enums, callback types, classes and structs a script reaches under the outer class.
    internal static IEnumerable<INamedTypeSymbol> NestedTypes(INamedTypeSymbol outer, Compilation compilation) =>
        outer.GetTypeMembers().Where(n => n.DeclaredAccessibility == Accessibility.Public && !n.IsGenericType
            && n.TypeKind is TypeKind.Enum or TypeKind.Delegate or TypeKind.Class or TypeKind.Struct
            && n.CanBeReferencedByName && compilation.IsSymbolAccessibleWithin(n, compilation.Assembly));

    internal static bool ContainsTypeParameters(ITypeSymbol t) => t switch
    {
        ITypeParameterSymbol => true,
        IArrayTypeSymbol a => ContainsTypeParameters(a.ElementType),
        INamedTypeSymbol n => n.TypeArguments.Any(ContainsTypeParameters) || (n.ContainingType is { } outer && ContainsTypeParameters(outer)),
        IPointerTypeSymbol => true,
        _ => false,
    };

    internal static string Fq(ITypeSymbol t) => t.ToDisplayString(SymbolDisplayFormat.FullyQualifiedFormat.WithMiscellaneousOptions(
        SymbolDisplayMiscellaneousOptions.UseSpecialTypes | SymbolDisplayMiscellaneousOptions.EscapeKeywordIdentifiers));
}

/*
 * Turns one type symbol into C# source: a static class whose Create method builds the binding
 * table, followed by the private functions the table refers to. Emit walks the type's own members
 * and hands methods, properties, fields and events to their emitters, which append function bodies
 * to one buffer and table lines to a list; constructors follow, and only then is the class written
 * into the builder shared with the generator. Read and Push pick the LuaArgs call that carries a
 * value in or out by its declared type. Emit runs once per instance, because the buffers are not
 * cleared, and DiagnosticIds is complete only afterwards.
 */
using System;
using System.Collections.Generic;
using System.Globalization;
using System.Linq;
using System.Text;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;

namespace Vexa.Lua.Generators;

/// <summary>Writes the binding class of one host type: a host function per overload and accessor, and its table.</summary>
internal sealed class TypeEmitter
{
    private readonly INamedTypeSymbol _type;
    private readonly string _className;
    private readonly Compilation _compilation;
    private readonly StringBuilder _sb;
    /// <summary>
    /// Function bodies wait here because they are produced during the same walk as the table lines,
    /// yet Create and its table come before them in the output.
    /// </summary>
    private readonly StringBuilder _functions = new();
    /// <summary>
    /// Each entry is a key and an expression, "N:" plus the member name, a line break, then the
    /// source text. The key lets Emit see that a name is already bound and is cut off before
    /// writing.
    /// </summary>
    private readonly List<string> _entries = new();
    private readonly List<INamedTypeSymbol> _nested;
    /// <summary>
    /// Number of the next emitted function (F0, F1 and so on). Calls, getters, setters and events
    /// share the counter, which keeps the names unique within the class.
    /// </summary>
    private int _next;

    public TypeEmitter(INamedTypeSymbol type, string className, Compilation compilation, StringBuilder sb, List<INamedTypeSymbol> nested)
    {
        _nested = nested;
        _type = type;
        _className = className;
        _compilation = compilation;
        _sb = sb;
    }

    public void Emit()
    {
        var names = new HashSet<string>();
        // GetMembers gives only what the type itself declares. Inherited members are covered by
        // the binding class of the base type, which the generator registers separately.
        foreach (var member in _type.GetMembers())
        {
            // The hidden field of a field-like event shares the event's name.
            if (member is IFieldSymbol { IsImplicitlyDeclared: true })
            {
                continue;
            }

            // Methods are exempt from the duplicate-name test because overloads share a name; the
            // && binds tighter than the ||, so a name is recorded only once the member has proved
            // public and nameable.
            if (member.DeclaredAccessibility != Accessibility.Public || !member.CanBeReferencedByName || !names.Add(member.Name) && member is not IMethodSymbol)
            {
                continue;
            }

            if (IsObsoleteError(member))
            {
                continue;
            }

            // A member that fits no case, such as an indexer, a generic method or a nested type,
            // gets no entry. Nested types are passed in through the constructor and listed at the
            // end of the table.
            switch (member)
            {
                case IMethodSymbol m when m.MethodKind == MethodKind.Ordinary && !m.IsGenericMethod:
                    // EmitMethods binds every overload of a name at once and leaves one entry, so
                    // later overloads must not start it again. The line break in the key ends the
                    // name: without it, an entry for GetAll would hide a method called Get.
                    if (!_entries.Any(e => e.StartsWith("N:" + m.Name + "\n", StringComparison.Ordinal)))
                    {
                        EmitMethods(m.Name);
                    }

                    break;
                case IPropertySymbol p when !p.IsIndexer:
                    EmitProperty(p);
                    break;
                case IFieldSymbol f when !f.IsImplicitlyDeclared:
                    EmitField(f);
                    break;
                case IEventSymbol e when e.AddMethod is { DeclaredAccessibility: Accessibility.Public } && e.RemoveMethod is { DeclaredAccessibility: Accessibility.Public }:
                    EmitEvent(e);
                    break;
            }
        }

        // This has to run before the buffer of functions is written out below, since it adds the
        // constructor functions to it.
        var ctors = EmitConstructors(out var ctorError);
        _sb.Append("    internal static class ").AppendLine(_className);
        _sb.AppendLine("    {");
        _sb.AppendLine("        internal static global::Vexa.Lua.LuaTypeBinding Create() => new global::Vexa.Lua.LuaTypeBinding(new global::Vexa.Lua.LuaMemberBinding[]");
        _sb.AppendLine("        {");
        foreach (var e in _entries)
        {
            // Cuts the key off, leaving the expression after the first line break. The expression
            // itself may contain escaped breaks from literals, but no earlier real one.
            _sb.Append("            ").Append(e.Substring(e.IndexOf('\n') + 1)).AppendLine(",");
        }

        var nestedList = _nested.Count == 0 ? "null"
            : "new global::System.Type[] { " + string.Join(", ", _nested.Select(n => "typeof(" + LuaBindingGenerator.Fq(n) + ")")) + " }";
        _sb.Append("        }, ").Append(ctors).Append(", ").Append(ctorError is null ? "null" : Literal(ctorError)).Append(", ").Append(nestedList).AppendLine(");");
        _sb.Append(_functions);
        _sb.AppendLine("    }");
    }

    private string MemberName(string name) => _type.MetadataName + "." + name;

    private bool IsObsolete(ISymbol s)
    {
        var found = false;
        foreach (var a in s.GetAttributes())
        {
            if (a.AttributeClass?.ToDisplayString() != "System.ObsoleteAttribute")
            {
                continue;
            }

            found = true;
            foreach (var named in a.NamedArguments)
            {
                if (named.Key == "DiagnosticId" && named.Value.Value is string id)
                {
                    DiagnosticIds.Add(id);
                }
            }
        }

        return found;
    }

    /// <summary>Diagnostic ids of the obsolete members this type's bindings call (their warnings are silenced).</summary>
    public HashSet<string> DiagnosticIds { get; } = new();

    // An obsolete member marked as an error cannot be called from emitted code at all.
    private static bool IsObsoleteError(ISymbol s) =>
        s.GetAttributes().Any(a => a.AttributeClass?.ToDisplayString() == "System.ObsoleteAttribute"
            && a.ConstructorArguments.Length == 2 && a.ConstructorArguments[1].Value is true);

    private static bool HasRequiredMembers(INamedTypeSymbol type)
    {
        // Required members are inherited while GetMembers lists a single level, hence the walk up
        // the base types.
        for (var t = type; t is not null; t = t.BaseType)
        {
            if (t.GetMembers().Any(m => m is IPropertySymbol { IsRequired: true } or IFieldSymbol { IsRequired: true }))
            {
                return true;
            }
        }

        return false;
    }

    private void EmitMethods(string name)
    {
        var methods = _type.GetMembers(name).OfType<IMethodSymbol>()
            .Where(m => m.DeclaredAccessibility == Accessibility.Public && m.MethodKind == MethodKind.Ordinary && !m.IsGenericMethod && !IsObsoleteError(m))
            .ToList();
        // Count visits every overload, where Any would stop at the first obsolete one and miss the
        // diagnostic ids of the rest. One obsolete overload marks the whole name.
        var obsolete = methods.Count(IsObsolete) > 0 ? ", obsolete: true" : string.Empty;
        var statics = new List<string>();
        var instances = new List<string>();
        foreach (var m in methods)
        {
            if (!m.IsStatic && _type.IsValueType)
            {
                Unbindable(name, "Method", _type.MetadataName + ": instance members of value types are not bound", obsolete);
                return;
            }

            var overload = EmitCall(m, name, out var error);
            // One overload that cannot be bound makes the whole name unbindable, with that
            // overload's reason, so scripts are not offered a partial set of overloads.
            if (overload is null)
            {
                Unbindable(name, "Method", error!, obsolete);
                return;
            }

            (m.IsStatic ? statics : instances).Add(overload);
        }

        _entries.Add("N:" + name + "\nglobal::Vexa.Lua.LuaMemberBinding.Method(" + Literal(name) + ", " + Array(statics) + ", " + Array(instances) + obsolete + ")");
    }

    /// <summary>
    /// Keeps the name in the table together with the reason instead of dropping it. The kind is
    /// pasted in as a member of LuaMemberKind, so it must be spelled exactly as that enum spells
    /// it; events pass "Property" because they are bound as one.
    /// </summary>
    private void Unbindable(string name, string kind, string error, string obsolete) =>
        _entries.Add("N:" + name + "\nglobal::Vexa.Lua.LuaMemberBinding.Unbindable(" + Literal(name) + ", global::Vexa.Lua.LuaMemberKind." + kind + ", " + Literal(error) + obsolete + ")");

    /// <summary>
    /// An empty list becomes the word null in the source, so a method with static overloads only
    /// passes null for its instance list.
    /// </summary>
    private static string Array(List<string> overloads) =>
        overloads.Count == 0 ? "null" : "new global::Vexa.Lua.LuaOverload[] { " + string.Join(", ", overloads) + " }";

    // One overload as a host function; null (with the reason) when a parameter cannot cross from the scripts.
    private string? EmitCall(IMethodSymbol m, string name, out string? error)
    {
        // Argument slot of the first parameter. An instance call has its receiver in slot 1, so
        // its parameters start at 2; static methods and constructors start at 1. For an instance
        // method taking (int a, float b), a is read from slot 2 and b from slot 3.
        var argBase = m.IsStatic || m.MethodKind == MethodKind.Constructor ? 1 : 2;
        var reads = new List<string>();
        var types = new List<string>();
        var min = 0;
        var rest = false;
        for (var i = 0; i < m.Parameters.Length; i++)
        {
            var p = m.Parameters[i];
            // Matches a last parameter of type object[] whether or not it is declared params. It
            // leaves the minimum count alone, so a call may supply nothing for it.
            if (i == m.Parameters.Length - 1 && p.RefKind == RefKind.None
                && p.Type is IArrayTypeSymbol { Rank: 1, ElementType.SpecialType: SpecialType.System_Object })
            {
                // A trailing list of objects takes the script's remaining arguments.
                rest = true;
                reads.Add("LuaArgs.Rest(s, l, " + (argBase + i).ToString(CultureInfo.InvariantCulture) + ")");
                types.Add("typeof(object[])");
                continue;
            }

            // A params array of another element type passes this test and is then read as one
            // argument holding the array, not gathered from the remaining ones. Params collections
            // that are not arrays are refused.
            if (p.RefKind != RefKind.None || p.Type is IPointerTypeSymbol or IFunctionPointerTypeSymbol || p.Type.IsRefLikeType || p.IsParams && p.Type is not IArrayTypeSymbol)
            {
                error = _type.MetadataName + "." + m.Name + ": ref, out and pointer parameters are not bound";
                return null;
            }

            if (!Accessible(p.Type))
            {
                error = _type.MetadataName + "." + m.Name + ": parameter type " + p.Type.Name + " is not reachable";
                return null;
            }

            var read = Read(p.Type, argBase + i, MemberName(m.MethodKind == MethodKind.Constructor ? "New" : m.Name));
            if (p.HasExplicitDefaultValue)
            {
                // The default applies only when the call stops short of this slot. For an instance
                // method's second parameter, int count = 5, the text tests Top(l) >= 3, reads slot
                // 3 if so and otherwise yields (int)(5).
                read = "(LuaArgs.Top(l) >= " + (argBase + i).ToString(CultureInfo.InvariantCulture) + " ? " + read + " : " + DefaultValue(p) + ")";
            }
            else
            {
                // Ends up as the position of the last parameter without a default, counted from 1.
                // With (int a, int b = 5, object[] rest) only a sets it, giving 1; the receiver is
                // not counted.
                min = i + 1;
            }

            reads.Add(read);
            types.Add("typeof(" + LuaBindingGenerator.Fq(p.Type) + ")");
        }

        // Constructors are left out because what they push is the bound type itself, not a
        // declared return type.
        if (!m.ReturnsVoid && m.MethodKind != MethodKind.Constructor && (m.ReturnsByRef || m.ReturnsByRefReadonly || m.ReturnType.IsRefLikeType || m.ReturnType is IPointerTypeSymbol || !Accessible(m.ReturnType)))
        {
            error = _type.MetadataName + "." + m.Name + ": its result cannot cross to the scripts";
            return null;
        }

        // No text is written and no number taken until the checks above have passed, so a refused
        // overload leaves no half-written function in the buffer.
        var fn = "F" + (_next++).ToString(CultureInfo.InvariantCulture);
        var args = string.Join(", ", reads);
        var f = _functions;
        f.Append("        private static int ").Append(fn).AppendLine("(nint l, global::Vexa.Lua.LuaState s)");
        f.AppendLine("        {");
        if (m.MethodKind == MethodKind.Constructor)
        {
            f.Append("            ").Append(Push(_type, "new " + LuaBindingGenerator.Fq(_type) + "(" + args + ")")).AppendLine(";");
            // The emitted function returns how many results it pushed, as Lua expects of a host
            // function: 1 here, 0 for a void method.
            f.AppendLine("            return 1;");
        }
        else
        {
            var target = m.IsStatic ? LuaBindingGenerator.Fq(_type) : "LuaArgs.Self<" + LuaBindingGenerator.Fq(_type) + ">(l)";
            var call = target + "." + Escape(m.Name) + "(" + args + ")";
            if (m.ReturnsVoid)
            {
                f.Append("            ").Append(call).AppendLine(";");
                f.AppendLine("            return 0;");
            }
            else
            {
                f.Append("            ").Append(Push(m.ReturnType, call)).AppendLine(";");
                f.AppendLine("            return 1;");
            }
        }

        f.AppendLine("        }");
        error = null;
        // The type list holds one entry per parameter in declaration order, including object[] for
        // a trailing rest list, so its length can exceed the minimum count.
        return "new global::Vexa.Lua.LuaOverload(" + fn + ", " + min.ToString(CultureInfo.InvariantCulture) + ", new global::System.Type[] { " + string.Join(", ", types) + " }" + (rest ? ", rest: true" : string.Empty) + ")";
    }

    private string EmitConstructors(out string? error)
    {
        error = null;
        // Static classes and interfaces have nothing to construct and give no reason, whereas the
        // refusals below return the same "null" together with an error text for the table.
        if (_type.IsStatic || _type.TypeKind == TypeKind.Interface)
        {
            return "null";
        }

        if (_type.IsAbstract)
        {
            error = _type.MetadataName + " is abstract";
            return "null";
        }

        // The emitted expression is a plain new with arguments and no object initializer, so it
        // could not set required members.
        if (HasRequiredMembers(_type))
        {
            error = _type.MetadataName + " has required members";
            return "null";
        }

        var overloads = new List<string>();
        foreach (var c in _type.InstanceConstructors)
        {
            // Roslyn lists the implicit parameterless constructor of a struct as well; it is
            // passed over, while the implicit one of a class is bound.
            if (c.DeclaredAccessibility != Accessibility.Public || (_type.IsValueType && c.Parameters.Length == 0 && c.IsImplicitlyDeclared))
            {
                continue;
            }

            var o = EmitCall(c, "New", out var why);
            // As with methods, one constructor that cannot be bound withdraws them all and its
            // reason is reported. A type without public constructors ends with an empty list
            // instead, which Array turns into "null" with no error.
            if (o is null)
            {
                error = why;
                return "null";
            }

            overloads.Add(o);
        }

        return Array(overloads);
    }

    private void EmitProperty(IPropertySymbol p)
    {
        var obsolete = IsObsolete(p) ? ", obsolete: true" : string.Empty;
        if (!p.IsStatic && _type.IsValueType)
        {
            Unbindable(p.Name, "Property", _type.MetadataName + ": instance members of value types are not bound", obsolete);
            return;
        }

        if (p.ReturnsByRef || p.ReturnsByRefReadonly || p.Type.IsRefLikeType || p.Type is IPointerTypeSymbol || !Accessible(p.Type))
        {
            Unbindable(p.Name, "Property", _type.MetadataName + "." + p.Name + ": its type cannot cross to the scripts", obsolete);
            return;
        }

        var target = p.IsStatic ? LuaBindingGenerator.Fq(_type) : "LuaArgs.Self<" + LuaBindingGenerator.Fq(_type) + ">(l)";
        // Accessors are judged one by one: a property with a private setter is bound for reading,
        // with "null" in the setter's place.
        var getter = p.GetMethod is { DeclaredAccessibility: Accessibility.Public } ? Getter(target + "." + Escape(p.Name), p.Type) : "null";
        // Init-only setters are excluded because C# accepts them only during construction, so the
        // emitted assignment would not compile. The value sits in slot 1 for a static property and
        // in slot 2, after the receiver, for an instance one.
        var setter = p.SetMethod is { DeclaredAccessibility: Accessibility.Public, IsInitOnly: false }
            ? Setter(target + "." + Escape(p.Name), p.Type, p.IsStatic ? 1 : 2, MemberName(p.Name))
            : "null";
        _entries.Add("N:" + p.Name + "\nglobal::Vexa.Lua.LuaMemberBinding.Property(" + Literal(p.Name) + ", " + (p.IsStatic ? "true" : "false") + ", " + getter + ", " + setter + obsolete + ")");
    }

    private void EmitField(IFieldSymbol f)
    {
        var obsolete = IsObsolete(f) ? ", obsolete: true" : string.Empty;
        if (!f.IsStatic && _type.IsValueType)
        {
            Unbindable(f.Name, "Field", _type.MetadataName + ": instance members of value types are not bound", obsolete);
            return;
        }

        if (f.Type.IsRefLikeType || f.Type is IPointerTypeSymbol or IFunctionPointerTypeSymbol || f.IsFixedSizeBuffer || !Accessible(f.Type))
        {
            Unbindable(f.Name, "Field", _type.MetadataName + "." + f.Name + ": its type cannot cross to the scripts", obsolete);
            return;
        }

        var isStatic = f.IsStatic || f.IsConst;
        var target = isStatic ? LuaBindingGenerator.Fq(_type) : "LuaArgs.Self<" + LuaBindingGenerator.Fq(_type) + ">(l)";
        var getter = Getter(target + "." + Escape(f.Name), f.Type);
        // Assigning a readonly or const field would not compile in the emitted class, so such a
        // field is bound for reading only.
        var setter = f.IsReadOnly || f.IsConst ? "null" : Setter(target + "." + Escape(f.Name), f.Type, isStatic ? 1 : 2, MemberName(f.Name));
        _entries.Add("N:" + f.Name + "\nglobal::Vexa.Lua.LuaMemberBinding.Field(" + Literal(f.Name) + ", " + (isStatic ? "true" : "false") + ", " + getter + ", " + setter + obsolete + ")");
    }

    // An event reads as a handle with Add and Remove, each taking a script function as the handler.
    private void EmitEvent(IEventSymbol e)
    {
        var obsolete = IsObsolete(e) ? ", obsolete: true" : string.Empty;
        if ((!e.IsStatic && _type.IsValueType) || e.Type.TypeKind != TypeKind.Delegate || !Accessible(e.Type))
        {
            Unbindable(e.Name, "Property", _type.MetadataName + "." + e.Name + ": this event cannot take script handlers", obsolete);
            return;
        }

        var d = LuaBindingGenerator.Fq(e.Type);
        var fn = "F" + (_next++).ToString(CultureInfo.InvariantCulture);
        var target = e.IsStatic ? LuaBindingGenerator.Fq(_type) : "t";
        _functions.Append("        private static int ").Append(fn).AppendLine("(nint l, global::Vexa.Lua.LuaState s)");
        _functions.AppendLine("        {");
        if (!e.IsStatic)
        {
            // The receiver is read into a local first because the add and remove lambdas run
            // later, when the argument slots of this call no longer hold it.
            _functions.Append("            var t = LuaArgs.Self<").Append(LuaBindingGenerator.Fq(_type)).AppendLine(">(l);");
        }

        // The handle gets the delegate type and two lambdas, one doing += and one -=, each casting
        // the handler to the event's own type. Only the function that returns this handle goes
        // into the table, with null for the setter.
        _functions.Append("            LuaArgs.PushEvent(s, l, new global::Vexa.Lua.LuaEvent(typeof(").Append(d).Append("), h => ")
            .Append(target).Append('.').Append(Escape(e.Name)).Append(" += (").Append(d).Append(")h, h => ")
            .Append(target).Append('.').Append(Escape(e.Name)).Append(" -= (").Append(d).AppendLine(")h));");
        _functions.AppendLine("            return 1;");
        _functions.AppendLine("        }");
        _entries.Add("N:" + e.Name + "\nglobal::Vexa.Lua.LuaMemberBinding.Property(" + Literal(e.Name) + ", " + (e.IsStatic ? "true" : "false") + ", " + fn + ", null" + obsolete + ")");
    }

    /// <summary>
    /// Appends a function that pushes the value of the access expression and returns its name for
    /// the table line.
    /// </summary>
    private string Getter(string access, ITypeSymbol type)
    {
        var fn = "F" + (_next++).ToString(CultureInfo.InvariantCulture);
        _functions.Append("        private static int ").Append(fn).AppendLine("(nint l, global::Vexa.Lua.LuaState s)");
        _functions.AppendLine("        {");
        _functions.Append("            ").Append(Push(type, access)).AppendLine(";");
        _functions.AppendLine("            return 1;");
        _functions.AppendLine("        }");
        return fn;
    }

    /// <summary>
    /// The counterpart of Getter: index is the slot that holds the new value, and member is the
    /// name handed to the readers that take one.
    /// </summary>
    private string Setter(string access, ITypeSymbol type, int index, string member)
    {
        var fn = "F" + (_next++).ToString(CultureInfo.InvariantCulture);
        _functions.Append("        private static int ").Append(fn).AppendLine("(nint l, global::Vexa.Lua.LuaState s)");
        _functions.AppendLine("        {");
        _functions.Append("            ").Append(access).Append(" = ").Append(Read(type, index, member)).AppendLine(";");
        _functions.AppendLine("            return 0;");
        _functions.AppendLine("        }");
        return fn;
    }

    /// <summary>
    /// Emitted code lives in the compiled project, so that assembly's view decides: its internal
    /// types pass, those of other assemblies only if it can see them.
    /// </summary>
    private bool Accessible(ITypeSymbol t) =>
        t.TypeKind == TypeKind.TypeParameter ? false : _compilation.IsSymbolAccessibleWithin(t, _compilation.Assembly);

    private static string Escape(string name) => SyntaxFacts.GetKeywordKind(name) != SyntaxKind.None ? "@" + name : name;

    /// <summary>
    /// Quotes and escapes the text as a C# literal, so error messages and names containing quotes
    /// or backslashes still give valid source.
    /// </summary>
    private static string Literal(string s) => SymbolDisplay.FormatLiteral(s, quote: true);

    private static string FullName(ITypeSymbol t) => t.ToDisplayString(SymbolDisplayFormat.FullyQualifiedFormat);

    // The argument reader for a parameter type, as the runtime's compiler chooses it.
    private static string Read(ITypeSymbol t, int index, string member)
    {
        var i = index.ToString(CultureInfo.InvariantCulture);
        var name = Literal(member);
        var fq = LuaBindingGenerator.Fq(t);
        // The tests run from specific to general and the order matters. Enums and nullable values
        // have no special type of their own, so they fall through to the later steps.
        switch (t.SpecialType)
        {
            case SpecialType.System_Double:
                return "LuaArgs.Double(l, " + i + ")";
            case SpecialType.System_Single:
                return "LuaArgs.Float(l, " + i + ")";
            case SpecialType.System_Int32:
                return "LuaArgs.Int(l, " + i + ", " + name + ")";
            case SpecialType.System_UInt32:
                return "LuaArgs.UInt(l, " + i + ", " + name + ")";
            case SpecialType.System_Int64:
                return "LuaArgs.Long(l, " + i + ", " + name + ")";
            case SpecialType.System_Int16:
            case SpecialType.System_UInt16:
                // Both 16-bit types share one reader, and the cast in front decides between signed
                // and unsigned. The 8-bit pair below works the same way.
                return "(" + fq + ")LuaArgs.Bits(l, " + i + ", " + name + ", 16)";
            case SpecialType.System_Byte:
            case SpecialType.System_SByte:
                return "(" + fq + ")LuaArgs.Bits(l, " + i + ", " + name + ", 8)";
            case SpecialType.System_UInt64:
            case SpecialType.System_Decimal:
                return "(" + fq + ")LuaArgs.Long(l, " + i + ", " + name + ")";
            case SpecialType.System_Boolean:
                return "LuaArgs.Bool(l, " + i + ")";
            case SpecialType.System_String:
                return "LuaArgs.String(l, " + i + ")";
            case SpecialType.System_Object:
                return "LuaArgs.Any(s, l, " + i + ")";
        }

        if (t.TypeKind == TypeKind.Enum)
        {
            return "(" + fq + ")LuaArgs.Long(l, " + i + ", " + name + ")";
        }

        if (t is IArrayTypeSymbol { ElementType.SpecialType: SpecialType.System_Byte, Rank: 1 })
        {
            return "LuaArgs.Bytes(l, " + i + ")";
        }

        // Types are matched by text with the global:: prefix that FullName yields, so a new case
        // must be written with it.
        switch (FullName(t))
        {
            case "global::System.Numerics.Vector2":
                return "LuaArgs.Vector2(l, " + i + ")";
            case "global::System.Numerics.Vector3":
                return "LuaArgs.Vector3(l, " + i + ")";
            case "global::System.Numerics.Vector4":
                return "LuaArgs.Vector4(l, " + i + ")";
            case "global::System.Numerics.Quaternion":
                return "LuaArgs.Quaternion(l, " + i + ")";
            case "global::Vexa.Engine.Rendering.Color":
                return "LuaArgs.Color(l, " + i + ")";
            case "global::Vexa.Lua.LuaFunction":
                return "LuaArgs.Function(s, l, " + i + ")";
            case "global::Vexa.Lua.LuaTable":
                return "LuaArgs.Table(s, l, " + i + ")";
        }

        // Delegates are reference types, so this test must come before the next one, which would
        // otherwise read them as plain host objects.
        if (t.TypeKind == TypeKind.Delegate)
        {
            return "(" + fq + ")LuaArgs.Delegate(s, l, " + i + ", typeof(" + fq + "))";
        }

        if (!t.IsValueType)
        {
            return "LuaArgs.Object<" + fq + ">(l, " + i + ")";
        }

        // What remains are value types without a reader of their own, such as char, int? or a
        // custom struct; they are converted at run time from the type given.
        return "(" + fq + ")LuaArgs.Convert(s, l, " + i + ", typeof(" + fq + "))";
    }

    // The result pusher for a value of the type, as the runtime's compiler chooses it.
    private static string Push(ITypeSymbol t, string value)
    {
        switch (t.SpecialType)
        {
            case SpecialType.System_Boolean:
                return "LuaArgs.PushBool(l, " + value + ")";
            case SpecialType.System_Double:
            case SpecialType.System_Single:
            case SpecialType.System_Int32:
            case SpecialType.System_Int64:
            case SpecialType.System_Int16:
            case SpecialType.System_UInt16:
            case SpecialType.System_Byte:
            case SpecialType.System_SByte:
            case SpecialType.System_UInt32:
            case SpecialType.System_UInt64:
                // A cast binds looser than member access and calls, so the (double) covers the
                // whole expression that follows, for example a full method call with its
                // arguments.
                return "LuaArgs.PushNumber(l, (double)" + value + ")";
            case SpecialType.System_String:
                return "LuaArgs.PushString(l, " + value + ")";
            case SpecialType.System_Object:
                return "LuaArgs.PushAny(s, l, " + value + ")";
        }

        if (t.TypeKind == TypeKind.Enum)
        {
            return "LuaArgs.PushNumber(l, (double)(long)" + value + ")";
        }

        if (t is IArrayTypeSymbol { ElementType.SpecialType: SpecialType.System_Byte, Rank: 1 })
        {
            return "LuaArgs.PushBytes(l, " + value + ")";
        }

        switch (FullName(t))
        {
            case "global::System.Numerics.Vector2":
                return "LuaArgs.PushVector2(l, " + value + ")";
            case "global::System.Numerics.Vector3":
                return "LuaArgs.PushVector3(l, " + value + ")";
            case "global::System.Numerics.Vector4":
                return "LuaArgs.PushVector4(l, " + value + ")";
            case "global::System.Numerics.Quaternion":
                return "LuaArgs.PushQuaternion(l, " + value + ")";
            case "global::Vexa.Engine.Rendering.Color":
                return "LuaArgs.PushColor(l, " + value + ")";
        }

        // Looks for LuaRef at any depth of inheritance. It has to precede the general
        // reference-type test below, which would push these values as ordinary host objects.
        for (var b = t; b is not null; b = b.BaseType)
        {
            if (FullName(b) == "global::Vexa.Lua.LuaRef")
            {
                return "LuaArgs.PushRef(s, l, " + value + ")";
            }
        }

        // Sequences reach the scripts as fresh 1-based tables.
        if (t.AllInterfaces.Any(i => FullName(i) == "global::Vexa.Lua.ILuaSequence"))
        {
            return "LuaArgs.PushAny(s, l, " + value + ")";
        }

        // Remaining classes, interfaces and arrays such as string[] go out as host objects.
        // Delegates and leftover value types, among them decimal, char and int?, take the PushAny
        // line below.
        if (!t.IsValueType && t.TypeKind != TypeKind.Delegate && t.TypeKind != TypeKind.TypeParameter)
        {
            return "LuaArgs.PushObject(s, l, " + value + ")";
        }

        return "LuaArgs.PushAny(s, l, " + value + ")";
    }

    private static string DefaultValue(IParameterSymbol p)
    {
        var fq = LuaBindingGenerator.Fq(p.Type);
        var v = p.ExplicitDefaultValue;
        switch (v)
        {
            // Roslyn gives null both for a null reference and for a default struct value, and
            // default(T) is valid source for either.
            case null:
                return "default(" + fq + ")";
            case bool b:
                return b ? "true" : "false";
            case string s:
                return Literal(s);
            case char c:
                return SymbolDisplay.FormatLiteral(c, quote: true);
            case float f:
                // NaN and the infinities have no numeric literal and need their named constants.
                // Other values are printed in the invariant culture, because a decimal comma would
                // break the emitted source.
                return float.IsNaN(f) ? "float.NaN" : float.IsPositiveInfinity(f) ? "float.PositiveInfinity" : float.IsNegativeInfinity(f) ? "float.NegativeInfinity"
                    : "(" + fq + ")(" + f.ToString("R", CultureInfo.InvariantCulture) + "f)";
            case double d:
                return double.IsNaN(d) ? "double.NaN" : double.IsPositiveInfinity(d) ? "double.PositiveInfinity" : double.IsNegativeInfinity(d) ? "double.NegativeInfinity"
                    : "(" + fq + ")(" + d.ToString("R", CultureInfo.InvariantCulture) + "d)";
            case decimal m:
                return "(" + fq + ")(" + m.ToString(CultureInfo.InvariantCulture) + "m)";
            default:
                // Covers the integer types and enums, whose default arrives as the underlying
                // number: DayOfWeek.Monday becomes the enum cast applied to (1). The parentheses
                // around the number keep a negative value from being parsed as a subtraction.
                var text = Convert.ToString(v, CultureInfo.InvariantCulture);
                var suffix = v is ulong ? "UL" : v is uint ? "U" : v is long ? "L" : string.Empty;
                return "(" + fq + ")(" + text + suffix + ")";
        }
    }
}

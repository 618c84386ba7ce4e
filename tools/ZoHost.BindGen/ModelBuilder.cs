/*
 * Turns one attributed binder class into a BinderModel of plain, comparable data, so the
 * incremental generator can compare results between runs. BuildBinder finds the entry method and
 * reads the attributes into requests, then has BuildClass collect the members of each requested
 * type. BuildClass relies on BuildOverload for constructors and methods and on Classify for types,
 * where null means the type cannot cross. Diagnostics, the current location and the explicit
 * script names are instance state shared by these steps, so the attributes must be read completely
 * before the first class is built.
 */
using System.Collections.Generic;
using System.Linq;
using System.Threading;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Microsoft.CodeAnalysis.CSharp.Syntax;

namespace ZoHost.BindGen;

/// <summary>
/// Reads a binder class and the types its attributes name into plain models. Members whose
/// types cannot cross into Lua are left out with an info diagnostic rather than failing the build.
/// </summary>
internal sealed class ModelBuilder
{
    /// <summary>
    /// Serves both as the metadata name BindGenerator searches for and as the display string
    /// BuildBinder compares with. The two spellings agree only while the attribute is a top-level,
    /// non-generic class.
    /// </summary>
    public const string AttributeName = "ZoHost.Scripting.LuaBindAttribute";
    private const string FunctionTypeName = "ZoHost.Scripting.LuaFunction";
    private const string ByteArrayAttributeName = "ZoHost.Scripting.LuaByteArrayAttribute";
    private const string ComponentTypeName = "ZoHost.Engine.Component";

    private static readonly SymbolDisplayFormat TypeFormat = SymbolDisplayFormat.FullyQualifiedFormat;

    private readonly List<DiagnosticModel> _diagnostics = new();
    /// <summary>
    /// Script names given in attributes, keyed by type. A nested type may be listed before its
    /// outer class, so this must be filled from the whole attribute list before DefaultLuaName is
    /// asked.
    /// </summary>
    private readonly Dictionary<ITypeSymbol, string> _explicitNames = new(SymbolEqualityComparer.Default);
    /// <summary>
    /// Where the next diagnostic points: the binder's identifier at first, then the attribute being
    /// processed. Set it before work that may report.
    /// </summary>
    private Location? _where;

    public static BinderModel? Build(GeneratorAttributeSyntaxContext ctx, CancellationToken ct)
    {
        if (ctx.TargetSymbol is not INamedTypeSymbol binder) return null;
        // The cast holds because BindGenerator's predicate lets only class declarations through. A
        // new instance for each binder keeps diagnostics and names from mixing.
        return new ModelBuilder().BuildBinder(binder, (ClassDeclarationSyntax)ctx.TargetNode, ct);
    }

    private BinderModel BuildBinder(INamedTypeSymbol binder, ClassDeclarationSyntax syntax, CancellationToken ct)
    {
        _where = syntax.Identifier.GetLocation();
        string? ns = binder.ContainingNamespace.IsGlobalNamespace ? null : binder.ContainingNamespace.ToDisplayString();
        string entryModifiers = "", entryName = "", stateType = "", stateName = "";

        // Reporting does not stop the model from being built; only an empty EntryName keeps
        // BindGenerator from adding sources.
        if (binder.ContainingType != null || !syntax.Modifiers.Any(SyntaxKind.PartialKeyword) || binder.IsGenericType)
            Report("ZHB004", $"{binder.Name} must be a non-generic, top-level partial class to hold the generated bindings");

        // The entry is found by its shape, not its name: the first static partial void method with
        // one parameter and no body yet. A generator does not see its own output, so the half it
        // generates does not make this test fail.
        var entry = binder.GetMembers().OfType<IMethodSymbol>().FirstOrDefault(m =>
            m.IsPartialDefinition && m.PartialImplementationPart == null && m.IsStatic && m.ReturnsVoid && m.Parameters.Length == 1);
        // EntryName stays empty here, which makes BindGenerator report the diagnostics and emit
        // nothing.
        if (entry == null)
        {
            Report("ZHB002", $"{binder.Name} must declare the entry point the generator fills in, e.g. 'public static partial void Bind(LuaState L);'");
        }
        else
        {
            // The implementation must repeat the declaration's accessibility exactly, including its absence.
            var declared = entry.DeclaringSyntaxReferences.Select(r => r.GetSyntax(ct)).OfType<MethodDeclarationSyntax>().FirstOrDefault();
            // 'static partial void Bind(...)' yields "static partial", while a public declaration
            // yields "public static partial". If no method syntax is found, the accessibility is
            // written out.
            bool explicitAccess = declared?.Modifiers.Any(m => m.IsKind(SyntaxKind.PublicKeyword) || m.IsKind(SyntaxKind.InternalKeyword) ||
                m.IsKind(SyntaxKind.PrivateKeyword) || m.IsKind(SyntaxKind.ProtectedKeyword)) ?? true;
            entryModifiers = (explicitAccess ? Accessibility(entry.DeclaredAccessibility) + " " : "") + "static partial";
            entryName = entry.Name;
            stateType = entry.Parameters[0].Type.ToDisplayString(TypeFormat);
            stateName = Escape(entry.Parameters[0].Name);
        }

        var requests = new List<(INamedTypeSymbol Type, string? Name, bool New, HashSet<string>? Members, HashSet<string> Direct, HashSet<string> DirectMethods, Location? At)>();
        foreach (var a in binder.GetAttributes())
        {
            // GetAttributes returns the unrelated attributes of the class too.
            if (a.AttributeClass?.ToDisplayString() != AttributeName) continue;
            if (a.ConstructorArguments.Length == 0 || a.ConstructorArguments[0].Value is not INamedTypeSymbol t) continue;
            string? name = a.ConstructorArguments.Length > 1 ? a.ConstructorArguments[1].Value as string : null;
            // New counts as true unless the attribute says New = false.
            bool withNew = !a.NamedArguments.Any(n => n.Key == "New" && n.Value.Value is false);
            // An unset argument gives a default TypedConstant whose kind is not Array, so members
            // becomes null and the public members are not filtered. An explicit empty array gives
            // an empty set instead, which leaves only constructors.
            var listed = a.NamedArguments.Where(n => n.Key == "Members").Select(n => n.Value).FirstOrDefault();
            var members = listed.Kind == TypedConstantKind.Array && !listed.IsNull
                ? new HashSet<string>(listed.Values.Select(v => v.Value as string ?? ""))
                : null;
            requests.Add((t, name, withNew, members, Names(a, "DirectSetters"), Names(a, "DirectMethods"), a.ApplicationSyntaxReference?.GetSyntax(ct).GetLocation()));
            if (!string.IsNullOrEmpty(name)) _explicitNames[t] = name!;
        }

        var classes = new List<ClassModel>();
        var names = new HashSet<string>();
        foreach (var (type, name, withNew, members, direct, directMethods, at) in requests)
        {
            ct.ThrowIfCancellationRequested();
            // An attribute without syntax keeps the previous location.
            _where = at ?? _where;
            var model = BuildClass(type, string.IsNullOrEmpty(name) ? DefaultLuaName(type) : name!, withNew, members, direct, directMethods);
            // The first request for a script name keeps it and a later one is dropped. This set
            // compares script names, not types, so one type may be bound under two different
            // names.
            if (!names.Add(model.LuaName))
            {
                Report("ZHB003", $"the script name '{model.LuaName}' is bound twice");
                continue;
            }
            classes.Add(model);
        }

        // Outer tables first: "UI.Image" must exist before "UI.Image.Type" is put into it.
        var ordered = classes.OrderBy(c => c.LuaName.Count(ch => ch == '.'));
        // OrderBy is stable, so names with equally many dots keep the order of their attributes.
        return new BinderModel(ns, binder.Name, "partial", entryModifiers, entryName, stateType, stateName,
            ordered.ToEquatable(), _diagnostics.ToEquatable());
    }

    /// <summary>The names an attribute's string-array argument lists (none when unset).</summary>
    private static HashSet<string> Names(AttributeData a, string argument)
    {
        // Unlike Members, an unset list becomes an empty set rather than null, so callers can use
        // Contains without a check.
        var listed = a.NamedArguments.Where(n => n.Key == argument).Select(n => n.Value).FirstOrDefault();
        return listed.Kind == TypedConstantKind.Array && !listed.IsNull
            ? new HashSet<string>(listed.Values.Select(v => v.Value as string ?? ""))
            : new HashSet<string>();
    }

    /// <summary>
    /// A class's own name; a nested one sits in its outer class, under the outer class's script
    /// name when that is bound too (RectTransform.Axis, UI.Image.Type); a generic one appends its
    /// arguments: Singleton&lt;AssetPath&gt; is Singleton_AssetPath.
    /// </summary>
    private string DefaultLuaName(INamedTypeSymbol t)
    {
        // A given name wins over the derived one, also when this type is reached as an outer class
        // or a type argument.
        if (_explicitNames.TryGetValue(t, out var given)) return given;
        string name = t.Name;
        // Dots inside an argument's name become underscores because a dot means nesting in a
        // script name: an argument named UI.Image turns Singleton into Singleton_UI_Image, which
        // is still one level.
        if (t.IsGenericType)
            name += "_" + string.Join("_", t.TypeArguments.Select(a => a is INamedTypeSymbol n ? DefaultLuaName(n).Replace('.', '_') : a.Name));
        return t.ContainingType != null ? DefaultLuaName(t.ContainingType) + "." + name : name;
    }

    /// <param name="members">the C# names to bind, or null for every public member</param>
    /// <param name="direct">the properties whose setters are also reached by a direct call</param>
    /// <param name="directMethods">the methods also reached by a direct call</param>
    private ClassModel BuildClass(INamedTypeSymbol type, string luaName, bool withNew, HashSet<string>? members, HashSet<string> direct, HashSet<string> directMethods)
    {
        // Fields are collected here too, as properties that are read and written the same way.
        var properties = new List<PropertyModel>();
        var groups = new Dictionary<string, List<OverloadModel>>();
        // Remembers the order in which names first appear, since a Dictionary does not promise
        // one.
        var order = new List<string>();
        // Names claimed by more derived types. A property, field or event is taken only if its
        // name is still free; a method adds its name but is itself filtered by signature, so base
        // overloads can join the group.
        var seenNames = new HashSet<string>();
        var seenSignatures = new HashSet<string>();
        string display = type.ToDisplayString();

        void AddOverload(string luaMember, OverloadModel o)
        {
            if (!groups.TryGetValue(luaMember, out var list))
            {
                groups[luaMember] = list = new List<OverloadModel>();
                order.Add(luaMember);
            }
            list.Add(o);
        }

        // Constructors depend on New alone, not on the Members list. DerivesFrom also matches the
        // component type itself.
        if (withNew && !type.IsStatic && !type.IsAbstract && type.TypeKind != TypeKind.Enum && !DerivesFrom(type, ComponentTypeName) && type.TypeKind != TypeKind.Interface)
        {
            foreach (var ctor in type.InstanceConstructors)
            {
                if (ctor.DeclaredAccessibility != Microsoft.CodeAnalysis.Accessibility.Public) continue;
                // A struct has a parameterless constructor even when none is declared, and that
                // one is left out. The implicit constructor of a class stays, so a class without
                // declared constructors still gets New.
                if (ctor.IsImplicitlyDeclared && type.IsValueType) continue;
                var o = BuildOverload(ctor, type, display + ".New");
                if (o != null) AddOverload("New", o);
            }
        }

        // Flattened: every public member of the class and its bases, the most derived one winning.
        for (var t = type; t != null && t.SpecialType is not (SpecialType.System_Object or SpecialType.System_ValueType or SpecialType.System_Enum); t = t.BaseType)
        {
            foreach (var member in t.GetMembers())
            {
                if (member.DeclaredAccessibility != Microsoft.CodeAnalysis.Accessibility.Public || member.IsImplicitlyDeclared) continue;
                if (IsObsolete(member)) continue;
                // Compares C# names, and filters inherited members as well.
                if (members != null && !members.Contains(member.Name)) continue;
                string where = display + "." + member.Name;
                switch (member)
                {
                    case IPropertySymbol p:
                        // The name is claimed before the checks below, so a derived property that
                        // gets skipped still hides its base namesake instead of letting it
                        // surface.
                        if (!seenNames.Add(p.Name)) continue;
                        if (p.IsIndexer) { Skip(where, "indexers are not bound"); continue; }
                        if (p.ReturnsByRef || p.ReturnsByRefReadonly) { Skip(where, "ref properties are not bound"); continue; }
                        var pt = Classify(p.Type);
                        if (pt == null || pt.Kind == ValueKind.Void) { Skip(where, $"its type {p.Type.ToDisplayString()} cannot cross into Lua"); continue; }
                        // Accessors are judged separately: { get; private set; } is readable but
                        // not writable. An init accessor counts as not writable because it can
                        // only run during construction.
                        bool canRead = p.GetMethod?.DeclaredAccessibility == Microsoft.CodeAnalysis.Accessibility.Public;
                        bool canWrite = p.SetMethod is { IsInitOnly: false } sm && sm.DeclaredAccessibility == Microsoft.CodeAnalysis.Accessibility.Public;
                        if (canRead || canWrite)
                            properties.Add(new PropertyModel(p.Name, p.IsStatic, pt, canRead, canWrite, t.ToDisplayString(TypeFormat), DirectSet: direct.Contains(p.Name)));
                        break;
                    case IFieldSymbol f:
                        if (!seenNames.Add(f.Name)) continue;
                        var ft = Classify(f.Type);
                        if (ft == null) { Skip(where, $"its type {f.Type.ToDisplayString()} cannot cross into Lua"); continue; }
                        // Enum members arrive here as constants, readable and never writable. The
                        // owner is t, the type in the chain that declares the field, not
                        // necessarily the bound class.
                        properties.Add(new PropertyModel(f.Name, f.IsStatic || f.IsConst, ft, true, !f.IsReadOnly && !f.IsConst, t.ToDisplayString(TypeFormat), f.IsConst, direct.Contains(f.Name)));
                        break;
                    case IEventSymbol:
                        if (seenNames.Add(member.Name)) Skip(where, "events are not bound");
                        break;
                    // Accessors, operators and constructors have other method kinds and fall
                    // through the switch.
                    case IMethodSymbol m when m.MethodKind == MethodKind.Ordinary:
                        // These names are dropped without a diagnostic whatever their parameters,
                        // so naming one in Members ends in ZHB005.
                        if (m.Name is "Equals" or "GetHashCode" or "ToString" or "Deconstruct") continue;
                        // The outer nullable annotation is removed so that Find(string) in a
                        // derived class and Find(string?) in its base give the same key, and only
                        // the derived one is kept.
                        string sig = m.Name + "(" + string.Join(",", m.Parameters.Select(x => x.Type.WithNullableAnnotation(NullableAnnotation.NotAnnotated).ToDisplayString())) + ")";
                        // The signature is claimed even if BuildOverload then refuses it, so the
                        // base version is not tried in its place.
                        if (!seenSignatures.Add(sig)) continue;
                        seenNames.Add(m.Name);
                        var o = BuildOverload(m, t, where);
                        if (o != null) AddOverload(m.Name, o);
                        break;
                }
            }
        }

        // A direct setter that cannot be one would silently stay classic.
        foreach (var name in direct.OrderBy(n => n, System.StringComparer.Ordinal))
        {
            // The search runs over the collected models, so a property that was skipped or
            // filtered out by Members is reported here too.
            var p = properties.FirstOrDefault(x => x.Name == name);
            if (p == null || !p.CanWrite || p.IsStatic || type.IsValueType || !SourceEmitter.CanBeDirect(p.Type.Kind))
                Report("ZHB006", $"{display} lists '{name}' as a direct setter, which must be a settable instance property or field of a number, boolean, vector, quaternion or colour");
        }

        // So would a direct method: one instance overload taking and giving only plain values.
        var directGroups = new HashSet<string>();
        // Sorted because a HashSet has no promised order and the diagnostics belong to the
        // compared model.
        foreach (var name in directMethods.OrderBy(n => n, System.StringComparer.Ordinal))
        {
            // The count covers bound overloads only: an inherited overload with other parameters
            // disqualifies the name, while a generic one that was skipped does not.
            if (groups.TryGetValue(name, out var list) && !type.IsValueType && list.Count == 1 && SourceEmitter.CanBeDirect(list[0]))
                directGroups.Add(name);
            else
                Report("ZHB007", $"{display} lists '{name}' as a direct method, which must be an instance method without overloads whose parameters (none optional, out or params) and result are numbers, booleans, vectors, quaternions or colours");
        }

        // A listed member that is not bound would silently narrow the surface scripts rely on.
        if (members != null)
            foreach (var name in members.Where(n => !groups.ContainsKey(n) && !properties.Any(p => p.Name == n)).OrderBy(n => n, System.StringComparer.Ordinal))
                Report("ZHB005", $"{display} lists the member '{name}', which is not a public member that can be bound");

        // Constructors come first, then methods from the most derived type down to its bases.
        var methods = order.Select(n => new MethodGroupModel(n, groups[n].ToEquatable(), directGroups.Contains(n))).ToEquatable();
        // Makes the script name usable as an identifier and in a file name: "UI.Image.Type"
        // becomes "Lua_UI_Image_Type".
        string unit = "Lua_" + new string(luaName.Select(c => char.IsLetterOrDigit(c) ? c : '_').ToArray());
        return new ClassModel(luaName, type.ToDisplayString(TypeFormat), unit, type.IsStatic, type.IsValueType,
            properties.ToEquatable(), methods);
    }

    /// <summary>
    /// Describes one constructor or method, or reports why it is skipped and returns null. Only
    /// that overload is lost then; others of the same name still bind.
    /// </summary>
    private OverloadModel? BuildOverload(IMethodSymbol m, INamedTypeSymbol owner, string where)
    {
        if (m.IsGenericMethod) { Skip(where, "generic methods are not bound"); return null; }
        if (m.ReturnsByRef || m.ReturnsByRefReadonly) { Skip(where, "ref returns are not bound"); return null; }
        // A constructor symbol returns void, so its result is classified from the type it creates.
        // Void is accepted for results, unlike for parameters.
        var ret = m.MethodKind == MethodKind.Constructor ? Classify(owner) : Classify(m.ReturnType);
        // The attribute on the return value changes how a byte[] result crosses; byte[] parameters
        // keep the Bytes kind.
        if (ret?.Kind == ValueKind.Bytes && m.GetReturnTypeAttributes().Any(a => a.AttributeClass?.ToDisplayString() == ByteArrayAttributeName))
            ret = Ref(ValueKind.ByteArray, ret.CsType);
        if (ret == null) { Skip(where, $"its result {m.ReturnType.ToDisplayString()} cannot cross into Lua"); return null; }
        var ps = new List<TypeRef>();
        TypeRef? paramsElement = null;
        // Ends as the position of the last parameter without a default: Find(string a, int b = 0)
        // has two parameters and requires one.
        int required = 0;
        var outs = new List<OutModel>();
        foreach (var p in m.Parameters)
        {
            if (p.RefKind == RefKind.Out)
            {
                // Out values come back to scripts as extra results: local s, e = list:GetVisibleDataRange()
                var ot = Classify(p.Type);
                if (ot == null || ot.Kind == ValueKind.Void) { Skip(where, $"out parameter '{p.Name}' of type {p.Type.ToDisplayString()} cannot cross into Lua"); return null; }
                // The C# position is kept because out parameters are missing from ps. In M(int a,
                // out int b, int c), b is stored with position 1 while ps holds a and c.
                outs.Add(new OutModel(p.Ordinal, ot));
                continue;
            }
            // Out was handled above, so this refuses ref and in.
            if (p.RefKind != RefKind.None) { Skip(where, $"parameter '{p.Name}' is passed by reference"); return null; }
            if (p.IsParams)
            {
                // Only the element type is kept, outside ps and outside the required count:
                // Log(string f, params object[] xs) has one parameter, one required. A params type
                // other than an array is skipped.
                var element = p.Type is IArrayTypeSymbol arr ? Classify(arr.ElementType) : null;
                if (element == null || element.Kind == ValueKind.Void) { Skip(where, $"its params parameter '{p.Name}' cannot cross into Lua"); return null; }
                paramsElement = element;
                continue;
            }
            var pt = Classify(p.Type);
            if (pt == null || pt.Kind == ValueKind.Void) { Skip(where, $"parameter '{p.Name}' of type {p.Type.ToDisplayString()} cannot cross into Lua"); return null; }
            ps.Add(pt);
            if (!p.IsOptional) required = ps.Count;
        }
        string sig = m.ToDisplayString(SymbolDisplayFormat.CSharpShortErrorMessageFormat);
        bool ctor = m.MethodKind == MethodKind.Constructor;
        // The filter for the names must match what the loop puts in ps, or names and parameters
        // would no longer line up.
        return new OverloadModel(ctor ? "New" : m.Name, m.IsStatic, ctor, ret, ps.ToEquatable(), required, paramsElement,
            owner.ToDisplayString(TypeFormat), sig, outs.ToEquatable(),
            m.Parameters.Where(p => p.RefKind == RefKind.None && !p.IsParams).Select(p => p.Name).ToEquatable());
    }

    /// <summary>How a type crosses, or null when it cannot.</summary>
    private TypeRef? Classify(ITypeSymbol t)
    {
        // This spelling goes into generated code: global::System.Numerics.Vector3, but plain int
        // for built-in types.
        string cs = t.WithNullableAnnotation(NullableAnnotation.NotAnnotated).ToDisplayString(TypeFormat);
        if (t is IArrayTypeSymbol arr)
        {
            // Byte arrays are recognised before Element is asked, since they have a kind of their
            // own. An array of arrays has rank 1 and is refused by Element.
            if (arr.Rank != 1) return null;
            if (arr.ElementType.SpecialType == SpecialType.System_Byte) return Ref(ValueKind.Bytes, cs);
            return Element(arr.ElementType) is { } e ? Ref(ValueKind.Array, cs, e) : null;
        }
        switch (t.SpecialType)
        {
            case SpecialType.System_Void: return Ref(ValueKind.Void, "void");
            case SpecialType.System_Boolean: return Ref(ValueKind.Bool, cs);
            case SpecialType.System_SByte:
            case SpecialType.System_Byte:
            case SpecialType.System_Int16:
            case SpecialType.System_UInt16:
            case SpecialType.System_Int32:
            case SpecialType.System_UInt32:
            case SpecialType.System_Single:
            case SpecialType.System_Double:
                return Ref(ValueKind.Number, cs);
            case SpecialType.System_Int64:
            case SpecialType.System_UInt64:
                return Ref(ValueKind.Long, cs);
            case SpecialType.System_String: return Ref(ValueKind.String, cs);
            case SpecialType.System_Object: return Ref(ValueKind.Any, cs);
            // Without these cases the four types would reach the value type test below and be
            // classified as Boxed.
            case SpecialType.System_Char:
            case SpecialType.System_Decimal:
            case SpecialType.System_IntPtr:
            case SpecialType.System_UIntPtr:
                return null;
        }
        if (t.TypeKind == TypeKind.Enum) return Ref(ValueKind.Enum, cs);
        // Type parameters and pointers are not named types, and ref structs such as Span cannot be
        // boxed.
        if (t is not INamedTypeSymbol named || t.IsRefLikeType) return null;
        if (t.TypeKind == TypeKind.Delegate) return Delegate(named, cs);
        // Must come before the value type test, which would otherwise classify int? as Boxed.
        if (named.OriginalDefinition.SpecialType == SpecialType.System_Nullable_T) return null;
        // The default format has no global:: prefix, so cs could not be compared with these
        // constants.
        switch (named.WithNullableAnnotation(NullableAnnotation.NotAnnotated).ToDisplayString())
        {
            case "System.Numerics.Vector2": return Ref(ValueKind.Vector2, cs);
            case "System.Numerics.Vector3": return Ref(ValueKind.Vector3, cs);
            case "System.Numerics.Vector4": return Ref(ValueKind.Vector4, cs);
            case "System.Numerics.Quaternion": return Ref(ValueKind.Quaternion, cs);
            case "ZoHost.Engine.Color": return Ref(ValueKind.Color, cs);
            case "System.Type": return Ref(ValueKind.Type, cs);
            case FunctionTypeName: return Ref(ValueKind.Function, cs);
        }
        // Compares the open definition, so List<int> matches List<T>. A list whose elements cannot
        // cross is refused here and does not fall back to Object, as other generic classes do.
        if (named.IsGenericType && named.TypeArguments.Length == 1 &&
            named.OriginalDefinition.ToDisplayString() is "System.Collections.Generic.List<T>" or "System.Collections.Generic.IReadOnlyList<T>")
            return Element(named.TypeArguments[0]) is { } e ? Ref(ValueKind.List, cs, e) : null;
        if (named.IsValueType) return Ref(ValueKind.Boxed, cs);
        if (named.TypeKind is TypeKind.Class or TypeKind.Interface)
        {
            // A class directly under object has depth 1 and its subclass depth 2, so the subclass
            // gets the lower rank. Interfaces have no base type and keep the full rank, after the
            // classes. The cap limits the shift to 40; deeper classes share one rank.
            int depth = 0;
            for (var b = named.BaseType; b != null; b = b.BaseType) depth++;
            // Derived classes are tried before their bases.
            return new TypeRef(ValueKind.Object, cs, ValueKinds.Row(ValueKind.Object).Rank - System.Math.Min(depth, 40));
        }
        return null;
    }

    private static TypeRef Ref(ValueKind kind, string cs, string? element = null) => new(kind, cs, ValueKinds.Row(kind).Rank, element);

    /// <summary>The element type of a sequence, when its values can cross one by one.</summary>
    private string? Element(ITypeSymbol t)
    {
        // Nested sequences and delegates are refused even though each can cross by itself, so
        // List<int[]> has no element type.
        var e = Classify(t);
        if (e == null || e.Kind is ValueKind.Void or ValueKind.Array or ValueKind.List or ValueKind.Delegate or ValueKind.Bytes) return null;
        return e.CsType;
    }

    /// <summary>A delegate whose parameters and result can cross; a script function becomes one.</summary>
    private TypeRef? Delegate(INamedTypeSymbol d, string cs)
    {
        var invoke = d.DelegateInvokeMethod;
        // A ref, in or out parameter rules out the whole delegate.
        if (invoke == null || invoke.ReturnsByRef || invoke.Parameters.Any(p => p.RefKind != RefKind.None)) return null;
        var parts = new List<string>();
        foreach (var p in invoke.Parameters)
        {
            var pt = Classify(p.Type);
            if (pt == null || pt.Kind == ValueKind.Void) return null;
            parts.Add(pt.CsType);
        }
        var ret = Classify(invoke.ReturnType);
        // With a result, at most three parameters are accepted: Func<int, int, int, bool> passes
        // and a fourth int refuses it. This limit does not apply to void delegates.
        if (ret == null || (ret.Kind != ValueKind.Void && parts.Count > 3)) return null;
        // The result goes last, so Action<int> is stored as "int", "void".
        parts.Add(ret.Kind == ValueKind.Void ? "void" : ret.CsType);
        return new TypeRef(ValueKind.Delegate, cs, ValueKinds.Row(ValueKind.Delegate).Rank, Invoke: parts.ToEquatable());
    }

    private static bool DerivesFrom(INamedTypeSymbol t, string fullName)
    {
        // Starts with t itself, so the named type counts as deriving from itself.
        for (var b = t; b != null; b = b.BaseType)
            if (b.ToDisplayString() == fullName) return true;
        return false;
    }

    private static bool IsObsolete(ISymbol s) =>
        s.GetAttributes().Any(a => a.AttributeClass?.ToDisplayString() == "System.ObsoleteAttribute");

    private void Skip(string where, string why) => Report("ZHB001", $"{where} is not bound: {why}");

    private void Report(string id, string message)
    {
        // The location is flattened into numbers so that no syntax tree is held by the model;
        // BindGenerator rebuilds it. Without a file path it falls back to Location.None.
        var span = _where?.GetLineSpan();
        _diagnostics.Add(new DiagnosticModel(id, message, _where?.SourceTree?.FilePath,
            _where?.SourceSpan.Start ?? 0, _where?.SourceSpan.Length ?? 0,
            span?.StartLinePosition.Line ?? 0, span?.StartLinePosition.Character ?? 0,
            span?.EndLinePosition.Line ?? 0, span?.EndLinePosition.Character ?? 0));
    }

    /// <summary>
    /// Gives the C# keywords for an accessibility. The method shares its name with the enum, so the
    /// arms spell out the enum's full name.
    /// </summary>
    private static string Accessibility(Accessibility a) => a switch
    {
        Microsoft.CodeAnalysis.Accessibility.Public => "public",
        Microsoft.CodeAnalysis.Accessibility.Internal => "internal",
        Microsoft.CodeAnalysis.Accessibility.Protected => "protected",
        Microsoft.CodeAnalysis.Accessibility.ProtectedOrInternal => "protected internal",
        Microsoft.CodeAnalysis.Accessibility.ProtectedAndInternal => "private protected",
        _ => "private",
    };

    public static string Escape(string name) =>
        SyntaxFacts.GetKeywordKind(name) != SyntaxKind.None ? "@" + name : name;
}

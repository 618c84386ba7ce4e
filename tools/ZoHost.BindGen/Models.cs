using System;

namespace ZoHost.BindGen;

/// <summary>One C# type as a parameter, field or result.</summary>
/// <param name="Kind">how the value crosses</param>
/// <param name="CsType">fully qualified C# name, for casts and generic arguments</param>
/// <param name="Rank">overload ordering: lower is tried first (more specific)</param>
/// <param name="Element">element type of a list or array</param>
/// <param name="Invoke">a delegate's signature: its parameters, and its result last ("void" when none)</param>
internal sealed record TypeRef(ValueKind Kind, string CsType, int Rank, string? Element = null, EquatableArray<string> Invoke = default);

/// <summary>A property or field, read through a getter and written through a setter.</summary>
/// <param name="IsConst">a constant (enum members too): a plain field of the class table</param>
/// <param name="DirectSet">listed among the binding's direct setters: its setter is also reached by a direct call</param>
internal sealed record PropertyModel(string Name, bool IsStatic, TypeRef Type, bool CanRead, bool CanWrite, string Owner, bool IsConst = false, bool DirectSet = false);

/// <summary>An out parameter: its place among the C# parameters, and its type.</summary>
internal sealed record OutModel(int Position, TypeRef Type);

/// <summary>
/// One callable overload. <paramref name="Owner"/> is the declaring type, for static calls.
/// <paramref name="Parameters"/> are the values Lua passes; the <paramref name="Outs"/> are not
/// passed but come back after the result, in their order. <paramref name="ParameterNames"/> name
/// <paramref name="Parameters"/> (the parameters passed by value) for editors.
/// </summary>
internal sealed record OverloadModel(
    string Name,
    bool IsStatic,
    bool IsConstructor,
    TypeRef Return,
    EquatableArray<TypeRef> Parameters,
    int Required,
    TypeRef? ParamsElement,
    string Owner,
    string Signature,
    EquatableArray<OutModel> Outs = default,
    EquatableArray<string> ParameterNames = default)
{
    /// <summary>Lua argument count that covers the C# parameters (self included for instance calls).</summary>
    public int SelfOffset => IsStatic || IsConstructor ? 0 : 1;

    /// <summary>How many of the declared parameters a call with <paramref name="count"/> Lua arguments fills.</summary>
    public int FixedArguments(int count) => System.Math.Min(count - SelfOffset, Parameters.Length);
}

/// <summary>All overloads that share one Lua name.</summary>
/// <param name="Direct">listed among the binding's direct methods: its one overload is also reached by a direct call</param>
internal sealed record MethodGroupModel(string LuaName, EquatableArray<OverloadModel> Overloads, bool Direct = false);

/// <summary>Everything one registration unit lists for one class.</summary>
internal sealed record ClassModel(
    string LuaName,
    string CsType,
    string UnitName,
    bool IsStatic,
    bool IsValueType,
    EquatableArray<PropertyModel> Properties,
    EquatableArray<MethodGroupModel> Methods);

/// <summary>A diagnostic kept as plain data so the model stays comparable between runs.</summary>
internal sealed record DiagnosticModel(string Id, string Message, string? File, int Start, int Length, int Line, int Column, int EndLine, int EndColumn);

/// <summary>The partial binder class and the classes it binds.</summary>
internal sealed record BinderModel(
    string? Namespace,
    string ClassName,
    string ClassModifiers,
    string EntryModifiers,
    string EntryName,
    string StateType,
    string StateName,
    EquatableArray<ClassModel> Classes,
    EquatableArray<DiagnosticModel> Diagnostics);

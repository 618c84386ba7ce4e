/*
 * Holds the descriptors under which binding problems are reported and maps an id back to its
 * descriptor. ModelBuilder records a problem as plain data with only the id string, and
 * BindGenerator hands that id to ById when it creates the real diagnostic. The message format is
 * just "{0}", so the whole sentence comes from the place that reports.
 */
using Microsoft.CodeAnalysis;

namespace ZoHost.BindGen;

internal static class BindDiagnostics
{
    private const string Category = "ZoHost.BindGen";

    /// <summary>
    /// Info severity lets the build pass when a member is left out; the other descriptors are
    /// errors and fail it.
    /// </summary>
    public static readonly DiagnosticDescriptor MemberSkipped = new(
        "ZHB001", "Member not bound", "{0}", Category, DiagnosticSeverity.Info, isEnabledByDefault: true);

    public static readonly DiagnosticDescriptor NoEntryMethod = new(
        "ZHB002", "Binder needs an entry method", "{0}", Category, DiagnosticSeverity.Error, isEnabledByDefault: true);

    public static readonly DiagnosticDescriptor DuplicateName = new(
        "ZHB003", "Script name bound twice", "{0}", Category, DiagnosticSeverity.Error, isEnabledByDefault: true);

    public static readonly DiagnosticDescriptor BadBinder = new(
        "ZHB004", "Binder class must be a top-level partial class", "{0}", Category, DiagnosticSeverity.Error, isEnabledByDefault: true);

    public static readonly DiagnosticDescriptor UnknownMember = new(
        "ZHB005", "Listed member not bound", "{0}", Category, DiagnosticSeverity.Error, isEnabledByDefault: true);

    public static readonly DiagnosticDescriptor BadDirectSetter = new(
        "ZHB006", "Listed direct setter cannot be one", "{0}", Category, DiagnosticSeverity.Error, isEnabledByDefault: true);

    public static readonly DiagnosticDescriptor BadDirectMethod = new(
        "ZHB007", "Listed direct method cannot be one", "{0}", Category, DiagnosticSeverity.Error, isEnabledByDefault: true);

    /// <summary>
    /// The default arm answers for ZHB004 and for an unlisted id, so a new descriptor needs its own
    /// arm or it is reported as BadBinder.
    /// </summary>
    public static DiagnosticDescriptor ById(string id) => id switch
    {
        "ZHB001" => MemberSkipped,
        "ZHB002" => NoEntryMethod,
        "ZHB003" => DuplicateName,
        "ZHB005" => UnknownMember,
        "ZHB006" => BadDirectSetter,
        "ZHB007" => BadDirectMethod,
        _ => BadBinder,
    };
}

namespace ZoHost.Engine;

/// <summary>
/// The layout interfaces a component implements, worked out once when it is attached: the
/// layout steps ask each component of every rectangle they pass, and a flag costs less than
/// an interface cast.
/// </summary>
[Flags]
internal enum LayoutRoles
{
    None = 0,
    Element = 1,
    Controller = 2,
    SelfController = 4,
    Group = 8,
    Ignorer = 16,
}

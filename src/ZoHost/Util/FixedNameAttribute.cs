namespace ZoHost;

/// <summary>
/// Marks a name the games depend on as written, odd spelling included (scripts and tools use
/// it): not a slip to correct. Renaming such a member breaks the games.
/// </summary>
[AttributeUsage(AttributeTargets.All, AllowMultiple = false, Inherited = false)]
public sealed class FixedNameAttribute : Attribute
{
    public FixedNameAttribute() { }

    /// <param name="note">Why the name looks wrong but stays, e.g. the spelling it stands for.</param>
    public FixedNameAttribute(string note) => Note = note;

    public string? Note { get; }
}

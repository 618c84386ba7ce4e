namespace ZoHost.Engine;

/// <summary>Takes its rectangle out of its parent group's layout when <see cref="ignoreLayout"/> is true.</summary>
public interface ILayoutIgnorer
{
    bool ignoreLayout { get; }
}

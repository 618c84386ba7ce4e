namespace ZoHost.Engine;

/// <summary>A controller that places and sizes its children: its rectangle's children are part of its layout.</summary>
public interface ILayoutGroup : ILayoutController
{
}

namespace ZoHost.Engine;

/// <summary>A controller that sizes its own rectangle; it runs before the groups on the same rectangle.</summary>
public interface ILayoutSelfController : ILayoutController
{
}

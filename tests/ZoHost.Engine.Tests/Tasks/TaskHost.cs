namespace ZoHost.Engine.Tests.Core;

/// <summary>A component without hooks that tests start tasks on.</summary>
public sealed class TaskHost : Component
{
}

namespace ZoHost.Engine.Tests.Core;

/// <summary>A <see cref="Probe"/> that records the fixed step too.</summary>
public sealed class FixedProbe : Probe
{
    protected internal override void FixedUpdate() => Log("FixedUpdate");
}

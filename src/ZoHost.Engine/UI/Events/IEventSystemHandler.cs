namespace ZoHost.Engine;

/// <summary>Marks a component that takes UI events; each event has its own interface.</summary>
public interface IEventSystemHandler { }

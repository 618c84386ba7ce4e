namespace ZoHost.Engine;

/// <summary>How a path runs through its waypoints: straight lines or a smooth Catmull-Rom curve.</summary>
public enum PathType { Linear, CatmullRom }

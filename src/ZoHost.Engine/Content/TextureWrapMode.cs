namespace ZoHost.Engine;

/// <summary>What a texture shows for coordinates outside 0..1: its edge, or itself again.</summary>
public enum TextureWrapMode { Repeat, Clamp }

namespace ZoHost.Engine;

/// <summary>An authored reference to an asset: the bundle and the asset's name in it.</summary>
public readonly record struct AssetReference(string bundle, string asset);

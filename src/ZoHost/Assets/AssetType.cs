namespace ZoHost;

/// <summary>Kind of a bundle request; a waiting UI load starts before a waiting default one.</summary>
public enum AssetType
{
    Default = 1,
    UI = 2,
}

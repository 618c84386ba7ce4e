namespace ZoHost;

/// <summary>Outcome of a handle's load; 0 until the load has finished.</summary>
public enum AssetResult
{
    SUCCESS = 1,
    FAILED = 2,
}

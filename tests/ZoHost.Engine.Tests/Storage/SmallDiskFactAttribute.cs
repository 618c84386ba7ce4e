namespace ZoHost.Engine.Tests.Storage;

/// <summary>A test that needs a <see cref="SmallDisk"/>; skipped, saying why, where none can be mounted.</summary>
public sealed class SmallDiskFactAttribute : FactAttribute
{
    public SmallDiskFactAttribute()
    {
        if (SmallDisk.Unavailable != null) Skip = SmallDisk.Unavailable;
    }
}

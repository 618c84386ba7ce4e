namespace ZoHost.Player.Tests;

/// <summary>A test that needs a virtual X display; skipped, saying why, when Xvfb is not installed.</summary>
public sealed class XvfbFactAttribute : FactAttribute
{
    public XvfbFactAttribute()
    {
        if (Xvfb.Program == null) Skip = "Xvfb is not installed (tools/deps.sh installs the xvfb package)";
    }
}

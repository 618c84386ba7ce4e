using System.Globalization;

namespace ZoHost.Bundler;

/// <summary>The resource version: three or more "."-separated fields, the first three whole numbers.</summary>
public static class VersionText
{
    public const string Default = "1.0.0";

    public static bool IsValid(string text)
    {
        var parts = text.Trim().Split('.');
        return parts.Length >= 3 && parts.Take(3).All(p => int.TryParse(p, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out _));
    }
}

namespace ZoHost.Engine;

/// <summary>The names of <see cref="AnimatedProperty"/> in clip files, and what each one needs on its object.</summary>
public static class AnimatedProperties
{
    private static readonly (string name, AnimatedProperty property)[] Names =
    {
        ("localPosition.x", AnimatedProperty.LocalPositionX), ("localPosition.y", AnimatedProperty.LocalPositionY),
        ("localPosition.z", AnimatedProperty.LocalPositionZ),
        ("localEulerAngles.x", AnimatedProperty.LocalEulerAnglesX), ("localEulerAngles.y", AnimatedProperty.LocalEulerAnglesY),
        ("localEulerAngles.z", AnimatedProperty.LocalEulerAnglesZ),
        ("localScale.x", AnimatedProperty.LocalScaleX), ("localScale.y", AnimatedProperty.LocalScaleY),
        ("localScale.z", AnimatedProperty.LocalScaleZ),
        ("anchoredPosition.x", AnimatedProperty.AnchoredPositionX), ("anchoredPosition.y", AnimatedProperty.AnchoredPositionY),
        ("color.r", AnimatedProperty.ColorR), ("color.g", AnimatedProperty.ColorG), ("color.b", AnimatedProperty.ColorB),
        ("color.a", AnimatedProperty.ColorA),
        ("alpha", AnimatedProperty.Alpha),
        ("sprite", AnimatedProperty.Sprite),
        ("active", AnimatedProperty.Active),
    };

    /// <summary>Every property name a track may give, in a readable order.</summary>
    public static string AllNames => string.Join(", ", Names.Select(n => n.name));

    public static bool TryParse(string name, out AnimatedProperty property)
    {
        foreach (var (n, p) in Names)
        {
            if (n != name) continue;
            property = p;
            return true;
        }
        property = default;
        return false;
    }

    public static string NameOf(AnimatedProperty property) => Array.Find(Names, n => n.property == property).name;

    /// <summary>Whether a track of this property holds each key's value until the next key.</summary>
    public static bool IsStep(AnimatedProperty p) => p is AnimatedProperty.Sprite or AnimatedProperty.Active;

    /// <summary>
    /// Why <paramref name="target"/> cannot carry <paramref name="property"/>, or null when it can:
    /// the component it needs is missing.
    /// </summary>
    public static string? Problem(GameObject target, AnimatedProperty property) => property switch
    {
        AnimatedProperty.AnchoredPositionX or AnimatedProperty.AnchoredPositionY when target.transform is not RectTransform =>
            $"\"{target.name}\" has no layout rectangle (\"rect\": true) for {NameOf(property)}",
        >= AnimatedProperty.ColorR and <= AnimatedProperty.ColorA when target.GetComponent<Graphic>() == null =>
            $"\"{target.name}\" has no graphic (Image, Text, RawImage) for {NameOf(property)}",
        AnimatedProperty.Alpha when target.GetComponent<CanvasGroup>() == null => $"\"{target.name}\" has no CanvasGroup for alpha",
        AnimatedProperty.Sprite when target.GetComponent<Image>() == null => $"\"{target.name}\" has no Image for sprite",
        _ => null,
    };
}

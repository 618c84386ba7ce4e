namespace ZoHost.Engine;

/// <summary>
/// The caret and selection highlight of an <see cref="InputField"/>: a graphic on an object of
/// its own just before the field's text, on the same rectangle, so it draws under the text.
/// The field makes it when first focused and tells it when to draw again.
/// </summary>
internal sealed class InputFieldCaret : Graphic, ILayoutIgnorer
{
    // It lies over the text; a layout group of the text's parent leaves it out.
    public bool ignoreLayout => true;

    [NonSerialized] internal InputField? owner;

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        if (owner != null && IsAlive(owner)) owner.PopulateCaret(vh);
    }
}

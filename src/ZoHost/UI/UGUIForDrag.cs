using System.Numerics;
using ZoHost.Engine;

namespace ZoHost;

/// <summary>
/// Makes a UI element draggable and a drop target. A drag shows a faded copy of the element on
/// top of every window, under the pointer, and leaves the element where it is; the end of the
/// drag removes the copy and hands the release position to <see cref="EndDragDelegate"/>. A drop
/// of a draggable element gives this element the dragged element's sprite.
/// </summary>
public sealed class UGUIForDrag : Component, IBeginDragHandler, IDragHandler, IEndDragHandler, IDropHandler
{
    /// <summary>The end-drag callback: the pointer's screen position at release, in pixels.</summary>
    public delegate void Vector2Delegate(Vector2 go);

    /// <summary>Alpha of every image, text and outline of the drag copy.</summary>
    private const float CopyAlpha = 0.7f;

    /// <summary>The drag copy of the last begin-drag; kept after the copy is gone.</summary>
    [NonSerialized] public Transform? copyTran;

    /// <summary>Whether the element can be dragged, and whether targets accept its drops.</summary>
    public bool drag = true;

    /// <summary>A tag pairing elements (<see cref="IsSameMessage"/>).</summary>
    public string matching = "";

    // Named as the game's data model names it.
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Style", "IDE1006", Justification = "a name the game's data model fixes")]
    private Vector2Delegate? endDragDelegate;

    /// <summary>The end-drag callback; the component owns the script functions put here.</summary>
    public Vector2Delegate? EndDragDelegate { get => endDragDelegate; set => ScriptSlots.Replace(ref endDragDelegate, value); }

    public void OnBeginDrag(PointerEventData eventData)
    {
        if (!drag) return;
        var root = GameObject.Find("Canvas")
                   ?? throw new InvalidOperationException($"'{name}' cannot be dragged: the scene has no active object named \"Canvas\" (the UI root) to show the drag copy on");
        // The last child of the root draws above every layer container.
        var copy = GameObject.Instantiate(gameObject, root.transform, worldPositionStays: false);
        copyTran = copy.transform;
        copyTran.localScale = Vector3.One;
        Fade(copy);
        // The copy must not catch the pointer: the element under it receives the drop.
        copy.AddComponent<CanvasGroup>().blocksRaycasts = false;
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (!drag || copyTran is not RectTransform rect || !IsAlive(rect)) return;
        // Canvases cover the screen, so the press camera adds nothing to the projection.
        if (RectTransformUtility.ScreenPointToWorldPointInRectangle(rect, eventData.position, out var world))
            rect.position = world;
    }

    /// <summary>Ends the drag even when <see cref="drag"/> was switched off during it.</summary>
    public void OnEndDrag(PointerEventData eventData)
    {
        if (IsAlive(copyTran)) Destroy(copyTran!.gameObject);
        endDragDelegate?.Invoke(eventData.position);
    }

    public void OnDrop(PointerEventData eventData)
    {
        var dragged = eventData.pointerDrag;
        if (!IsAlive(dragged)) return;
        if (dragged!.GetComponent<UGUIForDrag>() is { drag: false }) return;
        var target = GetComponent<Image>();
        var source = dragged.GetComponent<Image>();
        if (target != null && source != null) target.sprite = source.sprite;
    }

    /// <summary>Whether <paramref name="message"/> carries the same <see cref="matching"/> text (exact, case-sensitive).</summary>
    public bool IsSameMessage(UGUIForDrag message)
    {
        ArgumentNullException.ThrowIfNull(message);
        return string.Equals(message.matching, matching, StringComparison.Ordinal);
    }

    protected override void OnDestroy() => EndDragDelegate = null;

    /// <summary>The copy's own image and text, and those of its active descendants, at <see cref="CopyAlpha"/>, with the outlines of the texts.</summary>
    private static void Fade(GameObject copy)
    {
        var images = copy.GetComponentsInChildren<Image>().ToList();
        var texts = copy.GetComponentsInChildren<Text>().ToList();
        // The copy's own graphics fade even when the copy itself is inactive.
        if (copy.GetComponent<Image>() is { } ownImage && !images.Contains(ownImage)) images.Add(ownImage);
        if (copy.GetComponent<Text>() is { } ownText && !texts.Contains(ownText)) texts.Add(ownText);
        foreach (var image in images) image.color = WithAlpha(image.color);
        foreach (var text in texts)
        {
            text.color = WithAlpha(text.color);
            foreach (var outline in text.gameObject.GetComponents<Outline>()) outline.effectColor = WithAlpha(outline.effectColor);
        }
    }

    private static Color WithAlpha(Color c) => new(c.r, c.g, c.b, CopyAlpha);
}

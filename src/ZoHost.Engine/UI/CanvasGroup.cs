namespace ZoHost.Engine;

/// <summary>
/// Fades and locks a whole subtree: its alpha multiplies the colours of every graphic below,
/// together with the groups above unless <see cref="ignoreParentGroups"/>; interactable and
/// blocksRaycasts likewise combine down the tree for the event system.
/// </summary>
public sealed class CanvasGroup : Component
{
    [SerializeField("alpha")] private float _alpha = 1f;
    [SerializeField("interactable")] private bool _interactable = true;
    [SerializeField("blocksRaycasts")] private bool _blocksRaycasts = true;
    [SerializeField("ignoreParentGroups")] private bool _ignoreParentGroups;

    public float alpha { get => _alpha; set => Set(ref _alpha, Math.Clamp(value, 0f, 1f)); }

    public bool interactable { get => _interactable; set => Set(ref _interactable, value); }

    public bool blocksRaycasts { get => _blocksRaycasts; set => Set(ref _blocksRaycasts, value); }

    public bool ignoreParentGroups { get => _ignoreParentGroups; set => Set(ref _ignoreParentGroups, value); }

    private void Set<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        Changed();
    }

    protected internal override void OnEnable() => Changed();

    protected internal override void OnDisable() => Changed();

    // The drawer reads groups while it walks the tree; it only needs to know that it must.
    private void Changed()
    {
        if (gameObject?.World is not { } world) return;
        world.CanvasDrawer.MarkChanged();
        world.EventSystem.CanvasGroupChanged(transform);
    }

    /// <summary>The alpha the groups at and above <paramref name="t"/> give it.</summary>
    public static float AlphaAt(Transform t)
    {
        float a = 1f;
        for (var x = t; x != null; x = x.parent)
            foreach (var c in x.gameObject.Components)
                if (c is CanvasGroup g && g.isActiveAndEnabled)
                {
                    a *= g._alpha;
                    if (g._ignoreParentGroups) return a;
                }
        return a;
    }

    /// <summary>False when a group at or above <paramref name="t"/> turns interaction off.</summary>
    public static bool InteractableAt(Transform t) => AllGroups(t, static g => g._interactable);

    /// <summary>False when a group at or above <paramref name="t"/> lets raycasts through.</summary>
    public static bool BlocksRaycastsAt(Transform t) => AllGroups(t, static g => g._blocksRaycasts);

    private static bool AllGroups(Transform t, Func<CanvasGroup, bool> test)
    {
        for (var x = t; x != null; x = x.parent)
        {
            // Indexed, not foreach: the event system asks this for every hit and must not allocate.
            var components = x.gameObject.components;
            for (int i = 0; i < components.Count; i++)
                if (components[i] is CanvasGroup { enabled: true, destroyed: false } g)
                {
                    if (!test(g)) return false;
                    if (g._ignoreParentGroups) return true;
                }
        }
        return true;
    }
}

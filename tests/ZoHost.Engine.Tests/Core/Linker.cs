namespace ZoHost.Engine.Tests.Core;

/// <summary>
/// A component full of references, for copies and object files. Its Awake writes what it
/// sees of its tree, so tests can tell whether the tree was complete by then.
/// </summary>
public sealed class Linker : Component
{
    public int number;
    public GameObject? inside;
    public Transform? insideTransform;
    public Probe? insideProbe;
    public GameObject? outside;
    public TextAsset? asset;
    public List<GameObject> list = new();
    public Probe[] probes = Array.Empty<Probe>();
    [NonSerialized] public object? cache;

    protected internal override void Awake()
    {
        var first = transform.childCount > 0 ? transform.GetChild(0).GetComponent<Linker>() : null;
        bool insideIsMine = inside != null && inside.transform.root == transform.root;
        HookLog.Add($"{gameObject.name}:Awake children={transform.childCount} firstChildNumber={first?.number} insideIsMine={insideIsMine}");
    }
}

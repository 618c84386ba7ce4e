using ZoHost.Engine;

namespace ZoHost;

/// <summary>Owns the UI root "Canvas" and its seven layer containers.</summary>
public class UIManager : Component
{
    public Transform?[] layers = new Transform?[7];
    public Canvas? canvas;
    public CanvasScaler? canvasScaler;

    /// <summary>The single instance; on first read it takes the UI root of the scene.</summary>
    public static UIManager instance
    {
        get
        {
            var owner = HostInstances.Current;
            if (IsAlive(owner.uiManager)) return owner.uiManager!;
            var root = GameObject.Find("Canvas")
                       ?? throw new InvalidOperationException("the scene has no active object named \"Canvas\" (the UI root)");
            SceneManager.DontDestroyOnLoad(root);
            root.transform.localScale = System.Numerics.Vector3.One;
            var manager = owner.uiManager = root.AddComponent<UIManager>();
            manager.Init();
            return manager;
        }
    }

    public Canvas? Canvas => canvas;

    public CanvasScaler? CanvasScaler => canvasScaler;

    public void Init()
    {
        canvas = GetComponent<Canvas>();
        canvasScaler = GetComponent<CanvasScaler>();
        for (int i = 0; i < layers.Length; i++) layers[i] = transform.Find("layer" + (i + 1));
    }

    /// <summary>Does nothing; scripts may call it.</summary>
    public void pass() { }
}

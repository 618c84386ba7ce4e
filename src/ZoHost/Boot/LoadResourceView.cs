/*
 * Shows loading progress as a bar's fill: Start finds and empties the bar, StartLoad shows the
 * panel, UpdateProcess sets the filled share, and End fills the bar but leaves the panel showing
 * until closeView hides it.
 */
using ZoHost.Engine;

namespace ZoHost;

/// <summary>The loading view: a panel with a filled bar under "Panel/loadBar".</summary>
public class LoadResourceView : Component
{
    /// <summary>
    /// Null until Start finds the image; while it is null, fill changes are skipped.
    /// </summary>
    public Image? loadBar;
    public bool start;

    protected override void Start()
    {
        loadBar = transform.Find("Panel/loadBar")?.GetComponent<Image>();
        if (loadBar != null) loadBar.fillAmount = 0;
    }

    public void StartLoad()
    {
        start = true;
        transform.Find("Panel")?.gameObject.SetActive(true);
    }

    public void End()
    {
        if (loadBar != null) loadBar.fillAmount = 1;
        start = false;
    }

    public void closeView()
    {
        transform.Find("Panel")?.gameObject.SetActive(false);
    }

    public void UpdateProcess(int current, int total)
    {
        // The cast keeps the fraction: 3 of 4 gives 0.75, where integer division would give 0.
        if (loadBar != null) loadBar.fillAmount = (float)current / total;
    }
}

using System.Numerics;
using ZoHost.Engine;

namespace ZoHost;

/// <summary>
/// An endless pulse of its object's scale: grow to <see cref="m_to"/>, hold, shrink back to
/// <see cref="m_from"/>, wait, and again. Built on the first frame; scripts show and hide it and
/// change its timing.
/// </summary>
public sealed class UGUIDoScale : Component
{
    public Vector3 m_from = Vector3.One;
    public Vector3 m_to = new(1.2f, 1.2f, 1f);
    public float m_scaleTime = 0.3f;
    /// <summary>The hold at <see cref="m_to"/>.</summary>
    public float m_duration = 0.1f;
    /// <summary>The wait at <see cref="m_from"/>.</summary>
    public float m_waitTime = 0.3f;
    public RectTransform? m_imgTransform;
    [NonSerialized] public Sequence? quence;

    protected override void Start()
    {
        m_imgTransform = GetComponent<RectTransform>();
        Build();
    }

    protected override void OnDestroy() => quence?.Kill();

    /// <summary>True plays the pulse; false pauses it with the object at scale one.</summary>
    public void ShowAnim(bool isShow)
    {
        if (isShow)
        {
            quence?.Play();
            return;
        }
        quence?.Pause();
        Required().localScale = Vector3.One;
    }

    /// <summary>New timing: the pulse starts again from <paramref name="from"/>.</summary>
    public void updateInfo(Vector3 from, Vector3 to, float scaleTime, float duration, float waitTime)
    {
        // The old pulse is never played again; killing it rather than leaving it paused frees it.
        quence?.Kill();
        m_from = from;
        m_to = to;
        m_scaleTime = scaleTime;
        m_duration = duration;
        m_waitTime = waitTime;
        Required().localScale = from;
        Build();
    }

    private void Build()
    {
        var rect = m_imgTransform;
        if (rect == null) return;
        quence = Tweens.Sequence()
            .Append(rect.AnimateScale(m_to, m_scaleTime))
            .AppendInterval(m_duration)
            .Append(rect.AnimateScale(m_from, m_scaleTime))
            .AppendInterval(m_waitTime);
        quence.SetLoops(-1);
    }

    private RectTransform Required() => m_imgTransform ??= GetComponent<RectTransform>()
        ?? throw new InvalidOperationException($"UGUIDoScale on '{name}' needs a layout rectangle on its object");
}

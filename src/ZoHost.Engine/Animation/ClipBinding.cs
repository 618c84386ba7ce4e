using System.Numerics;

namespace ZoHost.Engine;

/// <summary>
/// The tracks of a clip that animate one value of one object (a transform's position, angles
/// or scale, an anchored position, a graphic's colour, a canvas group's alpha, an image's sprite,
/// the active state), found once when the clip is bound, so a frame only evaluates and writes.
/// Tracks of the components of one vector are written together, once.
/// </summary>
internal sealed class ClipBinding
{
    private enum Kind { LocalPosition, LocalEuler, LocalScale, AnchoredPosition, Color, Alpha, Sprite, Active }

    private readonly Kind _kind;
    private readonly GameObject _target;
    private readonly Component? _component;
    private AnimationTrack[] _tracks = Array.Empty<AnimationTrack>();
    private int[] _parts = Array.Empty<int>();
    // Angles not animated keep what they were when bound: reading them back from the rotation
    // each frame would not give the authored angles.
    private readonly Vector3 _euler;

    private ClipBinding(Kind kind, GameObject target, Component? component)
    {
        _kind = kind;
        _target = target;
        _component = component;
        if (kind == Kind.LocalEuler) _euler = target.transform.localEulerAngles;
    }

    /// <summary>
    /// Binds every track of <paramref name="clip"/> under <paramref name="root"/>; a track whose
    /// object or component is missing is left out with a warning naming <paramref name="owner"/>.
    /// </summary>
    public static ClipBinding[] Bind(AnimationClip clip, GameObject root, string owner)
    {
        var bindings = new List<ClipBinding>();
        foreach (var track in clip.tracks)
        {
            var target = track.path.Length == 0 ? root : root.transform.Find(track.path)?.gameObject;
            var problem = target == null
                ? $"there is no \"{track.path}\" under '{root.name}'"
                : AnimatedProperties.Problem(target, track.target);
            if (problem != null)
            {
                EngineLog.Warning($"{owner}: clip '{clip.name}' cannot animate {track.property}: {problem}");
                continue;
            }
            var (kind, part) = KindOf(track.target);
            var binding = bindings.Find(b => b._target == target && b._kind == kind);
            if (binding == null)
            {
                binding = new ClipBinding(kind, target!, ComponentFor(kind, target!));
                bindings.Add(binding);
            }
            binding.Add(track, part);
        }
        return bindings.ToArray();
    }

    private void Add(AnimationTrack track, int part)
    {
        int i = Array.IndexOf(_parts, part);
        if (i >= 0 && _kind is not (Kind.Sprite or Kind.Active or Kind.Alpha))
        {
            _tracks[i] = track; // a later track of the same value wins
            return;
        }
        if (_tracks.Length > 0 && _kind is Kind.Sprite or Kind.Active or Kind.Alpha)
        {
            _tracks[0] = track;
            return;
        }
        _tracks = _tracks.Append(track).ToArray();
        _parts = _parts.Append(part).ToArray();
    }

    private static (Kind kind, int part) KindOf(AnimatedProperty p) => p switch
    {
        <= AnimatedProperty.LocalPositionZ => (Kind.LocalPosition, p - AnimatedProperty.LocalPositionX),
        <= AnimatedProperty.LocalEulerAnglesZ => (Kind.LocalEuler, p - AnimatedProperty.LocalEulerAnglesX),
        <= AnimatedProperty.LocalScaleZ => (Kind.LocalScale, p - AnimatedProperty.LocalScaleX),
        <= AnimatedProperty.AnchoredPositionY => (Kind.AnchoredPosition, p - AnimatedProperty.AnchoredPositionX),
        <= AnimatedProperty.ColorA => (Kind.Color, p - AnimatedProperty.ColorR),
        AnimatedProperty.Alpha => (Kind.Alpha, 0),
        AnimatedProperty.Sprite => (Kind.Sprite, 0),
        _ => (Kind.Active, 0),
    };

    private static Component? ComponentFor(Kind kind, GameObject target) => kind switch
    {
        Kind.Color => target.GetComponent<Graphic>(),
        Kind.Alpha => target.GetComponent<CanvasGroup>(),
        Kind.Sprite => target.GetComponent<Image>(),
        _ => target.transform,
    };

    /// <summary>Writes the values at <paramref name="time"/> seconds into the clip.</summary>
    public void Apply(float time)
    {
        if (_target.destroyed || _component is { destroyed: true }) return;
        switch (_kind)
        {
            case Kind.LocalPosition:
            {
                var t = (Transform)_component!;
                t.localPosition = Fill(t.localPosition, time);
                break;
            }
            case Kind.LocalEuler:
                ((Transform)_component!).localRotation = MathUtil.Euler(Fill(_euler, time));
                break;
            case Kind.LocalScale:
            {
                var t = (Transform)_component!;
                t.localScale = Fill(t.localScale, time);
                break;
            }
            case Kind.AnchoredPosition:
            {
                var rt = (RectTransform)_component!;
                var v = Fill(new Vector3(rt.anchoredPosition, 0), time);
                rt.anchoredPosition = new Vector2(v.X, v.Y);
                break;
            }
            case Kind.Color:
            {
                var g = (Graphic)_component!;
                var c = g.color;
                var v = Fill(new Vector4(c.r, c.g, c.b, c.a), time);
                g.color = new Color(v.X, v.Y, v.Z, v.W);
                break;
            }
            case Kind.Alpha:
                ((CanvasGroup)_component!).alpha = _tracks[0].Evaluate(time);
                break;
            case Kind.Sprite:
                if (_tracks[0].SpriteAt(time) is { } s) ((Image)_component!).sprite = s;
                break;
            case Kind.Active:
                _target.SetActive(_tracks[0].Evaluate(time) > 0.5f);
                break;
        }
    }

    private Vector3 Fill(Vector3 v, float time)
    {
        var parts = _parts;
        for (int i = 0; i < parts.Length; i++) v[parts[i]] = _tracks[i].Evaluate(time);
        return v;
    }

    private Vector4 Fill(Vector4 v, float time)
    {
        var parts = _parts;
        for (int i = 0; i < parts.Length; i++) v[parts[i]] = _tracks[i].Evaluate(time);
        return v;
    }
}

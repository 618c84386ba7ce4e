using System.Numerics;

namespace ZoHost.Engine;

/// <summary>
/// The tracks of a clip that animate one value of one object (a transform's position, angles
/// or scale, an anchored position, a graphic's colour, a canvas group's alpha, an image's sprite,
/// the active state), found once when the clip is bound, so a frame only evaluates and writes.
/// Tracks of the components of one vector are written together, once. A struct, so a clip's
/// bindings lie side by side in one array.
/// </summary>
internal struct ClipBinding
{
    private enum Kind { LocalPosition, LocalEuler, LocalScale, AnchoredPosition, Color, Alpha, Sprite, Active }

    private readonly Kind _kind;
    private readonly GameObject _target;
    private readonly Component _component;
    private readonly Transform _transform;
    // The track of each part of the value (x, y, z, w; r, g, b, a), null where it is not
    // animated; values of one part use _x. Fields rather than arrays: a frame reads no more.
    private AnimationTrack? _x, _y, _z, _w;
    // Angles not animated keep what they were when bound: reading them back from the rotation
    // each frame would not give the authored angles.
    private readonly Vector3 _euler;

    private ClipBinding(Kind kind, GameObject target, Component component)
    {
        _kind = kind;
        _target = target;
        _component = component;
        _transform = target.transform;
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
            int at = bindings.FindIndex(b => b._target == target && b._kind == kind);
            if (at < 0)
            {
                at = bindings.Count;
                bindings.Add(new ClipBinding(kind, target!, ComponentFor(kind, target!)!));
            }
            System.Runtime.InteropServices.CollectionsMarshal.AsSpan(bindings)[at].Add(track, part);
        }
        return bindings.ToArray();
    }

    // A later track of the same part wins.
    private void Add(AnimationTrack track, int part)
    {
        switch (part)
        {
            case 0: _x = track; break;
            case 1: _y = track; break;
            case 2: _z = track; break;
            default: _w = track; break;
        }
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
    public readonly void Apply(float time)
    {
        // Destroying an object destroys its components, the transform too.
        if (_component.destroyed) return;
        switch (_kind)
        {
            case Kind.LocalPosition:
                _transform.localPosition = Fill(_transform.localPosition, time);
                break;
            case Kind.LocalEuler:
                _transform.localRotation = MathUtil.Euler(Fill(_euler, time));
                break;
            case Kind.LocalScale:
                _transform.localScale = Fill(_transform.localScale, time);
                break;
            case Kind.AnchoredPosition:
            {
                var rt = (RectTransform)_component;
                var v = Fill(new Vector3(rt.anchoredPosition, 0), time);
                rt.anchoredPosition = new Vector2(v.X, v.Y);
                break;
            }
            case Kind.Color:
            {
                var g = (Graphic)_component;
                var c = g.color;
                var v = Fill(new Vector4(c.r, c.g, c.b, c.a), time);
                g.color = new Color(v.X, v.Y, v.Z, v.W);
                break;
            }
            case Kind.Alpha:
                ((CanvasGroup)_component).alpha = _x!.Evaluate(time);
                break;
            case Kind.Sprite:
                if (_x!.SpriteAt(time) is { } s) ((Image)_component).sprite = s;
                break;
            case Kind.Active:
                _target.SetActive(_x!.Evaluate(time) > 0.5f);
                break;
        }
    }

    private readonly Vector3 Fill(Vector3 v, float time)
    {
        if (_x != null) v.X = _x.Evaluate(time);
        if (_y != null) v.Y = _y.Evaluate(time);
        if (_z != null) v.Z = _z.Evaluate(time);
        return v;
    }

    private readonly Vector4 Fill(Vector4 v, float time)
    {
        if (_x != null) v.X = _x.Evaluate(time);
        if (_y != null) v.Y = _y.Evaluate(time);
        if (_z != null) v.Z = _z.Evaluate(time);
        if (_w != null) v.W = _w.Evaluate(time);
        return v;
    }
}

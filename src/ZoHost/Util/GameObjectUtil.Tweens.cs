using System.Numerics;
using ZoHost.Engine;

namespace ZoHost;

/// <summary>
/// Scene helpers for the scripts. This part is the scripts' tween vocabulary: fixed-argument
/// fronts that build a sequence and append or join one tween of a UI property to it, plus a few
/// standalone tweens. Every tween keeps the library's defaults (ease, no delay, auto-kill).
/// </summary>
public static partial class GameObjectUtil
{
    // Sequence control

    public static Sequence CreateTweenSequence() => Tweens.Sequence();

    /// <summary>A missing function leaves an empty step, so the rest of the sequence still runs.</summary>
    public static void AppendCallback(Sequence sequence, TweenCallback? callback) => sequence.AppendCallback(callback);

    /// <summary>
    /// Adds empty time, in seconds, at the end of the sequence; no target is needed because nothing
    /// is animated.
    /// </summary>
    public static void AppendInterval(Sequence sequence, float time) => sequence.AppendInterval(time);

    /// <summary>Loop count <paramref name="index"/> (-1: endless) with the default loop type.</summary>
    public static void SetLoops(Sequence sequence, int index) => sequence.SetLoops(index);

    public static void Play(Sequence sequence) => sequence.Play();

    /// <summary>
    /// Holds the sequence without discarding it, so a later Play carries on from the same point.
    /// </summary>
    public static void Pause(Sequence sequence) => sequence.Pause();

    public static bool IsPlaying(Sequence sequence) => sequence.IsPlaying();

    /// <summary>Kept for the scripts that call it: it has no effect.</summary>
    public static void Kill(TweenCallback? back) { }

    // Appended tweens

    public static void AppendFade(Sequence sequence, CanvasGroup group, float endValue, float time) =>
        sequence.Append(group.AnimateFade(endValue, time));

    /// <summary>
    /// The animate call creates a tween that would run by itself, as the standalone helpers rely
    /// on; handing it to Append puts its start under the sequence's control.
    /// </summary>
    public static void AppendFade(Sequence sequence, Image image, float endValue, float time) =>
        sequence.Append(image.AnimateFade(endValue, time));

    public static void AppendFade(Sequence sequence, Text text, float endValue, float time) =>
        sequence.Append(text.AnimateFade(endValue, time));

    /// <summary>
    /// The four channels form one target colour, alpha included, so pass the text's present alpha
    /// to change the hue without fading it.
    /// </summary>
    public static void AppendColor(Sequence sequence, Text tran, float r, float g, float b, float a, float time) =>
        sequence.Append(tran.AnimateColor(new Color(r, g, b, a), time));

    public static void AppendColor(Sequence sequence, Image tran, float r, float g, float b, float a, float time) =>
        sequence.Append(tran.AnimateColor(new Color(r, g, b, a), time));

    public static void AppendColor(Sequence sequence, Outline tran, float r, float g, float b, float a, float time) =>
        sequence.Append(tran.AnimateColor(new Color(r, g, b, a), time));

    /// <summary>
    /// Both axes share one tween and therefore one duration; use the X and Y helpers when the axes
    /// need different times.
    /// </summary>
    public static void AppendDOAnchorPos(Sequence sequence, RectTransform Rect, float x, float y, float time) =>
        sequence.Append(Rect.AnimateAnchorPos(new Vector2(x, y), time));

    public static void AppendDOAnchorPos3D(Sequence sequence, RectTransform Rect, float x, float y, float z, float time) =>
        sequence.Append(Rect.AnimateAnchorPos3D(new Vector3(x, y, z), time));

    /// <summary>
    /// Appending X and then Y moves in two legs: 0.5 seconds each takes 1 second. To move
    /// diagonally in 0.5 seconds, append X and use JoinDOAnchorPosY for Y.
    /// </summary>
    public static void AppendDOAnchorPosX(Sequence sequence, RectTransform Rect, float x, float time) =>
        sequence.Append(Rect.AnimateAnchorPosX(x, time));

    public static void AppendDOAnchorPosY(Sequence sequence, RectTransform Rect, float y, float time) =>
        sequence.Append(Rect.AnimateAnchorPosY(y, time));

    public static void AppendDOScale(Sequence sequence, RectTransform Rect, float x, float y, float z, float time) =>
        sequence.Append(Rect.AnimateScale(new Vector3(x, y, z), time));

    /// <summary>
    /// The target is a world position, unlike that of AppendDoLocalMove, so the same numbers can
    /// lead to another place when the parent is moved, turned or scaled.
    /// </summary>
    public static void AppendDoMove(Sequence sequence, RectTransform Rect, float x, float y, float z, float time) =>
        sequence.Append(Rect.AnimateMove(new Vector3(x, y, z), time));

    public static void AppendDoLocalMove(Sequence sequence, RectTransform Rect, float x, float y, float z, float time) =>
        sequence.Append(Rect.AnimateLocalMove(new Vector3(x, y, z), time));

    /// <summary>
    /// The rotation mode is fixed to Fast, so scripts choose the target angles and the time but not
    /// how the turn is made.
    /// </summary>
    public static void AppendDORotate(Sequence sequence, RectTransform Rect, float x, float y, float z, float time) =>
        sequence.Append(Rect.AnimateRotate(new Vector3(x, y, z), time, RotateMode.Fast));

    /// <summary>
    /// Takes the end point as a ready Vector3, where the move helpers take separate x, y and z
    /// numbers.
    /// </summary>
    public static void AppendJump(Sequence sequence, RectTransform Rect, Vector3 endValue, float jumpPower, int numJumps, float time) =>
        sequence.Append(Rect.AnimateJump(endValue, jumpPower, numJumps, time));

    public static void AppendJumpAnchorPos(Sequence sequence, RectTransform Rect, Vector2 endValue, float jumpPower, int numJumps, float time) =>
        sequence.Append(Rect.AnimateJumpAnchorPos(endValue, jumpPower, numJumps, time));

    /// <summary>
    /// The duration comes before the strength here, whereas the fade, move and scale helpers take
    /// it last; both are floats, so swapped arguments still compile.
    /// </summary>
    public static void AppendShakeAnchorPos(Sequence sequence, RectTransform Rect, float time, float strength, int vibrato, float randomness,
        bool snapping, bool fadeOut) =>
        sequence.Append(Rect.AnimateShakeAnchorPos(time, strength, vibrato, randomness, snapping, fadeOut));

    /// <summary>A punch of the position that springs back; joined to the last appended tween, despite its name.</summary>
    public static void appendPunch(Sequence sequence, RectTransform Rect, float x, float y, float z, float time) =>
        sequence.Join(Rect.AnimatePunchPosition(new Vector3(x, y, z), time, vibrato: 1, elasticity: 0, snapping: false));

    // Joined tweens

    public static void JoinFade(Sequence sequence, CanvasGroup group, float endValue, float time) =>
        sequence.Join(group.AnimateFade(endValue, time));

    /// <summary>
    /// A joined tween may outlast the one it accompanies: beside a 0.3 second tween, a 0.5 second
    /// fade delays the next appended tween until 0.5 seconds.
    /// </summary>
    public static void JoinFade(Sequence sequence, Image image, float endValue, float time) =>
        sequence.Join(image.AnimateFade(endValue, time));

    public static void JoinFade(Sequence sequence, Text text, float endValue, float time) =>
        sequence.Join(text.AnimateFade(endValue, time));

    public static void JoinColor(Sequence sequence, Text tran, float r, float g, float b, float a, float time) =>
        sequence.Join(tran.AnimateColor(new Color(r, g, b, a), time));

    public static void JoinColor(Sequence sequence, Image tran, float r, float g, float b, float a, float time) =>
        sequence.Join(tran.AnimateColor(new Color(r, g, b, a), time));

    public static void JoinColor(Sequence sequence, Outline tran, float r, float g, float b, float a, float time) =>
        sequence.Join(tran.AnimateColor(new Color(r, g, b, a), time));

    public static void JoinDOAnchorPosX(Sequence sequence, RectTransform Rect, float x, float time) =>
        sequence.Join(Rect.AnimateAnchorPosX(x, time));

    public static void JoinDOAnchorPosY(Sequence sequence, RectTransform Rect, float y, float time) =>
        sequence.Join(Rect.AnimateAnchorPosY(y, time));

    /// <summary>
    /// Runs beside the last appended tween, so a scale or fade can accompany the jump; give both
    /// the same time if they should land together.
    /// </summary>
    public static void JoinDOJump(Sequence sequence, RectTransform Rect, Vector3 endValue, float jumpPower, int numJumps, float time) =>
        sequence.Join(Rect.AnimateJump(endValue, jumpPower, numJumps, time));

    public static void JoinDORotate(Sequence sequence, RectTransform Rect, float x, float y, float z, float time) =>
        sequence.Join(Rect.AnimateRotate(new Vector3(x, y, z), time, RotateMode.Fast));

    public static void JoinDOScale(Sequence sequence, RectTransform Rect, float x, float y, float z, float time) =>
        sequence.Join(Rect.AnimateScale(new Vector3(x, y, z), time));

    public static void JoinDOShakePosition(Sequence sequence, RectTransform Rect, float duration, float strength, int vibrato, float randomness,
        bool snapping, bool fadeOut) =>
        sequence.Join(Rect.AnimateShakePosition(duration, strength, vibrato, randomness, snapping, fadeOut));

    /// <summary>
    /// Has no snapping argument, unlike JoinDOShakePosition, so the seventh argument is fadeOut
    /// here but snapping there. Check the flags when changing a call from one to the other.
    /// </summary>
    public static void JoinDOShakeRotation(Sequence sequence, RectTransform Rect, float duration, float strength, int vibrato, float randomness,
        bool fadeOut) =>
        sequence.Join(Rect.AnimateShakeRotation(duration, strength, vibrato, randomness, fadeOut));

    public static void JoinDOShakeScale(Sequence sequence, RectTransform Rect, float duration, float strength, int vibrato, float randomness,
        bool fadeOut) =>
        sequence.Join(Rect.AnimateShakeScale(duration, strength, vibrato, randomness, fadeOut));

    /// <summary>
    /// Avoid joining this to another tween that moves the same Rect, since both would write its
    /// position during the same frames.
    /// </summary>
    public static void JoinDoMove(Sequence sequence, RectTransform Rect, float x, float y, float z, float time) =>
        sequence.Join(Rect.AnimateMove(new Vector3(x, y, z), time));

    public static void JoinDoLocalMove(Sequence sequence, RectTransform Rect, float x, float y, float z, float time) =>
        sequence.Join(Rect.AnimateLocalMove(new Vector3(x, y, z), time));

    // Standalone tweens: they start at once and are not returned.

    public static void DOColor(Text tran, float r, float g, float b, float a, float time) => tran.AnimateColor(new Color(r, g, b, a), time);

    /// <summary>
    /// The created tween is dropped, so a script that must pause this colour change or wait for it
    /// should use AppendColor on a sequence instead.
    /// </summary>
    public static void DOColor(Image tran, float r, float g, float b, float a, float time) => tran.AnimateColor(new Color(r, g, b, a), time);

    public static void DOColor(Outline tran, float r, float g, float b, float a, float time) => tran.AnimateColor(new Color(r, g, b, a), time);

    /// <summary>A standalone tween; <paramref name="sequence"/> is accepted for the scripts' sake and not used.</summary>
    public static void DOAnchorPos(Sequence? sequence, RectTransform Rect, float x, float y, float time) =>
        Rect.AnimateAnchorPos(new Vector2(x, y), time);

    /// <summary>
    /// Starts independently of any sequence; calling DOAnchorPosY as well gives the vertical
    /// movement its own duration.
    /// </summary>
    public static void DOAnchorPosX(RectTransform Rect, float x, float time) => Rect.AnimateAnchorPosX(x, time);

    public static void DOAnchorPosY(RectTransform Rect, float y, float time) => Rect.AnimateAnchorPosY(y, time);

    /// <summary>
    /// Sets a target for each axis rather than a factor on the present scale: 1, 1, 1 returns to
    /// unscaled size whatever the size was before.
    /// </summary>
    public static void DOScale(RectTransform Rect, float x, float y, float z, float time) => Rect.AnimateScale(new Vector3(x, y, z), time);

    public static void JumpAnchorPos(RectTransform Rect, Vector2 endValue, float jumpPower, int numJumps, float time) =>
        Rect.AnimateJumpAnchorPos(endValue, jumpPower, numJumps, time);
}

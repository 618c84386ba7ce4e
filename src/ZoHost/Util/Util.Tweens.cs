using System.Numerics;
using ZoHost.Engine;
using ZoHost.Scripting;

namespace ZoHost;

public static partial class Util
{
    /// <summary>
    /// Moves <paramref name="obj"/>'s local position along a smooth curve through
    /// <paramref name="path"/> (waypoints in the parent's space) in <paramref name="time"/> seconds at an
    /// even speed; null, with an error logged, when the object is gone.
    /// </summary>
    public static PathTween? SetTweenPathPos(GameObject? obj, Vector3[] path, float time)
    {
        if (!EngineObject.IsAlive(obj))
        {
            DebugUtil.LogError(UtilTexts.TweenPathNoObject);
            return null;
        }
        var t = obj!.transform.AnimateLocalPath(path, time, PathType.CatmullRom, PathMode.TopDown2D, 10);
        t.SetEase(Ease.Linear);
        return t;
    }

    /// <summary>
    /// Calls <paramref name="func"/> with the index of each waypoint <paramref name="tween"/> reaches,
    /// in place of any earlier waypoint callback. The script keeps ownership of the function.
    /// </summary>
    public static void TweenOnWaypointChange(Tween tween, LuaFunction? func) =>
        tween.OnWaypointChange(index =>
        {
            if (func is { IsValid: true }) func.Call(index);
        });
}

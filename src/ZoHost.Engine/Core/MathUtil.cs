using System.Numerics;

namespace ZoHost.Engine;

/// <summary>Angle conversions. Euler angles are degrees, applied Z first, then X, then Y.</summary>
public static class MathUtil
{
    public const float Deg2Rad = MathF.PI / 180f;
    public const float Rad2Deg = 180f / MathF.PI;

    public static Quaternion Euler(Vector3 degrees) =>
        Quaternion.CreateFromYawPitchRoll(degrees.Y * Deg2Rad, degrees.X * Deg2Rad, degrees.Z * Deg2Rad);

    public static Quaternion Euler(float x, float y, float z) => Euler(new Vector3(x, y, z));

    /// <summary>The inverse of <see cref="Euler(Vector3)"/>, each angle in [0, 360).</summary>
    public static Vector3 ToEuler(Quaternion q)
    {
        q = Quaternion.Normalize(q);
        // Rotation matrix of yaw(Y) * pitch(X) * roll(Z); pitch comes from the m32 term.
        float sinX = 2f * (q.W * q.X - q.Y * q.Z);
        float x, y, z;
        if (MathF.Abs(sinX) >= 0.99999f)
        {
            x = MathF.CopySign(MathF.PI / 2, sinX);
            y = 2f * MathF.Atan2(q.Y, q.W);
            z = 0;
        }
        else
        {
            x = MathF.Asin(sinX);
            y = MathF.Atan2(2f * (q.W * q.Y + q.X * q.Z), 1f - 2f * (q.X * q.X + q.Y * q.Y));
            z = MathF.Atan2(2f * (q.W * q.Z + q.X * q.Y), 1f - 2f * (q.X * q.X + q.Z * q.Z));
        }
        return new Vector3(Wrap(x * Rad2Deg), Wrap(y * Rad2Deg), Wrap(z * Rad2Deg));
    }

    private static float Wrap(float deg)
    {
        deg %= 360f;
        if (deg < 0) deg += 360f;
        if (deg >= 359.9995f) deg = 0;
        return deg;
    }

    /// <summary>
    /// How far something dragged <paramref name="overStretching"/> past an edge of a view of
    /// <paramref name="viewSize"/> actually goes: less and less, never the whole view.
    /// </summary>
    public static float RubberDelta(float overStretching, float viewSize) =>
        viewSize <= 0 ? 0 : (1 - 1 / (MathF.Abs(overStretching) * 0.55f / viewSize + 1)) * viewSize * MathF.Sign(overStretching);

    public static float Lerp(float a, float b, float t) => a + (b - a) * Math.Clamp(t, 0f, 1f);

    /// <summary>
    /// Moves <paramref name="current"/> toward <paramref name="target"/> like a critically damped
    /// spring that arrives in about <paramref name="smoothTime"/> seconds, never overshooting;
    /// <paramref name="velocity"/> carries the spring's speed from call to call.
    /// </summary>
    public static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float maxSpeed, float deltaTime)
    {
        smoothTime = Math.Max(0.0001f, smoothTime);
        float omega = 2f / smoothTime;
        float x = omega * deltaTime;
        // A close fit of e^-x that stays stable for large steps.
        float exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        float maxChange = maxSpeed * smoothTime;
        float change = Math.Clamp(current - target, -maxChange, maxChange);
        float goal = target;
        target = current - change;
        float temp = (velocity + omega * change) * deltaTime;
        velocity = (velocity - omega * temp) * exp;
        float result = target + (change + temp) * exp;
        // Past the goal: stop on it.
        if (goal - current > 0 == result > goal)
        {
            result = goal;
            velocity = 0;
        }
        return result;
    }
}

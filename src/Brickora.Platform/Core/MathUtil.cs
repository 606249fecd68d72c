/*
 * Converts rotations between quaternions and Euler degrees, and supplies float helpers plus small
 * value types for rays, rectangles and boxes. QuaternionToEuler reverses EulerToQuaternion up to
 * equivalent angles and passes its results through Wrap360, so a change of axis order must be made
 * in both conversions. Rect treats its upper edges as outside, while Bounds counts touching faces
 * as overlap.
 */
using System.Numerics;

namespace Brickora.Platform;

/// <summary>Float helpers and the Euler-angle convention of the scene (degrees; applied z, then x, then y).</summary>
public static class MathUtil
{
    public const float Deg2Rad = 0.017453292f;
    public const float Rad2Deg = 57.29578f;

    public static float Clamp(float v, float min, float max) => v < min ? min : v > max ? max : v;
    public static int Clamp(int v, int min, int max) => v < min ? min : v > max ? max : v;
    public static float Clamp01(float v) => Clamp(v, 0f, 1f);
    /// <summary>
    /// Does not limit t: Lerp(0, 10, 1.5f) gives 15.
    /// </summary>
    public static float Lerp(float a, float b, float t) => a + (b - a) * t;

    /// <summary>Rotation from Euler angles in degrees: about z first, then x, then y.</summary>
    public static Quaternion EulerToQuaternion(Vec3 euler) =>
        Quaternion.CreateFromYawPitchRoll(euler.Y * Deg2Rad, euler.X * Deg2Rad, euler.Z * Deg2Rad);

    /// <summary>Euler angles (degrees, each in 0..360) of a rotation, in the order of <see cref="EulerToQuaternion"/>.</summary>
    public static Vec3 QuaternionToEuler(Quaternion q)
    {
        // The formulas below hold only at unit length; a quaternion of length 2 would make sinX
        // four times too large.
        q = Quaternion.Normalize(q);
        // Rotation matrix for R = Ry * Rx * Rz; m12 = -sin(x).
        float sinX = 2f * (q.W * q.X - q.Y * q.Z);
        float x, y, z;
        // Near x = ±90 degrees, y and z turn about the same axis, so only their combination is
        // known: z becomes 0 and y carries the whole turn. The branch also keeps a sinX rounded
        // just past 1 away from Asin, which would return NaN.
        if (MathF.Abs(sinX) >= 0.99999f)
        {
            x = MathF.CopySign(MathF.PI / 2f, sinX);
            y = MathF.Atan2(-2f * (q.X * q.Z - q.W * q.Y), 1f - 2f * (q.Y * q.Y + q.Z * q.Z));
            z = 0f;
        }
        else
        {
            x = MathF.Asin(sinX);
            y = MathF.Atan2(2f * (q.X * q.Z + q.W * q.Y), 1f - 2f * (q.X * q.X + q.Y * q.Y));
            z = MathF.Atan2(2f * (q.X * q.Y + q.W * q.Z), 1f - 2f * (q.X * q.X + q.Z * q.Z));
        }
        return new Vec3(Wrap360(x * Rad2Deg), Wrap360(y * Rad2Deg), Wrap360(z * Rad2Deg));
    }

    public static float Wrap360(float deg)
    {
        deg %= 360f;
        if (deg < 0) deg += 360f;
        // Adding 360 to a tiny negative angle can round to 360 itself: -0.00001 becomes 360 here
        // and is returned as 0.
        if (deg >= 359.9999f && deg < 360f + 1e-4f) deg = MathF.Abs(deg - 360f) < 1e-4f ? 0f : deg;
        return deg;
    }

    public static Vec3 Min(Vec3 a, Vec3 b) => Vector3.Min(a, b);
    public static Vec3 Max(Vec3 a, Vec3 b) => Vector3.Max(a, b);
    public static Vec3 Mul(Vec3 a, Vec3 b) => a * b;
}

/// <summary>A ray with a normalised direction.</summary>
public readonly struct Ray
{
    public readonly Vec3 Origin;
    public readonly Vec3 Direction;
    /// <summary>
    /// Unit length makes GetPoint's distance a true length; the direction passed in must not be
    /// zero.
    /// </summary>
    public Ray(Vec3 origin, Vec3 direction) { Origin = origin; Direction = Vector3.Normalize(direction); }
    public Vec3 GetPoint(float distance) => Origin + Direction * distance;
}

/// <summary>An axis-aligned rectangle: x, y the lower-left corner.</summary>
public struct Rect
{
    public float x, y, width, height;
    public Rect(float x, float y, float width, float height) { this.x = x; this.y = y; this.width = width; this.height = height; }
    public float xMax => x + width;
    public float yMax => y + height;
    public Vec2 center => new(x + width / 2, y + height / 2);
    public bool Contains(Vec2 p) => p.X >= x && p.X < x + width && p.Y >= y && p.Y < y + height;
    public static Rect Intersect(Rect a, Rect b)
    {
        float x0 = MathF.Max(a.x, b.x), y0 = MathF.Max(a.y, b.y);
        float x1 = MathF.Min(a.xMax, b.xMax), y1 = MathF.Min(a.yMax, b.yMax);
        // Rectangles that lie apart give zero size: x ranges 0..10 and 20..30 yield x0 = 20, x1 =
        // 10 and width 0, for which Contains is false everywhere.
        return new Rect(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
    }
    public override string ToString() => $"(x {x}, y {y}, w {width}, h {height})";
}

/// <summary>An axis-aligned box.</summary>
public struct Bounds
{
    public Vec3 Min, Max;
    public Bounds(Vec3 min, Vec3 max) { Min = min; Max = max; }
    public Vec3 Center => (Min + Max) * 0.5f;
    public Vec3 Size => Max - Min;
    public void Encapsulate(Bounds b) { Min = Vector3.Min(Min, b.Min); Max = Vector3.Max(Max, b.Max); }
    public bool Intersects(Bounds b) =>
        Min.X <= b.Max.X && Max.X >= b.Min.X && Min.Y <= b.Max.Y && Max.Y >= b.Min.Y && Min.Z <= b.Max.Z && Max.Z >= b.Min.Z;
}

/*
 * Holds a colour as a plain value with component-wise arithmetic and exact equality. The
 * operations return new colours and clamp nothing, so keeping components within 0..1 is up to the
 * caller.
 */
namespace Brickora.Platform;

/// <summary>A colour with four float components in 0..1.</summary>
public struct Rgba : IEquatable<Rgba>
{
    public float r, g, b, a;

    public Rgba(float r, float g, float b, float a = 1f) { this.r = r; this.g = g; this.b = b; this.a = a; }

    public static readonly Rgba White = new(1, 1, 1, 1);
    public static readonly Rgba Black = new(0, 0, 0, 1);
    public static readonly Rgba Clear = new(0, 0, 0, 0);
    public static readonly Rgba Red = new(1, 0, 0, 1);

    public Rgba WithAlpha(float alpha) => new(r, g, b, alpha);

    public static Rgba operator *(Rgba x, Rgba y) => new(x.r * y.r, x.g * y.g, x.b * y.b, x.a * y.a);

    /// <summary>
    /// Blends alpha like the other components; t outside 0..1 extrapolates past the end colours.
    /// </summary>
    public static Rgba Lerp(Rgba x, Rgba y, float t) =>
        new(x.r + (y.r - x.r) * t, x.g + (y.g - x.g) * t, x.b + (y.b - x.b) * t, x.a + (y.a - x.a) * t);

    /// <summary>Squared difference over the four components.</summary>
    public static float SqrDistance(Rgba x, Rgba y)
    {
        // No square root is taken, so compare against a squared tolerance: a difference of 0.1 in
        // one component gives 0.01.
        float dr = x.r - y.r, dg = x.g - y.g, db = x.b - y.b, da = x.a - y.a;
        return dr * dr + dg * dg + db * db + da * da;
    }

    /// <summary>
    /// Exact comparison: colours differing only by rounding are unequal.
    /// </summary>
    public bool Equals(Rgba o) => r == o.r && g == o.g && b == o.b && a == o.a;
    public override bool Equals(object? obj) => obj is Rgba o && Equals(o);
    public override int GetHashCode() => HashCode.Combine(r, g, b, a);
    public static bool operator ==(Rgba x, Rgba y) => x.Equals(y);
    public static bool operator !=(Rgba x, Rgba y) => !x.Equals(y);
    public override string ToString() => $"({r}, {g}, {b}, {a})";
}

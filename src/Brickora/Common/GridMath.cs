namespace Brickora.Common;

/// <summary>Grid rounding and the corner/centre conversion used by model files.</summary>
public static class GridMath
{
    /// <summary>Rounds each axis to one decimal place, halves away from zero.</summary>
    public static Vec3 RoundVec3(Vec3 src) => new(Round1(src.X), Round1(src.Y), Round1(src.Z));

    // The ×10 step is done in single precision (the explicit cast forces it), so values such as
    // 0.05f become exactly 0.5 before rounding; the rounding itself runs in double precision.
    private static float Round1(float v)
    {
        float scaled = (float)(v * 10f);
        return (float)Math.Round((double)scaled, MidpointRounding.AwayFromZero) / 10f;
    }

    /// <summary>
    /// Scene centre to the corner stored in model files; the x axis is mirrored:
    /// (−px − sx/2, py − sy/2, pz + sz/2).
    /// </summary>
    public static Vec3 CenterToFileCorner(Vec3 center, Vec3 size) =>
        new(-center.X - size.X / 2f, center.Y - size.Y / 2f, center.Z + size.Z / 2f);

    /// <summary>Inverse of <see cref="CenterToFileCorner"/>: (−(X + sx/2), Y + sy/2, Z − sz/2).</summary>
    public static Vec3 FileCornerToCenter(Vec3 corner, Vec3 size) =>
        new(-(corner.X + size.X / 2f), corner.Y + size.Y / 2f, corner.Z - size.Z / 2f);
}

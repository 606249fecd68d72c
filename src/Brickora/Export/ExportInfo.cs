using System.Reflection;
using Brickora.Platform;

namespace Brickora.Export;

/// <summary>What every export says about itself, and colour helpers they share.</summary>
public static class ExportInfo
{
    /// <summary>"Brickora" and its version, as the exports name the program that wrote them.</summary>
    public static readonly string ProgramLine = "Brickora " +
        (typeof(ExportInfo).Assembly.GetName().Version?.ToString(3) ?? "1.0.0");

    /// <summary>A colour component 0..1 as a byte, rounded.</summary>
    public static int Byte(float v) => (int)MathF.Round(Math.Clamp(float.IsFinite(v) ? v : 0f, 0f, 1f) * 255f);

    /// <summary>True when the colour's alpha, as a byte, is below 255.</summary>
    public static bool IsTransparent(Rgba c) => Byte(c.a) < 255;

    /// <summary>"#RRGGBB", with "AA" appended when the colour is not opaque.</summary>
    public static string ColourName(Rgba c)
    {
        string rgb = $"#{Byte(c.r):X2}{Byte(c.g):X2}{Byte(c.b):X2}";
        return IsTransparent(c) ? rgb + $"{Byte(c.a):X2}" : rgb;
    }
}

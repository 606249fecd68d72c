using Brickora.Platform;

namespace Brickora.Blocks;

/// <summary>Keeps the gridded ground panel centred on the origin and large enough for every block.</summary>
public sealed class Ground : Component
{
    public Vec3 m_GroundSize;
    public Vec3 m_MinSize = new(20, 1, 20);
    public bool m_UpdatePanel = true;

    public const string TAG_BLOCK = "Block";
    public const string TAG_PANEL = "Panel";

    public override void onCreated()
    {
        if (m_MinSize.X % 2 != 0) m_MinSize.X += 1;
        if (m_MinSize.Z % 2 != 0) m_MinSize.Z += 1;
    }

    public override void onShown()
    {
        m_GroundSize = Vec3.Zero;
        m_UpdatePanel = true;
    }

    public override void onLateFrame()
    {
        if (!m_UpdatePanel) return;
        m_UpdatePanel = false;
        Resize();
    }

    public void UpdatePanel() => m_UpdatePanel = true;

    public Vec3 GetGroundSize() => m_GroundSize;

    private void Resize()
    {
        float gx = m_MinSize.X, gz = m_MinSize.Z;
        var toLocal = transform.worldToLocal; // once, not once a block
        m_Feet.Clear();
        foreach (var o in World.EachWithTag(TAG_BLOCK))
        {
            var block = o.GetComponent<Block>();
            // A block deleted this frame is gone by the time the ground is drawn: leave it out.
            if (block == null || o.DestroyPending) continue;
            var p = System.Numerics.Vector3.Transform(o.transform.position, toLocal);
            var s = block.Size;
            if (!block.m_Temp && MathF.Abs(p.Y - s.Y / 2) < 0.01f)
                m_Feet.Add(new Foot(p.X - s.X / 2, p.Z - s.Z / 2, p.X + s.X / 2, p.Z + s.Z / 2, block.m_Type == Block.TYPE_CYLINDER));
            float ex = MathF.Max(MathF.Abs(p.X - s.X / 2), MathF.Abs(p.X + s.X / 2));
            gx = MathF.Max(gx / 2, ex) * 2;
            float ez = MathF.Max(MathF.Abs(p.Z - s.Z / 2), MathF.Abs(p.Z + s.Z / 2));
            gz = MathF.Max(gz / 2, ez) * 2;
        }
        var panels = World.FindWithTag(TAG_PANEL);
        if (panels.Count > 0)
        {
            var panel = panels[0];
            panel.transform.localScale = new Vec3(gx, 1, gz);
            var plane = panel.Find("Plane");
            var r = plane?.GetComponent<MeshRenderer>();
            if (r != null)
            {
                r.material.mainTextureScale = new Vec2(gx, gz);
                r.material.shadeTexture = Shade(gx, gz);
            }
        }
        m_GroundSize = new Vec3(gx, m_MinSize.Y, gz);
    }

    /// <summary>Where a block stands on the ground (ground coordinates), and whether it is round.</summary>
    private readonly record struct Foot(float MinX, float MinZ, float MaxX, float MaxZ, bool Round);
    private List<Foot> m_Feet = new(), m_ShadedFeet = new();
    private Vec2 m_ShadedSize;

    /// <summary>Texels of the ground's contact shadow per unit, at most; a large ground gets fewer, up to this many on a side.</summary>
    private const float ShadeTexelsPerUnit = 2f;
    private const int ShadeMaxTexels = 1024;
    private Image m_Shade;
    private float[] m_Cover = Array.Empty<float>(), m_Blur = Array.Empty<float>();

    /// <summary>
    /// The ground's contact shadow round the blocks standing on it: where blocks stand, blurred outwards by about a
    /// unit, in the red channel of an image laid over the whole ground (top row first).
    /// </summary>
    private Image Shade(float gx, float gz)
    {
        // Most edits move nothing that stands on the ground: the shade stays as it is.
        if (m_Shade != null && m_ShadedSize == new Vec2(gx, gz) && System.Linq.Enumerable.SequenceEqual(m_Feet, m_ShadedFeet)) return m_Shade;
        (m_Feet, m_ShadedFeet) = (m_ShadedFeet, m_Feet);
        m_ShadedSize = new Vec2(gx, gz);
        var feet = m_ShadedFeet;
        float k = MathF.Min(ShadeTexelsPerUnit, ShadeMaxTexels / MathF.Max(gx, gz));
        int w = Math.Max(4, (int)MathF.Ceiling(gx * k)), h = Math.Max(4, (int)MathF.Ceiling(gz * k));
        float kx = w / gx, kz = h / gz;
        if (m_Shade == null || m_Shade.Width != w || m_Shade.Height != h)
        {
            m_Shade?.Destroy();
            m_Shade = new Image(w, h);
        }
        int n = w * h;
        if (m_Cover.Length < n) { m_Cover = new float[n]; m_Blur = new float[n]; }
        var cover = m_Cover; var blur = m_Blur;
        Array.Clear(cover, 0, n);
        foreach (var f in feet)
        {
            // Texels whose centres lie in the foot (in a round block's disc).
            int x0 = Math.Max(0, (int)MathF.Ceiling((f.MinX + gx / 2) * kx - 0.5f)), x1 = Math.Min(w - 1, (int)MathF.Floor((f.MaxX + gx / 2) * kx - 0.5f));
            int z0 = Math.Max(0, (int)MathF.Ceiling((f.MinZ + gz / 2) * kz - 0.5f)), z1 = Math.Min(h - 1, (int)MathF.Floor((f.MaxZ + gz / 2) * kz - 0.5f));
            float cx = (f.MinX + f.MaxX) / 2, cz = (f.MinZ + f.MaxZ) / 2, rx = (f.MaxX - f.MinX) / 2, rz = (f.MaxZ - f.MinZ) / 2;
            for (int z = z0; z <= z1; z++)
            {
                float wz = (z + 0.5f) / kz - gz / 2;
                for (int x = x0; x <= x1; x++)
                {
                    if (f.Round)
                    {
                        float dx = ((x + 0.5f) / kx - gx / 2 - cx) / rx, dz = (wz - cz) / rz;
                        if (dx * dx + dz * dz > 1f) continue;
                    }
                    cover[z * w + x] = 1f;
                }
            }
        }
        // A tent over five texels each way (two passes), so the shadow fades over about a unit from a block's side.
        Blur(cover, blur, w, h, 1, w);
        Blur(blur, cover, h, w, w, 1);
        var px = m_Shade.Pixels;
        for (int z = 0; z < h; z++)
        {
            int row = (h - 1 - z) * w * 4;
            for (int x = 0; x < w; x++)
            {
                // The outermost texels stay clear: the texture repeats, so they would bleed onto the far side.
                float v = x == 0 || z == 0 || x == w - 1 || z == h - 1 ? 0f : MathF.Min(1f, cover[z * w + x] * 1.3f);
                byte b = (byte)(v * 255f + 0.5f);
                int o = row + x * 4;
                px[o] = b; px[o + 1] = b; px[o + 2] = b; px[o + 3] = 255;
            }
        }
        m_Shade.MarkChanged();
        return m_Shade;
    }

    /// <summary>One pass of the tent 1 2 3 2 1 along lines of <paramref name="length"/> texels (step <paramref name="step"/>), <paramref name="lines"/> lines <paramref name="stride"/> apart.</summary>
    private static void Blur(float[] from, float[] to, int length, int lines, int step, int stride)
    {
        for (int l = 0; l < lines; l++)
        {
            int b = l * stride;
            for (int i = 0; i < length; i++)
            {
                float sum = 3f * from[b + i * step];
                if (i > 0) sum += 2f * from[b + (i - 1) * step];
                if (i > 1) sum += from[b + (i - 2) * step];
                if (i < length - 1) sum += 2f * from[b + (i + 1) * step];
                if (i < length - 2) sum += from[b + (i + 2) * step];
                to[b + i * step] = sum / 9f;
            }
        }
    }
}

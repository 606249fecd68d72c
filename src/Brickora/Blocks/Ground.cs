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
        foreach (var o in World.EachWithTag(TAG_BLOCK))
        {
            var block = o.GetComponent<Block>();
            // A block deleted this frame is gone by the time the ground is drawn: leave it out.
            if (block == null || o.DestroyPending) continue;
            var p = System.Numerics.Vector3.Transform(o.transform.position, toLocal);
            var s = block.Size;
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
            if (r != null) r.material.mainTextureScale = new Vec2(gx, gz);
        }
        m_GroundSize = new Vec3(gx, m_MinSize.Y, gz);
    }
}

using System.Numerics;
using Brickora.Blocks;
using Brickora.Common;
using Brickora.Platform;

namespace Brickora.Scene;

/// <summary>Where a block may stand, and placing and removing single blocks.</summary>
public sealed partial class SceneManager
{
    /// <summary>Model-frame point of a world point (the controller's own frame).</summary>
    internal Vec3 ToModel(Vec3 world) => transform.InverseTransformPoint(world);
    internal Vec3 ToWorld(Vec3 model) => transform.TransformPoint(model);

    public static Vec3 roundVec3(Vec3 src) => GridMath.RoundVec3(src);

    /// <summary>Whether a block of the size may stand at the model-frame position, ignoring the listed blocks.</summary>
    public bool enablePosition(Vec3 disPos, Vec3 blockSize, ICollection<SceneObject> exceptionObj)
    {
        if (disPos.Y - blockSize.Y * 0.5f < 0) return false;
        var half = (blockSize - new Vec3(0.1f)) / 2f;
        // Free unless the shrunken box overlaps a block body that is not excepted.
        return !World.Physics.OverlapBoxAny(ToWorld(disPos), half, Quaternion.Identity, MaskBlock,
            c => exceptionObj == null || !exceptionObj.Contains(c.gameObject.parent));
    }

    private bool PickUnderPointer(int mask, out RaycastHit hit) =>
        World.Physics.Raycast(ViewCamera.ScreenPointToRay(In.mousePosition), out hit, mask);

    public void addBlock()
    {
        if (!findAddPosition(out var position)) return;
        CreateBlock(position, m_AddBlockSize, m_AddBlockColor, m_AddBlockType);
        updateDraw();
        m_BlockHistory.AddHistory(false);
    }

    /// <summary>
    /// Where a tap at the pointer would place the add type: the free placement covering the tapped cell whose centre
    /// lies nearest the cell's (the first in search order among equals). False when nothing is hit, no type is
    /// chosen or no placement is free.
    /// </summary>
    public bool findAddPosition(out Vec3 position)
    {
        position = default;
        if (!PickUnderPointer(MaskBlockOrPanel, out var hit)) return false;
        var s = m_AddBlockSize;
        var h = ToModel(hit.point);
        var f = FacePoint(hit);
        var c0 = new Vec3(CellCentre(h.X, f.X), CellCentre(h.Y, f.Y), CellCentre(h.Z, f.Z));
        if (s.X <= 0) return false;

        Vec3? best = null;
        for (int i = 0; i < s.X; i++)
            for (int j = 0; j < s.Y; j++)
                for (int k = 0; k < s.Z; k++)
                {
                    var o = new Vec3(i + 0.5f - s.X / 2f, j + 0.5f - s.Y / 2f, k + 0.5f - s.Z / 2f);
                    if (best != null && o.LengthSquared() >= best.Value.LengthSquared()) continue;
                    if (enablePosition(c0 + o, s, null)) best = o;
                }
        if (best == null) return false;
        position = roundVec3(c0 + best.Value);
        return true;
    }

    /// <summary>
    /// The hit point in the frame where the hit box spans -0.5 to 0.5 on each axis, whatever its shape (a round
    /// block's body box is two units high in its own frame) and wherever its centre lies (the ground's box).
    /// </summary>
    private static Vec3 FacePoint(RaycastHit hit) =>
        hit.collider is BoxCollider box ? (hit.localPoint - box.center) / box.size : hit.localPoint;

    /// <summary>Centre of the tapped cell on one axis: a hit on a face looking towards the negative end steps back one cell.</summary>
    private static float CellCentre(float h, float f)
    {
        float c = MathF.Floor(h) + 0.5f;
        if (MathF.Abs(f + 0.5f) < 1e-4f) c -= 1f;
        return c;
    }

    public void delBlock()
    {
        if (!PickUnderPointer(MaskBlock, out var hit)) return;
        World.Destroy(hit.gameObject.parent);
        updateDraw();
        m_BlockHistory.AddHistory(true);
    }

    public SceneObject copyBlock(SceneObject srcBlock, bool tmp)
    {
        var clone = World.Clone(tmp ? m_TemplateTmpBlock : m_TemplateBlock, srcBlock.parent);
        clone.transform.localScale = srcBlock.transform.localScale;
        clone.transform.localPosition = srcBlock.transform.localPosition;
        var src = srcBlock.GetComponent<Block>();
        clone.GetComponent<Block>().Create(src.Size, src.Color, src.ShapeNumber, tmp);
        return clone;
    }
}

using Brickora.Blocks;
using Brickora.Cameras;
using Brickora.Common;
using Brickora.Platform;

namespace Brickora.Files;

/// <summary>
/// The off-screen thumbnail stage: a group of blocks watched by the thumbnail camera, which renders into its
/// own target. Stages one block type (a block of its own) or a whole model file (as instance data, a few objects
/// however many blocks it has) and reads the picture back.
/// </summary>
public sealed class EditBlockManager : Component
{
    public const string STR_BLOCK = "Brickora";

    public SceneObject m_TemplateBlock;
    public SceneObject m_GroupBlock;
    public SceneObject m_VirtualCamera;

    private Camera Cam => m_VirtualCamera.GetComponent<Camera>();
    private VirtualCamera Orbit => m_VirtualCamera.GetComponent<VirtualCamera>();

    public override void onShown() => SetCameraEnabled(false);

    public void SetCameraEnabled(bool enabled) => Cam.enabled = enabled;

    public bool IsCameraEnabled => Cam.enabled;

    private SceneObject Stage(Vec3 localPosition, Vec3 size, Rgba color, int type)
    {
        var o = World.Clone(m_TemplateBlock, m_GroupBlock);
        o.transform.localScale = Vec3.One;
        o.transform.localPosition = localPosition;
        var b = o.GetComponent<Block>();
        b.Create(size, color, type, false);
        return o;
    }

    public void SetEditBlock(EditBlock editBlock)
    {
        clearBlock();
        Stage(Vec3.Zero, editBlock.size, editBlock.color, editBlock.type);
        Orbit.m_Center = Vec3.Zero; // a model staged before may have moved it
        Orbit.m_Distance = 60f;
        Orbit.SetScale(FramingScale(editBlock.size));
    }

    /// <summary>Thumbnail camera scale that frames a block of the size (its height is not considered).</summary>
    public static float FramingScale(Vec3 size)
    {
        float m = MathF.Max(size.X, size.Z);
        if (m > 10) return 15f;
        if (m > 8) return 7.5f;
        if (m > 4) return 3.8f;
        if (size.X >= 4 && size.Z >= 4) return 3.8f;
        return 2.4f;
    }

    /// <summary>Stages the model file of the name; on failure the stage is left empty.</summary>
    public bool OpenBlockFile(string fileName)
    {
        string path;
        try { path = new ModelFileStore(World.DataFolder, World.Log).PathOf(fileName); }
        catch (Exception e)
        {
            World.Log.Error(string.Format(BlockFileXml.LOAD_ERROR, e.Message));
            clearBlock();
            FrameModel(null);
            return false;
        }
        return OpenBlockPath(path);
    }

    /// <summary>Stages the model file at a path (the render command); on failure the stage is left empty.</summary>
    public bool OpenBlockPath(string path)
    {
        List<ThumbnailBlock> blocks;
        try
        {
            blocks = ReadModel(path);
            FrameModel(blocks);
            StageBlocks(blocks);
        }
        catch (Exception e)
        {
            World.Log.Error(string.Format(BlockFileXml.LOAD_ERROR, e.Message));
            clearBlock();
            blocks = null;
        }
        FrameModel(blocks);
        return blocks != null;
    }

    /// <summary>
    /// A model's thumbnail shows the whole model, centred and as large as the picture allows: the orbit is fitted to
    /// the blocks' outline. An empty or unreadable model leaves the camera at scale 10 on the origin.
    /// </summary>
    private void FrameModel(List<ThumbnailBlock> blocks)
    {
        var orbit = Orbit;
        if (blocks == null || !ViewFit.FitPicture(orbit, Cam, blocks.Select(b => (b.center, b.size))))
        {
            orbit.m_Center = Vec3.Zero;
            orbit.m_Distance = 60f;
            orbit.SetScale(10f);
        }
    }

    /// <summary>
    /// The blocks the stage shows for a model file, read straight from the file (no document tree). Throws when the
    /// file cannot be read, holds a block that cannot be built or is over the geometry budget (see
    /// <see cref="ModelLimits"/>); nothing is built before all of it has been checked.
    /// </summary>
    public static List<ThumbnailBlock> ReadModel(string path)
    {
        List<ThumbnailBlock> blocks;
        using (Stream file = ModelLimits.OpenFile(path))
        using (var reader = ModelReader.Open(file))
            blocks = ModelReader.ReadThumbnail(reader);
        CheckModel(blocks);
        return blocks;
    }

    /// <summary>Throws when a block cannot be built or the blocks together are over the geometry budget.</summary>
    public static void CheckModel(List<ThumbnailBlock> blocks)
    {
        if (blocks.Count > ModelLimits.MAX_BLOCKS)
            throw new FormatException($"the model has {blocks.Count} blocks, more than the {ModelLimits.MAX_BLOCKS} supported");
        var budget = new ModelLimits.Budget();
        foreach (var b in blocks)
        {
            var problem = ModelLimits.CheckBlock(b.center, b.size, b.color, b.shape);
            if (problem != null) throw new FormatException(problem);
            budget.Add(b.size, b.shape);
        }
        if (budget.Problem != null) throw new FormatException(budget.Problem);
    }

    /// <summary>
    /// Replaces what the stage shows by the blocks, drawn as the render command draws them: one instanced object per
    /// body mesh and one for the studs (as detailed as the camera's present framing shows them), hidden parts left out.
    /// </summary>
    public void StageBlocks(IReadOnlyList<ThumbnailBlock> blocks)
    {
        clearBlock();
        var template = m_TemplateBlock.GetComponent<Block>();
        var material = m_TemplateBlock.Find("Mesh").GetComponent<MeshRenderer>().sharedMaterial;
        float height = Cam.targetTexture?.Height ?? 256;
        float studPixels = BlockMeshes.StudLocalScale.X * height / (2 * MathF.Max(1e-3f, Orbit.m_Scale));
        var stud = BlockMeshes.StudLevels[BlockMeshes.StudLevelFor(studPixels)];
        ModelInstances.Stage(World, m_GroupBlock, m_TemplateBlock.layer, STR_BLOCK, blocks,
            template.m_Meshs[Block.TYPE_CUBE], template.m_Meshs[Block.TYPE_CYLINDER], stud, material);
    }

    /// <summary>The thumbnail camera's picture as a new image owned by the caller.</summary>
    public Image GetTexture() => World.Backend.ReadPixels(Cam.targetTexture);

    public void clearBlock()
    {
        foreach (var o in World.FindWithTag(STR_BLOCK))
        {
            o.SetActive(false);
            World.Destroy(o);
        }
    }
}

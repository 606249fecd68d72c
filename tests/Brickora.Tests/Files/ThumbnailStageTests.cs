/*
 * Puts block types and model files on the thumbnail stage and reads back the camera's orthographic
 * size and the staged blocks. The host first runs ten frames, because the palette draws its own
 * thumbnails on the same stage and would mix with the test's blocks.
 */
using Brickora.Cameras;
using Brickora.Common;
using Brickora.Files;
using Brickora.Platform;
using Brickora.Setup;
using static Brickora.Tests.Files.FileKit;

namespace Brickora.Tests.Files;

/// <summary>The off-screen stage that thumbnails are drawn on: how it frames a block type and what it reads of a file.</summary>
public class ThumbnailStageTests
{
    private static List<SceneObject> Staged(EditorHost h) => h.World.FindWithTag(EditBlockManager.STR_BLOCK);

    /// <summary>
    /// The larger side does not decide alone: 4 by 2 and 1 by 4 get 2.4, but 4 by 4 gets 3.8. One
    /// step past a limit is enough to change the frame, as 2 by 10 gives 7.5 and 1 by 11 gives 15.
    /// </summary>
    [Theory]
    [InlineData(1, 1, 2.4f)]
    [InlineData(2, 2, 2.4f)]
    [InlineData(4, 2, 2.4f)]
    [InlineData(1, 4, 2.4f)]
    [InlineData(4, 4, 3.8f)]
    [InlineData(4, 8, 3.8f)]
    [InlineData(8, 2, 3.8f)]
    [InlineData(2, 10, 7.5f)]
    [InlineData(10, 10, 7.5f)]
    [InlineData(20, 20, 15f)]
    [InlineData(1, 11, 15f)]
    [InlineData(11, 1, 15f)]
    public void ABlockTypeIsFramedByItsLargerFootprintSide(int x, int z, float scale)
    {
        using var h = new EditorHost();
        h.Step(10); // the palette's own thumbnails use the stage in the first frames
        var stage = h.Scene.Thumbnails;
        stage.SetEditBlock(new EditBlock(new Vec3(x, 3, z), Rgba.Red, 0));
        h.Step();
        var cam = stage.m_VirtualCamera.GetComponent<Camera>();
        Assert.Equal(scale, cam.orthographicSize);
        Assert.Single(Staged(h));
    }

    [Fact]
    public void AFileWhoseBlocksAreAllDisabledStagesNothingAndClearsWhatWasStaged()
    {
        using var h = new EditorHost();
        h.Step(10);
        var stage = h.Scene.Thumbnails;
        File.WriteAllText(PathOf(h, "off"), ModelText(BlockXml(enabled: "false") + BlockXml(X: "3", enabled: "false")));
        // Leaves a large block on the stage, so the empty result below shows that opening the file
        // cleared it.
        stage.SetEditBlock(new EditBlock(new Vec3(20, 1, 20), Rgba.Red, 0));
        h.Step();
        Assert.True(stage.OpenBlockFile("off"));
        h.Step();
        Assert.Empty(Staged(h));
        // The size goes to 10 and does not stay at the 15 that a 20 by 20 block gets.
        Assert.Equal(10f, stage.m_VirtualCamera.GetComponent<Camera>().orthographicSize);
        Assert.Empty(h.Log.Errors);
    }
}

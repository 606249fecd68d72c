using Brickora.Cameras;
using Brickora.Platform;
using Brickora.Setup;
using static Brickora.Tests.Files.FileKit;

namespace Brickora.Tests.Cameras;

/// <summary>Showing the whole model: opening a model without a stored view, the Home key and the Fit button.</summary>
public class ViewFitTests
{
    /// <summary>A wall of 1 x 1 blocks far from the origin, 8 long and 5 high.</summary>
    private static string FarWall()
    {
        var blocks = new System.Text.StringBuilder();
        for (int x = 0; x < 8; x++)
            for (int y = 0; y < 5; y++)
                blocks.Append(BlockXml(X: (-31 - x).ToString(), Y: y.ToString(), Z: "13"));
        return ModelText(blocks.ToString());
    }

    /// <summary>Where the model's block corners land on screen: the smallest rectangle around them.</summary>
    private static Rect Projected(EditorHost h)
    {
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (var o in h.Blocks())
        {
            var c = o.transform.position;
            for (int k = 0; k < 8; k++)
            {
                var p = h.ScreenOf(c + new Vec3((k & 1) - 0.5f, (k & 2) / 2 - 0.5f, (k & 4) / 4 - 0.5f));
                x0 = MathF.Min(x0, p.X); x1 = MathF.Max(x1, p.X);
                y0 = MathF.Min(y0, p.Y); y1 = MathF.Max(y1, p.Y);
            }
        }
        return new Rect(x0, y0, x1 - x0, y1 - y0);
    }

    /// <summary>The model lies in the part of the window the bars leave free, centred there and filling it but the margin.</summary>
    private static void AssertFitted(EditorHost h)
    {
        h.Step(120); // the camera eases to its targets
        int w = h.World.Backend.ScreenWidth, hh = h.World.Backend.ScreenHeight;
        var f = ViewFit.EditorRegion(w, hh);
        var free = new Rect(f.x * w, f.y * hh, f.width * w, f.height * hh);
        var model = Projected(h);
        Assert.True(model.x >= free.x - 1 && model.xMax <= free.xMax + 1 && model.y >= free.y - 1 && model.yMax <= free.yMax + 1,
            $"model {model.x:F0}..{model.xMax:F0} x {model.y:F0}..{model.yMax:F0} inside {free.x:F0}..{free.xMax:F0} x {free.y:F0}..{free.yMax:F0}");
        Assert.InRange(model.center.X, free.center.X - 6, free.center.X + 6);
        Assert.InRange(model.center.Y, free.center.Y - 12, free.center.Y + 12); // studs stand above the corners measured here
        Assert.True(model.width >= free.width * 0.8f || model.height >= free.height * 0.8f, "the model fills the free part");
    }

    [Fact]
    public void AModelWithoutAStoredViewOpensShownWhole()
    {
        using var h = new EditorHost();
        Assert.True(h.Manager.OpenBlockText(FarWall()));
        AssertFitted(h);
    }

    [Fact]
    public void HomeAndTheFitButtonShowTheWholeModelAgain()
    {
        using var h = new EditorHost();
        Assert.True(h.Manager.OpenBlockText(FarWall()));
        h.Step(2);
        var cam = h.Scene.CameraAngle;

        cam.SetCenter(new Vec3(30, 0, 30));
        cam.SetScale(3);
        h.KeyPress(Key.Home);
        AssertFitted(h);

        cam.SetCenter(new Vec3(-30, 0, 0));
        cam.SetScale(25);
        cam.m_Degree = 40; // from another side too
        h.TapUi(h.World.Roots.SelectMany(Descendants).First(o => o.name == "ButtonCameraFit"));
        AssertFitted(h);
        Assert.Empty(h.Log.Errors);
    }

    private static IEnumerable<SceneObject> Descendants(SceneObject o) => new[] { o }.Concat(o.children.SelectMany(Descendants));

    [Fact]
    public void AnEmptyModelLeavesTheCameraAsItIs()
    {
        using var h = new EditorHost();
        var cam = h.Scene.CameraAngle;
        cam.SetCenter(new Vec3(2, 0, 3));
        cam.SetScale(7);
        Assert.False(ViewFit.FitModel(h.World, cam));
        Assert.Equal((new Vec3(2, 0, 3), 7f), (cam.m_Center, cam.m_Scale));
    }
}

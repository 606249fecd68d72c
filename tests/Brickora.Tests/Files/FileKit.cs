using Brickora.Blocks;
using Brickora.Files;
using Brickora.Platform;
using Brickora.Setup;

namespace Brickora.Tests.Files;

/// <summary>Small helpers for driving the file screens of the editing scene.</summary>
internal static class FileKit
{
    /// <summary>A block as the model sees it: centre, size, colour and shape.</summary>
    internal readonly record struct B(Vec3 Pos, Vec3 Size, Rgba Color, int Type);

    internal static List<B> Model(EditorHost h) => h.Blocks()
        .Select(o => { var b = o.GetComponent<Block>(); return new B(o.transform.localPosition, b.m_Size, b.m_Color, b.m_Type); })
        .OrderBy(b => b.Pos.X).ThenBy(b => b.Pos.Y).ThenBy(b => b.Pos.Z).ToList();

    internal static void Place(EditorHost h, params B[] blocks)
    {
        foreach (var b in blocks) h.Manager.CreateBlock(b.Pos, b.Size, b.Color, b.Type);
        h.Manager.updateDraw();
        h.Step();
    }

    /// <summary>Taps a button where it is drawn (the UI must have been laid out, i.e. a frame has run since it was shown).</summary>
    internal static void Click(EditorHost h, Button b)
    {
        Assert.True(b.gameObject.activeInHierarchy, b.gameObject.name + " is not shown");
        h.Tap(b.rectTransform.screenRect.center);
    }

    internal static void Click(EditorHost h, SceneObject panel, string path) =>
        Click(h, panel.Find(path).GetComponent<Button>());

    /// <summary>The shown file button of a model in a browser.</summary>
    internal static SceneObject Tile(FileBrowser browser, string name) =>
        browser.FileButtons.Single(b => b.activeSelf && FileBrowser.NameOf(b) == name);

    internal static List<string> ShownNames(FileBrowser browser) =>
        browser.FileButtons.Where(b => b.activeSelf).Select(FileBrowser.NameOf).ToList();

    internal static string PathOf(EditorHost h, string name) => Path.Combine(h.DataDir, name + ".vb");

    internal static string ModelText(string blocks, string camera = "") => ModelTexts.ModelText(blocks, camera);

    internal static string BlockXml(string numX = "1", string X = "-1", string enabled = "true", string shape = "0", string Y = "0", string Z = "1") =>
        ModelTexts.BlockXml(numX, X, enabled, shape, Y, Z);

    internal static bool Shown(SceneObject o) => o.activeInHierarchy;
    internal static bool Shown(Component c) => c.gameObject.activeInHierarchy;
}

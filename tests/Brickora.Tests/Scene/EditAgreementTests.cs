using System.Globalization;
using System.Text;
using Brickora.Blocks;
using Brickora.Platform;
using Brickora.Scene;
using Brickora.Setup;

namespace Brickora.Tests.Scene;

/// <summary>
/// After every kind of edit, what the editor holds (placement, look, the faces and studs it leaves out, what a click
/// hits) is what the same model opened afresh from its saved text holds.
/// </summary>
public class EditAgreementTests
{
    private static string F(float v) => MathF.Round(v, 3).ToString("0.###", CultureInfo.InvariantCulture);
    private static string V(Vec3 v) => $"({F(v.X)},{F(v.Y)},{F(v.Z)})";

    /// <summary>One line per block, sorted: everything that decides how it is drawn and hit.</summary>
    private static string Describe(EditorHost h)
    {
        var lines = new List<string>();
        foreach (var o in h.Blocks())
        {
            var b = o.GetComponent<Block>();
            var sb = new StringBuilder();
            sb.Append($"{V(o.transform.position)} size {V(b.m_Size)} type {b.m_Type} colour {F(b.m_Color.r)},{F(b.m_Color.g)},{F(b.m_Color.b)},{F(b.m_Color.a)}");
            sb.Append($" hidden {b.m_HiddenFaces} triangles {b.m_CombineMesh?.TriangleCount}");
            var studs = b.Studs;
            sb.Append($" studs {studs.enabled} {studs.columns}x{studs.rows} at {V(studs.origin)} off ");
            for (int i = 0; i < studs.CellCount; i++) sb.Append(studs.IsHidden(i) ? '1' : '0');
            var mesh = o.FindMade("Mesh");
            sb.Append($" body {mesh.GetComponent<MeshRenderer>().enabled} {V(mesh.transform.position)} {V(mesh.transform.lossyScale)}");
            var box = o.FindMade("Shape").GetComponent<BoxCollider>().WorldBounds();
            sb.Append($" collider {V(box.Min)}..{V(box.Max)}");
            // A ray straight down onto the middle of the block's top finds this block, or one standing on it.
            var top = new Vec3(box.Center.X, box.Max.Y + 50, box.Center.Z);
            bool hit = h.World.Physics.Raycast(new Ray(top, -Vec3.UnitY), out var rh, Layers.Mask(SceneManager.STR_BLOCK));
            bool picked = hit && (rh.gameObject?.GetComponentInParent<Block>() == b ? MathF.Abs(rh.point.Y - box.Max.Y) < 0.01f : rh.point.Y > box.Max.Y - 0.01f);
            sb.Append($" picked {picked}");
            lines.Add(sb.ToString());
        }
        lines.Sort(StringComparer.Ordinal);
        return string.Join("\n", lines);
    }

    private static void AssertAgreesWithReopen(EditorHost h, string step)
    {
        h.Manager.SetMode(SceneManager.MODE_ADD);
        h.Step(3);
        string text = h.Manager.SaveBlockText();
        using var fresh = new EditorHost();
        Assert.True(fresh.Manager.OpenBlockText(text), step);
        fresh.Step(3);
        var shown = Describe(h);
        Assert.DoesNotContain("picked False", shown);
        Assert.True(shown == Describe(fresh), $"after {step}:\nedited:\n{shown}\nreopened:\n{Describe(fresh)}");
        Assert.Empty(h.Log.Errors);
    }

    private static SceneObject At(EditorHost h, Vec3 p) =>
        h.Blocks().Single(o => Vec3.Distance(o.transform.position, p) < 0.01f);

    /// <summary>The 2 x 2 block, which has left its first place once it was moved.</summary>
    private static SceneObject Wide(EditorHost h, bool moved)
    {
        var wide = h.Blocks().Single(o => o.GetComponent<Block>().m_Size.X == 2 || o.GetComponent<Block>().m_Size.Z == 2);
        Assert.Equal(moved, Vec3.Distance(wide.transform.position, new Vec3(1, 0.5f, 3)) > 0.01f);
        return wide;
    }

    [Fact]
    public void EveryEditAndItsUndoAgreeWithTheSavedModelOpenedAgain()
    {
        using var h = new EditorHost();
        var m = h.Manager;
        // A floor of touching blocks, one stacked on it, a see-through block and a round one.
        for (int x = 0; x < 3; x++) h.TapWorld(new Vec3(x + 0.5f, 0, 0.5f));
        h.TapWorld(new Vec3(1.5f, 1, 0.5f));
        m.CreateBlock(new Vec3(5.5f, 0.5f, 0.5f), Vec3.One, new Rgba(0, 0, 1, 0.5f), Block.TYPE_CUBE);
        m.CreateBlock(new Vec3(5.5f, 1.5f, 0.5f), Vec3.One, Rgba.Red, Block.TYPE_CYLINDER);
        m.CreateBlock(new Vec3(1, 0.5f, 3), new Vec3(2, 1, 2), new Rgba(0, 1, 0, 1), Block.TYPE_CUBE);
        m.m_BlockHistory.addHistory();
        AssertAgreesWithReopen(h, "placing");

        // Delete the covering block: the faces and stud under it come back; undo covers them again.
        m.SetMode(SceneManager.MODE_DELETE);
        h.Step();
        h.TapWorld(new Vec3(1.5f, 2f, 0.5f));
        AssertAgreesWithReopen(h, "deleting the cover");
        Assert.Equal(6, h.Blocks().Count);
        m.OnClickButtonHistory(-1);
        AssertAgreesWithReopen(h, "undoing the delete");
        m.OnClickButtonHistory(1);
        AssertAgreesWithReopen(h, "redoing the delete");
        m.OnClickButtonHistory(-1);
        AssertAgreesWithReopen(h, "undoing it again");

        // Select the wide block, move it against the floor with the arrow keys, turn it, recolour it.
        m.SetMode(SceneManager.MODE_POINT);
        h.Step();
        m.setSelectBlock(At(h, new Vec3(1, 0.5f, 3)));
        m.SetSelectMode(SceneManager.SELECT_MOVE);
        h.Step();
        h.KeyPress(Key.Up);
        h.KeyPress(Key.Left);
        h.Step();
        AssertAgreesWithReopen(h, "moving with the arrow keys");
        Wide(h, moved: true);
        m.setSelectBlock(Wide(h, moved: true));
        h.KeyPress(Key.R);
        h.Step();
        AssertAgreesWithReopen(h, "turning");
        Assert.Equal(new Vec3(2, 1, 2), Wide(h, moved: true).GetComponent<Block>().m_Size);
        m.setSelectBlock(Wide(h, moved: true));
        m.SetSelectBlockColor(new Rgba(1, 1, 0, 1));
        AssertAgreesWithReopen(h, "recolouring");
        Assert.Equal(new Rgba(1, 1, 0, 1), Wide(h, moved: true).GetComponent<Block>().m_Color);

        // Select the round block and the see-through one by range, duplicate them, move the copies onto the floor.
        m.SetMode(SceneManager.MODE_POINT);
        h.Step();
        m.setSelectBlock(At(h, new Vec3(5.5f, 0.5f, 0.5f)));
        m.setSelectBlock(At(h, new Vec3(5.5f, 1.5f, 0.5f)));
        h.KeyPress(Key.D, KeyModifiers.Ctrl);
        h.Step();
        for (int i = 0; i < 3; i++) h.KeyPress(Key.Left);
        h.Step();
        AssertAgreesWithReopen(h, "duplicating and moving the copies");
        Assert.Equal(9, h.Blocks().Count);

        // Range select everything and delete it, then undo everything back to the first model and redo it all.
        m.SetMode(SceneManager.MODE_RANGE);
        h.Step(2);
        h.KeyPress(Key.A, KeyModifiers.Ctrl);
        h.Step();
        h.KeyPress(Key.Delete);
        h.Step(2);
        Assert.Empty(h.Blocks());
        AssertAgreesWithReopen(h, "deleting everything");
        var seen = new List<string>();
        for (int i = 0; i < 12 && h.Scene.History.m_BlockHistoryIndex > 0; i++)
        {
            m.OnClickButtonHistory(-1);
            AssertAgreesWithReopen(h, $"undo {i + 1}");
            seen.Add(Describe(h));
        }
        for (int i = 0; i < 12 && h.Scene.History.m_BlockHistoryIndex < h.Scene.History.m_BlockHistory.Count - 1; i++)
        {
            m.OnClickButtonHistory(1);
            AssertAgreesWithReopen(h, $"redo {i + 1}");
        }
        Assert.Empty(h.Blocks());
    }

    [Fact]
    public void OpeningOverAnotherModelAndNewLeaveNothingOfTheFirst()
    {
        using var h = new EditorHost();
        var m = h.Manager;
        m.CreateBlock(new Vec3(0.5f, 0.5f, 0.5f), Vec3.One, Rgba.Red, Block.TYPE_CUBE);
        m.CreateBlock(new Vec3(0.5f, 1.5f, 0.5f), Vec3.One, Rgba.Red, Block.TYPE_CYLINDER);
        m.CreateBlock(new Vec3(3, 0.5f, 3), new Vec3(2, 1, 2), Rgba.Red, Block.TYPE_CUBE);
        m.m_BlockHistory.addHistory();
        h.Step(2);
        string first = m.SaveBlockText();

        using var other = new EditorHost();
        other.Manager.CreateBlock(new Vec3(0.5f, 0.5f, 0.5f), Vec3.One, new Rgba(0, 0, 1, 1), Block.TYPE_CUBE);
        other.Manager.CreateBlock(new Vec3(8.5f, 0.5f, 0.5f), Vec3.One, new Rgba(0, 0, 1, 1), Block.TYPE_CYLINDER);
        other.Manager.m_BlockHistory.addHistory();
        other.Step(2);
        string second = other.Manager.SaveBlockText();

        Assert.True(m.OpenBlockText(second));
        h.Step(3);
        AssertAgreesWithReopen(h, "opening over another model");
        Assert.Equal(2, h.Blocks().Count);
        Assert.True(m.OpenBlockText(first));
        h.Step(3);
        AssertAgreesWithReopen(h, "opening the first again");
        Assert.Equal(3, h.Blocks().Count);
        h.Manager.Document.BlankBlock();
        h.Step(3);
        Assert.Empty(h.Blocks());
        Assert.False(h.World.Physics.Raycast(new Ray(new Vec3(0.5f, 10, 0.5f), -Vec3.UnitY), out _, Layers.Mask(SceneManager.STR_BLOCK)));
    }
}

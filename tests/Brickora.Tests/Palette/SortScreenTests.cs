/*
 * Tests the screen that reorders and deletes palette entries, from opening it to the rebuilt bar.
 * OpenSortScreen brings up the rows, the tests drag or delete some of them, and OK or Cancel ends
 * the visit. Changes stay in the rows until OK writes them to the settings, so results are read
 * both from the stored list and from the bar. Entries are recognised by their size alone.
 */
using Brickora.Common;
using Brickora.Palette;
using Brickora.Platform;
using Brickora.Setup;

namespace Brickora.Tests.Palette;

public class SortScreenTests
{
    /// <summary>
    /// Steps twice: first so that the bar is complete before its button is tapped, then so that the
    /// rows and their thumbnails are there before they are returned.
    /// </summary>
    private static List<SceneObject> OpenSortScreen(EditorHost h)
    {
        h.Step(8);
        h.TapUi(h.Scene.Palette.gameObject.Find("ButtonSort"));
        h.Step(8);
        Assert.True(h.Scene.SortPanel.activeSelf);
        return h.Scene.SortScreen.Rows();
    }

    private static SceneObject BoxButton(EditorHost h, string name) => h.Scene.SortPanel.Find("Box/" + name);

    /// <summary>
    /// Reads the settings and not the bar, so it shows what was really saved.
    /// </summary>
    private static List<Vec3> StoredSizes(EditorHost h) =>
        ButtonSelectBlock.ReadStored(h.Settings).editBlocks.Select(e => e.size).ToList();

    /// <summary>
    /// All five sizes differ, so a size identifies its entry and an expected order can be written
    /// as indexes into this array.
    /// </summary>
    private static readonly Vec3[] Defaults = { new(1, 1, 1), new(1, 1, 2), new(2, 1, 2), new(2, 1, 4), new(2, 1, 8) };

    [Fact]
    public void Opening_shows_one_row_per_entry_in_palette_order_each_with_its_thumbnail()
    {
        using var h = new EditorHost();
        var rows = OpenSortScreen(h);
        Assert.Equal(new[] { "SortElement00", "SortElement01", "SortElement02", "SortElement03", "SortElement04" }, rows.Select(r => r.name));
        Assert.All(rows, r => Assert.Equal(RawImageSortBlock.STR_ELEMENT, r.tag));
        Assert.Equal(new[] { 0, 1, 2, 3, 4 }, rows.Select(r => r.GetComponent<ElementIndex>().Index));
        Assert.Equal(Defaults, rows.Select(r => r.GetComponent<SortElement>().GetEditBlock().size));
        Assert.All(rows, r => Assert.True(r.Find("Thumbnail").GetComponent<ImageView>().texture != null));
        Assert.True(h.Scene.SortList.orderable);
        Assert.All(rows, r => Assert.True(r.rectTransform.size.Y >= 72));
    }

    /// <summary>
    /// The action names rows by their starting place, and the order lists which default ends up in
    /// each place. "drag 0 3" takes the first row down past 1, 2 and 3, giving 1, 2, 3, 0, 4.
    /// </summary>
    [Theory]
    [InlineData("drag 4 0", new[] { 4, 0, 1, 2, 3 })]
    [InlineData("drag 0 3", new[] { 1, 2, 3, 0, 4 })]
    [InlineData("delete 1", new[] { 0, 2, 3, 4 })]
    [InlineData("delete all", new int[0])]
    public void Ok_stores_the_rows_in_their_new_order_and_rebuilds_the_bar(string action, int[] order)
    {
        using var h = new EditorHost();
        var rows = OpenSortScreen(h);
        var parts = action.Split(' ');
        if (parts[0] == "drag")
        {
            var row = rows[int.Parse(parts[1])];
            var target = rows[int.Parse(parts[2])].rectTransform.screenRect.center;
            var from = row.Find("Handle").rectTransform.screenRect.center;
            // Ends 10 pixels beyond the target's centre in the direction of travel, so the lifted
            // row clearly passes that row's middle; X stays on the handle.
            var to = new Vec2(from.X, target.Y + (target.Y > from.Y ? 10 : -10));
            h.PointerDown(from);
            h.Step();
            // Moves in ten parts with a frame after each, so the list can follow the row past
            // those in between.
            for (int i = 1; i <= 10; i++) { h.PointerMove(Vec2.Lerp(from, to, i / 10f)); h.Step(); }
            h.PointerUp(to);
            h.Step();
        }
        else
        {
            foreach (var r in parts[1] == "all" ? rows : new List<SceneObject> { rows[int.Parse(parts[1])] })
                h.TapUi(r.Find("ButtonDelete"));
        }
        // The rows change at once, while the settings wait for OK.
        Assert.Equal(order.Length, h.Scene.SortScreen.Rows().Count);

        h.TapUi(BoxButton(h, "ButtonOK"));
        h.Step(8);

        Assert.False(h.Scene.SortPanel.activeSelf);
        Assert.Equal(order.Select(i => Defaults[i]), StoredSizes(h));
        Assert.Equal(order.Select(i => Defaults[i]), h.Scene.Palette.Entries.Select(e => e.GetComponent<ButtonAddBlock>().GetEditBlock().size));
        if (order.Length == 0)
        {
            // An empty palette is allowed and is stored as an explicit empty list. The checks
            // after this need a first entry, so the case ends here.
            Assert.Equal("{\"editBlocks\":[]}", h.Settings.GetString(ButtonSelectBlock.KEY));
            Assert.Null(h.Scene.Palette.m_Select);
            return;
        }
        Assert.Same(h.Scene.Palette.Entries[0], h.Scene.Palette.m_Select);
        // The rebuilt bar chooses its first entry, and the manager follows: after "drag 4 0" the
        // add size is (2, 1, 8).
        Assert.Equal(Defaults[order[0]], h.Manager.m_AddBlockSize);
        Assert.All(h.Scene.Palette.Entries, e => Assert.NotNull(e.GetComponent<ButtonAddBlock>().GetTexture()));
    }

    [Fact]
    public void Cancel_after_deleting_a_row_leaves_the_palette_and_the_row_comes_back_next_time()
    {
        using var h = new EditorHost();
        // Read before the first step, so the defaults have to be stored by the time the host is
        // built.
        string before = h.Settings.GetString(ButtonSelectBlock.KEY);
        var rows = OpenSortScreen(h);
        h.TapUi(rows[2].Find("ButtonDelete"));
        h.TapUi(BoxButton(h, "ButtonCancel"));
        h.Step();

        Assert.False(h.Scene.SortPanel.activeSelf);
        Assert.Equal(before, h.Settings.GetString(ButtonSelectBlock.KEY));
        Assert.Equal(5, h.Scene.Palette.Entries.Count);
        Assert.Equal(5, OpenSortScreen(h).Count);
    }

    [Fact]
    public void Ok_during_a_drag_drops_the_lifted_row_at_its_placeholder_first()
    {
        using var h = new EditorHost();
        var rows = OpenSortScreen(h);
        var from = rows[4].Find("Handle").rectTransform.screenRect.center;
        var to = new Vec2(from.X, rows[2].rectTransform.screenRect.center.Y);
        h.PointerDown(from);
        h.Step();
        for (int i = 1; i <= 6; i++) { h.PointerMove(Vec2.Lerp(from, to, i / 6f)); h.Step(); }
        Assert.NotNull(h.Scene.SortList.dummy);

        // Called directly because the pointer is still holding the row; tapping the button would
        // need a release first.
        h.Scene.SortScreen.OnClickButtonOK();
        h.Step();
        // The pointer comes up after the screen has closed. This late release must neither alter
        // the stored order nor leave a row active.
        h.PointerUp(to);
        h.Step();
        Assert.Equal(new[] { 0, 1, 4, 2, 3 }.Select(i => Defaults[i]), StoredSizes(h));
        Assert.Null(ListElement.ActiveElement);
    }
}

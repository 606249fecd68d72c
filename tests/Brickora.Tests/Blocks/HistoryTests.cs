/*
 * Drives a headless editor through taps, key presses and history clicks, then checks the snapshot
 * list, its index and the blocks in the scene. An edit by tap appends a snapshot, and undo or redo
 * only moves the index and rebuilds the scene from the snapshot it lands on. The rebuild needs
 * frames to run, so block counts and button states are read after stepping the host. The later
 * tests cover the saved position within the list and the direct restore of one block list over
 * another.
 */
using Brickora.Blocks;
using Brickora.Platform;
using Brickora.Scene;
using Brickora.Setup;
using static Brickora.Tests.Scene.SelectionTests;

namespace Brickora.Tests.Blocks;

public class HistoryTests
{
    /// <summary>
    /// Moves one snapshot back, or forward with +1, then runs three frames so that callers see the
    /// rebuilt scene.
    /// </summary>
    private static void Undo(EditorHost h, int value = -1)
    {
        h.Manager.OnClickButtonHistory(value);
        h.Step(3);
    }

    private static bool Interactable(SceneObject o) => o.GetComponent<Button>().interactable;

    /// <summary>
    /// The empty scene is itself the snapshot at index 0, so the first edit has something to be
    /// undone to.
    /// </summary>
    [Fact]
    public void AFreshSceneHasOneSnapshotAndNeitherButtonIsUsable()
    {
        using var h = new EditorHost();
        var hist = h.Scene.History;
        Assert.Single(hist.m_BlockHistory);
        Assert.Equal(0, hist.m_BlockHistoryIndex);
        Assert.False(Interactable(hist.m_ButtonHistoryPrev));
        Assert.False(Interactable(hist.m_ButtonHistoryNext));
    }

    /// <summary>
    /// Sixty taps on top of the empty snapshot make 61; the limit of 51 drops the ten oldest. The
    /// oldest one kept therefore holds 10 blocks, and 50 undos lead from 60 blocks down to it.
    /// </summary>
    [Fact]
    public void HistoryKeepsFiftyOneSnapshotsAndDropsTheRedoTail()
    {
        using var h = new EditorHost();
        var hist = h.Scene.History;
        // Ten columns by six rows: each tap hits its own ground cell, so the block count equals
        // the number of taps.
        for (int i = 0; i < 60; i++) h.TapWorld(new Vec3(-4.5f + i % 10, 0, -2.5f + i / 10));
        Assert.Equal(51, hist.m_BlockHistory.Count);
        for (int i = 1; i <= 50; i++)
        {
            Undo(h);
            Assert.Equal(60 - i, h.Blocks().Count);
        }
        Assert.False(Interactable(hist.m_ButtonHistoryPrev));
        Assert.True(Interactable(hist.m_ButtonHistoryNext));
        Undo(h); // the oldest snapshot kept: nothing more to undo
        Assert.Equal(10, h.Blocks().Count);

        // The index is at the oldest snapshot, so this edit discards the 50 ahead of it and leaves
        // that one plus its own.
        h.TapWorld(new Vec3(5.5f, 0, 8.5f));
        Assert.Equal(2, hist.m_BlockHistory.Count);
        h.Step();
        Assert.False(Interactable(hist.m_ButtonHistoryNext));
    }

    /// <summary>
    /// Two taps give snapshots 0 to 2. The third undo and the third redo each run into an end and
    /// must leave the index where it is.
    /// </summary>
    [Fact]
    public void UndoRedoRebuildTheNeighbouringSnapshotsAndClampAtTheEnds()
    {
        using var h = new EditorHost();
        h.TapWorld(new Vec3(0.5f, 0, 0.5f));
        h.TapWorld(new Vec3(2.5f, 0, 0.5f));
        Undo(h);
        Assert.Single(h.Blocks());
        Undo(h);
        Undo(h);
        Assert.Empty(h.Blocks());
        Assert.Equal(0, h.Scene.History.m_BlockHistoryIndex);
        Undo(h, +1);
        Undo(h, +1);
        Undo(h, +1);
        Assert.Equal(2, h.Blocks().Count);
        Assert.Equal(3, h.Scene.History.m_BlockHistory.Count); // undo and redo take no snapshots
    }

    /// <summary>
    /// A selection moved but not yet committed has no snapshot. The first undo only puts the block
    /// back and keeps the index; the second one steps back and removes the tapped block.
    /// </summary>
    [Fact]
    public void UndoWithPendingMovesDropsThemFirst()
    {
        using var h = new EditorHost();
        var m = h.Manager;
        var a = Place(h, new Vec3(0.5f, 0.5f, 0.5f), Vec3.One);
        m.m_BlockHistory.addHistory();
        h.TapWorld(new Vec3(4.5f, 0, 4.5f));
        m.SetMode(SceneManager.MODE_POINT);
        h.Step();
        m.setSelectBlock(a);
        m.SetSelectMode(SceneManager.SELECT_MOVE);
        var ex = new List<SceneObject> { a, m.m_SelectBlock[0].tmp };
        for (int i = 0; i < 2; i++) { m.m_GroupSelectBlock.transform.position += Vec3.UnitX; m.moveBlockPosition(ex); }
        // Taken after the moves, so an equal index below shows that the first undo used up no
        // snapshot.
        int index = h.Scene.History.m_BlockHistoryIndex;
        Undo(h);
        Assert.Equal(index, h.Scene.History.m_BlockHistoryIndex);
        Assert.Contains(h.Blocks(), o => Vec3.Distance(o.transform.localPosition, new Vec3(0.5f, 0.5f, 0.5f)) < 1e-4f);
        Assert.Equal(2, h.Blocks().Count);
        Undo(h);
        Assert.Single(h.Blocks());
    }

    /// <summary>
    /// With nothing to undo, Back toggles the menu. Once there are edits it undoes instead and
    /// leaves the menu closed; Alt+Left undoes as well, taking three blocks to two and then one.
    /// </summary>
    [Fact]
    public void TheBackKeyUndoesOrOpensTheMenu()
    {
        using var h = new EditorHost();
        h.KeyPress(Key.Back);
        Assert.True(h.Scene.MenuPanel.activeSelf);
        h.KeyPress(Key.Back);
        Assert.False(h.Scene.MenuPanel.activeSelf);
        h.TapWorld(new Vec3(0.5f, 0, 0.5f));
        h.TapWorld(new Vec3(2.5f, 0, 0.5f));
        h.TapWorld(new Vec3(4.5f, 0, 0.5f));
        h.KeyPress(Key.Back);
        h.Step(3);
        Assert.Equal(2, h.Blocks().Count);
        Assert.False(h.Scene.MenuPanel.activeSelf);
        h.KeyPress(Key.Left, KeyModifiers.Alt);
        h.Step(3);
        Assert.Single(h.Blocks());
    }

    /// <summary>
    /// The two waits bracket the half second: still shown after 0.4 s, gone after 0.6 s.
    /// </summary>
    [Fact]
    public void TheProcessingIndicatorCoversAnUndoForAtLeastHalfASecond()
    {
        using var h = new EditorHost();
        h.TapWorld(new Vec3(0.5f, 0, 0.5f));
        h.Step(60);
        h.Manager.OnClickButtonHistory(-1);
        Assert.True(h.Manager.m_RawImageProcessing.activeSelf);
        h.Wait(0.4f, 0.05f);
        Assert.True(h.Manager.m_RawImageProcessing.activeSelf);
        h.Wait(0.2f, 0.05f);
        Assert.False(h.Manager.m_RawImageProcessing.activeSelf);
    }

    [Fact]
    public void EachEditRaisesOneChangeAndTheCleanPointMovesWhenTheLimitTrimsTheList()
    {
        using var h = new EditorHost();
        var hist = h.Scene.History;
        int changes = 0;
        hist.Changed += () => changes++;
        for (int i = 0; i < 10; i++) h.TapWorld(new Vec3(0.5f + i, 0, 0.5f));
        Assert.Equal(10, changes);
        Assert.True(h.Manager.SaveBlockFile("kept"));
        Assert.False(h.Manager.HasUnsavedChanges);
        // Ten edits after the empty snapshot put the saved index at 10. The next 45 make 56
        // snapshots, five are trimmed, and the saved one ends up at 5.
        int saved = hist.m_BlockHistoryIndex;

        // Forty-five more steps: the list keeps 51 snapshots, so the five oldest go and the saved one moves down.
        for (int i = 0; i < 45; i++) h.TapWorld(new Vec3(0.5f + i % 9, 1 + i / 9, 2.5f));
        Assert.Equal(BlockHistory.historyMax, hist.m_BlockHistoryIndex);
        Assert.True(h.Manager.HasUnsavedChanges);
        // From index 50, 45 undos land on 5, the saved snapshot in its new place.
        for (int i = 0; i < 45; i++) { h.Manager.OnClickButtonHistory(-1); h.Step(2); }
        Assert.Equal(saved - 5, hist.m_BlockHistoryIndex);
        Assert.False(h.Manager.HasUnsavedChanges);
        Assert.Equal(10, h.Blocks().Count);

        // Undoing past it is unsaved again; and once the saved snapshot itself is trimmed away, nothing is clean.
        h.Manager.OnClickButtonHistory(-1);
        h.Step(2);
        Assert.True(h.Manager.HasUnsavedChanges);
        h.Manager.OnClickButtonHistory(1);
        h.Step(2);
        // Starting from index 5, the list holds six snapshots and grows to 66, so 15 are trimmed,
        // the saved one among them. Each undo down to the oldest must then still report unsaved
        // changes.
        for (int i = 0; i < 60; i++) h.TapWorld(new Vec3(-0.5f - i % 9, 0, -2.5f - i / 9));
        for (int i = 0; i < BlockHistory.historyMax; i++) { h.Manager.OnClickButtonHistory(-1); h.Step(2); Assert.True(h.Manager.HasUnsavedChanges); }
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void RestoringASnapshotLeavesExactlyItsBlocksAndKeepsTheOnesAlreadyRight(int seed)
    {
        // Random models of a few kinds of block (so that equal blocks repeat), in random order.
        var rnd = new Random(seed);
        // Four by three cells, two colours and two types give 48 kinds, few enough for equal
        // blocks to turn up in lists of up to 11.
        BlockData Any() => new()
        {
            pos = new Vec3(rnd.Next(4) + 0.5f, 0.5f, rnd.Next(3) + 0.5f), size = Vec3.One,
            color = rnd.Next(2) == 0 ? Rgba.Red : new Rgba(0, 0, 1, 1), type = rnd.Next(2),
        };
        var from = Enumerable.Range(0, rnd.Next(0, 12)).Select(_ => Any()).ToList();
        // Half the time the target is unrelated to the source. Otherwise it keeps about three in
        // four of the source's blocks and adds up to two, so that many can be reused.
        var to = rnd.Next(2) == 0 ? Enumerable.Range(0, rnd.Next(0, 12)).Select(_ => Any()).ToList()
            : from.Where(_ => rnd.Next(4) > 0).Concat(Enumerable.Range(0, rnd.Next(3)).Select(_ => Any())).ToList();
        using var h = new EditorHost();
        foreach (var d in from) h.Manager.CreateBlock(d.pos, d.size, d.color, d.type);
        h.Step();
        var before = h.Blocks().ToHashSet();

        h.Scene.History.RestoreScene(to, d => h.Manager.CreateBlock(d.pos, d.size, d.color, d.type));
        h.Step();

        var now = h.Blocks();
        // Size is left out because all these blocks are 1 x 1 x 1.
        string Key(BlockData d) => $"{d.pos} {d.color} {d.type}";
        // Sorting both sides ignores order but still counts duplicates.
        Assert.Equal(to.Select(Key).Order(), now.Select(o => Key(h.Scene.History.createBlockData(o))).Order());
        // Every block both models share stayed the same object.
        int shared = to.GroupBy(Key).Sum(g => Math.Min(g.Count(), from.Count(d => Key(d) == g.Key)));
        // Equal blocks are matched by number: three of a kind in the target and two in the source
        // make two shared, and the third has to be created.
        Assert.Equal(shared, now.Count(before.Contains));
    }
}

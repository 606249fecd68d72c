/*
 * Feeds oversized, deeply nested, unreadable and oddly named data to the editor and checks how it
 * is turned away. Model fixtures are often sent through several entrances, such as the open
 * screen, `EditBlockManager.ReadModel` and `RenderCommand`, because each must refuse them itself.
 * Files that matter at startup are planted in a temporary folder first, and an `EditorHost` is
 * then started on it. Refusals are read from notices, return values, exceptions and `h.Log`, and
 * several tests go on to place or open something to show that the editor still works. Cases that
 * could hang run inside `WithinSeconds`.
 */
using System.Diagnostics;
using System.Text;
using System.Xml;
using Brickora.Blocks;
using Brickora.Files;
using Brickora.Palette;
using Brickora.Platform;
using Brickora.Setup;
using Brickora.Shell;
using static Brickora.Tests.Files.FileKit;

namespace Brickora.Tests.Files;

/// <summary>
/// Damaged and hostile input, one fixture per fault: each ends in a clean refusal with its log line, in bounded time
/// and memory, and nothing is left behind. Big fixtures are generated here.
/// </summary>
public class HostileInputTests
{
    /// <summary>
    /// Joins the texts that `block` gives for the indexes 0 to `count` - 1, so a fixture can vary
    /// position and size by index.
    /// </summary>
    private static string Blocks(int count, Func<int, string> block) =>
        string.Concat(Enumerable.Range(0, count).Select(block));

    /// <summary>Runs <paramref name="body"/> on its own thread and fails (instead of hanging the run) if it does not end.</summary>
    private static void WithinSeconds(int seconds, Action body)
    {
        // An exception that escaped a plain thread would end the whole process, so it is caught on
        // the worker and thrown again on the caller's thread. `error` is read after `Join` has
        // succeeded, when the worker can no longer write it. As a background thread, a worker that
        // never ends does not keep the process alive.
        Exception error = null;
        var t = new Thread(() => { try { body(); } catch (Exception e) { error = e; } }) { IsBackground = true };
        t.Start();
        Assert.True(t.Join(TimeSpan.FromSeconds(seconds)), $"did not finish within {seconds} s");
        if (error != null) throw new Xunit.Sdk.XunitException("failed: " + error);
    }

    /// <summary>
    /// The eight steps let the browser do its own reading of the files first. The log is cleared
    /// after that, so what it holds on return comes from opening `name`.
    /// </summary>
    private static void OpenFromScreen(EditorHost h, string name)
    {
        h.Scene.Menu.OnClickButtonFileOpen();
        h.Step(8);
        h.Log.Errors.Clear();
        h.Scene.FileOpen.callbackClickButtonFile(name);
        h.Step();
    }

    // ---------------------------------------------------------------- 1: the whole model's geometry

    [Theory]
    [InlineData(100_000, 1, 1, 1, null)]
    [InlineData(100_001, 1, 1, 1, "blocks")]
    [InlineData(10_000, 10, 10, 1, null)]          // a million top cells, one size
    [InlineData(10_001, 10, 10, 1, "top cells together")]
    [InlineData(10, 10, 100, 10, null)]            // 10,000 top cells of distinct sizes
    [InlineData(11, 10, 100, 11, "block sizes")]
    public void TheBudgetCountsBlocksTopCellsAndTheTopCellsOfDistinctSizes(int blocks, float x, float z, int distinct, string over)
    {
        // The height cycles through `distinct` values, which makes new sizes without changing the
        // top area. 10,001 blocks of 10 x 10 give 1,000,100 top cells, just over a million. Eleven
        // sizes of 1,000 top cells give 11,000, over the 10,000 allowed for distinct sizes though
        // far below the million.
        var budget = new ModelLimits.Budget();
        for (int i = 0; i < blocks; i++) budget.Add(new Vec3(x, 1 + i % distinct, z), 0);
        if (over == null) Assert.Null(budget.Problem);
        else Assert.Contains(over, budget.Problem);
    }

    [Fact]
    public void ASmallFileOfManyLargeBlocksIsRefusedBeforeAnythingIsBuilt()
    {
        // 1,000 blocks of 100 x 1 x 50..100 in steps of 0.1 (about 200 bytes each): every value within the limits of one block.
        string text = ModelText(Blocks(1000, i => BlockXml(numX: "100", X: (-110 * (i % 40)).ToString(), Z: (110 * (i / 40)).ToString()).Replace("<numZ>1</numZ>",
            $"<numZ>{50 + (i % 500) / 10.0:0.0}</numZ>")));
        // The depth runs from 50.0 to 99.9, on average 74.95, so the blocks ask for about 7.5
        // million top cells where the budget takes one million. The text is still short, so a
        // limit on file size would not catch it.
        Assert.True(text.Length < 300_000);
        using var h = new EditorHost();
        // A block placed beforehand shows that a refused file leaves the current model in place.
        Place(h, new B(new Vec3(0.5f, 0.5f, 0.5f), Vec3.One, Rgba.Red, Block.TYPE_CUBE));
        File.WriteAllText(PathOf(h, "huge"), text);

        OpenFromScreen(h, "huge");

        Assert.True(Shown(h.Scene.NotSupportedNotice));
        Assert.Equal(RawImageFileOpen.NOT_SUPPORTED_TEXT, h.Scene.NotSupportedNotice.GetInformation());
        Assert.Single(h.Blocks());
        Assert.Contains(h.Log.Errors, e => e.StartsWith("BlockFileFormat Load Error :") && e.Contains("top cells"));
        Assert.Contains("top cells", Assert.Throws<FormatException>(() => EditBlockManager.ReadModel(PathOf(h, "huge"))).Message);
        Assert.False(h.Manager.OpenBlockText(text));
        // No step is taken after `OpenBlockText`, so objects already marked for removal are left
        // out of the count.
        Assert.Single(h.Blocks(), o => !o.DestroyPending);

        // render refuses it before it opens a window.
        var err = new StringWriter();
        var cl = CommandLine.Parse(new[] { "render", PathOf(h, "huge"), "-o", Path.Combine(h.DataDir, "huge.png") });
        // The command must return 1 and write exactly one line that is not empty, so the user gets
        // a reason and not a stack trace.
        Assert.Equal(1, RenderCommand.Run(cl, h.DataDir, new MemoryLog(), err));
        Assert.Contains("top cells", Assert.Single(err.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries)));
    }

    [Theory]
    [InlineData(120f, 1, "outside 0.1 to 100")]     // a block larger than a file may hold
    [InlineData(100f, 101, "top cells")]            // 101 blocks of 100 x 100 cells: over the budget together
    public void SavingNeverReportsSuccessForAFileTheReaderWouldRefuse(float size, int count, string reason)
    {
        using var h = new EditorHost();
        // The manager accepts these blocks in the scene; the limits are applied on saving. Each
        // block is one high and one unit above the last, so they stack without overlapping. 101
        // blocks of 100 x 100 make 1,010,000 top cells.
        for (int i = 0; i < count; i++) h.Manager.CreateBlock(new Vec3(0, 0.5f + i, 0), new Vec3(size, 1, size), Rgba.Red, Block.TYPE_CUBE);
        h.Manager.updateDraw();
        h.Step();
        // Gives the refused save a name that it could wrongly overwrite.
        h.Manager.m_FileName = "kept";

        Assert.False(h.Manager.SaveBlockFile("big"));
        Assert.Null(h.Manager.SaveBlockText());

        Assert.Equal("kept", h.Manager.m_FileName);
        Assert.Empty(Directory.GetFiles(h.DataDir, "*.vb"));
        Assert.All(h.Log.Errors, e => Assert.StartsWith("XML Save Error :", e));
        // `Assert.All` passes on an empty log; reading the first entry here also demands that
        // there is one.
        Assert.Contains(reason, h.Log.Errors[0]);

        // Through the save screen, the notice says why.
        h.Scene.Menu.OnClickButtonFileSave();
        h.Step();
        // "big" is an acceptable name, so the refusal has to come from the model and not from the
        // name check.
        h.Scene.FileSave.m_InputField.text = "big";
        h.Step();
        h.Scene.FileSave.OnClickButtonOK();
        h.Step();
        Assert.True(Shown(h.Scene.FailedWriteNotice));
        Assert.StartsWith("This model cannot be saved: ", h.Scene.FailedWriteNotice.GetInformation());
        Assert.Contains(reason, h.Scene.FailedWriteNotice.GetInformation());
        Assert.Empty(Directory.GetFiles(h.DataDir, "*.vb"));
    }

    // ---------------------------------------------------------------- 2: deep nesting

    [Fact]
    public void AQuarterMillionNestedElementsAreRefusedByEveryReaderAndTheBrowserStillShows()
    {
        // The opening and closing tags balance, so the XML is well formed and depth is its one
        // fault.
        string nested = string.Concat(Enumerable.Repeat("<n>", 250_000)) + "1" + string.Concat(Enumerable.Repeat("</n>", 250_000));
        string text = ModelText(BlockXml().Replace("<numX>1</numX>", "<numX>" + nested + "</numX>"));
        using var h = new EditorHost();
        File.WriteAllText(PathOf(h, "deep"), text);
        File.WriteAllText(PathOf(h, "good"), ModelText(BlockXml()));

        // The host was made on the test's thread but is used on the worker. That causes no
        // overlap, because the test's thread waits in `Join` meanwhile.
        WithinSeconds(30, () =>
        {
            h.Scene.Menu.OnClickButtonFileOpen();
            h.Step(10); // the thumbnail pass reads both files
            Assert.True(Shown(h.Scene.FileOpenPanel));
            Assert.Equal(new[] { "deep", "good" }, ShownNames(h.Scene.OpenBrowser).Order());
            // The thumbnail pass has already met the deep file and may have logged it. Clearing
            // the log lets the single entry below belong to the opening.
            h.Log.Errors.Clear();
            h.Scene.FileOpen.callbackClickButtonFile("deep");
            h.Step();
            Assert.True(Shown(h.Scene.NotSupportedNotice));
            Assert.Contains("nested", Assert.Single(h.Log.Errors));
            // Depth is stopped as an `XmlException` while parsing, whereas a model over the budget
            // ends in a `FormatException`.
            Assert.Throws<XmlException>(() => EditBlockManager.ReadModel(PathOf(h, "deep")));
            var err = new StringWriter();
            var cl = CommandLine.Parse(new[] { "render", PathOf(h, "deep"), "-o", Path.Combine(h.DataDir, "deep.png") });
            Assert.Equal(1, RenderCommand.Run(cl, h.DataDir, new MemoryLog(), err));
            Assert.Single(err.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        });
    }

    // ---------------------------------------------------------------- 3, 5: settings that cannot be read, numbers as they are

    public static TheoryData<string, byte[]> DamagedSettings() => new()
    {
        { "duplicate key", Encoding.UTF8.GetBytes("{\"FPS\":60,\"FPS\":30}") },
        { "duplicate camera mode", Encoding.UTF8.GetBytes("{\"CameraMode\":0,\"CameraMode\":0}") },
        { "not JSON", Encoding.UTF8.GetBytes("CameraMode=0") },
        { "an array", Encoding.UTF8.GetBytes("[1,2,3]") },
        { "cut short", Encoding.UTF8.GetBytes("{\"CameraMode\":0,\"AddBlockList\":\"{\\\"editBl") },
        { "deep nesting", Encoding.UTF8.GetBytes("{\"a\":" + new string('[', 100_000) + new string(']', 100_000) + "}") },
        { "invalid UTF-8", new byte[] { (byte)'{', (byte)'"', 0xC3, 0x28, (byte)'"', (byte)':', (byte)'1', (byte)'}' } },
        { "empty", Array.Empty<byte>() },
    };

    /// <summary>
    /// The bytes must be on disk before the host starts, because the settings are loaded at
    /// startup. A file of no bytes at all is treated as damaged like the others.
    /// </summary>
    [Theory]
    [MemberData(nameof(DamagedSettings))]
    public void AnEditorStartsWithDefaultsFromASettingsFileThatCannotBeReadAndKeepsItAside(string what, byte[] bytes)
    {
        var dir = Directory.CreateTempSubdirectory("brickora-settings-").FullName;
        File.WriteAllBytes(Path.Combine(dir, Settings.FileName), bytes);

        using (var h = new EditorHost(dir))
        {
            h.Step(3);
            Assert.True(Shown(h.Scene.Palette), what);
            Assert.Equal(5, h.Scene.Palette.Entries.Count);
            // The rows that name `CameraMode` hold 0, so getting the default 1 shows that nothing
            // was taken from the readable part of a damaged file.
            Assert.Equal(1, h.Settings.GetInt("CameraMode", 1));
            Assert.StartsWith("Settings Load Error :", Assert.Single(h.Log.Errors));
            // A tap on the ground must still place a block, which needs a working palette and not
            // merely a visible one.
            h.Tap(h.ScreenOf(new Vec3(0.5f, 0, 0.5f)));
            Assert.Single(h.Blocks());
        }
        // The damaged file has to survive byte for byte under the suffix, so that its content can
        // still be recovered by hand.
        Assert.Equal(bytes, File.ReadAllBytes(Path.Combine(dir, Settings.FileName + Settings.DAMAGED_SUFFIX)));
        Directory.Delete(dir, true);
    }

    [Fact]
    public void AnEarlierPaletteKeyStoredAsAFractionMigratesAsItIsAndAValueOfTheWrongKindFallsBackWithALogLine()
    {
        var dir = Directory.CreateTempSubdirectory("brickora-settings-").FullName;
        File.WriteAllText(Path.Combine(dir, Settings.FileName),
            "{\"AddBlock00_ColorG\":0.5,\"AddBlock00_SizeX\":2,\"AddBlock01_ColorB\":\"0.25\",\"CameraMode\":\"0\",\"SaveCount\":1.5}");
        using var h = new EditorHost(dir);
        h.Step(2);

        // Keys that are absent keep their defaults: from the file come just x = 2 and green = 0.5,
        // and the other parts fill up to (2, 1, 1) and (1, 0.5, 0, 1).
        var first = h.Scene.Palette.Entries[0].GetComponent<ButtonAddBlock>().GetEditBlock();
        Assert.Equal(new Vec3(2, 1, 1), first.size);
        Assert.Equal(new Rgba(1, 0.5f, 0, 1), first.color);
        // A number stored as a string is still accepted for an earlier palette key.
        Assert.Equal(0.25f, h.Scene.Palette.Entries[1].GetComponent<ButtonAddBlock>().GetEditBlock().color.b);
        // For an integer setting, the string "0" and the fraction 1.5 are both the wrong kind.
        // They are not converted or rounded; the caller's default comes back, 1 and 0 here.
        Assert.Equal(1, h.Settings.GetInt("CameraMode", 1));
        Assert.Equal(0, h.Settings.GetInt("SaveCount", 0));
        Assert.Equal(2, h.Log.Errors.Count(e => e.StartsWith("Settings Value Error :")));
        h.Settings.GetInt("CameraMode", 1);
        Assert.Equal(2, h.Log.Errors.Count); // one line per key, not one per read
        // The file itself was valid JSON, so single bad values must not cause it to be set aside.
        Assert.False(File.Exists(Path.Combine(dir, Settings.FileName + Settings.DAMAGED_SUFFIX)));
        Directory.Delete(dir, true);
    }

    // ---------------------------------------------------------------- 4: palette entries

    private static string Entry(string x, string type = "0", string r = "1") =>
        $"{{\"size\":{{\"x\":{x},\"y\":1,\"z\":1}},\"color\":{{\"r\":{r},\"g\":0,\"b\":0,\"a\":1}},\"type\":{type}}}";

    /// <summary>
    /// The number is how many entries should remain, counting the good one that the test puts in
    /// front. 1e39 is beyond the range of a float, and 0.04 rounds to zero at one decimal. In the
    /// last row 2 means that a colour out of range does not cost the entry its place.
    /// </summary>
    public static TheoryData<string, string, int> BadPalettes() => new()
    {
        { "a size read as infinity", Entry("1e39"), 1 },
        { "a size of 2^31", Entry("2147483648"), 1 },
        { "a size of a million", Entry("1e6"), 1 },
        { "a negative size", Entry("-2"), 1 },
        { "a size that rounds to nothing", Entry("0.04"), 1 },
        { "shape 7", Entry("1", type: "7"), 1 },
        { "ten thousand entries", string.Join(",", Enumerable.Repeat(Entry("1"), 10_000)), 100 + 1 },
        { "a colour outside 0..1 (kept)", Entry("1", r: "3"), 2 },
    };

    [Theory]
    [MemberData(nameof(BadPalettes))]
    public void PaletteEntriesOutsideTheModelLimitsAreLeftOutAndTheRestKept(string what, string entries, int expected)
    {
        var dir = Directory.CreateTempSubdirectory("brickora-palette-").FullName;
        string palette = "{\"editBlocks\":[" + Entry("2") + "," + entries + "]}";
        // Stores the palette through `Settings` itself, so the file has the form that the host
        // will read at startup.
        new Settings(Path.Combine(dir, Settings.FileName), null).SetString(ButtonSelectBlock.KEY, palette);

        WithinSeconds(30, () =>
        {
            using var h = new EditorHost(dir);
            h.Step(3);
            var list = h.Scene.Palette.Entries.Select(e => e.GetComponent<ButtonAddBlock>().GetEditBlock()).ToList();
            // The long row holds 10,001 entries and must be cut to `MAX_ENTRIES`. `Math.Min`
            // applies that cap to the row's 101, so the check holds as long as the cap is no more
            // than 101.
            Assert.True(Math.Min(expected, EditBlockListJson.MAX_ENTRIES) == list.Count, what);
            Assert.Equal(new Vec3(2, 1, 1), list[0].size);
            // Dropped entries give one log line per palette, even when thousands are cut; a
            // palette kept whole gives none.
            Assert.Equal(expected == 2 ? 0 : 1, h.Log.Errors.Count(e => e.StartsWith("Palette Entry Error :")));
            // The palette works: the first entry is placed.
            h.Tap(h.ScreenOf(new Vec3(0.5f, 0, 0.5f)));
            Assert.Equal(new Vec3(2, 1, 1), Assert.Single(h.Blocks()).GetComponent<Block>().m_Size);
        });
        Directory.Delete(dir, true);
    }

    /// <summary>
    /// Each escape is half of a surrogate pair without its partner, which is valid in JSON's
    /// grammar but cannot become proper text. Here it sits in a property name, once at the top
    /// level and once inside an entry.
    /// </summary>
    [Theory]
    [InlineData("{\"\\ud800editBlocks\":[]}")]
    [InlineData("{\"editBlocks\":[{\"\\udc00size\":{\"x\":1,\"y\":1,\"z\":1}}]}")]
    public void ALoneSurrogateInThePaletteTextGivesNoPalette(string text)
    {
        Assert.Null(EditBlockListJson.Read(text));
        var dir = Directory.CreateTempSubdirectory("brickora-palette-").FullName;
        new Settings(Path.Combine(dir, Settings.FileName), null).SetString(ButtonSelectBlock.KEY, text);
        using (var h = new EditorHost(dir))
        {
            h.Step(3);
            // Text that cannot be read leaves the palette empty; the five default entries are not
            // put in its place.
            Assert.Empty(h.Scene.Palette.Entries);
        }
        Directory.Delete(dir, true);
    }

    // ---------------------------------------------------------------- 6: temporary files

    [Fact]
    public void AnInterruptedWriteLeavesOneTemporaryFileThatTheNextStartClears()
    {
        var dir = Directory.CreateTempSubdirectory("brickora-temp-").FullName;
        // The subfolders have to exist before the host starts, because some of the leftovers are
        // planted inside them.
        Directory.CreateDirectory(Path.Combine(dir, Recovery.FOLDER));
        Directory.CreateDirectory(Path.Combine(dir, Brickora.Export.ExportScreen.EXPORT_FOLDER));
        string[] leftovers =
        {
            ".house.vb.tmp", ".settings.json.tmp", ".old.vb.tmp-1a2b3c4d", Path.Combine(Recovery.FOLDER, ".autosave.vb.tmp"),
            Path.Combine(Brickora.Export.ExportScreen.EXPORT_FOLDER, ".house.glb.tmp"),
        };
        // Near misses that the cleaning must spare: "notes.tmp" lacks the leading dot and
        // ".config" lacks the ".tmp" part, while the other two are ordinary data.
        string[] kept = { "notes.tmp", ".config", "house.vb", Path.Combine(Recovery.FOLDER, "autosave.name") };
        foreach (var f in leftovers.Concat(kept)) File.WriteAllText(Path.Combine(dir, f), "x");

        using (var h = new EditorHost(dir))
        {
            // Checked without a step, since the clearing belongs to the host's start.
            foreach (var f in leftovers) Assert.False(File.Exists(Path.Combine(dir, f)), f);
            foreach (var f in kept) Assert.True(File.Exists(Path.Combine(dir, f)), f);
            Assert.Contains(h.Log.Infos, l => l.Contains("Removed 5 temporary file"));

            // Every write of a model goes through the same temporary name, replacing what a cut write left.
            File.WriteAllText(Path.Combine(dir, ".tower.vb.tmp"), "cut short");
            Place(h, new B(new Vec3(0.5f, 0.5f, 0.5f), Vec3.One, Rgba.Red, Block.TYPE_CUBE));
            Assert.True(h.Manager.SaveBlockFile("tower"));
            Assert.Equal(DataFiles.TempPathOf(PathOf(h, "tower")), Path.Combine(dir, ".tower.vb.tmp"));
            // The stale temporary file was overwritten and is gone after the save. Opening the
            // model next proves that "cut short" did not end up in it.
            Assert.False(File.Exists(Path.Combine(dir, ".tower.vb.tmp")));
            Assert.True(h.Manager.OpenBlockFile("tower"));
        }
        Directory.Delete(dir, true);
    }

    // ---------------------------------------------------------------- 7: only regular files

    private static bool MakeFifo(string path)
    {
        // Returns false where no FIFO can be made, and the test then ends early. `Process.Start`
        // throws `Win32Exception` when the `mkfifo` program cannot be started.
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS()) return false;
        try
        {
            using var p = Process.Start(new ProcessStartInfo("mkfifo", new[] { path }) { RedirectStandardError = true });
            p.WaitForExit();
            return p.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception) { return false; }
    }

    [Fact]
    public void AFifoNamedLikeAModelOrTheSettingsIsNeitherListedNorOpenedAndBlocksNothing()
    {
        var dir = Directory.CreateTempSubdirectory("brickora-fifo-").FullName;
        // Both pipes must exist before the host starts, the second one standing where the settings
        // file is expected.
        if (!MakeFifo(Path.Combine(dir, "pipe.vb")) || !MakeFifo(Path.Combine(dir, Settings.FileName))) return;
        File.WriteAllText(Path.Combine(dir, "good.vb"), ModelText(BlockXml()));
        Directory.CreateDirectory(Path.Combine(dir, "folder.vb"));

        // Opening a FIFO for reading normally waits until a writer appears, and none ever does
        // here. Code that opened one without checking its kind would hang, which the time limit
        // turns into a failure.
        WithinSeconds(30, () =>
        {
            Assert.False(DataFiles.IsRegularFile(Path.Combine(dir, "pipe.vb")));
            Assert.True(DataFiles.IsRegularFile(Path.Combine(dir, "good.vb")));
            using var h = new EditorHost(dir);
            Assert.StartsWith("Settings Load Error :", Assert.Single(h.Log.Errors));
            // The folder named `folder.vb` has to be missing from the list as well as the pipe.
            Assert.Equal(new[] { "good" }, new ModelFileStore(dir, null).ListNames());
            h.Scene.Menu.OnClickButtonFileOpen();
            h.Step(6);
            Assert.Equal(new[] { "good" }, ShownNames(h.Scene.OpenBrowser));
            Assert.False(h.Manager.OpenBlockFile("pipe"));
            Assert.Throws<IOException>(() => EditBlockManager.ReadModel(Path.Combine(dir, "pipe.vb")));
            var err = new StringWriter();
            var cl = CommandLine.Parse(new[] { "render", Path.Combine(dir, "pipe.vb"), "-o", Path.Combine(dir, "p.png") });
            Assert.Equal(1, RenderCommand.Run(cl, dir, new MemoryLog(), err));
            Assert.Contains("not a regular file", err.ToString());
        });
        Directory.Delete(dir, true);
    }

    // ---------------------------------------------------------------- 8: the file cap, and memory while reading

    [Fact]
    public void AFileOverTheCapIsRefusedUnreadAndOneJustUnderItIsReadWithoutADocument()
    {
        var dir = Directory.CreateTempSubdirectory("brickora-cap-").FullName;
        string over = Path.Combine(dir, "over.vb");
        // `SetLength` gives the file its size, one byte over the cap, without content having to be
        // written. The message must therefore be about the length and not about bad XML.
        using (var fs = File.Create(over)) fs.SetLength(ModelLimits.MAX_FILE_BYTES + 1);
        Assert.Contains("larger than", Assert.Throws<IOException>(() => EditBlockManager.ReadModel(over)).Message);

        // 40 MB of tiny elements around one block: read node by node, it costs a small part of its size.
        string under = Path.Combine(dir, "under.vb");
        using (var w = new StreamWriter(under))
        {
            w.Write("<root><config/><blocks>");
            // Ten million elements of four bytes make 40,000,000 bytes, about 38 MB when counted
            // in units of 2^20. The one real block follows them, so the reader has to pass through
            // the whole filler to find it.
            for (int i = 0; i < 10_000_000; i++) w.Write("<x/>");
            w.Write(BlockXml() + "</blocks></root>");
        }
        Assert.InRange(new FileInfo(under).Length, 30L << 20, ModelLimits.MAX_FILE_BYTES);
        // The counter covers the current thread alone, so tests running in parallel do not add to
        // it. For the same reason `ReadModel` is called directly here and not on a worker.
        long before = GC.GetAllocatedBytesForCurrentThread();
        var blocks = EditBlockManager.ReadModel(under);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Single(blocks);
        // The allowance of 4 MB is about a tenth of the file. Building a document tree from ten
        // million elements would far exceed it.
        Assert.True(allocated < 4L << 20, $"{allocated >> 20} MB allocated");
        Directory.Delete(dir, true);
    }

    // ---------------------------------------------------------------- names checked the same way everywhere

    [Fact]
    public void AFileWhoseNameCannotBeUsedIsShownAsSuchAndCannotBeOpenedSavedOrDeleted()
    {
        // On Windows a backslash separates folders, so a single file of this name cannot be
        // created there.
        if (OperatingSystem.IsWindows()) return;
        using var h = new EditorHost();
        File.WriteAllText(Path.Combine(h.DataDir, "back\\slash.vb"), ModelText(BlockXml()));
        File.WriteAllText(PathOf(h, "fine"), ModelText(BlockXml()));

        // The store still lists the file but marks it as not usable. Sorting keeps the check
        // independent of the order in which the folder is read.
        Assert.Equal(new[] { ("back\\slash", false), ("fine", true) },
            new ModelFileStore(h.DataDir, null).List().Select(e => (e.Name, e.Usable)).Order());
        h.Scene.Menu.OnClickButtonFileOpen();
        h.Step(6);
        // The tile's text also carries the note about the unusable name, so it is found by its
        // beginning and not by the whole name.
        var tile = h.Scene.OpenBrowser.FileButtons.Single(b => b.activeSelf && FileBrowser.NameOf(b).StartsWith("back"));
        Assert.False(tile.GetComponent<Button>().interactable);
        Assert.Contains(FileBrowser.UNUSABLE_NOTE, FileBrowser.NameOf(tile));
        Assert.False(tile.Find(FileBrowser.DELETE_CHILD).activeSelf);
        Assert.Null(FileBrowser.ImageOf(tile).texture);
        Assert.True(Tile(h.Scene.OpenBrowser, "fine").GetComponent<Button>().interactable);

        // The disabled tile guards just the screen. Opening, saving and deleting by name must each
        // refuse by themselves, and the file must still be there afterwards.
        Assert.False(h.Manager.OpenBlockFile("back\\slash"));
        Assert.False(h.Manager.SaveBlockFile("back\\slash"));
        Assert.False(h.Manager.Store.Delete("back\\slash"));
        Assert.True(File.Exists(Path.Combine(h.DataDir, "back\\slash.vb")));
    }
}

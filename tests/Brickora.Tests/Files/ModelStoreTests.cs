/*
 * Drives saving, opening and blanking of models through an EditorHost, which runs the editor with
 * a data folder and a log the tests can read. A typical test places blocks, saves, blanks the
 * scene, opens the file again and compares the blocks, the camera and the undo history. Others
 * write damaged text or call the conversion steps directly, to see what is logged and what stays
 * untouched. Frames advance just when Step is called, so checks that depend on a frame come after
 * it.
 */
using System.Xml;
using Brickora.Blocks;
using Brickora.Files;
using Brickora.Platform;
using Brickora.Scene;
using Brickora.Setup;
using static Brickora.Tests.Files.FileKit;
using static Brickora.Tests.Scene.SelectionTests;

namespace Brickora.Tests.Files;

/// <summary>Opening, saving and starting models through the scene controller.</summary>
public class ModelStoreTests
{
    /// <summary>
    /// Both shapes, odd and even sizes, negative positions and a half-transparent colour. Each
    /// block has its edges on whole coordinates and rests on the ground (centre height is half the
    /// size: 1.5 for a height of 3), so rounding on the way through the file does not change it.
    /// </summary>
    private static readonly B[] Mixed =
    {
        new(new Vec3(0.5f, 0.5f, 0.5f), Vec3.One, new Rgba(1, 0, 0, 1), Block.TYPE_CUBE),
        new(new Vec3(3, 0.5f, -1), new Vec3(2, 1, 4), new Rgba(0.1f, 0.7f, 0.3f, 1), Block.TYPE_CUBE),
        new(new Vec3(-2, 1.5f, 2), new Vec3(2, 3, 2), new Rgba(0.2f, 0.4f, 1f, 1), Block.TYPE_CYLINDER),
        new(new Vec3(-4.5f, 0.5f, -3), new Vec3(1, 1, 2), new Rgba(0.95f, 0.85f, 0.1f, 0.5f), Block.TYPE_CYLINDER),
        new(new Vec3(6, 1, 6), new Vec3(4, 2, 4), new Rgba(0.3f, 0.3f, 0.3f, 1), Block.TYPE_CUBE),
    };

    /// <summary>
    /// Runs one frame, then expects a single undo state holding as many blocks as the scene. After
    /// a successful open this means the history started over; after a failed one, that no state was
    /// added.
    /// </summary>
    private static void AssertSingleHistoryStateOf(EditorHost h)
    {
        h.Step();
        var hist = h.Scene.History;
        Assert.Single(hist.m_BlockHistory);
        Assert.Equal(h.Blocks().Count, hist.m_BlockHistory[0].Count);
    }

    [Fact]
    public void SavedModelOpensAgainWithItsBlocksAndCamera()
    {
        using var h = new EditorHost();
        var m = h.Manager;
        Place(h, Mixed);
        var cam = h.CameraAngle;
        // These values all differ from the ones BlankBlock sets (10, 45, 135 and a zero centre),
        // so finding them again after the open proves that they came from the file.
        cam.m_Center = new Vec3(1, 2, -3);
        cam.SetScale(7);
        cam.m_Angle = 30;
        cam.m_Degree = -60;
        // Taken before the scene is blanked, since the comparison after the open needs the blocks
        // as they were placed.
        var saved = Model(h);

        Assert.True(m.SaveBlockFile("house"));
        m.BlankBlock();
        h.Step(2);
        Assert.Empty(h.Blocks());
        Assert.Equal((10f, 45f, 135f, Vec3.Zero), (cam.m_Scale, cam.m_Angle, cam.m_Degree, cam.m_Center));
        Assert.Equal("", m.m_FileName);

        Assert.True(m.OpenBlockFile("house"));
        Assert.Equal("house", m.m_FileName);
        AssertSingleHistoryStateOf(h);
        Assert.Equal(saved, Model(h));
        Assert.Equal((7f, 30f, -60f), (cam.m_Scale, cam.m_Angle, cam.m_Degree));
        AssertVec(new Vec3(1, 2, -3), cam.m_Center);
        Assert.Empty(h.Log.Errors);
    }

    [Fact]
    public void FileHoldsTheMirroredCornerOfEachBlockInTheFileForm()
    {
        using var h = new EditorHost();
        // Expected corner: X is -(3 + 2/2) = -4, because the file mirrors X; Y is 0.5 - 1/2 = 0; Z
        // is -1 + 4/2 = 1, the far edge and not the near one.
        Place(h, new B(new Vec3(3, 0.5f, -1), new Vec3(2, 1, 4), Rgba.Red, Block.TYPE_CUBE));
        Assert.True(h.Manager.SaveBlockFile("one"));

        var bytes = File.ReadAllBytes(PathOf(h, "one"));
        Assert.Equal(new byte[] { 0xEF, 0xBB, 0xBF }, bytes[..3]);
        // GetString would keep the byte order mark as a character, and LoadXml rejects text that
        // starts with it, so decoding begins after the three bytes.
        var text = System.Text.Encoding.UTF8.GetString(bytes, 3, bytes.Length - 3);
        Assert.StartsWith("<?xml version=\"1.0\" encoding=\"UTF-8\"?>\n<root>\n  <config>\n    <blockWidth>1.3</blockWidth>", text);
        var doc = new XmlDocument();
        doc.LoadXml(text);
        var block = doc.SelectSingleNode("/root/blocks/block");
        Assert.Equal(("-4", "0", "1", "2", "4", "true"),
            (block["X"].InnerText, block["Y"].InnerText, block["Z"].InnerText, block["numX"].InnerText, block["numZ"].InnerText, block["enabled"].InnerText));
        Assert.Equal("60", doc.SelectSingleNode("/root/config/maxRange").InnerText);
        Assert.NotNull(doc.SelectSingleNode("/root/config/cameraSet/degree"));
    }

    /// <summary>Every way a model file can fail to open; none of them touches the model on screen.</summary>
    [Theory]
    [InlineData("missing", "XML Load Error :")]
    [InlineData("cut", "XML Load Error :")]
    [InlineData("not xml", "XML Load Error :")]
    [InlineData("other program", "XML Load Error :", "BlockFileFormat Load Error :")]
    [InlineData("no blocks", "XML Load Error :", "BlockFileFormat Load Error :")]
    [InlineData("unreadable number", "XML Load Error :", "BlockFileFormat Load Error :")]
    [InlineData("huge block", "BlockFileFormat Load Error :")]
    [InlineData("unknown shape", "BlockFileFormat Load Error :")]
    [InlineData("outside the folder", "XML Load Error :")]
    public void AFileThatCannotBeOpenedLeavesTheSceneAndShowsTheNotice(string damage, params string[] logged)
    {
        using var h = new EditorHost();
        var m = h.Manager;
        Place(h, Mixed[0], Mixed[2]);
        Assert.True(m.SaveBlockFile("before"));
        string good = File.ReadAllText(PathOf(h, "before"));
        // The file "before" does exist, so "../before" fails because of its path and not for want
        // of a model by that name.
        string name = damage == "outside the folder" ? "../before" : "damaged";
        // "wide" cannot be read as a number and fails while the document is read, which logs two
        // lines. "1E9" and shape "7" do parse and are refused later, when blocks are built, which
        // logs one. "missing" and "outside the folder" give null, so no file is written for them.
        string content = damage switch
        {
            "cut" => good[..(good.Length / 2)],
            "not xml" => "PK\u0003\u0004 this is a zip archive, not a model",
            "other program" => "<?xml version=\"1.0\"?><svg xmlns=\"http://www.w3.org/2000/svg\"><rect width=\"10\"/></svg>",
            "no blocks" => "<root><config/></root>",
            "unreadable number" => ModelText(BlockXml(numX: "wide")),
            "huge block" => ModelText(BlockXml(numX: "1E9")),
            "unknown shape" => ModelText(BlockXml(shape: "7")),
            _ => null,
        };
        if (content != null) File.WriteAllText(PathOf(h, name), content);
        var filesBefore = Directory.GetFiles(h.DataDir).Order().ToArray();
        var modelBefore = Model(h);
        h.Scene.Menu.OnClickButtonFileOpen();
        h.Step(8); // the thumbnail pass: one file per frame, taking turns on the stage with the palette
        h.Log.Errors.Clear(); // the thumbnail of a damaged file is the empty stage, with its own log line

        // Calling the list's callback directly allows names that the list could not offer, such as
        // a missing file or a path.
        h.Scene.FileOpen.callbackClickButtonFile(name);
        h.Step();

        Assert.True(Shown(h.Scene.NotSupportedNotice));
        Assert.True(Shown(h.Scene.FileOpenPanel));
        Assert.Equal(modelBefore, Model(h));
        Assert.Equal("before", m.m_FileName);
        // Cuts each log line after its first colon, so the kind and order of the messages are
        // compared and the detail behind them is free to change.
        Assert.Equal(logged, h.Log.Errors.Select(e => e[..(e.IndexOf(':') + 1)]));
        Assert.Equal(filesBefore, Directory.GetFiles(h.DataDir).Order().ToArray());
        Assert.Equal(content, content == null ? null : File.ReadAllText(PathOf(h, name)));
        AssertSingleHistoryStateOf(h);
        // The same content must fail as plain text too; where there is none, an empty string
        // stands for it and is refused as well.
        Assert.False(h.Manager.OpenBlockText(content ?? ""));
    }

    [Fact]
    public void DocumentConversionsReportTheFirstBadRecordAndABadCamera()
    {
        using var h = new EditorHost();
        var m = h.Manager;
        // The first block is good, the second has a width of 500 and the third is good again. The
        // camera has a usable scale of 5 but an infinite angle.
        var data = m.xml2data(BlockFileXml.Parse(ModelText(
            BlockXml(X: "-1") + BlockXml(numX: "500", X: "-5") + BlockXml(X: "-9"),
            "<cameraSet><centerX>0</centerX><centerY>0</centerY><centerZ>0</centerZ><scale>5</scale>" +
            "<distance>30</distance><angle>INF</angle><degree>0</degree></cameraSet>")));
        Assert.NotNull(data);

        Assert.False(m.data2block(data));
        // Building stops at the bad record: the first block stays in the scene and the third is
        // not reached.
        Assert.Single(h.Blocks());
        Assert.False(m.data2camera(data));
        // One bad value rejects the whole camera: the scale keeps its default of 10 although the 5
        // in the text was readable.
        Assert.Equal((10f, 45f), (h.CameraAngle.m_Scale, h.CameraAngle.m_Angle));
        Assert.Equal(2, h.Log.Errors.Count(e => e.StartsWith("BlockFileFormat Load Error :")));
        // Comes after the log count, so whatever a null document logs cannot disturb the two lines
        // expected above.
        Assert.False(m.data2block(null));
    }

    /// <summary>Sizes and centres are rounded to one decimal; disabled blocks are read but not built.</summary>
    [Theory]
    [InlineData("1.04", "-1.02", "true", 1.0f, 0.5f)]
    [InlineData("1.06", "-1.03", "true", 1.1f, 0.5f)]
    [InlineData("1", "-2.75", "TRUE", 1.0f, 2.3f)]
    [InlineData("1", "1.75", " true ", 1.0f, -2.3f)]
    [InlineData("1", "-1", "FALSE", 0f, 0f)]
    public void OpenRoundsSizesAndCentresAndSkipsDisabledBlocks(string numX, string x, string enabled, float size, float centerX)
    {
        using var h = new EditorHost();
        // Opening from text carries no file name, so the current one has to survive it.
        h.Manager.m_FileName = "kept";
        // For width 1 and X "-2.75" the centre is 2.75 - 0.5 = 2.25, which rounds away from zero
        // to 2.3; X "1.75" mirrors to -2.25 and then -2.3. The enabled flag is read without regard
        // to case or surrounding spaces.
        Assert.True(h.Manager.OpenBlockText(ModelText(BlockXml(numX: numX, X: x, enabled: enabled))));
        var model = Model(h);
        Assert.Equal("kept", h.Manager.m_FileName);
        // A size of 0 in the table marks the disabled row, where no block may be built.
        if (size == 0) { Assert.Empty(model); return; }
        var b = Assert.Single(model);
        // Four decimals absorb float noise and still tell 1.0 from an unrounded 1.04.
        Assert.Equal(size, b.Size.X, 4);
        Assert.Equal(centerX, b.Pos.X, 4);
    }

    [Fact]
    public void SaveRecordsAPendingMoveFirstAndWritesTheMovedBlocks()
    {
        using var h = new EditorHost();
        var m = h.Manager;
        var a = Place(h, new Vec3(0.5f, 0.5f, 0.5f), Vec3.One);
        m.updateDraw();
        // Records the starting state, so that the count taken next can grow just through the move.
        m.m_BlockHistory.addHistory();
        int states = m.m_BlockHistory.m_BlockHistory.Count;
        m.SetMode(SceneManager.MODE_POINT);
        m.setSelectBlock(a);
        m.SetSelectMode(SceneManager.SELECT_MOVE);
        m.moveByHandle("Button_Move_Y_plus");
        // The move has changed the block but its undo state is still waiting to be recorded;
        // saving now has to deal with that.
        Assert.True(m.m_BlockHistoryReq);

        Assert.True(m.SaveBlockFile("moved"));

        // Saving ends the selection, and the waiting move becomes exactly one more undo state.
        Assert.Empty(m.m_SelectBlock);
        Assert.Equal(states + 1, m.m_BlockHistory.m_BlockHistory.Count);
        m.BlankBlock();
        h.Step(2);
        Assert.True(m.OpenBlockFile("moved"));
        // The height went from 0.5 to 1.5, one unit up, so the file holds the moved block and not
        // the recorded starting state.
        AssertVec(new Vec3(0.5f, 1.5f, 0.5f), Assert.Single(Model(h)).Pos);
    }

    [Fact]
    public void SavingUnderAnExistingNameReplacesTheFile()
    {
        using var h = new EditorHost();
        var m = h.Manager;
        Place(h, Mixed[0]);
        Assert.True(m.SaveBlockFile("same"));
        Place(h, Mixed[1], Mixed[2]);
        // The scene now holds 1 + 2 = 3 blocks, so the count after reopening tells the second save
        // from the first.
        Assert.True(m.SaveBlockFile("same"));
        m.BlankBlock();
        h.Step(2);
        Assert.True(m.OpenBlockFile("same"));
        Assert.Equal(3, Model(h).Count);
        Assert.Single(Directory.GetFiles(h.DataDir, "*.vb"));
    }

    [Theory]
    [InlineData("../escaped")]
    [InlineData("sub/inner")]
    [InlineData("..")]
    [InlineData("")]
    public void SaveRefusesNamesThatLeadOutsideTheDataFolder(string name)
    {
        // The data folder sits in a parent of its own, so that files other tests write meanwhile cannot be counted.
        var parent = Path.Combine(Path.GetTempPath(), "brickora-parent-" + Guid.NewGuid().ToString("N")[..8]);
        // Using declarations are disposed in reverse order: the host goes first, and its folder is
        // deleted after that.
        using var cleanup = new DeleteOnDispose(parent);
        using var h = new EditorHost(Path.Combine(parent, "data"));
        Place(h, Mixed[0]);
        h.Manager.m_FileName = "kept";
        // "../escaped" would land in this parent folder, so its file count before and after the
        // save shows whether a file got out.
        var parentFiles = Directory.GetFiles(Path.GetDirectoryName(h.DataDir)).Length;

        Assert.False(h.Manager.SaveBlockFile(name));

        Assert.Equal("kept", h.Manager.m_FileName);
        Assert.Empty(Directory.GetFiles(h.DataDir, "*.vb"));
        Assert.Equal(parentFiles, Directory.GetFiles(Path.GetDirectoryName(h.DataDir)).Length);
        Assert.StartsWith("XML Save Error :", Assert.Single(h.Log.Errors));
    }

    [Fact]
    public void TextFormOfAnEmptySceneHasNoDeclarationAndAnEmptyBlockList()
    {
        using var h = new EditorHost();
        var text = h.Manager.SaveBlockText();
        Assert.StartsWith("<root>", text);
        Assert.Contains("<blocks />", text);
        // An empty block list is a valid model, unlike a text without a blocks element, which is
        // refused as damaged.
        Assert.True(h.Manager.OpenBlockText(text));
    }
}

/// <summary>
/// Deletes a folder with its content at the end of a using scope. A folder that was never created
/// raises DirectoryNotFoundException, an IOException, and is passed over too.
/// </summary>
internal sealed class DeleteOnDispose(string dir) : IDisposable
{
    public void Dispose() { try { Directory.Delete(dir, true); } catch (IOException) { } }
}

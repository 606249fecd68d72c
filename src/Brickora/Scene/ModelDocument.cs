using System.Xml;
using Brickora.Blocks;
using Brickora.Cameras;
using Brickora.Common;
using Brickora.Files;
using Brickora.Platform;

namespace Brickora.Scene;

/// <summary>
/// The model document of the editing scene: the scene to and from the model document and its XML form, opening and
/// saving model files and texts, a new empty model, the model's name and whether it has unsaved changes.
/// <see cref="SceneManager"/> offers these operations under their own names.
/// </summary>
public sealed class ModelDocument
{

    private const string BLOCK_LOAD_ERROR = SceneManager.BLOCK_LOAD_ERROR;

    private readonly World _world;
    private readonly SceneManager _scene;
    private readonly BlockHistory _history;
    private readonly Ground _ground;
    private readonly CameraAngle _camera;
    private readonly string _folder;

    public ModelDocument(World world, SceneManager scene, BlockHistory history, Ground ground, CameraAngle camera, string dataFolder)
    {
        _world = world;
        _scene = scene;
        _history = history;
        _ground = ground;
        _camera = camera;
        _folder = dataFolder;
        history.Changed += NoteChanged;
    }

    /// <summary>Raised when the name or the unsaved state may have changed (the title follows it).</summary>
    public event Action Changed;

    internal void NoteChanged() => Changed?.Invoke();

    /// <summary>The model's name: the file it was opened from or saved to; "" for a model never saved.</summary>
    public string FileName
    {
        get => _fileName;
        set
        {
            value ??= "";
            if (_fileName == value) return;
            _fileName = value;
            NoteChanged();
        }
    }
    private string _fileName = "";

    /// <summary>The model files of the data folder.</summary>
    internal ModelFileStore Store => new(_folder, _world.Log);

    /// <summary>True when the blocks differ from the last opened, saved or new model (undoing back to it counts as no change).</summary>
    public bool HasUnsavedChanges => _scene.HasPendingSelectionEdit || !_history.IsClean;


    // ---------------------------------------------------------------- scene <-> document

    /// <summary>The current scene as a model document, with the camera's target view.</summary>
    public BlockFileFormat block2data()
    {
        var ground = _ground.GetGroundSize();
        var data = new BlockFileFormat
        {
            root = new BlockFileFormat_Root
            {
                config = new BlockFileFormat_Config
                {
                    blockWidth = 1.3f,
                    blockHeight = 1f,
                    maxRange = MathF.Max(60f, MathF.Max(ground.X, ground.Z)),
                    cameraSet = cameraSettings(),
                },
                blocks = new List<BlockFileFormat_Block>(),
            },
        };
        int i = -1; // a record's id is its place among the tagged objects
        foreach (var o in _world.EachWithTag(SceneManager.STR_BLOCK))
        {
            i++;
            var b = o.GetComponent<Block>();
            // A block destroyed this frame (a model just replaced) is no longer part of the model.
            if (b == null || b.IsTemp || o.DestroyPending) continue;
            data.root.blocks.Add(record(i, o.transform.localPosition, b));
        }
        return data;
    }

    /// <summary>The camera's target view as the document stores it.</summary>
    private BlockFileFormat_CameraSettings cameraSettings()
    {
        var c = _camera;
        var center = c.GetCenter();
        return new BlockFileFormat_CameraSettings
        {
            centerX = center.X, centerY = center.Y, centerZ = center.Z,
            scale = c.GetScale(), distance = c.GetDistance(), angle = c.GetAngle(), degree = c.GetDegree(),
        };
    }

    /// <summary>The record of a block standing at a model-frame centre.</summary>
    private static BlockFileFormat_Block record(int id, Vec3 center, Block b)
    {
        var corner = GridMath.CenterToFileCorner(center, b.Size);
        return new BlockFileFormat_Block
        {
            id = id,
            shape = b.ShapeNumber,
            X = corner.X, Y = corner.Y, Z = corner.Z,
            numX = b.Size.X, numY = b.Size.Y, numZ = b.Size.Z,
            R = b.Color.r, G = b.Color.g, B = b.Color.b, A = b.Color.a,
            enabled = true,
        };
    }

    public XmlDocument data2xml(BlockFileFormat data) => BlockFileXml.Data2Xml(data, _world.Log);

    public BlockFileFormat xml2data(XmlDocument xml) => BlockFileXml.Xml2Data(xml, _world.Log);

    /// <summary>Size and centre of a record as the scene places it: both rounded to one decimal.</summary>
    private static (Vec3 center, Vec3 size, Rgba color) placement(BlockFileFormat_Block r)
    {
        var size = SceneManager.roundVec3(new Vec3(r.numX, r.numY, r.numZ));
        var center = SceneManager.roundVec3(GridMath.FileCornerToCenter(new Vec3(r.X, r.Y, r.Z), size));
        return (center, size, new Rgba(r.R, r.G, r.B, r.A));
    }

    /// <summary>
    /// Creates the document's enabled blocks in the block group (added to what it holds). False on the first
    /// failure; the blocks created before it stay.
    /// </summary>
    public bool data2block(BlockFileFormat data)
    {
        try
        {
            if (data == null) throw new ArgumentNullException(nameof(data), "the model document is missing");
            var records = data.root.blocks ?? throw new FormatException("the model document has no block list");
            // The whole model's geometry is checked before anything is built; a bad record fails where it stands.
            string over = budgetProblem(records);
            if (over != null) throw new FormatException(over);
            foreach (var r in records)
            {
                if (r == null) throw new FormatException("a block record is missing");
                if (!r.enabled) continue;
                var (center, size, color) = placement(r);
                var problem = ModelLimits.CheckBlock(center, size, color, r.shape);
                if (problem != null) throw new FormatException(problem);
                _scene.CreateBlock(center, size, color, r.shape);
            }
            return true;
        }
        catch (Exception e)
        {
            _world.Log.Error(string.Format(BLOCK_LOAD_ERROR, e.Message));
            return false;
        }
    }

    /// <summary>Applies the document's camera settings to the view camera's targets.</summary>
    public bool data2camera(BlockFileFormat data)
    {
        try
        {
            if (data == null) throw new ArgumentNullException(nameof(data), "the model document is missing");
            var c = data.root.config.cameraSet;
            var problem = ModelLimits.CheckCamera(c);
            if (problem != null) throw new FormatException(problem);
            var cam = _camera;
            cam.SetCenter(new Vec3(c.centerX, c.centerY, c.centerZ));
            cam.SetScale(c.scale);
            cam.SetDistance(c.distance);
            cam.SetAngle(c.angle);
            cam.SetDegree(c.degree);
            return true;
        }
        catch (Exception e)
        {
            _world.Log.Error(string.Format(BLOCK_LOAD_ERROR, e.Message));
            return false;
        }
    }

    /// <summary>Why the blocks that can be built are together over the geometry budget, or null.</summary>
    private static string budgetProblem(List<BlockFileFormat_Block> records)
    {
        if (records.Count > ModelLimits.MAX_BLOCKS)
            return $"the model has {records.Count} blocks, more than the {ModelLimits.MAX_BLOCKS} supported";
        var budget = new ModelLimits.Budget();
        foreach (var r in records)
        {
            if (r == null || !r.enabled) continue;
            var (center, size, color) = placement(r);
            if (ModelLimits.CheckBlock(center, size, color, r.shape) == null) budget.Add(size, r.shape);
        }
        return budget.Problem;
    }

    /// <summary>
    /// Why the document cannot be loaded as a whole, or null when every enabled record and the camera can be and the
    /// model is within the geometry budget. Saving asks the same, so a file is never written that would not open.
    /// </summary>
    /// <param name="blocks">When given, receives the enabled blocks as the scene places them (in one pass with the checks).</param>
    private static string checkDocument(BlockFileFormat data, List<BlockData> blocks = null)
    {
        var records = data.root.blocks;
        if (records == null) return "the model document has no block list";
        var budget = new ModelLimits.Budget();
        foreach (var r in records)
        {
            if (r == null) return "a block record is missing";
            if (!r.enabled) continue;
            var (center, size, color) = placement(r);
            var problem = ModelLimits.CheckBlock(center, size, color, r.shape);
            if (problem != null) return problem;
            budget.Add(size, r.shape);
            blocks?.Add(new BlockData { pos = center, size = size, color = color, type = r.shape });
        }
        if (records.Count > ModelLimits.MAX_BLOCKS)
            return $"the model has {records.Count} blocks, more than the {ModelLimits.MAX_BLOCKS} supported";
        if (budget.Problem is { } over) return over;
        var cam = data.root.config.cameraSet;
        return cam == null ? null : ModelLimits.CheckCamera(cam);
    }

    // ---------------------------------------------------------------- open, save, new

    /// <summary>Replaces the scene by the model file of the name in the data folder.</summary>
    public bool OpenBlockFile(string fileName)
    {
        bool ok = open(() => Store.PathOf(fileName));
        if (ok) FileName = fileName;
        return ok;
    }

    /// <summary>Replaces the scene by the model in a text (the text form or a file's content); the file name stays.</summary>
    public bool OpenBlockText(string text)
    {
        bool wasUnsaved = HasUnsavedChanges;
        _scene.ReleaseSelectBlock(false);
        bool ok = loadDocument(readDocument(() => ModelReader.Open(text ?? throw new ArgumentNullException(nameof(text)))));
        afterOpen();
        // A model just read (a gallery entry) holds no unsaved work; a failed read keeps the scene and its changes.
        if (ok || !wasUnsaved) _history.MarkCleanAtNext();
        return ok;
    }

    /// <summary>
    /// Replaces the scene by a model file given by its path (the command line). A ".vb" file directly in the data
    /// folder opens by its name, as the open screen does; any other file is read from where it is, and its name
    /// (when it is a usable model name) becomes the name the save screen offers.
    /// </summary>
    public bool OpenBlockPath(string path)
    {
        string full;
        try { full = Path.GetFullPath(path); }
        catch (Exception e)
        {
            _scene.ReleaseSelectBlock(false);
            _world.Log.Error(string.Format(BlockFileXml.LOAD_ERROR, e.Message));
            afterOpen();
            return false;
        }
        string name = Path.GetFileNameWithoutExtension(full);
        string folder = Path.TrimEndingDirectorySeparator(Path.GetFullPath(_folder));
        var comparison = OperatingSystem.IsWindows() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;
        if (string.Equals(Path.GetExtension(full), SceneManager.FILE_EXTENSION, StringComparison.Ordinal) &&
            string.Equals(Path.GetDirectoryName(full), folder, comparison) && ModelFileStore.IsFileNameValid(name))
            return OpenBlockFile(name);
        bool ok = open(() => full);
        if (ok) FileName = ModelFileStore.IsFileNameValid(name) ? name : "";
        return ok;
    }

    private bool open(Func<string> pathOf)
    {
        bool wasUnsaved = HasUnsavedChanges;
        _scene.ReleaseSelectBlock(false);
        Stream file = null;
        bool ok;
        try
        {
            ok = loadDocument(readDocument(() =>
            {
                file = ModelLimits.OpenFile(pathOf());
                return ModelReader.Open(file);
            }));
        }
        finally { file?.Dispose(); }
        afterOpen();
        // A failed open keeps the scene: it keeps its unsaved changes too.
        if (ok || !wasUnsaved) _history.MarkCleanAtNext();
        return ok;
    }

    /// <summary>
    /// Reads a model document straight from its XML (no document tree), or null. Input that cannot be read as XML
    /// logs "XML Load Error :…"; well-formed XML that is not a readable model logs it too, then "BlockFileFormat
    /// Load Error :…".
    /// </summary>
    private BlockFileFormat readDocument(Func<XmlReader> open)
    {
        try
        {
            using XmlReader reader = open();
            return ModelReader.ReadDocument(reader);
        }
        catch (FormatException e)
        {
            _world.Log.Error(string.Format(BlockFileXml.LOAD_ERROR, e.Message));
            _world.Log.Error(string.Format(BLOCK_LOAD_ERROR, "the model document could not be read"));
        }
        catch (Exception e)
        {
            _world.Log.Error(string.Format(BlockFileXml.LOAD_ERROR, e.Message));
        }
        return null;
    }

    /// <summary>
    /// Loads a read document into the scene. A document that holds a record that cannot be built, or is over the
    /// geometry budget, leaves the scene as it was; only a document that can be built as a whole replaces the model.
    /// </summary>
    private bool loadDocument(BlockFileFormat data)
    {
        if (data == null) return false;
        var blocks = new List<BlockData>(data.root.blocks?.Count ?? 0);
        string problem = checkDocument(data, blocks);
        if (problem != null)
        {
            _world.Log.Error(string.Format(BLOCK_LOAD_ERROR, problem));
            return false;
        }
        // Checked as a whole above: every enabled record can be built, so the model is replaced in one go.
        _scene.ReplaceBlocks(blocks);
        if (data.root.config.cameraSet != null) return data2camera(data);
        // A model that stores no view is shown whole.
        ViewFit.FitModel(_world, _camera);
        return true;
    }

    /// <summary>After any open or a new model: redraw, and restart the history with the scene as its first state.</summary>
    private void afterOpen()
    {
        _scene.updateDraw();
        _history.ClearHistory();
        // A frame later, so that the blocks destroyed by the open are gone from the snapshot.
        _history.AddHistory(true);
    }

    /// <summary>Why the scene as it stands could not be saved (it would not open again), or null when it can be.</summary>
    public string SaveProblem() => checkDocument(block2data());

    /// <summary>
    /// The scene as a model document, after recording a pending edit of the selection and releasing it. Throws when
    /// the document could not be opened again (a block or the whole model outside the limits of what is read).
    /// </summary>
    private BlockFileFormat documentOfScene()
    {
        _scene.ReleaseSelectBlock(true);
        var data = block2data();
        string problem = checkDocument(data);
        if (problem != null) throw new InvalidOperationException("the model could not be opened again: " + problem);
        return data;
    }

    /// <summary>Writes the scene to the model file of the name, replacing one that exists.</summary>
    public bool SaveBlockFile(string fileName)
    {
        try
        {
            string bad = ModelLimits.CheckName(fileName);
            if (bad != null) throw new ArgumentException($"'{fileName}' is not a usable model name: {bad}");
            var data = documentOfScene();
            Store.WriteAtomic(fileName, s => BlockFileXml.WriteFile(s, data));
            FileName = fileName;
            _history.MarkClean();
            return true;
        }
        catch (Exception e)
        {
            _world.Log.Error(string.Format(BlockFileXml.SAVE_ERROR, e.Message));
            return false;
        }
    }

    /// <summary>The scene in the text form (no declaration), or null on failure.</summary>
    public string SaveBlockText()
    {
        try
        {
            return BlockFileXml.ToText(documentOfScene());
        }
        catch (Exception e)
        {
            _world.Log.Error(string.Format(BlockFileXml.SAVE_ERROR, e.Message));
            return null;
        }
    }

    /// <summary>Starts a new, empty model with the camera reset.</summary>
    public void BlankBlock()
    {
        _scene.ReleaseSelectBlock(false);
        _scene.clearBlock();
        FileName = "";
        _camera.SetReset();
        afterOpen();
        _history.MarkCleanAtNext();
    }
}

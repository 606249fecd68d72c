using System.Collections;
using Brickora.Common;
using Brickora.Files;
using Brickora.Platform;

namespace Brickora.Export;

/// <summary>
/// The export screen, reached from the main menu: the format (glTF, STL or LDraw), a file name (the model's name by
/// default) and the place, the data folder's "Export" folder. Exporting writes the file, closes the screen and says
/// in a toast where the file went; a write that fails, or a model without blocks, keeps the screen open with the reason. Cancel goes back to
/// the menu. For STL the boxes can be merged into one shell. The last choices are remembered in the settings.
/// </summary>
public sealed class ExportScreen : Component, IWired
{
    public const string EXPORT_FOLDER = "Export";
    public const string FORMAT_KEY = "ExportFormat";
    public const string ONE_SHELL_KEY = "ExportOneShell";
    public const string EXPORT_ERROR = "Export Error :{0}";
    public const string NOTHING_TO_EXPORT = "The model has no blocks: there is nothing to export.";

    private SceneObject _panel, _menu, _processing;
    private Func<string> _modelName;
    private Func<IReadOnlyList<ThumbnailBlock>> _blocks;
    private Action<string> _toast;
    private InputField _name;
    private Button[] _formatButtons;
    private Label _place, _about, _problem;
    private Button _ok;
    private Toggle _oneShell;
    private ExportFormat _format;

    /// <summary>The local clock the name of a model without one is taken from.</summary>
    public Func<DateTime> m_Now = () => DateTime.Now;

    public bool IsWired => _panel != null;

    /// <summary>
    /// <paramref name="formatButtons"/> are in the order of <see cref="ModelExport.Formats"/>;
    /// <paramref name="blocks"/> gives the model as it would be saved.
    /// </summary>
    public void Wire(SceneObject panel, SceneObject menu, Func<string> modelName, Func<IReadOnlyList<ThumbnailBlock>> blocks,
        Action<string> toast, SceneObject processing, InputField name, Button[] formatButtons, Toggle oneShell, Label place, Label about, Label problem, Button ok)
    {
        _menu = Wired.Need(menu);
        _modelName = Wired.Need(modelName);
        _blocks = Wired.Need(blocks);
        _toast = Wired.Need(toast);
        _processing = Wired.Need(processing);
        _name = Wired.Need(name);
        _formatButtons = Wired.Need(formatButtons);
        if (_formatButtons.Length != ModelExport.Formats.Length) throw new ArgumentException("one button per export format", nameof(formatButtons));
        _oneShell = Wired.Need(oneShell);
        _place = Wired.Need(place);
        _about = Wired.Need(about);
        _problem = Wired.Need(problem);
        _ok = Wired.Need(ok);
        _panel = Wired.Need(panel);
        _name.onSubmit.AddListener(_ => OnClickButtonOK());
        _oneShell.onValueChanged.AddListener(on => World.Settings.SetInt(ONE_SHELL_KEY, on ? 1 : 0));
    }

    /// <summary>The folder exports go to.</summary>
    public string Folder => Path.Combine(World.DataFolder, EXPORT_FOLDER);

    public ExportFormat Format => _format;

    /// <summary>The file the export would write now.</summary>
    public string TargetPath => Path.Combine(Folder, (_name.text ?? "").Trim() + ModelExport.ExtensionOf(_format));

    /// <summary>The menu's Export entry: the menu closes and this screen opens.</summary>
    public void OpenFromMenu()
    {
        _menu.SetActive(false);
        _panel.SetActive(true);
    }

    public override void onShown()
    {
        string model = _modelName();
        _name.text = string.IsNullOrEmpty(model) ? ModelFileStore.DefaultName(m_Now()) : model;
        int stored = World.Settings.GetInt(FORMAT_KEY, 0);
        _format = stored >= 0 && stored < ModelExport.Formats.Length ? ModelExport.Formats[stored].format : ExportFormat.Gltf;
        _oneShell.isOn = World.Settings.GetInt(ONE_SHELL_KEY, 0) == 1; // raises no event
        _problem.text = "";
        Refresh();
        _focusPending = true;
    }

    private bool _focusPending;

    public override void onFrame()
    {
        // The field is not laid out yet while its panel is being shown: it takes the keyboard one frame later.
        if (_focusPending)
        {
            _focusPending = false;
            _name.Focus();
        }
        // The name is checked as it changes, however it changed (typing, pasting, set by code).
        if (_name.text != _checkedName) Refresh();
    }

    private string _checkedName;

    /// <summary>Chooses a format (its index in <see cref="ModelExport.Formats"/>).</summary>
    public void OnClickButtonFormat(int index)
    {
        _format = ModelExport.Formats[index].format;
        World.Settings.SetInt(FORMAT_KEY, index);
        Refresh();
    }

    private static readonly string[] About =
    {
        "For 3D viewers and game engines: the model's colours, metres, Y up.",
        "For 3D printing: a closed solid per block, millimetres, Z up.",
        "For brick CAD programs: standard bricks, one height unit = one brick.",
    };

    private void Refresh()
    {
        int chosen = Array.FindIndex(ModelExport.Formats, f => f.format == _format);
        // The chosen format's button shows pressed in.
        for (int i = 0; i < _formatButtons.Length; i++) _formatButtons[i].interactable = i != chosen;
        _about.text = About[chosen];
        // Merging boxes into one surface is a choice for 3D printing only.
        if (_oneShell.gameObject.activeSelf != (_format == ExportFormat.Stl)) _oneShell.gameObject.SetActive(_format == ExportFormat.Stl);
        _checkedName = _name.text;
        string name = (_name.text ?? "").Trim();
        bool valid = ModelFileStore.IsFileNameValid(name);
        _ok.interactable = valid;
        _place.text = !valid ? Folder + Path.DirectorySeparatorChar
            : File.Exists(TargetPath) ? TargetPath + "  (replaces the file there)" : TargetPath;
        // A change of name or format also clears the reason of a failed write.
        _problem.text = valid ? "" : "A name must not be empty, start with \".\" or contain \"/\".";
    }

    private bool _busy;

    public void OnClickButtonOK()
    {
        string name = (_name.text ?? "").Trim();
        if (_busy || !ModelFileStore.IsFileNameValid(name)) return;
        if (_blocks().Count == 0)
        {
            // An empty file would be reported as exported; say instead that there is nothing to write.
            _problem.text = NOTHING_TO_EXPORT;
            return;
        }
        _busy = true;
        _processing.SetAsLastSibling(); // over this screen
        _processing.SetActive(true);
        StartRoutine(write(name, TargetPath, _format, _format == ExportFormat.Stl && _oneShell.isOn));
    }

    /// <summary>Shows the processing notice for a frame, then writes the file (a big model takes a moment).</summary>
    private IEnumerator write(string name, string path, ExportFormat format, bool oneShell)
    {
        yield return new WaitForEndOfFrame();
        try
        {
            ModelExport.Write(_blocks(), format, path, name, oneShell);
        }
        catch (Exception e)
        {
            World.Log.Error(string.Format(EXPORT_ERROR, e.Message));
            _problem.text = "The file could not be written: " + e.Message.Replace('\n', ' ');
            yield break;
        }
        finally
        {
            _busy = false;
            _processing.SetActive(false);
        }
        _panel.SetActive(false);
        _toast("Exported to " + path);
    }

    public void OnClickButtonCancel()
    {
        if (_busy) return;
        _panel.SetActive(false);
        _menu.SetActive(true);
    }
}

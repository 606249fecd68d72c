using Brickora.Common;
using Brickora.Files;
using Brickora.Platform;
using Brickora.Scene;

namespace Brickora.Shell;

/// <summary>
/// A model file dropped on the window opens as the open screen would: after asking when there are unsaved
/// changes, with "Successful." or the not-supported notice. The menu and the open screen give way to it; over any
/// other screen or dialog the drop waits until that is closed (a toast says so). Other files are refused with a toast.
/// </summary>
public sealed class FileDrop : Component, IWired
{
    private SceneManager _manager;
    private ScreenRegistry _screens;
    private DialogWithOkAndCancel _unsavedConfirm, _notSupported;
    private SceneObject[] _givesWay;

    public void Wire(SceneManager manager, ScreenRegistry screens, DialogWithOkAndCancel unsavedConfirm, DialogWithOkAndCancel notSupported,
        params SceneObject[] givesWay)
    {
        _manager = Wired.Need(manager);
        _screens = Wired.Need(screens);
        _unsavedConfirm = Wired.Need(unsavedConfirm);
        _notSupported = Wired.Need(notSupported);
        _givesWay = givesWay ?? Array.Empty<SceneObject>();
    }

    public bool IsWired => _notSupported != null;

    public const string BUSY_TEXT = "Close the open dialog first, then drop the model again.";

    public static string NotAModelText(string file) => $"Only Brickora models ({SceneManager.FILE_EXTENSION}) can be opened: '{file}'";

    public override void onFrame()
    {
        var dropped = World.Input.droppedFiles;
        // One model at a time: the first file dropped this frame.
        if (dropped.Count > 0) Open(dropped[0]);
    }

    public void Open(string path)
    {
        string file = Path.GetFileName(path);
        if (!string.Equals(Path.GetExtension(path), SceneManager.FILE_EXTENSION, StringComparison.OrdinalIgnoreCase))
        {
            _manager.ShowToast(NotAModelText(file));
            return;
        }
        foreach (var o in _givesWay) if (o.activeInHierarchy) o.SetActive(false);
        if (_screens.AnyOpen) { _manager.ShowToast(BUSY_TEXT); return; }
        string name = Path.GetFileNameWithoutExtension(path);
        RawImageFileOpen.AskBeforeOpening(_unsavedConfirm, _manager, name, () =>
        {
            if (_manager.OpenBlockPath(path)) _manager.ShowToast("Successful.");
            else RawImageFileOpen.ShowOpenFailure(_notSupported, path, file);
        });
    }
}

using Brickora.Files;
using Brickora.Common;
using Brickora.Platform;
using Brickora.Scene;

namespace Brickora.Shell;

/// <summary>
/// Leaving with unsaved changes asks first, whether the window is closed or Exit is chosen; the window title shows
/// the model's name and a mark while changes are unsaved.
/// </summary>
public sealed class QuitGuard : Component, IWired
{
    public const string TITLE = "Brickora";
    public SceneManager m_SceneManager;
    public DialogWithOkAndCancel m_Confirm;
    /// <summary>Its copy of the unsaved work goes when the user chooses to quit without saving.</summary>
    public Recovery m_Recovery;

    public void Wire(SceneManager manager, DialogWithOkAndCancel confirm, Recovery recovery)
    {
        m_SceneManager = Wired.Need(manager);
        m_Confirm = Wired.Need(confirm);
        m_Recovery = Wired.Need(recovery);
        manager.Document.Changed += ShowTitle;
    }

    public bool IsWired => m_Recovery != null;

    public override void onShown() => ShowTitle();

    private void ShowTitle() => World.Backend.SetWindowTitle(Title(m_SceneManager.m_FileName, m_SceneManager.HasUnsavedChanges));

    /// <summary>A close of the window is a per-frame event of the input.</summary>
    public override void onFrame()
    {
        var input = World.Input;
        if (!input.quitRequested || !m_SceneManager.HasUnsavedChanges) return;
        input.ClearQuit();
        Ask();
    }

    /// <summary>"name • Brickora" while unsaved, "name – Brickora" otherwise; "Untitled" for a model never saved.</summary>
    public static string Title(string fileName, bool unsaved) =>
        (string.IsNullOrEmpty(fileName) ? "Untitled" : fileName) + (unsaved ? " \u2022 " : " \u2013 ") + TITLE;

    /// <summary>Quits now, or first asks when there are unsaved changes.</summary>
    public void RequestQuit()
    {
        if (m_SceneManager.HasUnsavedChanges) Ask();
        else World.Backend.RequestQuit();
    }

    private void Ask()
    {
        string name = string.IsNullOrEmpty(m_SceneManager.m_FileName) ? "this model" : "'" + m_SceneManager.m_FileName + "'";
        m_Confirm.SetInformation($"The changes to {name} are not saved. Quit anyway?");
        m_Confirm.SetCallbackClickButton(() => { m_Recovery?.Discard(); World.Backend.RequestQuit(); }, null);
        m_Confirm.gameObject.SetActive(true);
    }
}

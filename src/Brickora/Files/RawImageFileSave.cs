using Brickora.Common;
using Brickora.Platform;
using Brickora.Scene;

namespace Brickora.Files;

/// <summary>
/// The save screen: proposes a name, checks it while the user types, saves, and after every fifth successful save
/// asks the user to rate the app.
/// </summary>
public sealed class RawImageFileSave : FileScreen
{
    public const string SAVE_COUNT_KEY = "SaveCount";
    /// <summary>The notice for a save that the folder refused.</summary>
    public const string FAILED_WRITE_TEXT = "The model could not be saved. Check that the data folder can be written to and has free space.";

    public SceneObject m_RawImageMenu;
    public SceneObject m_RawImageFileSave;
    public SceneObject m_RawImageFileFailedWrite;
    public SceneObject m_RawImageQuestionLike;
    public InputField m_InputField;
    public SceneObject m_InvalidName;
    /// <summary>The save button; usable only while the name is acceptable.</summary>
    public Button m_ButtonOK;
    /// <summary>The local clock the proposed name is taken from.</summary>
    public Func<DateTime> m_Now = () => DateTime.Now;


    public override void onCreated()
    {
        base.onCreated();
        m_InputField.onSubmit.AddListener(_ => OnClickButtonOK());
    }

    public override void onShown()
    {
        var name = Manager.m_FileName;
        m_InputField.text = string.IsNullOrEmpty(name) ? ModelFileStore.DefaultName(m_Now()) : name;
        m_InvalidName?.SetActive(false);
        if (m_ButtonOK != null) m_ButtonOK.interactable = true;
        // The field is not shown yet while its panel is being shown: it takes the keyboard in the next frame step.
        _focusPending = true;
    }

    private bool _focusPending;

    public override void onHidden() => m_CancelToMenu = true;

    public override void onFrame()
    {
        if (_focusPending)
        {
            _focusPending = false;
            m_InputField.Focus();
        }
        string problem = ModelLimits.CheckName((m_InputField.text ?? "").Trim());
        bool valid = problem == null;
        if (m_InvalidName != null)
        {
            // The note says what is wrong with the name as it is typed.
            var note = m_InvalidName.GetComponent<Label>();
            if (note != null && problem != null && note.text != problem) note.text = problem;
            if (m_InvalidName.activeSelf == valid) m_InvalidName.SetActive(!valid);
        }
        if (m_ButtonOK != null) m_ButtonOK.interactable = valid;
    }

    /// <summary>A tapped model's name goes into the input, so saving replaces that model.</summary>
    public override void callbackClickButtonFile(string fileName) => m_InputField.text = fileName;

    /// <summary>Whether the name, with white space removed at both ends, can be saved under.</summary>
    public bool isFileNameValid(string fileName) => ModelFileStore.IsFileNameValid((fileName ?? "").Trim());

    public void OnClickButtonOK()
    {
        var name = (m_InputField.text ?? "").Trim();
        if (!isFileNameValid(name)) return;
        if (!Manager.SaveBlockFile(name))
        {
            // The notice takes the keyboard's Enter and Escape from here on.
            m_InputField.Blur();
            // Say why: a model the editor could not open again, or the folder.
            var notice = m_RawImageFileFailedWrite?.GetComponent<DialogWithOkAndCancel>();
            string problem = Manager.Document.SaveProblem();
            notice?.SetInformation(problem != null ? $"This model cannot be saved: {problem}." : FAILED_WRITE_TEXT);
            m_RawImageFileFailedWrite?.SetActive(true);
            return;
        }
        m_RawImageFileSave.SetActive(false);
        Manager.ShowToast("Successful.");
        var settings = World.Settings;
        int count = settings.GetInt(SAVE_COUNT_KEY, 0) + 1;
        settings.SetInt(SAVE_COUNT_KEY, count);
        if (count % 5 == 0 && Manager.HasStoreAddress) m_RawImageQuestionLike?.SetActive(true);
    }

    /// <summary>
    /// Whether Cancel shows the main menu again: so when the screen was opened from the menu; a screen opened from
    /// the editor by its shortcut returns to the editor. Back to true whenever the screen is hidden.
    /// </summary>
    public bool m_CancelToMenu = true;

    public void OnClickButtonCancel()
    {
        bool toMenu = m_CancelToMenu;
        m_RawImageFileSave.SetActive(false);
        if (toMenu) m_RawImageMenu?.SetActive(true);
    }
}

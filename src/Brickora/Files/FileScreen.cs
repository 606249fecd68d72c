using Brickora.Common;
using Brickora.Platform;
using Brickora.Scene;

namespace Brickora.Files;

/// <summary>A screen built around a file browser (open, save): the set-up hands it the controller and its browser.</summary>
public abstract class FileScreen : Component, IWired
{
    public SceneObject m_Manager;
    public SceneObject m_FileBrowser;

    protected SceneManager Manager { get; private set; }
    protected FileBrowser Browser { get; private set; }

    public void Wire(SceneManager manager, FileBrowser browser)
    {
        Manager = Wired.Need(manager);
        Browser = Wired.Need(browser);
        m_Manager = manager.gameObject;
        m_FileBrowser = browser.gameObject;
    }

    public bool IsWired => Browser != null;

    /// <summary>A click on a file button of the browser.</summary>
    public abstract void callbackClickButtonFile(string fileName);

    public override void onCreated() => Browser.SetCallbackClickButtonFile(callbackClickButtonFile);
}

using Brickora.Common;
using Brickora.Platform;

namespace Brickora.Gallery;

/// <summary>
/// The app's connection to the gallery's sign-in service: made when the scene starts (from the "GalleryUrl"
/// setting, or the service hosted in the app), it tells the gallery screens who is signed in.
/// </summary>
public sealed class CloudManager : Component, IWired
{
    /// <summary>Where the gallery is; empty until the start-up check succeeded.</summary>
    public GalleryEndpoint m_CloudApp;
    /// <summary>The sign-in (and request) service; empty until the start-up check succeeded, cleared when destroyed.</summary>
    public GalleryClient m_CloudAuth;
    /// <summary>Who was signed in when the check succeeded (a sign-in survives restarts).</summary>
    public CloudUser m_CloudUser;

    private Func<GalleryClient> _connect;

    /// <param name="connect">Makes the client for the gallery the settings name; null when there is none, throws when the address is unusable.</param>
    public void Wire(Func<GalleryClient> connect) => _connect = Wired.Need(connect);

    public bool IsWired => _connect != null;

    public override void onCreated() => check();

    /// <summary>The start-up check: a usable gallery makes the handles; anything else leaves them empty (signed out).</summary>
    private void check()
    {
        GalleryClient client;
        try { client = _connect(); }
        catch (Exception e)
        {
            World.Log.Error("Gallery check failed, status: unavailable (" + e.Message + ")");
            return;
        }
        if (client == null)
        {
            World.Log.Error("Gallery check failed, status: unavailable (this build has no gallery service and no \"GalleryUrl\" is set)");
            return;
        }
        m_CloudApp = client.Endpoint;
        m_CloudAuth = client;
        m_CloudUser = client.CurrentUser;
    }

    /// <summary>The signed-in user, or null when there is no sign-in service or nobody is signed in.</summary>
    public CloudUser GetCurrentUser() => m_CloudAuth?.CurrentUser;

    public GalleryClient GetAuth() => m_CloudAuth;

    /// <summary>The gallery is about to be used: the service hosted in the app starts now.</summary>
    public void Warm() => m_CloudAuth?.Warm();

    /// <summary>After the "GalleryUrl" setting changed: drops the old connection and checks the new one.</summary>
    public void Reconnect()
    {
        release();
        check();
    }

    private void release()
    {
        var client = m_CloudAuth;
        m_CloudAuth = null;
        m_CloudApp = null;
        m_CloudUser = null;
        if (client != null) _ = client.DisposeAsync().AsTask();
    }

    public override void onDestroyed() => release();

    /// <summary>Stops the hosted service and waits for it (the app is closing).</summary>
    public void Shutdown()
    {
        var client = m_CloudAuth;
        m_CloudAuth = null;
        if (client == null) return;
        try { client.DisposeAsync().AsTask().Wait(TimeSpan.FromSeconds(5)); }
        catch (Exception) { }
    }
}

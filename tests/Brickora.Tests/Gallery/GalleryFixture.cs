using System.Text.RegularExpressions;
using Brickora.Gallery;
using Brickora.GalleryServer;
using Brickora.Platform;
using Brickora.Setup;

namespace Brickora.Tests.Gallery;

/// <summary>One gallery service on a loopback port for a test class, with mail written to its outbox.</summary>
public sealed class GalleryService : IAsyncLifetime, IDisposable
{
    public string DataDir { get; } = Path.Combine(Path.GetTempPath(), "brickora-gallery-" + Guid.NewGuid().ToString("N")[..12]);
    public RunningGallery Running { get; private set; }
    public Uri Address => Running.Address;
    private readonly object _lock = new();
    private readonly List<string> _mails = new();

    public async Task InitializeAsync()
    {
        Running = await GalleryHost.StartAsync(DataDir, new GalleryOptions { SignInPerMinute = 100000 });
        Running.MailWritten += p => { lock (_lock) _mails.Add(p); };
    }

    public void Dispose() => DisposeAsync().Wait();

    public async Task DisposeAsync()
    {
        if (Running == null) return;
        await Running.DisposeAsync();
        Running = null;
        try { Directory.Delete(DataDir, true); } catch (Exception) { }
    }

    /// <summary>The newest mail to the address whose link leads to <paramref name="page"/>, waiting for it to be written.</summary>
    public string MailTo(string email, string page = "/account/confirm-email")
    {
        // As long as the screens get (Until): a loaded machine can write the mail late.
        var until = DateTime.UtcNow.AddSeconds(20);
        while (DateTime.UtcNow < until)
        {
            string[] mails;
            lock (_lock) mails = _mails.ToArray();
            foreach (var path in mails.Reverse())
            {
                var text = File.ReadAllText(path);
                if (text.Contains(email, StringComparison.OrdinalIgnoreCase) && LinkIn(path).Contains(page)) return path;
            }
            Thread.Sleep(20);
        }
        throw new TimeoutException("No mail to " + email);
    }

    /// <summary>Follows the link of a mail (the verification page, or the reset form).</summary>
    public static string LinkIn(string emlPath)
    {
        var message = MimeKit.MimeMessage.Load(emlPath);
        var body = message.HtmlBody ?? message.TextBody;
        var m = Regex.Match(body, "https?://[^\"'<>\\s]+");
        Assert.True(m.Success, "no link in the mail");
        return System.Net.WebUtility.HtmlDecode(m.Value);
    }

    public void ConfirmByMail(string email)
    {
        using var http = new HttpClient();
        var resp = http.GetAsync(LinkIn(MailTo(email))).Result;
        Assert.True(resp.IsSuccessStatusCode, "the verification link was refused: " + resp.StatusCode);
    }

    private int _n;
    public string NewEmail() => $"user{Interlocked.Increment(ref _n)}-{Guid.NewGuid().ToString("N")[..6]}@example.org";
}

/// <summary>Driving the gallery screens of an editing scene against a real service.</summary>
public static class GalleryDriver
{
    public const string Password = "Secret-pass1";

    public static EditorHost Host(GalleryService service, string dataDir = null, Func<World, GalleryClient> gallery = null, Action<Settings> seed = null) =>
        new(dataDir, s => { s.SetString(GalleryEndpoint.GALLERY_URL_KEY, service.Address.ToString()); seed?.Invoke(s); }, gallery: gallery);

    /// <summary>Steps frames until the condition holds, giving the background requests real time.</summary>
    public static void Until(this EditorHost h, Func<bool> condition, double seconds = 20)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (!condition())
        {
            if (DateTime.UtcNow > until) throw new TimeoutException("The gallery did not get there in time.");
            h.Step();
            Thread.Sleep(1);
        }
    }

    public static bool Shown(SceneObject o) => o.activeInHierarchy;

    /// <summary>The main menu's gallery entry.</summary>
    public static void OpenGallery(this EditorHost h)
    {
        h.Scene.MenuButton.OnClickButtonMenu();
        h.Step();
        h.Scene.Menu.OnClickButtonGallery();
        h.Step();
    }

    /// <summary>Signs in on the login screen (which must be open) and waits for the outcome.</summary>
    public static void SignIn(this EditorHost h, string email, string password, bool anonymous = false)
    {
        var login = h.Scene.GalleryLogin;
        login.m_Toggle_Anonymous.isOn = anonymous;
        login.m_InputField_Email.text = email;
        login.m_InputField_Password.text = password;
        login.OnClickButtonLogin();
        h.Until(() => !login.isProcessing());
        h.Step();
    }

    /// <summary>A verified e-mail account made through the account screen and its mail.</summary>
    public static string CreateVerifiedAccount(this EditorHost h, GalleryService service)
    {
        string email = service.NewEmail();
        var account = h.Scene.GalleryAccount;
        h.Scene.GalleryLogin.OnClickButtonCreateAccount();
        h.Step();
        account.m_InputField_Email.text = email;
        account.m_InputField_Password.text = Password;
        account.m_InputField_ConfirmPassword.text = Password;
        account.OnClickButtonCreate();
        h.Until(() => !account.isProcessing());
        h.Step();
        Assert.True(Shown(h.Scene.GalleryLogin.gameObject), "the login screen after the account was made");
        service.ConfirmByMail(email);
        return email;
    }

    /// <summary>Signed in anonymously, on the gallery screen with its list pulled.</summary>
    public static void SignInAnonymously(this EditorHost h)
    {
        h.OpenGallery();
        h.SignIn("", "", anonymous: true);
        Assert.True(Shown(h.Scene.GalleryOpen.gameObject));
        h.WaitForList();
    }

    public static void WaitForList(this EditorHost h)
    {
        var browser = h.Scene.GalleryOpen.m_GalleryBrowser;
        h.Until(() => !browser.IsProcessing());
        h.Step();
    }
}

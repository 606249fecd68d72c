using Brickora.Gallery;
using Brickora.Setup;
using static Brickora.Tests.Gallery.GalleryDriver;

namespace Brickora.Tests.Gallery;

public sealed class SignInTests : IClassFixture<GalleryService>
{
    private readonly GalleryService _service;
    public SignInTests(GalleryService service) { _service = service; }

    [Fact]
    public void AnAccountIsCreatedVerifiedAndSignedIn()
    {
        using var h = Host(_service);
        h.OpenGallery();
        Assert.True(Shown(h.Scene.GalleryLogin.gameObject));
        string email = h.CreateVerifiedAccount(_service);
        Assert.Equal("Successful.", h.Scene.ToastLabel.text);
        Assert.Equal(email, h.Settings.GetString(RawImageGalleryLogin.ACCOUNT_EMAIL_KEY));
        h.SignIn("  " + email + " ", Password);
        Assert.True(Shown(h.Scene.GalleryOpen.gameObject));
        Assert.False(Shown(h.Scene.GalleryLogin.gameObject));
        Assert.Equal(email, h.Scene.Cloud.GetCurrentUser().Email);
    }
}

/*
 * Checks that wrong set-up is refused with an exception: a component with unset references by
 * Wiring.Verify, and a panel listed twice or without a close action by the screen list.
 */
using Brickora.Platform;
using Brickora.Setup;
using Brickora.Shell;

namespace Brickora.Tests.Shell;

public class WiringTests
{
    [Fact]
    public void AComponentLeftUnwiredStopsTheStartWithAMessageNamingIt()
    {
        var world = new World(new NullBackend(64, 64), new FakeClock(), new Settings(), new MemoryLog(), Path.GetTempPath());
        world.CreateObject("Keys").AddComponent<KeyboardShortcuts>();
        var e = Assert.Throws<InvalidOperationException>(() => Wiring.Verify(world));
        Assert.Contains("KeyboardShortcuts on \"Keys\"", e.Message);
    }

    [Fact]
    public void AScreenMustBeListedOnceAndClosableByEscape()
    {
        using var h = new EditorHost();
        // The set-up has already listed MenuPanel, so this fails although a close action is given.
        Assert.Throws<InvalidOperationException>(() => h.Scene.Screens.Add(h.Scene.MenuPanel, () => { }));
        var panel = h.World.CreateObject("Extra");
        Assert.Throws<ArgumentException>(() => h.Scene.Screens.Add(panel, null));
    }
}

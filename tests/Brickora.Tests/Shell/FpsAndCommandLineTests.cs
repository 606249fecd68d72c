/*
 * Checks the frame rate display, the parsing of the command line and the hint text for the current
 * mode. The rate tests ask for frames and step the host by fixed amounts of time, so the expected
 * rate can be worked out by hand. The command line tests need no host: Parse returns an object
 * whose Error is null when the arguments are good, and CheckDataDir likewise returns null for a
 * usable folder.
 */
using System.Globalization;
using Brickora.Platform;
using Brickora.Setup;
using Brickora.Shell;

namespace Brickora.Tests.Shell;

public class FpsAndCommandLineTests
{
    [Fact]
    public void TheRateIsMeasuredOverWindowsOfJustOverHalfASecond()
    {
        using var h = new EditorHost();
        var fps = h.Scene.Fps;
        h.World.RequestFrame();
        h.Step(1, 0.125f);
        fps.onShown();
        // Four steps make exactly 0.5 s, since 0.125 has no rounding error in binary. That is not
        // yet over half a second, so the rate is still 0.
        for (int i = 0; i < 4; i++) { h.World.RequestFrame(); h.Step(1, 0.125f); }
        Assert.Equal(0, fps.m_Fps);
        h.Step(1, 0.125f);
        // The fifth step closes the window at 0.625 s; five frames in that time make 5 / 0.625 = 8
        // a second.
        Assert.Equal(8f, fps.m_Fps, 3);
    }

    [Fact]
    public void OnlyDrawnFramesAreCounted()
    {
        using var h = new EditorHost();
        var fps = h.Scene.Fps;
        h.Step(10);
        fps.onShown();
        // Nothing changes on screen: the steps draw nothing, so the rate is about zero.
        h.Step(40, 0.025f);
        Assert.Equal(0f, fps.m_Fps, 3);
        // One drawn frame every 0.025 s makes 40 a second. The range leaves some room for where a
        // window begins and ends.
        for (int i = 0; i < 40; i++) { h.World.RequestFrame(); h.Step(1, 0.025f); }
        Assert.InRange(fps.m_Fps, 36f, 41f);
    }

    [Theory]
    [InlineData("en-US", "8.00 [FPS]", "59.87 [FPS]")]
    [InlineData("de-DE", "8,00 [FPS]", "59,87 [FPS]")]
    public void TheDebugSwitchShowsTheRateWithTwoDecimalsInTheUsersLocale(string culture, string shown, string formatted)
    {
        var before = CultureInfo.CurrentCulture;
        // The culture belongs to the running thread, so it is put back in the finally block;
        // otherwise later tests on that thread could format numbers differently.
        CultureInfo.CurrentCulture = new CultureInfo(culture);
        try
        {
            using var h = new EditorHost();
            var label = h.Scene.FpsLabel;
            h.Step();
            Assert.False(label.enabled);
            Assert.Equal("", label.text);
            h.Scene.DebugButton.onClick.Invoke();
            // Twelve steps make 1.5 s, enough for a full window to close and give 8 to the label.
            for (int i = 0; i < 12; i++) { h.World.RequestFrame(); h.Step(1, 0.125f); } // eight drawn frames a second
            Assert.True(label.enabled);
            Assert.Equal(shown, label.text);
            Assert.Equal(formatted, FpsControl.Format(59.8712f));
            h.Scene.DebugButton.onClick.Invoke();
            h.Step();
            Assert.False(label.enabled);
            Assert.Equal("", label.text);
        }
        finally { CultureInfo.CurrentCulture = before; }
    }

    /// <summary>
    /// The switch stands between other arguments, which must neither hide it nor turn it into an
    /// error.
    /// </summary>
    [Theory]
    [InlineData("--help", true, false)]
    [InlineData("-h", true, false)]
    [InlineData("--version", false, true)]
    public void HelpAndVersionAreAskedFor(string arg, bool help, bool version)
    {
        var c = CommandLine.Parse(new[] { "--data-dir", "/tmp/x", arg, "house.vb" });
        Assert.Null(c.Error);
        Assert.Equal((help, version), (c.Help, c.ShowVersion));
        Assert.Matches(@"^\d+\.\d+\.\d+", CommandLine.Version);
        Assert.Contains("--help", CommandLine.Usage);
    }

    /// <summary>
    /// The folder may follow the option as the next argument or after an equals sign. With render,
    /// ModelPath stays null although a model is named, because that path is for the editor to open.
    /// </summary>
    [Theory]
    [InlineData(new string[0], null, null, false)]
    [InlineData(new[] { "--data-dir", "/tmp/x" }, "/tmp/x", null, false)]
    [InlineData(new[] { "house.vb", "--data-dir=/tmp/y" }, "/tmp/y", "house.vb", false)]
    [InlineData(new[] { "render", "m.vb", "-o", "out.png", "--size", "64" }, null, null, true)]
    public void CommandLinesAreUnderstood(string[] args, string dataDir, string model, bool render)
    {
        var c = CommandLine.Parse(args);
        Assert.Null(c.Error);
        Assert.Equal((dataDir, model, render), (c.DataDir, c.ModelPath, c.Render));
    }

    /// <summary>
    /// The rows cover a missing value, a missing output, a size that is no number, two models at
    /// once, and ad intervals that are absent, too small, too large or not numeric.
    /// </summary>
    [Theory]
    [InlineData("--data-dir")]
    [InlineData("render", "m.vb")]
    [InlineData("render", "m.vb", "-o", "x.png", "--size", "zero")]
    [InlineData("a.vb", "b.vb")]
    [InlineData("--ad-interval")]
    [InlineData("--ad-interval", "0")]
    [InlineData("--ad-interval", "301")]
    [InlineData("--ad-interval", "soon")]
    public void BadCommandLinesSayWhatIsWrong(params string[] args) => Assert.NotNull(CommandLine.Parse(args).Error);

    [Fact]
    public void TheAdIntervalCanBeShortenedForARun()
    {
        var c = CommandLine.Parse(new[] { "--ad-interval", "12.5", "house.vb" });
        Assert.Null(c.Error);
        Assert.Equal((12.5, "house.vb"), (c.AdInterval.Value, c.ModelPath));
        // Without the option the interval is null, which keeps "not given" apart from a number.
        Assert.Null(CommandLine.Parse(new string[0]).AdInterval);
    }

    [Fact]
    public void AnUnusableDataFolderIsRefusedWithTheReason()
    {
        // This creates a real, empty file, so its path cannot serve as a folder and nothing can be
        // created below it. The last case is a folder that does not exist yet, which is accepted.
        var file = Path.GetTempFileName();
        Assert.Contains("file", CommandLine.CheckDataDir(file));
        Assert.NotNull(CommandLine.CheckDataDir(Path.Combine(file, "below")));
        Assert.Null(CommandLine.CheckDataDir(Path.Combine(Path.GetTempPath(), "brickora-ok-" + Guid.NewGuid().ToString("N")[..6])));
    }
}

public class ModeHintTests
{
    [Fact]
    public void TheHintFollowsTheModeAndTheSelection()
    {
        using var h = new EditorHost();
        h.Step();
        Assert.StartsWith("Click to place", h.Scene.Hint.m_Text.text);
        h.KeyPress(Key.D2);
        Assert.Equal("Click a block to delete it", h.Scene.Hint.m_Text.text);
        // Made through the manager, because a click would not place a block in delete mode.
        var a = h.Manager.CreateBlock(new Vec3(0.5f, 0.5f, 0.5f), Vec3.One, Rgba.Red, 0);
        h.KeyPress(Key.D3);
        h.Manager.setSelectBlock(a);
        h.Manager.SetSelectMode(Brickora.Scene.SceneManager.SELECT_ROTATE);
        // The selection and its mode were set directly and not by a key, so a frame has to run
        // before the hint is read.
        h.Step();
        Assert.StartsWith("Click a turn handle", h.Scene.Hint.m_Text.text);
    }
}

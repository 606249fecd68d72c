using Xunit.Abstractions;

namespace Brickora.Tests.Soak;

/// <summary>A small fixed-seed round of the hostile-input fuzz (the bench's "fuzz" command runs a long one).</summary>
public class HostileInputFuzzTests(ITestOutputHelper output)
{
    [Fact]
    public void MutatedModelsAndSettingsAreReadOrRefusedCleanlyByEveryReader()
    {
        var outcome = HostileInputFuzz.Run(seed: 20261224, models: 1500, settings: 300, startEvery: 15);

        output.WriteLine(outcome.ToString());
        Assert.True(outcome.Failures.Count == 0, outcome + "\n" + string.Join("\n", outcome.Failures.Take(30)));
        // The round reaches both outcomes of every reader.
        Assert.InRange(outcome.ModelsAccepted, 1, outcome.Models - 1);
        Assert.InRange(outcome.SettingsDamaged, 1, outcome.Settings - 1);
        Assert.InRange(outcome.PalettesRead, 1, outcome.Settings - 1);
    }
}

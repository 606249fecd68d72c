using System.Text.Json;
using Brickora.Platform;

namespace Brickora.Platform.Tests.Services;

public class SettingsTests
{
    [Fact]
    public void ValuesAreKeptAsOneJsonObjectAndReadBack()
    {
        var dir = Directory.CreateTempSubdirectory("brickora-settings").FullName;
        var path = Path.Combine(dir, Settings.FileName);
        var s = new Settings(path, new MemoryLog());
        s.SetString("AddBlockList", "{\"editBlocks\":[]}");
        s.SetInt("CameraMode", 0);
        s.SetInt("Gone", 3);
        s.DeleteKey("Gone");
        using (var doc = JsonDocument.Parse(File.ReadAllText(path)))
        {
            Assert.Equal(JsonValueKind.String, doc.RootElement.GetProperty("AddBlockList").ValueKind);
            Assert.Equal(0, doc.RootElement.GetProperty("CameraMode").GetInt32());
            Assert.False(doc.RootElement.TryGetProperty("Gone", out _));
        }
        var again = new Settings(path, new MemoryLog());
        Assert.Equal("{\"editBlocks\":[]}", again.GetString("AddBlockList"));
        Assert.Equal(0, again.GetInt("CameraMode", 1));
        Assert.Equal(1, again.GetInt("Missing", 1));
        Assert.Empty(Directory.GetFiles(dir, "*.tmp-*", SearchOption.AllDirectories));
    }

    [Fact]
    public void ADamagedFileGivesDefaultsAndIsKeptAside()
    {
        var dir = Directory.CreateTempSubdirectory("brickora-settings").FullName;
        var path = Path.Combine(dir, Settings.FileName);
        File.WriteAllText(path, "{ not json");
        var log = new MemoryLog();
        var s = new Settings(path, log);
        Assert.False(s.HasKey("CameraMode"));
        Assert.Single(log.Errors);
        Assert.Equal("{ not json", File.ReadAllText(path + ".damaged"));
    }
}

/*
 * Checks how Settings stores values in a JSON file and how DataFiles replaces that file. Each test
 * works in its own temporary directory, writes through a Settings object or plants a file by hand,
 * and then inspects the bytes on disk or a second Settings opened on the same path. No test calls
 * a save method: each setter is expected to have updated the file by the time it returns.
 */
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
        // The fallback 1 differs from the stored 0, so this fails if a stored zero is mistaken for
        // a missing key.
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
        // The unreadable text must survive under the extra suffix, so that a later write of
        // defaults cannot destroy it.
        Assert.Equal("{ not json", File.ReadAllText(path + ".damaged"));
    }

    [Fact]
    public void NumbersAreKeptAsWhatTheyAreAndOtherKindsAreWrittenBackUntouched()
    {
        var dir = Directory.CreateTempSubdirectory("brickora-settings").FullName;
        var path = Path.Combine(dir, Settings.FileName);
        // Big exceeds the int range (2147483647), and Odd holds half of a surrogate pair, which is
        // legal JSON syntax but not a valid string.
        File.WriteAllText(path, "{\"Half\":0.5,\"Whole\":3.0,\"Big\":3000000000,\"Flag\":true,\"List\":[1,\"a\"],\"Text\":\"7\",\"Odd\":\"\\ud800\"}");
        var log = new MemoryLog();
        var s = new Settings(path, log);

        Assert.DoesNotContain(log.Errors, e => e.StartsWith("Settings Load Error"));
        Assert.Equal(0.5f, s.GetFloat("Half", 0));
        Assert.Equal(3, s.GetInt("Whole", 0));
        Assert.Equal(3e9f, s.GetFloat("Big", 0));
        Assert.Equal(-1, s.GetInt("Big", -1));
        Assert.Equal(-1, s.GetInt("Half", -1));
        Assert.Equal(7f, s.GetFloat("Text", 0));
        Assert.Equal("", s.GetString("Flag", ""));
        Assert.Equal("x", s.GetString("Odd", "x"));
        // One error for each read above that fell back: Big and Half as int, Flag and Odd as
        // string. Text gives 7 without an error because its digits parse.
        Assert.Equal(4, log.Errors.Count(e => e.StartsWith("Settings Value Error :")));

        // Setting an unrelated key rewrites the whole file, which shows whether the values that
        // could not be read as asked are carried over.
        s.SetInt("CameraMode", 0);
        using var doc = JsonDocument.Parse(File.ReadAllText(path));
        var root = doc.RootElement;
        Assert.Equal(0.5, root.GetProperty("Half").GetDouble());
        Assert.Equal(3000000000, root.GetProperty("Big").GetInt64());
        Assert.Equal(JsonValueKind.True, root.GetProperty("Flag").ValueKind);
        Assert.Equal("[1,\"a\"]", root.GetProperty("List").GetRawText());
        // Compared as raw text, since decoding a lone surrogate would throw; lower-casing allows
        // either case of hex digits.
        Assert.Equal("\\ud800", root.GetProperty("Odd").GetRawText().Trim('"').ToLowerInvariant());
        Assert.False(File.Exists(path + Settings.DAMAGED_SUFFIX));
    }

    [Fact]
    public void AWriteGoesThroughOneFixedTemporaryNameAndLeftoversAreCleared()
    {
        var dir = Directory.CreateTempSubdirectory("brickora-settings").FullName;
        var path = Path.Combine(dir, Settings.FileName);
        Assert.Equal(Path.Combine(dir, ".settings.json.tmp"), DataFiles.TempPathOf(path));
        // Plants the remains of an interrupted write under the very name the next write uses; it
        // must be overwritten and then renamed away.
        File.WriteAllText(DataFiles.TempPathOf(path), "cut");
        new Settings(path, new MemoryLog()).SetInt("A", 1);
        Assert.Equal(new[] { Settings.FileName }, Directory.GetFiles(dir).Select(Path.GetFileName));

        File.WriteAllText(DataFiles.TempPathOf(path), "cut");
        File.WriteAllText(Path.Combine(dir, ".other.vb.tmp-12ab"), "cut");
        File.WriteAllText(Path.Combine(dir, "keep.tmp"), "mine");
        // Counts the two dot-prefixed leftovers; keep.tmp has no leading dot and stays.
        Assert.Equal(2, DataFiles.ClearLeftovers(dir, new MemoryLog()));
        Assert.Equal(new[] { "keep.tmp", Settings.FileName }, Directory.GetFiles(dir).Select(Path.GetFileName).Order());
    }
}

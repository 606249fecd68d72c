/*
 * Exercises a file store that keeps files with the ".vb" extension in one folder, against a real
 * temporary directory. xUnit builds a new instance for each test, so the constructor creates a
 * fresh folder, log and store, and Dispose removes the folder afterwards. The tests call the store
 * and then look at the folder itself, at the returned value or at the log, so a leftover file
 * shows up even when the call reports success. Name checks and the default name are static and
 * touch no folder.
 */
using System.Globalization;
using Brickora.Files;
using Brickora.Platform;

namespace Brickora.Tests.Files;

public sealed class ModelFileStoreTests : IDisposable
{
    /// <summary>
    /// The GUID gives each test instance its own folder, so runs at the same time cannot see each
    /// other's files.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "brickora-store-" + Guid.NewGuid().ToString("N"));
    private readonly MemoryLog _log = new();
    private readonly ModelFileStore _store;

    public ModelFileStoreTests()
    {
        Directory.CreateDirectory(_dir);
        _store = new ModelFileStore(_dir, _log);
    }

    public void Dispose()
    {
        // A folder that cannot be removed must not turn a passed test into a failed one, so an
        // IOException ends here; other exception types still surface.
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// Lists folders as well as files, by bare name and in ordinal order, so a stray temporary file
    /// or directory breaks an equality check.
    /// </summary>
    private string[] FolderEntries() =>
        Directory.EnumerateFileSystemEntries(_dir).Select(Path.GetFileName).OrderBy(n => n, StringComparer.Ordinal).ToArray();

    [Fact]
    public void ListNames_lists_only_vb_files_directly_in_the_folder()
    {
        // Only the last extension counts and only it is cut off: "a.b.vb" is listed as "a.b",
        // while "x.vbx" and "y.vb.bak" do not match.
        foreach (string f in new[] { "a.vb", "a.b.vb", "my house.vb", "notes.txt", "x.vbx", "y.vb.bak" })
            File.WriteAllText(Path.Combine(_dir, f), "");
        Directory.CreateDirectory(Path.Combine(_dir, "sub"));
        File.WriteAllText(Path.Combine(_dir, "sub", "c.vb"), "");
        // A directory whose name ends in ".vb" must not be taken for a file.
        Directory.CreateDirectory(Path.Combine(_dir, "dir.vb"));

        Assert.Equal(new[] { "a", "a.b", "my house" }, _store.ListNames().OrderBy(n => n, StringComparer.Ordinal));
    }

    [Fact]
    public void ListNames_of_a_missing_folder_is_empty()
    {
        Assert.Empty(new ModelFileStore(Path.Combine(_dir, "missing"), _log).ListNames());
    }

    [Fact]
    public void WriteAtomic_creates_then_replaces_and_leaves_no_temporary_file()
    {
        _store.WriteAtomic("house", new byte[] { 1, 2, 3 });
        _store.WriteAtomic("house", new byte[] { 9 });

        Assert.Equal(new byte[] { 9 }, _store.Read("house"));
        Assert.Equal(new[] { "house.vb" }, FolderEntries());
    }

    [Fact]
    public void WriteAtomic_failure_throws_and_removes_its_temporary_file()
    {
        // A folder in the target's place makes the final rename fail.
        Directory.CreateDirectory(Path.Combine(_dir, "blocked.vb"));
        File.WriteAllText(Path.Combine(_dir, "blocked.vb", "keep"), "x");

        Assert.ThrowsAny<Exception>(() => _store.WriteAtomic("blocked", new byte[] { 1 }));
        // The listing stops at the top level, so "blocked.vb" alone means that the folder stayed
        // and no temporary file lies beside it.
        Assert.Equal(new[] { "blocked.vb" }, FolderEntries());
    }

    [Fact]
    public void PathOf_joins_folder_name_and_extension()
    {
        Assert.Equal(_dir + "/my house.vb", _store.PathOf("my house"));
    }

    [Theory]
    [InlineData("../x")]
    [InlineData("a/b")]
    [InlineData("a\\b")]
    [InlineData("..")]
    [InlineData(".")]
    [InlineData("x\0y")]
    public void Names_leading_outside_the_folder_are_refused(string name)
    {
        Assert.ThrowsAny<ArgumentException>(() => _store.PathOf(name));
        Assert.ThrowsAny<ArgumentException>(() => _store.WriteAtomic(name, new byte[] { 1 }));
        // WriteAtomic has to refuse the name before it creates anything, its temporary file
        // included.
        Assert.Empty(FolderEntries());
    }

    [Fact]
    public void Delete_removes_the_file_and_counts_a_missing_file_as_deleted()
    {
        _store.WriteAtomic("old", new byte[] { 1 });

        Assert.True(_store.Delete("old"));
        Assert.True(_store.Delete("old"));
        Assert.False(File.Exists(Path.Combine(_dir, "old.vb")));
        Assert.Empty(_log.Errors);
    }

    [Theory]
    [InlineData("a/b")]      // refused name
    [InlineData("folder")]   // "folder.vb" is a directory
    public void Delete_failure_logs_one_error_and_returns_false(string name)
    {
        // Made for both rows, though it matters just for "folder", whose path "folder.vb" is then
        // a directory.
        Directory.CreateDirectory(Path.Combine(_dir, "folder.vb"));

        Assert.False(_store.Delete(name));
        Assert.StartsWith("File Delete Error :", Assert.Single(_log.Errors));
    }

    [Theory]
    [InlineData("", false)]
    [InlineData("   ", false)]
    [InlineData(".hidden", false)]
    [InlineData("a/b", false)]
    [InlineData("a\\b", false)]
    [InlineData("a\0b", false)]
    [InlineData("a.b", true)]
    [InlineData("my house", true)]
    [InlineData("  tower  ", true)]
    [InlineData("家家家家家家家家家家家家家家家家家家家家家家家家家家家家家家家家家家家家家家家家家家家家家家家家家家家家家家家家家家家家家家家家家家家家家家家家家家家家家家家家", true)]   // 240 bytes
    [InlineData("家家家家家家家家家家家家家家家家家家家家家家家家家家家家家家家家家家家家家家家家家家家家家家家家家家家家家家家家家家家家家家家家家家家家家家家家家家家家家家家家家", false)]  // 243 bytes: with ".vb" and the temporary file's "." and ".tmp" too long for 255
    public void IsFileNameValid_of_the_trimmed_name(string input, bool expected)
    {
        // The trimming is done here, not by the method under test: "   " reaches it as an empty
        // name and "  tower  " as "tower".
        Assert.Equal(expected, ModelFileStore.IsFileNameValid(input.Trim()));
    }

    [Fact]
    public void A_name_that_is_not_valid_Unicode_is_refused()
    {
        // A high surrogate with no low one after it has no UTF-8 form; the pair in the next line
        // encodes one character and is accepted.
        Assert.False(ModelFileStore.IsFileNameValid("a\ud800b"));
        Assert.True(ModelFileStore.IsFileNameValid("a\ud83d\ude00b"));
    }

    [Fact]
    public void DefaultName_uses_the_gregorian_timestamp_whatever_the_culture()
    {
        CultureInfo saved = CultureInfo.CurrentCulture;
        // Formatted with this culture, 2024 would come out as 2567, so the expected name proves
        // that the current culture is not used.
        CultureInfo.CurrentCulture = new CultureInfo("th-TH"); // Buddhist calendar by default
        try
        {
            Assert.Equal("block_20240315093005", ModelFileStore.DefaultName(new DateTime(2024, 3, 15, 9, 30, 5)));
        }
        finally { CultureInfo.CurrentCulture = saved; }
    }
}

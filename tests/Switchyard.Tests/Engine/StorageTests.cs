/*
 * Tests what the engine keeps on disk: preferences saved to a file, whole-file replacement, and
 * resources looked up by relative path. Each test first creates a TempFolders in a using
 * declaration, which points the static folder paths at a new directory and puts them back at the
 * end. Those paths, the preferences and the log settings are shared by the whole process, so a
 * test that changes one must restore it even when an assertion throws.
 */
using Switchyard.Engine;

namespace Switchyard.Tests.Engine;

/// <summary>Points the data and content folders at a fresh temporary folder for one test.</summary>
public sealed class TempFolders : IDisposable
{
    /// <summary>
    /// These initialisers run before the constructor body, so they catch the old paths before they
    /// are replaced. The backing fields are read directly because they may be null, and Dispose
    /// must be able to put that null back.
    /// </summary>
    private readonly string? _oldData = AppPaths._dataFolder, _oldContent = AppPaths._contentFolder;
    public readonly string Root = Path.Combine(Path.GetTempPath(), "switchyard-tests-" + Guid.NewGuid().ToString("N"));
    public string Data => Path.Combine(Root, "data");
    public string Content => Path.Combine(Root, "content");

    public TempFolders()
    {
        // Creating the content folder also creates Root above it, which the refused-path test
        // writes into directly.
        Directory.CreateDirectory(Content);
        AppPaths.DataFolder = Data;
        AppPaths.ContentFolder = Content;
        // Must follow the folder change, so that values held from an earlier test give way to
        // those of the new folder.
        Preferences.Reload();
    }

    public void Dispose()
    {
        Preferences.Reload();
        AppPaths._dataFolder = _oldData;
        AppPaths._contentFolder = _oldContent;
        // A file still in use leaves the folder behind rather than failing the test; exceptions of
        // other kinds still get out.
        try { Directory.Delete(Root, recursive: true); } catch (IOException) { }
    }
}

public class StorageTests
{
    [Fact]
    public void PreferencesRoundTripThroughTheFile()
    {
        using var dirs = new TempFolders();
        // These values hold characters that a line-based text file could confuse with its own
        // layout. The fifth contains a real backslash followed by t, which must not come back as a
        // tab.
        string[] awkward = { "plain", "", "tab\there", "line\nbreak\r\n", "back\\slash\\t", "ünïcødé ✓", " spaced " };
        for (int i = 0; i < awkward.Length; i++) Preferences.SetString("s" + i, awkward[i]);
        Preferences.SetString("key\twith\ttabs", "v");
        Preferences.SetString("", "empty key");
        Preferences.SetInt("Score", -123456);
        Preferences.SetInt("Week", int.MaxValue);
        Preferences.SetFloat("volume", 0.1f);
        Preferences.SetFloat("tiny", 1.17549435E-38f);
        Preferences.SetFloat("neg", -3.5e7f);
        Preferences.Save();

        Assert.True(File.Exists(Path.Combine(dirs.Data, Preferences.FileName)));
        // Drops the values in memory, so the comparisons below see what was read back from the
        // file. The floats are compared exactly, so their stored text must carry enough digits to
        // restore the same value.
        Preferences.Reload();

        for (int i = 0; i < awkward.Length; i++) Assert.Equal(awkward[i], Preferences.GetString("s" + i, "missing"));
        Assert.Equal("v", Preferences.GetString("key\twith\ttabs"));
        Assert.Equal("empty key", Preferences.GetString(""));
        Assert.Equal(-123456, Preferences.GetInt("Score"));
        Assert.Equal(int.MaxValue, Preferences.GetInt("Week"));
        Assert.Equal(0.1f, Preferences.GetFloat("volume"));
        Assert.Equal(1.17549435E-38f, Preferences.GetFloat("tiny"));
        Assert.Equal(-3.5e7f, Preferences.GetFloat("neg"));
    }

    [Fact]
    public void MissingOrMistypedValuesGiveTheDefault()
    {
        using var dirs = new TempFolders();
        Preferences.SetString("UserName", "rail rider");
        // The stored text is not a number, so the caller's default comes back instead of an
        // exception.
        Assert.Equal(7, Preferences.GetInt("UserName", 7));
        Assert.Equal(2.5f, Preferences.GetFloat("UserName", 2.5f));
        Assert.Equal(4, Preferences.GetInt("nothing", 4));
        Assert.Equal("d", Preferences.GetString("nothing", "d"));
        Assert.False(Preferences.HasKey("nothing"));
        Preferences.DeleteKey("UserName");
        Assert.False(Preferences.HasKey("UserName"));
    }

    [Fact]
    public void SavingReplacesTheFileWholeAndLeavesNoTemporaryBehind()
    {
        using var dirs = new TempFolders();
        Preferences.SetInt("a", 1);
        Preferences.SetInt("b", 2);
        Preferences.Save();
        Preferences.DeleteKey("a");
        Preferences.SetInt("b", 3);
        Preferences.Save();

        // The listing must hold the one preferences file, so a leftover temporary under whatever
        // name would fail here.
        Assert.Equal(new[] { Preferences.FileName }, Directory.GetFiles(dirs.Data).Select(Path.GetFileName));
        Preferences.Reload();
        Assert.False(Preferences.HasKey("a"));
        Assert.Equal(3, Preferences.GetInt("b"));
    }

    [Fact]
    public void AFailedSaveIsLoggedKeepsTheValuesAndALaterSaveWritesThem()
    {
        using var dirs = new TempFolders();
        var errors = new List<string>();
        void Listen(LogLevel l, string m) { if (l == LogLevel.Error) errors.Add(m); }
        Log.OnMessage += Listen;
        bool console = Log.WriteToConsole;
        // The save below is meant to fail and log an error, so the console is silenced; the
        // collector above still receives the message.
        Log.WriteToConsole = false;
        try
        {
            // Something in the way of the file: the rename over it fails.
            Directory.CreateDirectory(Path.Combine(dirs.Data, Preferences.FileName));
            Preferences.SetString("OPTION_SOUND", "off");
            Preferences.Save();
            // One message and no exception: an error escaping from Save would have ended the test
            // before this line.
            Assert.Single(errors);
            Assert.Equal("off", Preferences.GetString("OPTION_SOUND"));

            // No value is set between the two saves, so the failed one must leave the store still
            // needing to be written.
            Directory.Delete(Path.Combine(dirs.Data, Preferences.FileName));
            Preferences.Save();
            Preferences.Reload();
            Assert.Equal("off", Preferences.GetString("OPTION_SOUND"));
        }
        finally
        {
            Log.OnMessage -= Listen;
            Log.WriteToConsole = console;
        }
    }

    [Fact]
    public void AtomicWriteReplacesAnExistingFile()
    {
        using var dirs = new TempFolders();
        var path = Path.Combine(dirs.Data, "sub", "save.bin");
        // The test does not create "sub", so the write has to. The first content is 21 characters
        // and the second 3 bytes, so overwriting in place without truncating would leave a tail.
        AtomicFile.WriteAllText(path, "first, longer content");
        AtomicFile.WriteAllBytes(path, new byte[] { 1, 2, 3 });
        Assert.Equal(new byte[] { 1, 2, 3 }, File.ReadAllBytes(path));
        Assert.Single(Directory.GetFiles(Path.GetDirectoryName(path)!));
    }

    [Theory]
    [InlineData("../secret")]
    [InlineData("Text/../../secret")]
    [InlineData("Text/..")]
    [InlineData("..\\secret")]
    [InlineData("/etc/passwd")]
    [InlineData("")]
    public void ResourcesRefuseParentAndRootedPaths(string path)
    {
        using var dirs = new TempFolders();
        // The file really exists one level above the content folder, so null for "../secret" shows
        // a refusal and not just a missing file. "Text/.." is refused as well, although it would
        // not leave the content folder.
        File.WriteAllText(Path.Combine(dirs.Root, "secret.json"), "{}");
        bool console = Log.WriteToConsole;
        Log.WriteToConsole = false;
        try
        {
            Assert.Null(Resources.Locate(path));
            Assert.Null(Resources.LoadText(path));
        }
        finally { Log.WriteToConsole = console; }
    }

    [Fact]
    public void ResourcesAreFoundByPathWithOrWithoutTheirExtension()
    {
        using var dirs = new TempFolders();
        Directory.CreateDirectory(Path.Combine(dirs.Content, "Text", "Task"));
        File.WriteAllText(Path.Combine(dirs.Content, "Text", "Upgrades.json"), "{\"a\":1}");
        File.WriteAllText(Path.Combine(dirs.Content, "Text", "Task", "list.txt"), "x");
        Assert.Equal("{\"a\":1}", Resources.LoadText("Text/Upgrades"));
        Assert.Equal("x", Resources.LoadText("Text/Task/list"));
        Assert.Equal("x", Resources.LoadText("Text/Task/list.txt"));
        bool console = Log.WriteToConsole;
        Log.WriteToConsole = false;
        try { Assert.Null(Resources.LoadText("Text/Missing")); }
        finally { Log.WriteToConsole = console; }
    }
}

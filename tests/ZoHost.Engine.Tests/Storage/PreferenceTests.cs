/*
 * Checks that preferences reach the disk and come back, through PlayerPrefs on a running world and
 * through PreferenceStore directly. Each test case has its own temporary folder, and Restart
 * stands for closing and reopening the application on it. The later tests cover damaged files, two
 * stores on one folder and a full disk, where the file on disk must stay whole.
 */
using ZoHost.Engine.Tests.Storage;

namespace ZoHost.Engine.Tests.Core;

public sealed class PreferenceTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("zohost-prefs-").FullName;
    private World? _world;

    public void Dispose()
    {
        // The world goes first, since it works on files in the folder that is deleted next.
        _world?.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    private string PrefsFile => Path.Combine(_folder, PreferenceStore.FileName);

    /// <summary>A new world on the same persistent data folder, as after a restart.</summary>
    private World Restart()
    {
        // The old world must let go of the folder before the new one opens it: a store that opens
        // a folder in use is read-only and its saves write nothing.
        _world?.Dispose();
        _world = new World(new AppSettings { persistentDataPath = _folder });
        return _world;
    }

    [Fact]
    public void ValuesSurviveARestartAfterSave()
    {
        Restart();
        PlayerPrefs.SetInt("coins", 42);
        PlayerPrefs.SetFloat("volume", 0.35f);
        PlayerPrefs.SetString("name", "玩家 \"one\"\n");
        PlayerPrefs.SetString("gone", "x");
        PlayerPrefs.DeleteKey("gone");
        // Setting values changes memory only; nothing is on disk until Save or Quit.
        Assert.False(File.Exists(PrefsFile));
        PlayerPrefs.Save();

        Restart();
        Assert.Equal(42, PlayerPrefs.GetInt("coins"));
        Assert.Equal(0.35f, PlayerPrefs.GetFloat("volume"));
        Assert.Equal("玩家 \"one\"\n", PlayerPrefs.GetString("name"));
        Assert.True(PlayerPrefs.HasKey("coins"));
        Assert.False(PlayerPrefs.HasKey("gone"));
        // Exactly one file, so saving leaves no temporary file behind, and an open world shows no
        // other file in its folder.
        Assert.Equal(new[] { PrefsFile }, Directory.GetFiles(_folder));
    }

    [Fact]
    public void QuitSavesWhatChanged()
    {
        Restart();
        PlayerPrefs.SetInt("level", 3);
        _world!.Quit();

        Restart();
        Assert.Equal(3, PlayerPrefs.GetInt("level"));
    }

    /// <summary>
    /// Values are kept with their kind and are not converted: an int asked of a string key gives
    /// the caller's default, 7 here, just as a missing key does.
    /// </summary>
    [Fact]
    public void MissingKeysAndKeysOfAnotherKindGiveTheDefault()
    {
        Restart();
        PlayerPrefs.SetString("s", "text");
        Assert.Equal(7, PlayerPrefs.GetInt("s", 7));
        Assert.Equal(1.5f, PlayerPrefs.GetFloat("missing", 1.5f));
        Assert.Equal("", PlayerPrefs.GetString("missing"));
        Assert.Equal(0, PlayerPrefs.GetInt("missing"));
    }

    [Fact]
    public void DeleteAllEmptiesTheStoreAndTheFileAtTheNextSave()
    {
        Restart();
        PlayerPrefs.SetInt("a", 1);
        PlayerPrefs.Save();
        // The emptied store counts as changed, so the second Save must replace the file that still
        // holds "a".
        PlayerPrefs.DeleteAll();
        PlayerPrefs.Save();

        Restart();
        Assert.False(PlayerPrefs.HasKey("a"));
    }

    /// <summary>
    /// NaN and the infinities have no number form in JSON, so they need another form in the file.
    /// MaxValue and the small negative number check that no digits are lost.
    /// </summary>
    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(float.NegativeInfinity)]
    [InlineData(float.MaxValue)]
    [InlineData(-0.000001f)]
    public void AnyFloatSurvivesARestart(float value)
    {
        Restart();
        PlayerPrefs.SetFloat("f", value);
        // A second key shows that the unusual float does not make the file unreadable, which would
        // lose all the preferences and not just that one.
        PlayerPrefs.SetInt("other", 1);
        _world!.Quit();

        Restart();
        // Assert.Equal goes by Equals, for which NaN equals NaN; the == operator would fail that
        // case.
        Assert.Equal(value, PlayerPrefs.GetFloat("f"));
        Assert.Equal(1, PlayerPrefs.GetInt("other"));
    }

    /// <summary>
    /// A readable file is an object whose entries each hold one kind with a value that fits it. The
    /// cases break this at each level: not JSON, not an object, no kind, an unknown kind, two
    /// kinds, or a wrong value.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1, 2, 3]")]
    [InlineData("""{ "a": 5 }""")]
    [InlineData("""{ "a": { "int": "five" } }""")]
    [InlineData("""{ "a": { "int": 1.5 } }""")]
    [InlineData("""{ "a": { "bool": true } }""")]
    [InlineData("""{ "a": { "int": 1, "float": 2 } }""")]
    [InlineData("""{ "a": { "float": "abc" } }""")]
    [InlineData("""{ "a": { "int": null } }""")]
    [InlineData("""{ "a": { "string": null } }""")]
    [InlineData("""{ "a": null }""")]
    [InlineData("")]
    public void CorruptFileGivesAWarningAndEmptyPreferencesAndStaysUntilTheNextSave(string content)
    {
        File.WriteAllText(PrefsFile, content);
        // Capture begins before the world is made, because the warning comes while the file is
        // loaded.
        using var log = EngineLog.Capture();
        Restart();

        Assert.False(PlayerPrefs.HasKey("a"));
        Assert.Contains(log.Messages(LogLevel.Warning), m => m.Contains(PrefsFile) && m.Contains("unreadable"));
        // Nothing was set, so quitting must not write. The damaged text stays for someone to
        // rescue until a real change is saved over it.
        _world!.Quit();
        Assert.Equal(content, File.ReadAllText(PrefsFile));

        Restart();
        PlayerPrefs.SetInt("b", 2);
        PlayerPrefs.Save();
        Restart();
        Assert.Equal(2, PlayerPrefs.GetInt("b"));
    }

    /// <summary>
    /// The first store to open the folder holds it until it is disposed. Later ones load the values
    /// and may change them in memory, but their Save has no effect on the file.
    /// </summary>
    [Fact]
    public void A_second_store_on_a_folder_in_use_reads_but_never_writes_and_says_so()
    {
        var first = new PreferenceStore(new AppSettings { persistentDataPath = _folder });
        first.SetInt("coins", 1);
        first.Save();

        using var log = EngineLog.Capture();
        var second = new PreferenceStore(new AppSettings { persistentDataPath = _folder });
        Assert.Equal(1, second.GetInt("coins"));
        Assert.True(second.IsReadOnly);
        Assert.Contains(log.Messages(LogLevel.Warning), m => m.Contains("read-only") && m.Contains(_folder) && m.Contains("another player"));
        second.SetInt("coins", 2);
        second.Save();
        // Read through a new store, because the second one would answer 2 from its own memory.
        Assert.Equal(1, new PreferenceStore(new AppSettings { persistentDataPath = _folder }).GetInt("coins"));

        first.SetInt("coins", 3);
        first.Save();
        first.Dispose();
        var third = new PreferenceStore(new AppSettings { persistentDataPath = _folder });
        // Disposing the first store frees the folder even though the second is still open: a
        // read-only store does not hold it.
        Assert.False(third.IsReadOnly);
        Assert.Equal(3, third.GetInt("coins"));
        third.Dispose();
        second.Dispose();
    }

    [Fact]
    public void Two_stores_saving_the_same_folder_at_once_never_fail_nor_leave_a_reader_a_damaged_file()
    {
        var stores = Enumerable.Range(0, 2).Select(_ => new PreferenceStore(new AppSettings { persistentDataPath = _folder })).ToArray();
        // A long value makes the file large enough for a half-written one to be noticed, and
        // saving it now means the reader below finds a file from the start.
        stores[0].SetString("name", new string('x', 20_000));
        stores[0].Save();
        var errors = new List<string>();
        var writers = stores.Select((store, n) => Task.Run(() =>
        {
            for (int i = 0; i < 200; i++)
            {
                // A new number on each turn, 0 to 199 for one store and 1000 to 1199 for the
                // other, so that each Save has a change to deal with.
                store.SetInt("turn", n * 1000 + i);
                try { store.Save(); }
                catch (IOException e) { lock (errors) errors.Add(e.Message); }
            }
        })).ToArray();
        // The test's own thread reads as fast as it can while the writers run. Each read must find
        // a whole file, either the old or the new one.
        while (!writers.All(t => t.IsCompleted))
        {
            var text = File.ReadAllText(PrefsFile);
            // An empty file is parsed as "null", which is not an object, so it is recorded as
            // damage instead of stopping the loop with an exception.
            if (System.Text.Json.Nodes.JsonNode.Parse(text.Length > 0 ? text : "null") is not System.Text.Json.Nodes.JsonObject)
                lock (errors) errors.Add($"a reader found {text.Length} characters that are not the preferences");
        }
        Assert.Empty(errors);
        Assert.Equal(new[] { PrefsFile }, Directory.GetFiles(_folder));
        foreach (var s in stores) s.Dispose();
    }

    /// <summary>
    /// The file may be replaced only once the new text is completely written; otherwise running out
    /// of space would destroy the level saved earlier.
    /// </summary>
    [SmallDiskFact]
    public void A_save_on_a_full_disk_keeps_the_old_file_and_leaves_no_temporary_file()
    {
        using var disk = new SmallDisk(kilobytes: 64);
        var world = new World(new AppSettings { persistentDataPath = disk.Folder });
        try
        {
            PlayerPrefs.SetInt("level", 1);
            PlayerPrefs.Save();
            // Kept for comparison from before the disk is full.
            var saved = File.ReadAllText(Path.Combine(disk.Folder, PreferenceStore.FileName));
            disk.Fill();

            using var log = EngineLog.Capture();
            PlayerPrefs.SetString("name", new string('n', 8192));
            // Quit has to get through the failed save: it logs an error and does not throw.
            world.Quit();

            Assert.Contains(log.Messages(LogLevel.Error), m => m.Contains("could not be saved"));
            Assert.Equal(saved, File.ReadAllText(Path.Combine(disk.Folder, PreferenceStore.FileName)));
            Assert.Empty(Directory.GetFiles(disk.Folder, "*.tmp"));
        }
        finally { world.Dispose(); }
    }
}

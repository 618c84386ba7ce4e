/*
 * Checks that PlayerPrefs values last from one World to the next through a file in the persistent
 * data folder. Restart stands for closing and reopening the game: it disposes the old World and
 * creates another on the same folder. PlayerPrefs is static and works on the current World, so
 * each test calls Restart before using it. Changes reach the file through Save or Quit.
 */
namespace ZoHost.Engine.Tests.Core;

public sealed class PreferenceTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("zohost-prefs-").FullName;
    /// <summary>
    /// Stays null until the first Restart, so that a test can place a file in the folder before a
    /// World reads it.
    /// </summary>
    private World? _world;

    public void Dispose()
    {
        _world?.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    private string PrefsFile => Path.Combine(_folder, PreferenceStore.FileName);

    /// <summary>A new world on the same persistent data folder, as after a restart.</summary>
    private World Restart()
    {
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
        // Quotes, a line break and non-ASCII characters must all survive being escaped and encoded
        // in the file.
        PlayerPrefs.SetString("name", "玩家 \"one\"\n");
        PlayerPrefs.SetString("gone", "x");
        PlayerPrefs.DeleteKey("gone");
        // Setting and deleting change memory alone, so no file exists before Save.
        Assert.False(File.Exists(PrefsFile));
        PlayerPrefs.Save();

        Restart();
        Assert.Equal(42, PlayerPrefs.GetInt("coins"));
        Assert.Equal(0.35f, PlayerPrefs.GetFloat("volume"));
        Assert.Equal("玩家 \"one\"\n", PlayerPrefs.GetString("name"));
        Assert.True(PlayerPrefs.HasKey("coins"));
        Assert.False(PlayerPrefs.HasKey("gone"));
        // The preferences file must be the sole file in the folder, so saving may not leave a
        // temporary one behind.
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

    [Fact]
    public void MissingKeysAndKeysOfAnotherKindGiveTheDefault()
    {
        Restart();
        PlayerPrefs.SetString("s", "text");
        // The key exists but holds a string, so the caller's default of 7 comes back instead of an
        // error.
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
        PlayerPrefs.DeleteAll();
        // The first Save has already put "a" on disk, so without this one it would return after
        // the restart.
        PlayerPrefs.Save();

        Restart();
        Assert.False(PlayerPrefs.HasKey("a"));
    }

    /// <summary>
    /// JSON has no number literal for NaN or the infinities, so these need another form in the
    /// file. The second key shows that such a value does not make the rest unreadable. Assert.Equal
    /// treats NaN as equal to itself.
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
        PlayerPrefs.SetInt("other", 1);
        _world!.Quit();

        Restart();
        Assert.Equal(value, PlayerPrefs.GetFloat("f"));
        Assert.Equal(1, PlayerPrefs.GetInt("other"));
    }

    /// <summary>
    /// The cases go from broken syntax to entries of the wrong shape: an entry must be an object
    /// with exactly one known kind and a value that fits it.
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
        // Opened before Restart so that a warning given while the World loads the file is caught.
        using var log = EngineLog.Capture();
        Restart();

        Assert.False(PlayerPrefs.HasKey("a"));
        Assert.Contains(log.Messages(LogLevel.Warning), m => m.Contains(PrefsFile) && m.Contains("unreadable"));
        // Nothing was changed, so Quit must not write. The damaged file keeps its content until a
        // Save after a change replaces it.
        _world!.Quit();
        Assert.Equal(content, File.ReadAllText(PrefsFile));

        Restart();
        PlayerPrefs.SetInt("b", 2);
        PlayerPrefs.Save();
        Restart();
        Assert.Equal(2, PlayerPrefs.GetInt("b"));
    }
}

using TaigaHaul.Engine.Core;
using TaigaHaul.Engine.Storage;

namespace TaigaHaul.Engine.Tests.Storage;

[Collection(ProcessWideCollection.Name)]
public sealed class PrefsTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("th-prefs-").FullName;

    public PrefsTests()
    {
        Log.Clear();
        Prefs.FilePath = Path.Combine(_dir, "prefs.json");
    }

    public void Dispose()
    {
        Prefs.FilePath = Path.Combine(_dir, "unused.json");
        Directory.Delete(_dir, recursive: true);
    }

    [Fact]
    public void Values_PersistAcrossReload_WithTheirKinds()
    {
        Prefs.SetInt("GoldCurrent", 1500);
        Prefs.SetFloat("UAZfuel", 42.5f);
        Prefs.SetString("name", "Ivan \"the driver\"");
        Prefs.Save();
        Prefs.Reload();

        Assert.Equal(1500, Prefs.GetInt("GoldCurrent"));
        Assert.Equal(42.5f, Prefs.GetFloat("UAZfuel"));
        Assert.Equal("Ivan \"the driver\"", Prefs.GetString("name"));
        Assert.Equal(7, Prefs.GetInt("missing", 7));
        Assert.Equal(0f, Prefs.GetFloat("GoldCurrent"));
        Assert.True(Prefs.HasKey("UAZfuel"));

        Prefs.DeleteKey("UAZfuel");
        Assert.False(Prefs.HasKey("UAZfuel"));
        Prefs.DeleteAll();
        Prefs.Save();
        Prefs.Reload();
        Assert.False(Prefs.HasKey("GoldCurrent"));
    }

    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1, 2, 3]")]
    [InlineData("{\"GoldCurrent\": {\"int\": \"lots\"}}")]
    [InlineData("{\"GoldCurrent\": 5}")]
    [InlineData("")]
    public void BrokenFile_IsMovedAside_AndTheGameStartsFromEmptyPreferences(string content)
    {
        string path = Prefs.FilePath;
        File.WriteAllText(path, content);
        Prefs.Reload();

        Assert.False(Prefs.HasKey("GoldCurrent"));
        Assert.True(Log.Contains("Preferences file", LogLevel.Error));
        Assert.False(File.Exists(path));
        Assert.Equal(content, File.ReadAllText(path + ".broken"));

        Prefs.SetInt("GoldCurrent", 3);
        Prefs.Save();
        Assert.Equal(content, File.ReadAllText(path + ".broken"));
        Prefs.Reload();
        Assert.Equal(3, Prefs.GetInt("GoldCurrent"));
    }

    [Fact]
    public void AtomicWrite_KeepsTheOldFileWhenInterruptedBeforeTheRename_AndKeepsABackup()
    {
        string path = Path.Combine(_dir, "save.dat");
        AtomicFile.Write(path, [1, 2, 3]);
        AtomicFile.BeforeReplace = _ => throw new IOException("power cut");
        try
        {
            Assert.Throws<IOException>(() => AtomicFile.Write(path, [9, 9, 9, 9], keepBackup: true));
        }
        finally
        {
            AtomicFile.BeforeReplace = null;
        }

        Assert.Equal([1, 2, 3], File.ReadAllBytes(path));
        Assert.Single(Directory.GetFiles(_dir));

        AtomicFile.Write(path, [4, 5], keepBackup: true);
        Assert.Equal([4, 5], File.ReadAllBytes(path));
        Assert.Equal([1, 2, 3], File.ReadAllBytes(path + AtomicFile.BackupSuffix));
    }
}

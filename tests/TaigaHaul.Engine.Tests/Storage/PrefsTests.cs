/*
 * Exercises the preferences store and the atomic file writer beneath a temporary directory, using
 * real files. Prefs is static, so the constructor points it at a fresh path and Dispose points it
 * away again before the directory goes. The preference tests follow one path: put content on disk,
 * through Save or by hand, call Reload, then read the values, the load problem and the file set
 * aside as ".broken". The AtomicFile tests look at what is left on disk after a write, including
 * one stopped halfway.
 */
using TaigaHaul.Engine.Core;
using TaigaHaul.Engine.Storage;

namespace TaigaHaul.Engine.Tests.Storage;

[Collection(ProcessWideCollection.Name)]
public sealed class PrefsTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so each one, theory rows included, gets a
    /// directory of its own.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("th-prefs-").FullName;

    public PrefsTests()
    {
        Log.Clear();
        Prefs.FilePath = Path.Combine(_dir, "prefs.json");
    }

    public void Dispose()
    {
        // The path moves first, so that the static store no longer names the file the earlier test
        // worked on when the directory is deleted.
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
        // The kind is part of the stored value: an int read as a float gives the default 0, not
        // 1500 converted.
        Assert.Equal(0f, Prefs.GetFloat("GoldCurrent"));
        Assert.True(Prefs.HasKey("UAZfuel"));

        Prefs.DeleteKey("UAZfuel");
        Assert.False(Prefs.HasKey("UAZfuel"));
        Prefs.DeleteAll();
        Prefs.Save();
        Prefs.Reload();
        Assert.False(Prefs.HasKey("GoldCurrent"));
    }

    /// <summary>
    /// The rows fail at different levels: text that is not JSON, a root that is not an object, a
    /// value of the wrong type, an entry without its kind, and an empty file.
    /// </summary>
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

        // A save after the failure must create a new file at the normal path and leave the
        // set-aside copy as it was.
        Prefs.SetInt("GoldCurrent", 3);
        Prefs.Save();
        Assert.Equal(content, File.ReadAllText(path + ".broken"));
        Prefs.Reload();
        Assert.Equal(3, Prefs.GetInt("GoldCurrent"));
    }

    /// <summary>
    /// Only the bad entry is lost. A key that appears twice loses both values, since neither 900
    /// nor 5 can be preferred; 1e39 is beyond the float maximum of about 3.4e38; and in a file cut
    /// short the entries completed before the cut survive.
    /// </summary>
    [Theory]
    [InlineData("{\"GoldCurrent\": {\"int\": 900}, \"GoldCurrent\": {\"int\": 5}, \"steering_type\": {\"int\": 2}}", "appears twice", null, 2)]
    [InlineData("{\"GoldCurrent\": {\"int\": 900}, \"UAZfuel\": {\"float\": 1e39}}", "finite", 900, null)]
    [InlineData("{\"GoldCurrent\": {\"int\": 900}, \"steering_type\": {\"int\": 2}, \"UAZfu", "valid JSON", 900, 2)]
    [InlineData("{\"GoldCurrent\": {\"int\": 900}, \"x\": {\"int\": 1, \"float\": 2}, \"steering_type\": {\"int\": 2}}", "more than one value", 900, 2)]
    [InlineData("{\"GoldCurrent\": {\"int\": 900}} trailing", "valid JSON", 900, null)]
    public void BrokenFile_KeepsEveryGoodEntry_AndIsNeverOverwrittenInPlace(string content, string problem, int? gold, int? steering)
    {
        string path = Prefs.FilePath;
        File.WriteAllText(path, content);
        Prefs.Reload();

        // HasKey is asked first because GetInt alone cannot tell a missing key from a stored zero.
        Assert.Equal(gold, Prefs.HasKey("GoldCurrent") ? Prefs.GetInt("GoldCurrent") : null);
        Assert.Equal(steering, Prefs.HasKey("steering_type") ? Prefs.GetInt("steering_type") : null);
        Assert.False(Prefs.HasKey("UAZfuel"));
        Assert.Contains(problem, Prefs.LoadProblem);
        Assert.True(Prefs.WereLost);
        Assert.Equal(content, File.ReadAllText(path + ".broken"));

        // What was kept is written to a clean file; the broken one stays for inspection.
        Prefs.SaveIfChanged();
        Assert.Equal(content, File.ReadAllText(path + ".broken"));
        // No value was set in this test, so finding the 900 again shows that a recovery by itself
        // counts as a change for SaveIfChanged.
        Prefs.Reload();
        Assert.Null(Prefs.LoadProblem);
        Assert.Equal(gold, Prefs.HasKey("GoldCurrent") ? Prefs.GetInt("GoldCurrent") : null);
    }

    [Fact]
    public void OversizeFile_IsNotRead_ButKeptAside()
    {
        string path = Prefs.FilePath;
        // One byte over the limit is the smallest size to be refused. The block closes the stream
        // before Reload needs the file.
        using (var f = new FileStream(path, FileMode.Create))
        {
            f.SetLength(Prefs.MaxFileBytes + 1);
        }

        Prefs.Reload();

        Assert.False(Prefs.HasKey("GoldCurrent"));
        Assert.Contains("more than preferences can be", Prefs.LoadProblem);
        Assert.Equal(Prefs.MaxFileBytes + 1, new FileInfo(path + ".broken").Length);
    }

    /// <summary>
    /// JSON has no number for NaN or infinity, so such a value must be stopped when it is set or it
    /// would spoil later saves. UAZfuel keeps its 40, while KRAZfuel had no earlier value and stays
    /// absent.
    /// </summary>
    [Fact]
    public void NonFiniteFloat_IsRefused_ThePreviousValueStays_AndSavesStillWork()
    {
        Prefs.SetFloat("UAZfuel", 40f);
        Prefs.SetFloat("UAZfuel", float.NaN);
        Prefs.SetFloat("UAZfuel", float.PositiveInfinity);
        Prefs.SetFloat("KRAZfuel", float.NegativeInfinity);

        Assert.True(Prefs.Save());
        Prefs.Reload();
        Assert.Equal(40f, Prefs.GetFloat("UAZfuel"));
        Assert.False(Prefs.HasKey("KRAZfuel"));
        Assert.True(Log.Contains("not a finite number", LogLevel.Error));
    }

    [Fact]
    public void AtomicWrite_SweepsTemporaryFilesOfKilledRuns_AndKeepsThoseOfLiveOnes()
    {
        string path = Path.Combine(_dir, "sweep.dat");
        // Looks for a process id that is not in use: GetProcessById throws ArgumentException when
        // no such process runs. First throws if all 1000 candidates are taken.
        int dead = Enumerable.Range(400_000, 1000).First(pid =>
        {
            try
            {
                using var p = System.Diagnostics.Process.GetProcessById(pid);
                return false;
            }
            catch (ArgumentException)
            {
                return true;
            }
        });
        string killed = Path.Combine(_dir, ".sweep.dat." + dead + ".tmp");
        string killedBackup = Path.Combine(_dir, ".sweep.dat.bak." + dead + ".tmp");
        // Relies on process 1 running, as init does on Linux, so this file belongs to a live
        // writer and must stay.
        string live = Path.Combine(_dir, ".sweep.dat.1.tmp");
        // Its writer is dead too, but it belongs to another target file, so writing sweep.dat must
        // not touch it.
        string other = Path.Combine(_dir, ".other.dat." + dead + ".tmp");
        foreach (string f in new[] { killed, killedBackup, live, other })
        {
            File.WriteAllBytes(f, [1]);
        }

        AtomicFile.Write(path, [7], keepBackup: true);

        Assert.False(File.Exists(killed));
        Assert.False(File.Exists(killedBackup));
        Assert.True(File.Exists(live));
        Assert.True(File.Exists(other));
    }

    [Fact]
    public void AtomicWrite_KeepsTheOldFileWhenInterruptedBeforeTheRename_AndKeepsABackup()
    {
        string path = Path.Combine(_dir, "save.dat");
        AtomicFile.Write(path, [1, 2, 3]);
        // The hook runs after the new bytes are prepared and before they replace the old file. It
        // is static, so the finally block must clear it or later writes would fail as well.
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
        // One file in the directory means that the failed write left neither its temporary file
        // nor a backup.
        Assert.Single(Directory.GetFiles(_dir));

        AtomicFile.Write(path, [4, 5], keepBackup: true);
        Assert.Equal([4, 5], File.ReadAllBytes(path));
        // The backup holds the content from before this write. The 9s of the failed attempt appear
        // nowhere.
        Assert.Equal([1, 2, 3], File.ReadAllBytes(path + AtomicFile.BackupSuffix));
    }
}

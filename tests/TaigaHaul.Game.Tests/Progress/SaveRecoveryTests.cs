/*
 * Checks that progress is recovered when one of its stores is lost or out of step: the
 * preferences, which hold the gold, and the save with its seal and backup. PlayedGame makes a real
 * save at level 7, a test then damages or removes a file, and Restart imitates a new process that
 * has only the disk to go by. The assertions compare level, gold and vehicles with what was saved,
 * and check whether the player is told or asked.
 */
using TaigaHaul.Engine.Core;
using TaigaHaul.Engine.Storage;
using TaigaHaul.Game.Progress;
using TaigaHaul.Game.Shared;

namespace TaigaHaul.Game.Tests.Progress;

/// <summary>Progress survives lost preferences, a missing save, a damaged byte and a crash between the two stores.</summary>
public class SaveRecoveryTests : ProgressTest
{
    /// <summary>
    /// The preferences are cut short, filled with zero characters, given the same key twice, or
    /// deleted. In each case the gold must come back as 4321, and in the deleted case that can only
    /// come from what was written along with the save.
    /// </summary>
    [Theory]
    [InlineData("{ \"GoldCurrent\": ")]
    [InlineData("\u0000\u0000\u0000")]
    [InlineData("{\"GoldCurrent\": {\"int\": 4321}, \"GoldCurrent\": {\"int\": 1}}")]
    [InlineData(null)]
    public void BrokenOrMissingPreferences_BesideAGoodSave_KeepTheProgressAndTheGold(string? prefsContent)
    {
        var record = PlayedGame(gold: 4321);
        byte[] save = File.ReadAllBytes(SavePath);

        if (prefsContent is null)
        {
            File.Delete(Prefs.FilePath);
        }
        else
        {
            File.WriteAllText(Prefs.FilePath, prefsContent);
        }

        record = Restart();

        Assert.Equal((7, 4321), (PlayerData.highestLevel, PlayerData.Gold));
        Assert.True(record.GetCarOfType(CarType.KRAZ)!.bought);
        Assert.Contains("Your saved game was kept", PlayerData.progressNotice);
        Assert.Contains("gold was recovered", PlayerData.TakeNotice());
        record.LoadData();
        // TakeNotice hands the message over once, and loading again must not bring it back.
        Assert.Null(PlayerData.TakeNotice());
        // Recovery may rebuild the preferences but has to leave the save's bytes alone.
        Assert.Equal(save, File.ReadAllBytes(SavePath));

        // The rebuilt preferences are on disk at once, and the next level start keeps the progress.
        Prefs.Reload();
        Assert.Equal(4321, Prefs.GetInt(PlayerData.GoldKey));
        Assert.True(Prefs.HasKey(PlayerData.GameSavedKey));
        Assert.True(record.SaveData());
        Assert.Equal(7, ReadSave().highestLevel);
        Assert.True(ReadSave().cars[5].bought);
    }

    /// <summary>
    /// Without a seal, the broken preferences are the last source for the gold. The first text
    /// breaks off in a later entry, so its complete gold entry of 2600 can still be used. The
    /// second holds no number at all, so the game falls back to StartingGold and has to say so.
    /// </summary>
    [Fact]
    public void BrokenPreferences_BesideASaveWithoutSeal_TakeTheGoldFromTheBrokenFile_OrSaySoWhenItIsGone()
    {
        WriteSave(DefaultSave(d => d.highestLevel = 5));
        Directory.CreateDirectory(Path.GetDirectoryName(Prefs.FilePath)!);
        File.WriteAllText(Prefs.FilePath, "{\"GoldCurrent\": {\"int\": 2600}, \"steering_type\": {\"int\": 2}, \"UAZfuel\": {\"flo");
        Restart();
        Assert.Equal((5, 2600), (PlayerData.highestLevel, PlayerData.Gold));

        WriteSave(DefaultSave(d => d.highestLevel = 5));
        File.WriteAllText(Prefs.FilePath, "garbage");
        Restart();
        Assert.Equal((5, PlayerData.StartingGold), (PlayerData.highestLevel, PlayerData.Gold));
        Assert.Contains("could not be recovered", PlayerData.progressNotice);
    }

    /// <summary>
    /// Clearing on purpose must not look like a loss: the old progress does not return and no
    /// notice appears.
    /// </summary>
    [Fact]
    public void PreferencesClearedOnPurpose_StillStartANewGame()
    {
        var record = PlayedGame(gold: 4321);
        record.ClearData();

        Restart();

        Assert.Equal((1, 1500), (PlayerData.highestLevel, PlayerData.Gold));
        Assert.Null(PlayerData.progressNotice);
    }

    /// <summary>A purchase is cut at each of the writes it makes (seal, save, preferences) as a kill would cut it.</summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void PurchaseCutAtAnyWrite_NeverCostsGoldWithoutThePurchase_NorGivesItFree(int writesLanded)
    {
        var record = PlayedGame(gold: 5000);
        int landed = 0;
        bool killed = false;
        // Lets the first writesLanded replacements through and fails all later ones. With 1, the
        // seal lands while the save and the preferences do not.
        AtomicFile.BeforeReplace = _ =>
        {
            // Everything after the kill fails too: the process is gone.
            if (killed || landed == writesLanded)
            {
                killed = true;
                throw new IOException("killed");
            }

            landed++;
        };

        PlayerData.Gold -= 2600;
        record.GetCarOfType(CarType.TowTruck)!.bought = true;
        record.SaveData();
        // The hook is static and would also fail any write made while recovering, so it is removed
        // before the restart.
        AtomicFile.BeforeReplace = null;

        record = Restart();

        bool bought = record.GetCarOfType(CarType.TowTruck)!.bought;
        // The price is 2600, so 5000 becomes 2400 exactly when the truck is owned.
        Assert.Equal(bought ? 2400 : 5000, PlayerData.Gold);
        // The save is the second write and decides the outcome. From 2 on the purchase stands,
        // even if the preferences on disk still hold the old gold; with 0 or 1 it never happened.
        Assert.Equal(writesLanded >= 2, bought);
        Assert.Null(PlayerData.saveFileProblem);
    }

    [Fact]
    public void OneByteChangeThatKeepsTheStructure_IsCaughtByTheSeal_AndTheBackupIsOffered()
    {
        var record = PlayedGame(gold: 3000);
        PlayerData.highestLevel = 8;
        Assert.True(record.SaveData());
        byte[] bytes = File.ReadAllBytes(SavePath);

        // highestLevel's four bytes (8 → 9): a well-formed save with sane values, but not the one the game wrote.
        // playerLevel 1, missionLevel 0, highestLevel 8, inline in the root record.
        int at = bytes.AsSpan().IndexOf(new byte[] { 1, 0, 0, 0, 0, 0, 0, 0, 8, 0, 0, 0 });
        Assert.True(at > 0);
        bytes[at + 8] = 9;
        // Proves that the decoder alone accepts the altered file, so the refusal below comes from
        // the comparison with the seal.
        Assert.True(GameDataSerializer.TryDeserialize(bytes, out _, out _));
        File.WriteAllBytes(SavePath, bytes);

        Assert.False(record.LoadData());
        Assert.Contains("do not match", PlayerData.saveFileProblem!.Reason);
        Assert.True(PlayerData.saveFileProblem.BackupReadable);

        Assert.True(record.RestoreBackup());
        Assert.Equal((7, 3000), (PlayerData.highestLevel, PlayerData.Gold));
    }

    /// <summary>
    /// A deleted save with a backup beside it must lead to a question and not to a silent new game.
    /// </summary>
    [Fact]
    public void MissingSaveBesideAReadableBackup_OffersTheRestore_AndNothingOverwritesTheBackup()
    {
        var record = PlayedGame(gold: 3000);
        PlayerData.highestLevel = 8;
        record.SaveData();
        byte[] backup = File.ReadAllBytes(record.BackupFilePath);
        File.Delete(SavePath);

        record = Restart();

        var problem = PlayerData.saveFileProblem!;
        Assert.True(problem is { FileMissing: true, BackupReadable: true });
        Assert.False(record.SaveData());
        // Saving twice matters: if the first call wrote a new save, the second would push it into
        // the backup and destroy the last good progress.
        Assert.False(record.SaveData());
        Assert.Equal(backup, File.ReadAllBytes(record.BackupFilePath));

        Assert.True(record.RestoreBackup());
        Assert.Equal(7, PlayerData.highestLevel);
        Assert.True(record.GetCarOfType(CarType.KRAZ)!.bought);
    }

    /// <summary>
    /// After a fresh start, ordinary saves replace the backup again. Two of them are made to show
    /// that the old backup survives under ".kept".
    /// </summary>
    [Fact]
    public void MissingSave_PlayerStartsFresh_TheOldBackupIsKeptAside()
    {
        var record = PlayedGame(gold: 3000);
        record.SaveData();
        byte[] backup = File.ReadAllBytes(record.BackupFilePath);
        File.Delete(SavePath);
        record = Restart();

        Assert.True(record.KeepBrokenFileAndStartFresh());
        Assert.True(record.SaveData());
        Assert.True(record.SaveData());

        Assert.Equal(backup, File.ReadAllBytes(record.BackupFilePath + ".kept"));
        Assert.Equal(1, ReadSave().highestLevel);
    }

    /// <summary>A game played to level 7 with the KRAZ bought, saved the way the game saves.</summary>
    private PlayerData PlayedGame(int gold)
    {
        Prefs.SetInt(PlayerData.GoldKey, 1500);
        WriteSave(DefaultSave());
        var record = LoadScene(PlayerData.MenuSceneName);
        PlayerData.highestLevel = 7;
        record.GetCarOfType(CarType.KRAZ)!.bought = true;
        PlayerData.Gold = gold;
        // This save moves the default one into the backup. A test that wants level 7 in the backup
        // has to save once more.
        Assert.True(record.SaveData());
        return record;
    }

    /// <summary>A new process: class-level state forgotten, preferences read again from disk, the menu loaded.</summary>
    private PlayerData Restart()
    {
        // Static fields outlive the simulated process, so they are reset before the scene loads.
        // Otherwise gold and level left in memory would hide what the disk really holds.
        PlayerData.ResetClassState();
        Prefs.Reload();
        Log.Clear();
        return LoadScene(PlayerData.MenuSceneName);
    }
}

/*
 * Checks what the player is told when progress cannot be read or written. A damaged save sends the
 * game scene back to the menu with saveFileProblem set and the files untouched; an unusable data
 * folder is reported on the banner. Both tests prepare the disk before LoadGame, because the
 * problem is found while loading.
 */
using TaigaHaul.Engine.Core;
using TaigaHaul.Engine.Storage;
using TaigaHaul.Game.Control;
using TaigaHaul.Game.Progress;
using TaigaHaul.Game.Shared;

namespace TaigaHaul.Game.Tests.Control;

public class SaveNoticeTests : GameTest
{
    private string SavePath => Path.GetFullPath(Application.PersistentDataPath + "/playerDatav0_2.dat");

    [Theory]
    [InlineData(GameRegime.Free, false)]
    [InlineData(GameRegime.Free, true)]
    [InlineData(GameRegime.Missions, false)]
    public void GameSceneEnteredWithADamagedSave_HandsThePlayerTheChoice_AndWritesNothing(GameRegime regime, bool withBackup)
    {
        SceneManager.Register(PlayerData.MenuSceneName, 0, _ => new SceneObject("PlayerData").AddComponent<PlayerData>());
        Prefs.SetInt(PlayerData.GoldKey, 100);
        Directory.CreateDirectory(Application.PersistentDataPath);
        byte[] broken = [0, 1, 0, 0, 0, 255, 255, 255, 255, 1, 0, 0, 0, 0, 0, 0, 0, 6, 1];
        File.WriteAllBytes(SavePath, broken);
        if (withBackup)
        {
            // The backup is damaged in the same way, so falling back to it cannot rescue the load.
            File.WriteAllBytes(SavePath + ".bak", broken);
        }

        string[] before = Directory.GetFiles(Application.PersistentDataPath);

        LoadGame(regime, regime == GameRegime.Free ? 0 : 1);
        Host.Step();

        Assert.Equal(PlayerData.MenuSceneName, SceneManager.ActiveScene?.Name);
        Assert.NotNull(PlayerData.saveFileProblem);
        // Shutting down before the comparison also catches a save written on exit.
        Host.Shutdown();
        Assert.Equal(before, Directory.GetFiles(Application.PersistentDataPath));
        Assert.Equal(broken, File.ReadAllBytes(SavePath));
    }

    [Fact]
    public void UnusableDataFolder_IsToldOnTheBanner_AndEverySaveThatFailsToo()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Application.PersistentDataPath)!);
        // A plain file at the folder's path keeps the folder from being created, so every write
        // below it fails.
        File.WriteAllText(Application.PersistentDataPath, "a file where the data folder should be");
        Prefs.SetInt(PlayerData.GoldKey, 100);

        LoadGame(GameRegime.Free);

        Assert.NotNull(PlayerData.dataFolderProblem);
        Host.RunSeconds(GameManager.NoticeDelay + 0.1);
        Assert.True(Gm.popupInfo!.SceneObject.ActiveSelf);
        Assert.Equal(GameManager.CannotSaveText, Gm.popupInfo.label!.Content);

        // Hidden by hand, so that the banner can only be up again because SaveData failed.
        Gm.popupInfo.SceneObject.SetActive(false);
        Assert.False(PlayerData.instance!.SaveData());
        Assert.True(Gm.popupInfo.SceneObject.ActiveSelf);
        Assert.Equal(GameManager.SaveFailedText, Gm.popupInfo.label.Content);
    }
}

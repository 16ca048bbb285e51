/*
 * Puts a plain file where the data folder belongs, starts free ride and follows one banner through
 * two messages: the warning at the start, then the failed save after a paid rescue. The path must
 * be blocked before the game starts, since the first warning is expected within two seconds.
 */
using TaigaHaul.Engine.Core;
using TaigaHaul.Engine.UI;
using TaigaHaul.Game.Control;
using TaigaHaul.Game.Progress;
using TaigaHaul.Game.Shared;

namespace TaigaHaul.Scenarios.Tests;

/// <summary>Free ride with a data folder that cannot be written: the HUD says so at the start and again when a paid rescue is not saved.</summary>
public sealed class SaveNoticeScenarioTests : GameSceneTest
{
    [Fact]
    public void UnusableDataFolder_TheBannerSaysProgressIsNotKept_AndARescueThatCannotBeSavedSaysSoToo()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Application.PersistentDataPath)!);
        File.WriteAllText(Application.PersistentDataPath, "a file where the data folder should be");

        StartGame(GameRegime.Free, 0);
        var banner = Gm.popupInfo!;
        RunUntil(() => banner.SceneObject.ActiveInHierarchy, 2f, "the banner tells the player");
        Assert.Equal(GameManager.CannotSaveText, banner.label!.Content);
        DismissTutorial();

        // The same banner carries both messages, so it has to be gone first; otherwise finding it
        // active later would not show that the rescue raised it.
        RunUntil(() => !banner.SceneObject.ActiveInHierarchy, 10f, "the banner goes");
        PlayerData.Gold = 1000;
        Click(Find("RescueButton").GetComponent<Button>()!);
        var panel = SceneObject.FindObjectOfType<RescueLogic>(includeInactive: true)!;
        Click(panel.callButton!);

        // The rescue takes 200 of the 1000 gold even though the save fails.
        Assert.Equal(800, PlayerData.Gold);
        Assert.True(banner.SceneObject.ActiveInHierarchy, "a save that failed is told");
        Assert.Equal(GameManager.SaveFailedText, banner.label.Content);
        Assert.True(Log.Contains("was not written", LogLevel.Error));
    }
}

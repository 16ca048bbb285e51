using System.Collections;
using TaigaHaul.Engine.Core;
using TaigaHaul.Game.Progress;

namespace TaigaHaul.Game.Control;

/// <summary>What the game scene does about the save: never plays on a save it could not read, and tells the player when progress is not kept.</summary>
public sealed partial class GameManager
{
    /// <summary>The banner shown when a save did not reach the disk.</summary>
    public const string SaveFailedText = "YOUR PROGRESS WAS NOT SAVED\nCheck the game's data folder";

    /// <summary>The banner at the start of a level while no save can be written at all.</summary>
    public const string CannotSaveText = "PROGRESS CANNOT BE SAVED\nCheck the game's data folder";

    /// <summary>The banner after damaged or missing preferences were rebuilt from the save.</summary>
    public const string PreferencesRebuiltText = "SETTINGS FILE REBUILT\nYour saved game was kept";

    /// <summary>Real seconds after the level starts before a notice shows, so the loading frame does not use up its time.</summary>
    public const float NoticeDelay = 0.5f;

    private bool _waitingForSaveChoice;

    /// <summary>
    /// A save that could not be read (or is missing beside its backup) is the player's to decide about: rather than
    /// play on an empty record, the menu is loaded, where the choice is offered before anything is written.
    /// </summary>
    private bool GoToSaveChoice()
    {
        if (PlayerData.saveFileProblem is null)
        {
            return false;
        }

        if (!_waitingForSaveChoice)
        {
            _waitingForSaveChoice = true;
            Log.Warning("GameManager: the save could not be read; the menu asks the player what to do with it.");
            SceneManager.LoadScene(PlayerData.MenuSceneName);
        }

        return true;
    }

    /// <summary>Shows a pending notice on the banner and keeps listening for saves that fail.</summary>
    private void ListenForSaveNotices()
    {
        PlayerData.SaveFailed -= OnSaveFailed;
        PlayerData.SaveFailed += OnSaveFailed;
        if (PlayerData.TakeNotice() is not null)
        {
            StartRoutine(ShowNotice());
        }
    }

    /// <summary>On real time: a tutorial or the pause screen may hold game time at zero.</summary>
    private IEnumerator ShowNotice()
    {
        yield return new WaitForSecondsRealtime(NoticeDelay);
        if (popupInfo is not null && IsAlive(popupInfo))
        {
            popupInfo.ShowTimeIndependent(PlayerData.dataFolderProblem is null ? PreferencesRebuiltText : CannotSaveText);
        }
    }

    private void OnSaveFailed(string reason)
    {
        if (!IsAlive(this))
        {
            PlayerData.SaveFailed -= OnSaveFailed;
            return;
        }

        if (popupInfo is not null && IsAlive(popupInfo))
        {
            popupInfo.ShowTimeIndependent(SaveFailedText);
        }
    }
}

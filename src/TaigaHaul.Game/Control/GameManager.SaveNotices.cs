using TaigaHaul.Engine.Core;
using TaigaHaul.Game.Progress;

namespace TaigaHaul.Game.Control;

/// <summary>What the game scene does about the save: never plays on a save it could not read, and tells the player when progress is not kept.</summary>
public sealed partial class GameManager
{
    /// <summary>The banner shown when a save did not reach the disk.</summary>
    public const string SaveFailedText = "YOUR PROGRESS WAS NOT SAVED\nThe game's data folder cannot be written to";

    private bool _waitingForSaveChoice;

    /// <summary>True while the scene waits to hand the player the broken-save choice; nothing is set up or saved meanwhile.</summary>
    public bool WaitingForSaveChoice => _waitingForSaveChoice;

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
        if (PlayerData.TakeNotice() is { } notice)
        {
            popupInfo?.ShowTimeIndependent(notice);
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

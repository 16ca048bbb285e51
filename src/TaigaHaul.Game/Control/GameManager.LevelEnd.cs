using System.Collections;
using TaigaHaul.Engine.Core;
using TaigaHaul.Game.Audio;
using TaigaHaul.Game.Progress;
using TaigaHaul.Game.Shared;

namespace TaigaHaul.Game.Control;

/// <summary>Winning, task completion, losing, pausing and the scene commands of the end screens.</summary>
public sealed partial class GameManager
{
    public const int RewardSpread = 250;
    public const int LastCareerLevel = 30;

    public void ShowWinMenu()
    {
        TurnOffCarsGUI();
        PlaySound("win");
        Time.TimeScale = 0f;
        if (PlayerData.missionLevel == PlayerData.highestLevel && PlayerData.missionLevel < LastCareerLevel)
        {
            PlayerData.highestLevel++;
        }

        int reward = taskController?.currentTask.reward ?? 0;
        taskController?.AddGold(reward + Rng.Shared.Range(-RewardSpread, RewardSpread));
        PlayerData.instance?.SaveData();
        taskController?.gameGUI?.SetActive(false);
        winMenu?.Show(reward);
        towGUI?.SetActive(false);
        towCarGUI?.SetActive(false);
        commonGUI?.SetActive(false);
        PlayerData.instance?.SaveData();
        StartRoutine(InvokeAdOnLevelEnded());
    }

    /// <summary>A free-ride task was done: pay its reward (no random part), save and show the completion screen.</summary>
    public void ShowTaskCompletionMenu()
    {
        // The free-ride controller's own handler ran first; the task is still set until its reset.
        int reward = freeRideTaskController?.CurrentTask?.reward ?? 0;
        PlaySound("win");
        Time.TimeScale = 0f;
        taskController?.AddGold(reward);
        PlayerData.instance?.SaveData();
        taskCompletionMenu?.Show(reward);
        StartRoutine(InvokeAdOnLevelEnded());
    }

    /// <summary>The lose path. Not guarded: every call repeats the steps.</summary>
    public void GameOver()
    {
        Log.Info("gameover");
        Time.TimeScale = 0f;
        taskController?.gameGUI?.SetActive(false);
        towGUI?.SetActive(false);
        commonGUI?.SetActive(false);
        lose_screen?.SetActive(true);
        ShowLoseReason();
        TurnOffCarsGUI();
        PlaySound("fail");
        StartRoutine(InvokeAdOnLevelEnded());
    }

    public const string WaterLoseText = "Your vehicle went into the water.";
    public const string TimeUpLoseText = "Time is up: the mission was not done in time.";
    public const string OtherLoseText = "The mission failed.";

    /// <summary>The reason under the lose screen's title, unless the lost-cargo line already says it.</summary>
    private void ShowLoseReason()
    {
        if (loseReasonText is null)
        {
            return;
        }

        bool cargo = lostLogMessage is { ActiveSelf: true };
        loseReasonText.SceneObject.SetActive(!cargo);
        loseReasonText.Content = isLoseInWater ? WaterLoseText : loseReason ?? OtherLoseText;
    }

    public void Pause()
    {
        Log.Info("Pause");
        Time.TimeScale = 0f;
    }

    public void Play() => Time.TimeScale = 1f;

    public void Restart()
    {
        Time.TimeScale = 1f;
        SceneManager.LoadScene(PlayerData.GameSceneName);
    }

    public void Menu()
    {
        Time.TimeScale = 1f;
        SceneManager.LoadScene(PlayerData.MenuSceneName);
    }

    /// <summary>The next career level; after the last one, the career-complete screen (never a mission outside the table).</summary>
    public void NextLevel()
    {
        int next = PlayerData.missionLevel + 1;
        if (next > LastCareerLevel || (taskController is { } tasks && next >= tasks.tasks.Length))
        {
            Log.Info("NextLevel: mission " + PlayerData.missionLevel + " ends the career");
            ShowCareerComplete();
            return;
        }

        Time.TimeScale = 1f;
        Log.Info("missionLevel " + PlayerData.missionLevel);
        PlayerData.missionLevel++;
        Log.Info("missionLevel " + PlayerData.missionLevel);
        PlayerData.instance?.SaveData();
        SceneManager.LoadScene(PlayerData.GameSceneName);
    }

    /// <summary>The end of the career: the win screen gives way to the career-complete screen, or the menu when the scene has none.</summary>
    public void ShowCareerComplete()
    {
        if (careerCompleteScreen is null)
        {
            Menu();
            return;
        }

        winMenu?.SceneObject.SetActive(false);
        careerCompleteScreen.SetActive(true);
    }

    /// <summary>Leaves the career for free ride: the free-ride entry selected and saved, then "game" loaded.</summary>
    public void FreeRide()
    {
        Time.TimeScale = 1f;
        PlayerData.GameRegime = GameRegime.Free;
        PlayerData.missionLevel = 0;
        PlayerData.instance?.SaveData();
        SceneManager.LoadScene(PlayerData.GameSceneName);
    }

    public void LoadLast()
    {
        Time.TimeScale = 1f;
        PlayerData.missionLevel = PlayerData.highestLevel;
        SceneManager.LoadScene(PlayerData.GameSceneName);
    }

    /// <summary>Goes to the menu's upgrade screen; the flag is carried across the scene change so the menu acts on it.</summary>
    public void UpgradeFlag()
    {
        Time.TimeScale = 1f;
        if (PlayerData.instance is { } record)
        {
            record.goToUpgradeMenuFlag = true;
        }

        PlayerData.pendingUpgradeMenu = true;
        SceneManager.LoadScene(PlayerData.MenuSceneName);
    }

    private static void PlaySound(string name)
    {
        if (AudioManager.instance is { } audio)
        {
            audio.PlaySound(name);
        }
    }

    private static IEnumerator InvokeAdOnLevelEnded()
    {
        yield return new WaitForSecondsRealtime(2f);
    }
}

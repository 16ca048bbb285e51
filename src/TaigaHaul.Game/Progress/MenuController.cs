using TaigaHaul.Engine.Core;
using TaigaHaul.Engine.Storage;
using TaigaHaul.Engine.UI;
using TaigaHaul.Game.Shared;

namespace TaigaHaul.Game.Progress;

/// <summary>
/// The menu's mode, level and loading logic: the buttons choose the mode, the scene and the level in any
/// order, and <see cref="LoadLevel(int, string)"/> sets the class-level mode and mission, saves and loads.
/// </summary>
public sealed class MenuController : Behaviour
{
    public Sprite? lvl_opened;
    public Sprite? lvl_completed;
    public Sprite? lvl_blocked;

    /// <summary>Entry i stands for career level i + 1; its second child carries the lock image, a child text the number.</summary>
    public Button[] lvl_buttons = [];
    public SceneObject? levelsContainer;

    /// <summary>Opens the first four level buttons whatever the progress.</summary>
    public bool openAllLevels;
    public int currentLevel;
    public CarType carType;
    public GameRegime gameRegime = GameRegime.Free;
    public string levelName = string.Empty;

    /// <summary>Shown while the game scene loads; with a <see cref="LoadingScreen"/> on it, it also follows the load.</summary>
    public SceneObject? loadingScreen;

    public void SetGameRegimeFree()
    {
        gameRegime = GameRegime.Free;
        PlayerData.GameRegime = GameRegime.Free;
    }

    /// <summary>The class-level mode is only set when a level loads.</summary>
    public void SetGameRegimeMissions() => gameRegime = GameRegime.Missions;

    public void OnSceneChonsen(string sceneName)
    {
        levelName = sceneName;
        if (gameRegime == GameRegime.Missions)
        {
            OpenLevels();
        }
    }

    /// <summary>Unlocks the level buttons up to the highest unlocked level and marks that one with <see cref="lvl_opened"/>.</summary>
    public void OpenLevels()
    {
        int n = openAllLevels ? 4 : PlayerData.highestLevel;
        for (int i = 0; i < n && i < lvl_buttons.Length; i++)
        {
            lvl_buttons[i].Interactable = true;
            Unlock(lvl_buttons[i]);
        }

        if (PlayerData.highestLevel < 1)
        {
            PlayerData.highestLevel = 1;
        }

        int highest = PlayerData.highestLevel - 1;
        if (highest < lvl_buttons.Length)
        {
            lvl_buttons[highest].Interactable = true;
            if (lvl_buttons[highest].GetComponent<Image>() is { } look)
            {
                look.Sprite = lvl_opened;
            }
        }
        else
        {
            Log.Warning("OpenLevels: highest level " + PlayerData.highestLevel + " has no button (" + lvl_buttons.Length + " buttons)");
        }

        if (lvl_buttons.Length > 0)
        {
            Unlock(lvl_buttons[0]);
        }
    }

    /// <summary>Chooses the level to start (the level buttons).</summary>
    public void LoadLevel(int lvl) => currentLevel = lvl;

    /// <summary>Chooses the vehicle type by its name ("UAZ"); a text that names no type is logged and changes nothing.</summary>
    public void SetCarType(string type)
    {
        // Only a type's exact name: the enum parser would also take numbers and "UAZ, KRAZ" lists.
        if (Array.IndexOf(Enum.GetNames<CarType>(), type) >= 0 && Enum.TryParse(type, ignoreCase: false, out CarType parsed))
        {
            carType = parsed;
            return;
        }

        Log.Error("SetCarType: there is no vehicle type named '" + type + "'");
    }

    /// <summary>Sets the mode and mission, saves the record, then loads the scene behind the loading screen.</summary>
    public void LoadLevel(int lvl, string scene)
    {
        PlayerData.GameRegime = gameRegime;
        PlayerData.missionLevel = lvl;
        PlayerData.instance?.SaveData();
        Time.TimeScale = 1f;
        if (loadingScreen is not null && SceneObject.IsAlive(loadingScreen) && loadingScreen.GetComponent<LoadingScreen>() is { } overlay)
        {
            overlay.Begin(scene);
            return;
        }

        SceneManager.LoadScene(scene);
        loadingScreen?.SetActive(true);
    }

    public void StartGame() => LoadLevel(currentLevel, levelName);

    /// <summary>Deletes every preference; the record in memory and the save file stay as they are.</summary>
    public void ClearData()
    {
        Prefs.DeleteAll();
        Prefs.Save();
    }

    protected override void Start() => PlayerData.instance?.LoadData();

    private static void Unlock(Button button)
    {
        if (button.Transform.ChildCount > 1 && button.Transform.GetChild(1).SceneObject.GetComponent<Image>() is { } lockImage)
        {
            lockImage.Enabled = false;
        }

        if (button.GetComponentInChildren<Text>(includeInactive: true) is { } number)
        {
            number.Enabled = true;
        }
    }
}

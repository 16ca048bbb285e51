using TaigaHaul.Engine.Core;
using TaigaHaul.Engine.Storage;
using TaigaHaul.Engine.UI;

namespace TaigaHaul.Game.Progress;

/// <summary>Continue the saved game or start over; the continue button is off while no game was ever started.</summary>
public sealed class LoadGame : Behaviour
{
    public MenuController? m_MenuController;
    public Button? LoadButton;

    /// <summary>Starts over: the preferences go, the record is reset, the old steering type is kept in "GameSaved", and the level loads (its save replaces the old file).</summary>
    public void NewGame()
    {
        int steering = Prefs.GetInt(PlayerData.SteeringTypeKey, 0);
        Prefs.DeleteAll();
        PlayerData.instance?.LoadDefault();

        // The reset offers the steering choice once; made on the way to this new game, it was that once.
        if (SceneObject.FindObjectsOfType<ChooseNextMenu>().Any(c => c.ChoseSteering))
        {
            PlayerData.menuSteeringChoose = 0;
        }

        Prefs.SetInt(PlayerData.GameSavedKey, steering);
        if (m_MenuController is { } menu)
        {
            menu.LoadLevel(menu.currentLevel, menu.levelName);
        }
        else
        {
            Log.Error("LoadGame: no menu controller to start the level");
        }
    }

    /// <summary>Starts the chosen level with the saved record.</summary>
    public void Load()
    {
        if (m_MenuController is { } menu)
        {
            menu.LoadLevel(menu.currentLevel, menu.levelName);
        }
        else
        {
            Log.Error("LoadGame: no menu controller to start the level");
        }
    }

    protected override void Start()
    {
        if (!Prefs.HasKey(PlayerData.GameSavedKey) && LoadButton is not null)
        {
            LoadButton.Interactable = false;
        }
    }
}

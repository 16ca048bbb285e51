/*
 * Keeps a stack of open menu screens above the title and turns button presses into calls on the
 * menu controller, the save loader and the player record. Switching a screen on reports to Opened,
 * which hides the one it covers; Back pops the stack and shows that one again. Gate can hold the
 * next step in a stored callback until SteeringPicked runs it. NewGameFlow is set on the way
 * through the new-game screens and read in StartChosen, which picks between a fresh record and the
 * saved one. The Refresh methods rewrite the texts and card borders from PlayerData, while Update
 * describes the level under the pointer or focus.
 */
using System.Globalization;
using TaigaHaul.Engine.Core;
using TaigaHaul.Engine.Rendering;
using TaigaHaul.Engine.Storage;
using TaigaHaul.Engine.UI;
using TaigaHaul.Game.Hud;
using TaigaHaul.Game.Progress;
using TaigaHaul.Game.Shared;
using TaigaHaul.Game.Tasks;

namespace TaigaHaul.Game.Menu;

/// <summary>
/// The menu's screen flow on top of the menu components: which screen is open and the way back, the steering
/// gate before play, the new-game path (confirm, steering, mode, level, then a fresh record), continuing where
/// the player left off, the broken-save choice, and the texts that describe the saved game.
/// </summary>
public sealed class MenuFlow : Behaviour
{
    public MenuController? menu;
    public LoadGame? loadGame;
    public ChooseNextMenu? chooser;
    public MenuScreen? title;
    public MenuScreen? steering;
    public MenuScreen? mode;
    public MenuScreen? career;
    public MenuScreen? freeRide;
    public MenuScreen? picker;
    public MenuScreen? upgrades;
    public MenuScreen? confirmNewGame;
    public MenuScreen? brokenSave;
    public SettingsScreen? settings;
    public LoadingScreen? loading;

    public Text? continueDetail;
    public Text? goldText;
    public Text? progressText;
    public Text? vehiclesText;
    public Text? careerSubtitle;
    public Text? levelDetail;
    public Text? brokenBody;
    public Button? restoreButton;
    public Button? freshButton;
    public Text? freeRideDetail;

    /// <summary>A box on the title for what the player must know about their progress (rebuilt settings, a folder that cannot be saved to).</summary>
    public SceneObject? noticePanel;
    public Text? noticeText;
    /// <summary>
    /// Card i stands for steering type i + 1, the numbering that PlayerData.steeringType uses.
    /// </summary>
    public Button[] steeringCards = [];
    /// <summary>
    /// Must be in the order of the CarType values, because RefreshPicker pairs card i with the
    /// enum's value i.
    /// </summary>
    public Button[] pickerCards = [];

    /// <summary>A screen to open at start instead of the title alone (menu previews).</summary>
    public MenuScreen? opening;
    /// <summary>
    /// Ignored, like the opening screen, when there is a save file problem to settle first.
    /// </summary>
    public bool openSettings;

    /// <summary>
    /// Open screens from the lowest to the top one. The title is never on it, so an empty stack
    /// means the title is showing.
    /// </summary>
    private readonly List<MenuScreen> _stack = [];
    private string? _notice;
    /// <summary>
    /// The step to take once a steering type is picked. SteeringPicked clears it before running it.
    /// </summary>
    private Action? _afterSteering;
    /// <summary>
    /// True while this class itself switches a screen on or off, so that Opened and Closed leave
    /// the stack alone.
    /// </summary>
    private bool _switching;
    /// <summary>
    /// The level whose detail text is showing: -1 for no level, -2 to make the next Update write
    /// the text again.
    /// </summary>
    private int _shownLevel = -1;

    /// <summary>True on the new-game path: the level or ride chosen starts a fresh record.</summary>
    public bool NewGameFlow { get; private set; }

    /// <summary>The screen on top, or null when only the title is up.</summary>
    public MenuScreen? Top => _stack.Count > 0 ? _stack[^1] : null;

    /// <summary>The career's levels as the menu shows them (entry 0 is free ride), filled by the menu builder.</summary>
    public IReadOnlyList<CareerMission> missions = [];

    /// <summary>A screen was switched on: the one it covers is hidden and remembered for the way back.</summary>
    public void Opened(MenuScreen screen)
    {
        if (screen == title)
        {
            return;
        }

        if (!_switching)
        {
            // Taking out an earlier entry first keeps a screen on the stack once: with A, B open,
            // opening A again gives B, A.
            _stack.Remove(screen);
            if (Top is { } covered && covered != screen)
            {
                // Without the flag, hiding the covered screen would reach Closed and drop it from
                // the stack, and Back could no longer return to it.
                _switching = true;
                covered.SceneObject.SetActive(false);
                _switching = false;
            }

            _stack.Add(screen);
        }

        screen.onOpen?.Invoke();
    }

    public void Closed(MenuScreen screen)
    {
        // A screen hidden by this class stays on the stack or has its entry removed by the caller;
        // one switched off from elsewhere is forgotten here.
        if (!_switching)
        {
            _stack.Remove(screen);
        }
    }

    /// <summary>Closes the top screen and shows the one it covered.</summary>
    public void Back()
    {
        if (Top is not { } top)
        {
            return;
        }

        // The entry goes before the screen is hidden, so Top already names the screen to show
        // next.
        _stack.RemoveAt(_stack.Count - 1);
        _switching = true;
        top.SceneObject.SetActive(false);
        _switching = false;
        if (Top is { } below)
        {
            _switching = true;
            below.SceneObject.SetActive(true);
            _switching = false;
            below.onOpen?.Invoke();
        }
        else
        {
            // Reaching the title abandons the new-game path; a level started later from there must
            // not replace the saved record because of a stale flag.
            NewGameFlow = false;
            RefreshTitle();
        }
    }

    /// <summary>Closes every screen down to the title.</summary>
    public void BackToTitle()
    {
        while (Top is not null)
        {
            // Each call removes one entry, and the screens in between are briefly shown and run
            // their onOpen on the way down.
            Back();
        }
    }

    /// <summary>
    /// Does nothing for a null screen. The stack is not touched here; that happens in Opened once
    /// the screen is switched on.
    /// </summary>
    public static void Show(MenuScreen? screen) => screen?.SceneObject.SetActive(true);

    /// <summary>Runs <paramref name="next"/> now, or after the steering choice while this visit still offers it.</summary>
    public void Gate(Action next)
    {
        if (chooser is { OffersSteering: true })
        {
            // Stored before the steering screen is shown, and run by SteeringPicked after the
            // choice.
            _afterSteering = next;
            Show(steering);
        }
        else
        {
            next();
        }
    }

    /// <summary>Title: continue the saved game where it was left (a career level, or free ride).</summary>
    public void Continue()
    {
        NewGameFlow = false;
        Gate(() =>
        {
            if (menu is null || loadGame is null)
            {
                return;
            }

            // Worked out inside the callback, so it reads the record as it stands after the
            // steering choice, not when the button was pressed.
            int level = ContinueLevel();
            if (level == 0)
            {
                menu.SetGameRegimeFree();
            }
            else
            {
                menu.SetGameRegimeMissions();
            }

            // The regime, scene and level are set on the menu before Load, which starts the game
            // with them.
            menu.OnSceneChonsen(PlayerData.GameSceneName);
            menu.LoadLevel(level);
            SetLoadingCaption(level);
            loadGame.Load();
        });
    }

    /// <summary>Title: a new game, after a confirmation when it would replace a saved one.</summary>
    public void AskNewGame()
    {
        if (Prefs.HasKey(PlayerData.GameSavedKey))
        {
            Show(confirmNewGame);
        }
        else
        {
            BeginNewGame();
        }
    }

    /// <summary>The new-game path: the steering choice (always: it comes once with every fresh start), then the mode.</summary>
    public void BeginNewGame()
    {
        // The confirmation is closed before the flag is set, because Back clears NewGameFlow when
        // it lands on the title. In the other order the new game would load the old record.
        if (Top == confirmNewGame)
        {
            Back();
        }

        NewGameFlow = true;
        _afterSteering = () => Show(mode);
        Show(steering);
    }

    /// <summary>Title: career; the first-button routing has already opened the steering choice or the level grid.</summary>
    public void CareerChosen()
    {
        NewGameFlow = false;
        menu?.SetGameRegimeMissions();
        // Unlike Gate, this opens no screen; it leaves the step for SteeringPicked to run if the
        // steering choice is up.
        _afterSteering = () => Show(career);
    }

    public void FreeRideChosen()
    {
        // The flag survives only when free ride is picked on the mode screen of the new-game path.
        // Picked from the title, free ride keeps the saved record.
        NewGameFlow = NewGameFlow && Top == mode;
        Gate(() => Show(freeRide));
    }

    public void ModeCareer()
    {
        menu?.SetGameRegimeMissions();
        Show(career);
    }

    public void SteeringPicked(int type)
    {
        PlayerData.instance?.SetSteeringType(type);
        chooser?.SteeringChosen();
        // Copied and cleared first, so the step runs once and is free to store a new one through
        // Gate.
        var next = _afterSteering;
        _afterSteering = null;
        if (Top == steering)
        {
            // Steering is hidden and taken off the stack by hand, without showing the screen below
            // it. The next screen then opens on top of that lower screen, and Back from it skips
            // the steering choice.
            _switching = true;
            steering!.SceneObject.SetActive(false);
            _switching = false;
            _stack.Remove(steering);
        }

        next?.Invoke();
        RefreshSteeringCards();
    }

    /// <summary>A level button: starts that career level.</summary>
    public void LevelPicked(int level)
    {
        // The level and its caption are set before StartChosen, which begins loading.
        menu?.LoadLevel(level);
        SetLoadingCaption(level);
        StartChosen();
    }

    public void StartFreeRide()
    {
        menu?.LoadLevel(0);
        SetLoadingCaption(0);
        StartChosen();
    }

    /// <summary>Free ride that opens in the garage: vehicles are bought and chosen there.</summary>
    public void StartFreeRideInGarage()
    {
        // Must be set before the ride starts, since StartFreeRide goes straight on to loading.
        PlayerData.pendingGarage = true;
        StartFreeRide();
    }

    /// <summary>The career's vehicle picker: the chosen type is the one the upgrade screen then upgrades.</summary>
    public void VehiclePicked(CarType type)
    {
        // The type is passed by its enum name. It must be set before RefreshPicker, which compares
        // each card with menu.carType.
        menu?.SetCarType(type.ToString());
        RefreshPicker();
        Show(upgrades);
    }

    /// <summary>The upgrade screen's play button in career: the highest unlocked level.</summary>
    public void PlayNextLevel() => LevelPicked(Math.Clamp(PlayerData.highestLevel, 1, HighestLevel));

    public void OpenSettings() => settings?.Open();

    public void Quit() => Application.Quit();

    public void RestoreBackup()
    {
        var record = PlayerData.instance;
        // With no record or a failed restore the screen stays open, its text explains the failure,
        // and the restore button goes so that it cannot be tried again.
        if (record is not null && record.RestoreBackup())
        {
            Back();
            return;
        }

        if (brokenBody is not null)
        {
            brokenBody.Content = "The backup could not be restored either. You can keep the damaged file aside and start a new game, or quit and look after the files yourself.";
        }

        restoreButton?.SceneObject.SetActive(false);
    }

    public void StartFresh()
    {
        // On failure the screen stays open with its buttons as they were, so the player can free
        // the folder and try again.
        if (PlayerData.instance is { } record && record.KeepBrokenFileAndStartFresh())
        {
            Back();
            return;
        }

        if (brokenBody is not null)
        {
            brokenBody.Content = "The damaged file could not be moved aside, so nothing was changed. Check that the game's data folder can be written to, then try again.";
        }
    }

    /// <summary>The level Continue starts: the saved mission (0 = free ride), kept within what is unlocked.</summary>
    public int ContinueLevel()
    {
        int level = PlayerData.missionLevel;
        if (level <= 0)
        {
            return 0;
        }

        // With missions.Count 21, a saved mission of 7 and a highest level of 5, the limit is 5
        // and Continue starts level 5. A highest level of 0 counts as 1.
        int highest = Math.Clamp(PlayerData.highestLevel, 1, HighestLevel);
        return Math.Clamp(level, 1, highest);
    }

    public string LevelTitle(int level)
    {
        if (level <= 0)
        {
            return "Free ride";
        }

        // Entry 0 is free ride, so the level number is the index itself. A level past the end of
        // the list, or one with a blank name, shows as its number alone.
        string name = level < missions.Count ? missions[level].SpecialName : string.Empty;
        return "Level " + level.ToString(CultureInfo.InvariantCulture) + (string.IsNullOrWhiteSpace(name) ? string.Empty : " · " + name);
    }

    /// <summary>Locks every level button, then lets the menu controller open them (or only level 1 on the new-game path).</summary>
    public void RefreshCareer()
    {
        if (menu is null)
        {
            return;
        }

        foreach (var b in menu.lvl_buttons)
        {
            b.Interactable = false;
            if (b.GetComponent<Image>() is { } look)
            {
                look.Sprite = menu.lvl_blocked;
            }

            // The second child of a level button is taken as its lock picture; a button with fewer
            // children is left without one.
            if (b.Transform.ChildCount > 1 && b.Transform.GetChild(1).SceneObject.GetComponent<Image>() is { } lockImage)
            {
                lockImage.Enabled = true;
            }

            if (b.GetComponentInChildren<Text>(includeInactive: true) is { } number)
            {
                number.Enabled = false;
            }
        }

        // The unlocked level is swapped for 1 just while the menu controller opens the buttons,
        // then put back, so browsing the grid for a new game leaves the player's progress
        // unchanged.
        int saved = PlayerData.highestLevel;
        if (NewGameFlow)
        {
            // What the grid will be once the fresh record is made; nothing is reset until a level is chosen.
            PlayerData.highestLevel = 1;
        }

        menu.OnSceneChonsen(PlayerData.GameSceneName);
        // Read before the restore below, so the subtitle and the focus match the grid on show:
        // level 1 on the new-game path.
        int shownHighest = PlayerData.highestLevel;
        if (NewGameFlow)
        {
            PlayerData.highestLevel = saved;
        }

        foreach (var b in menu.lvl_buttons)
        {
            var look = b.GetComponent<Image>();
            // The level to play next is recognised by the sprite the menu controller gave it. The
            // null check stops buttons without a sprite from matching an unset lvl_opened.
            bool next = look is not null && look.Sprite == menu.lvl_opened && menu.lvl_opened is not null;
            if (look is not null)
            {
                look.Color = next ? Color.Hex("#3b5a2e") : b.Interactable ? Color.Hex("#2a3a4e") : Color.Hex("#1a222c");
                look.BorderColor = next ? UiPalette.Gold : UiPalette.PanelEdge;
                look.BorderWidth = next ? 4 : 2;
            }

            if (b.Transform.Find("Next") is { } badge)
            {
                badge.SceneObject.SetActive(next);
            }
        }

        if (careerSubtitle is not null)
        {
            int open = Math.Min(shownHighest, menu.lvl_buttons.Length);
            careerSubtitle.Content = open.ToString(CultureInfo.InvariantCulture) + " of " + menu.lvl_buttons.Length.ToString(CultureInfo.InvariantCulture) + " levels unlocked";
        }

        // Update never works out -2, so it is sure to rewrite the detail text on its next run,
        // even with no level pointed at.
        _shownLevel = -2;
        if (UiSystem.Current is { } ui)
        {
            // Levels count from 1 and buttons from 0: with 3 unlocked, the focus goes to index 2.
            // The clamp keeps it on the last button when the unlocked level runs past the grid.
            int focus = Math.Clamp(shownHighest - 1, 0, Math.Max(0, menu.lvl_buttons.Length - 1));
            if (menu.lvl_buttons.Length > 0)
            {
                ui.Focused = menu.lvl_buttons[focus];
            }
        }
    }

    public void RefreshFreeRide()
    {
        // Showing this screen already selects the free regime and level 0, before a start button
        // is pressed.
        menu?.SetGameRegimeFree();
        menu?.OnSceneChonsen(PlayerData.GameSceneName);
        menu?.LoadLevel(0);
        if (freeRideDetail is not null)
        {
            // On the new-game path the record still holds the old game, so fixed text describes
            // the start instead of its gold and vehicles.
            freeRideDetail.Content = NewGameFlow
                ? "A new game starts with 1500 gold and the UAZ, the logging truck and the harvester."
                : "You have " + PlayerData.gold.ToString(CultureInfo.InvariantCulture) + " gold and " + OwnedCount().ToString(CultureInfo.InvariantCulture) + " of 9 vehicles.";
        }
    }

    public void RefreshTitle()
    {
        // A notice is kept once taken, so it is still there when the player comes back to the
        // title; PlayerData is asked again only while there is none.
        _notice ??= PlayerData.TakeNotice();
        if (noticeText is not null)
        {
            noticeText.Content = _notice ?? string.Empty;
        }

        noticePanel?.SetActive(_notice is not null);
        bool saved = Prefs.HasKey(PlayerData.GameSavedKey);
        if (continueDetail is not null)
        {
            continueDetail.Content = saved ? LevelTitle(ContinueLevel()) : "No saved game yet";
        }

        if (goldText is not null)
        {
            goldText.Content = PlayerData.gold.ToString("N0", CultureInfo.InvariantCulture);
        }

        if (progressText is not null)
        {
            progressText.Content = Math.Clamp(PlayerData.highestLevel, 1, HighestLevel).ToString(CultureInfo.InvariantCulture) + " / " + HighestLevel.ToString(CultureInfo.InvariantCulture);
        }

        if (vehiclesText is not null)
        {
            vehiclesText.Content = OwnedCount().ToString(CultureInfo.InvariantCulture) + " / 9";
        }

        RefreshSteeringCards();
    }

    public void RefreshPicker()
    {
        var record = PlayerData.instance;
        // Enum.GetValues returns the values in numeric order, which the cards must follow. The
        // loop stops at the shorter of the two lists.
        var types = Enum.GetValues<CarType>();
        for (int i = 0; i < pickerCards.Length && i < types.Length; i++)
        {
            var card = pickerCards[i];
            var car = record?.GetCarOfType(types[i]);
            bool chosen = menu is not null && menu.carType == types[i];
            if (card.GetComponent<Image>() is { } look)
            {
                look.BorderColor = chosen ? UiPalette.Gold : UiPalette.PanelEdge;
                look.BorderWidth = chosen ? 5 : 2;
            }

            if (card.Transform.Find("Status")?.SceneObject.GetComponent<Text>() is { } status)
            {
                // A type with no car in the record leaves its status blank; otherwise it reads
                // owned or the price, then the three upgrade levels.
                status.Content = car is null ? string.Empty
                    : (car.bought ? "Owned" : car.price.ToString("N0", CultureInfo.InvariantCulture) + " gold")
                      + "  ·  engine " + car.engineUpgrade.ToString(CultureInfo.InvariantCulture)
                      + "  brakes " + car.brakeUpgrade.ToString(CultureInfo.InvariantCulture)
                      + "  steering " + car.steerUpgrade.ToString(CultureInfo.InvariantCulture);
                status.Color = car is { bought: true } ? UiPalette.Green : UiPalette.Dim;
            }
        }
    }

    public void RefreshBrokenSave()
    {
        var problem = PlayerData.saveFileProblem;
        if (problem is null)
        {
            return;
        }

        // The name shown to the player, so it has to match the one the record uses when it sets
        // the damaged file aside.
        string aside = Path.GetFileName(problem.Path) + ".broken";
        if (brokenBody is not null && problem.FileMissing)
        {
            brokenBody.Content = "Your saved game is missing, but a backup of it was found.\n\n"
                + "Restore the backup to carry on from it, or start a new game; the backup is then kept aside as \"" + Path.GetFileName(problem.BackupPath) + ".kept\", so nothing is deleted.";
        }
        else if (brokenBody is not null)
        {
            brokenBody.Content = problem.BackupReadable
                ? "Your saved game could not be read: the file is damaged. A backup of your previous save is available.\n\n"
                  + "Restore the backup to carry on from your previous save, or start a new game. Either way the damaged file is kept aside as \"" + aside + "\"."
                : "Your saved game could not be read: the file is damaged, and there is no backup that can be read.\n\n"
                  + "Start a new game; the damaged file is kept aside as \"" + aside + "\", so nothing is deleted.";
        }

        // Restoring is offered only when the backup can be read; otherwise a new game is the
        // choice left.
        restoreButton?.SceneObject.SetActive(problem.BackupReadable);
    }

    protected override void Start()
    {
        RefreshTitle();
        // A broken save comes before any preview screen or the settings, so the player settles it
        // first.
        if (PlayerData.saveFileProblem is not null)
        {
            Show(brokenSave);
            return;
        }

        if (opening == career)
        {
            // Sets the career regime before the grid opens, as the title's career button would.
            CareerChosen();
        }

        Show(opening);
        if (openSettings)
        {
            OpenSettings();
        }
    }

    protected override void Update()
    {
        if (career is null || !career.SceneObject.ActiveInHierarchy || menu is null || levelDetail is null)
        {
            return;
        }

        int level = -1;
        for (int i = 0; i < menu.lvl_buttons.Length; i++)
        {
            var b = menu.lvl_buttons[i];
            // Hover wins over keyboard focus. With focus on level 3 and the pointer on level 7,
            // the loop notes 3, carries on, then takes 7 and stops. Focus counts only while it is
            // visibly shown.
            if (b.IsHovered || (UiSystem.Current?.Focused == b && UiSystem.Current.FocusVisible))
            {
                level = i + 1;
                if (b.IsHovered)
                {
                    break;
                }
            }
        }

        // The text is rebuilt only when the level changes, which spares the string work on other
        // frames.
        if (level == _shownLevel)
        {
            return;
        }

        _shownLevel = level;
        if (level < 1 || level >= missions.Count)
        {
            levelDetail.Content = "Choose a level. Each won level unlocks the next.";
            return;
        }

        var m = missions[level];
        // Button index is level - 1, while missions is indexed by the level itself because of its
        // free-ride entry.
        bool open = menu.lvl_buttons[level - 1].Interactable;
        string vehicles = string.Join(", ", m.CarTypes.Select(VehicleLooks.Name));
        levelDetail.Content = LevelTitle(level) + "   —   " + vehicles + "   —   reward " + m.Reward.ToString("N0", CultureInfo.InvariantCulture) + " gold"
            + (open ? string.Empty : "   —   locked: win level " + (level - 1).ToString(CultureInfo.InvariantCulture) + " first");
    }

    private void StartChosen()
    {
        if (loadGame is null)
        {
            return;
        }

        // With nothing saved there is no record to load, so a new one is made even off the
        // new-game path.
        if (NewGameFlow || !Prefs.HasKey(PlayerData.GameSavedKey))
        {
            loadGame.NewGame();
        }
        else
        {
            loadGame.Load();
        }
    }

    private void SetLoadingCaption(int level)
    {
        if (loading?.caption is { } caption)
        {
            caption.Content = LevelTitle(level);
        }
    }

    private void RefreshSteeringCards()
    {
        for (int i = 0; i < steeringCards.Length; i++)
        {
            if (steeringCards[i].GetComponent<Image>() is { } look)
            {
                // Types count from 1: card 0 is lit for steering type 1, and no card is lit for a
                // type outside the range.
                bool current = PlayerData.steeringType == i + 1;
                look.BorderColor = current ? UiPalette.Gold : UiPalette.PanelEdge;
                look.BorderWidth = current ? 5 : 3;
            }
        }
    }

    /// <summary>
    /// Leaves out the free-ride entry: 21 missions give 20. It is at least 1 even with an empty
    /// list, because Math.Clamp throws when its upper limit is below its lower one.
    /// </summary>
    private int HighestLevel => Math.Max(1, missions.Count - 1);

    /// <summary>
    /// Counts 0 when there is no record or it has no car list.
    /// </summary>
    private static int OwnedCount() => PlayerData.instance?.playerCars?.Count(c => c.bought) ?? 0;
}

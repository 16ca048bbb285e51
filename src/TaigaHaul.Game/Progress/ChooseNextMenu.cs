using TaigaHaul.Engine.Core;
using TaigaHaul.Engine.UI;

namespace TaigaHaul.Game.Progress;

/// <summary>
/// Sits on the menu's first button and decides where it leads: the steering choice once after every reset,
/// otherwise the mode choice. Coming back from the game's upgrade shortcut, it walks the menu straight to the
/// upgrade screen in free ride.
/// </summary>
public sealed class ChooseNextMenu : Behaviour
{
    public SceneObject? chooseSteering;
    public SceneObject? chooseGameMode;
    public Button? freebutton;
    public Button? upgradesbutton;

    private Button? _own;

    /// <summary>True while this menu visit still offers the one-time steering choice.</summary>
    public bool OffersSteering { get; private set; }

    /// <summary>True once the player made the steering choice in this menu visit.</summary>
    public bool ChoseSteering { get; private set; }

    /// <summary>The player made the steering choice: from now on the button leads to the mode choice.</summary>
    public void SteeringChosen()
    {
        if (!OffersSteering)
        {
            return;
        }

        OffersSteering = false;
        ChoseSteering = true;
        _own?.OnClick.RemoveListener(OpenSteering);
        _own?.OnClick.AddListener(OpenGameMode);
    }

    protected override void OnEnable()
    {
        _own ??= GetComponent<Button>();
        var record = PlayerData.instance;

        // The request is class-level: the game scene's record, which set the flag, is gone by now.
        bool requested = PlayerData.TakeUpgradeMenuRequest();
        if (record is { goToUpgradeMenuFlag: true } || requested)
        {
            Log.Info("Upgrade shortcut: opening the upgrade screen");
            _own?.OnClick.Invoke();
            freebutton?.OnClick.Invoke();
            upgradesbutton?.OnClick.Invoke();
            if (record is not null)
            {
                record.goToUpgradeMenuFlag = false;
            }
        }
    }

    protected override void Start()
    {
        if (PlayerData.instance is { goToUpgradeMenuFlag: true })
        {
            return;
        }

        if (PlayerData.menuSteeringChoose == 1)
        {
            PlayerData.menuSteeringChoose = 0;
            OffersSteering = true;
            _own?.OnClick.AddListener(OpenSteering);
        }
        else
        {
            _own?.OnClick.AddListener(OpenGameMode);
        }
    }

    private void OpenSteering() => chooseSteering?.SetActive(true);

    private void OpenGameMode() => chooseGameMode?.SetActive(true);
}

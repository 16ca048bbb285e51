using TaigaHaul.Engine.Core;
using TaigaHaul.Engine.UI;
using TaigaHaul.Game.Control;
using TaigaHaul.Game.Tasks;

namespace TaigaHaul.Content.Ui;

/// <summary>What the game HUD builder made, for the scene builder to hand to the game controller and its companions.</summary>
public sealed class HudObjects
{
    public required Canvas Canvas { get; init; }

    public required SceneObject CommonGUI { get; init; }

    public required SceneObject CommonCarGUI { get; init; }

    public required SceneObject TimberTruckCarGUI { get; init; }

    public required SceneObject TimberTruckCraneGUI { get; init; }

    public required SceneObject TowGUI { get; init; }

    public required SceneObject TowCarGUI { get; init; }

    /// <summary>The tow truck's attach button, tow-mode switch, gear switch and the zones' detach prompt.</summary>
    public required TowHudObjects Tow { get; init; }

    public required SceneObject LoggingTruckGUI { get; init; }

    public required SceneObject LoggingTruckCarGUI { get; init; }

    public required Button LoggingTruckSwitchButton { get; init; }

    /// <summary>The harvester crane's levers and release buttons, inside <see cref="TimberTruckCraneGUI"/>.</summary>
    public required CranePanelObjects TimberCranePanel { get; init; }

    /// <summary>The harvester head's saw, on the timber crane panel; lit only while every jaw holds a trunk.</summary>
    public required Button SawButton { get; init; }

    /// <summary>The logging cranes' levers and release buttons, inside <see cref="LoggingTruckGUI"/>.</summary>
    public required CranePanelObjects LoggingCranePanel { get; init; }

    public required Text MoneyText { get; init; }

    public required Slider FuelSlider { get; init; }

    public required Slider BreakingSlider { get; init; }

    public required SceneObject InteractionButtonGO { get; init; }

    public required SceneObject InteractionSubTextGO { get; init; }

    public required Text InteractionCostText { get; init; }

    public required SceneObject InteractionRepairButtonGO { get; init; }

    public required SceneObject InteractionRepairSubTextGO { get; init; }

    public required SceneObject GameGUI { get; init; }

    public required SceneObject TimerObject { get; init; }

    public required Text TimerText { get; init; }

    public required SceneObject MissionCard { get; init; }

    public required Text MissionTitle { get; init; }

    public required WinScreen WinMenu { get; init; }

    public required WinScreen TaskCompletionMenu { get; init; }

    public required SceneObject LoseScreen { get; init; }

    public required SceneObject LostLogMessage { get; init; }

    /// <summary>The screen after the last career level, with free ride (focused) and the menu.</summary>
    public required SceneObject CareerCompleteScreen { get; init; }

    public required SceneObject TutorialCommon { get; init; }

    public required SceneObject TutorialHarvester { get; init; }

    public required SceneObject TutorialTow { get; init; }

    public required RescueLogic RescuePanel { get; init; }

    /// <summary>The free-ride task offer; its accept button is the free-ride controller's AgreeButton.</summary>
    public required TaskOfferScreen TaskOffer { get; init; }

    /// <summary>Shown from a task's offer until the task stops or completes.</summary>
    public required SceneObject RedMark { get; init; }

    public required PauseScreen Pause { get; init; }

    public required Button[] WinNext { get; init; }

    public required Button[] RestartButtons { get; init; }

    public required Button[] MenuButtons { get; init; }

    public required Button UpgradeButton { get; init; }

    public required Button[] TutorialOk { get; init; }

    public required Button RescueCall { get; init; }

    public required Button CameraButton { get; init; }

    public required Button LightButton { get; init; }

    /// <summary>The walker's get-in button, shown while a vehicle is in reach.</summary>
    public required Button GetInButton { get; init; }

    /// <summary>The get-out button every vehicle listens to.</summary>
    public required Button GetOutButton { get; init; }

    public required SceneObject LightOff { get; init; }

    public required SceneObject LightNear { get; init; }

    public required SceneObject LightFar { get; init; }

    public required Button LowGearButton { get; init; }

    public required SceneObject LowOn { get; init; }

    public required SceneObject LowOff { get; init; }

    public required Button DiffLockButton { get; init; }

    public required SceneObject DiffLockOn { get; init; }

    public required SceneObject DiffLockOff { get; init; }

    public required Button HornButton { get; init; }

    /// <summary>The mud splashed over the screen, transparent until the wheels throw it.</summary>
    public required Image DirtImage { get; init; }

    /// <summary>The winch's HUD glue; its winch is set by the scene builder.</summary>
    public required Game.Towing.WinchHud Winch { get; init; }
}

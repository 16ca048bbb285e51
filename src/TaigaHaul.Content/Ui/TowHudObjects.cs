using TaigaHaul.Engine.Core;
using TaigaHaul.Engine.UI;
using TaigaHaul.Game.Forestry;
using TaigaHaul.Game.Towing;

namespace TaigaHaul.Content.Ui;

/// <summary>The tow truck's HUD widgets, for the tow rig to wire to the truck's hitch and rope crane.</summary>
public sealed record TowHudObjects(Button Attach, Text AttachText, Button TowMode, Button GearButton, Scrollbar GearScrollbar, SceneObject DetachPrompt, TowHud Look)
{
    /// <summary>CRANE / DRIVE: swaps the pedals for the rope crane's levers.</summary>
    public required Button CraneSwitch { get; init; }

    public required ManipulatorScrollbar BoomLever { get; init; }

    public required ManipulatorScrollbar ArmLever { get; init; }

    public required ManipulatorScrollbar RopeLever { get; init; }
}

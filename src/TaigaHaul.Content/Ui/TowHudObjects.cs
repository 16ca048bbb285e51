using TaigaHaul.Engine.Core;
using TaigaHaul.Engine.UI;
using TaigaHaul.Game.Towing;

namespace TaigaHaul.Content.Ui;

/// <summary>The tow truck's HUD widgets, for the tow rig to wire to the truck's hitch.</summary>
public sealed record TowHudObjects(Button Attach, Text AttachText, Button TowMode, Button GearButton, Scrollbar GearScrollbar, SceneObject DetachPrompt, TowHud Look);

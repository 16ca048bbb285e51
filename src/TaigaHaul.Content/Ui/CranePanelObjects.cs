using TaigaHaul.Engine.UI;
using TaigaHaul.Game.Forestry;

namespace TaigaHaul.Content.Ui;

/// <summary>What a crane panel holds for the scene builder to hand to the crane: its three levers and release buttons.</summary>
public sealed record CranePanelObjects(
    ManipulatorScrollbar Boom,
    ManipulatorScrollbar Stick,
    ManipulatorScrollbar Jaws,
    Button ReleaseAll,
    Button ReleaseUp,
    Button ReleaseSmooth);

using TaigaHaul.Engine.Core;

namespace TaigaHaul.Game.Menu;

/// <summary>
/// Marks one screen of the menu. However the screen is switched on — a button, the first-button routing or the
/// upgrade shortcut — it tells the flow, which keeps the way back and refreshes what the screen shows.
/// </summary>
public sealed class MenuScreen : Behaviour
{
    public MenuFlow? flow;

    /// <summary>Refreshes the screen's contents each time it opens.</summary>
    public Action? onOpen;

    protected override void OnEnable() => flow?.Opened(this);

    protected override void OnDisable() => flow?.Closed(this);
}

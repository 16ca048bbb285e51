namespace TaigaHaul.Game.Progress;

public sealed partial class PlayerData
{
    /// <summary>
    /// Set by the game scene's upgrade shortcut and read once by the menu: each scene has its own record, so the
    /// record's own flag would not reach the menu.
    /// </summary>
    public static bool pendingUpgradeMenu;

    /// <summary>True once when the game scene asked for the upgrade screen; clears the request.</summary>
    public static bool TakeUpgradeMenuRequest()
    {
        bool requested = pendingUpgradeMenu;
        pendingUpgradeMenu = false;
        return requested;
    }

    /// <summary>Set by the menu's garage entry: the free-ride level it starts opens with the garage (read once by the game scene).</summary>
    public static bool pendingGarage;

    /// <summary>True once when the menu asked for the garage; clears the request.</summary>
    public static bool TakeGarageRequest()
    {
        bool requested = pendingGarage;
        pendingGarage = false;
        return requested;
    }
}

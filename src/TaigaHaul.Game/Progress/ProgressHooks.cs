using TaigaHaul.Engine.Core;

namespace TaigaHaul.Game.Progress;

/// <summary>
/// Where the progress record finds the scene's fog of war and game controller. Those components register
/// themselves here when they start; a destroyed one counts as absent.
/// </summary>
public static class ProgressHooks
{
    private static IFogOfWarValues? s_fogOfWar;
    private static ISavedCarViews? s_gameManager;

    /// <summary>The live fog of war, or null when the scene has none.</summary>
    public static IFogOfWarValues? FogOfWar
    {
        get => Alive(s_fogOfWar);
        set => s_fogOfWar = value;
    }

    /// <summary>The live game controller, or null outside the game scene.</summary>
    public static ISavedCarViews? GameManager
    {
        get => Alive(s_gameManager);
        set => s_gameManager = value;
    }

    private static T? Alive<T>(T? hook)
        where T : class => hook is Component c && !Component.IsAlive(c) ? null : hook;
}

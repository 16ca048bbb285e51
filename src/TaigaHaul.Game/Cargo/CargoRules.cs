using TaigaHaul.Engine.Core;
using TaigaHaul.Engine.Physics;

namespace TaigaHaul.Game.Cargo;

/// <summary>What the cargo volumes agree on about a log that is reported leaving.</summary>
public static class CargoRules
{
    /// <summary>
    /// True when the collider really moved out: the physics also reports an exit for a log that was switched off or
    /// destroyed where it lay (a load put away, logs sold at the market), and such a log was neither lost nor unloaded.
    /// </summary>
    public static bool LeftUnderItsOwnSteam(Collider other) =>
        Component.IsAlive(other) && other.Enabled && other.SceneObject.ActiveInHierarchy;
}

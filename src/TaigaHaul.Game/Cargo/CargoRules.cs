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

    /// <summary>
    /// Another live volume of the same kind that holds the log, or null. A truck's bed and its trailer's lie end to
    /// end: in a turn the trailer's logs reach into the truck's volumes and out again while they never left their own.
    /// </summary>
    public static T? OtherHolding<T>(T self, Collider log)
        where T : Behaviour, ICargoVolume
    {
        foreach (var v in SceneObject.FindObjectsOfType<T>())
        {
            if (!ReferenceEquals(v, self) && v.Holds(log))
            {
                return v;
            }
        }

        return null;
    }
}

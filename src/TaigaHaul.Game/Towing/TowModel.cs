using System.Numerics;

namespace TaigaHaul.Game.Towing;

/// <summary>
/// How the hitch holds one towed model: the connected anchor on the car, the anchor on the hitch arm where it is
/// not the scene's, the pitch (angular X) limit either way, the yaw (angular Y) limit or none for free, and the roll
/// (angular Z) limit. Degrees.
/// </summary>
public sealed record TowModel(string Key, Vector3 ConnectedAnchor, Vector3? Anchor, float AngularXLimit, float? AngularYLimit, float AngularZLimit)
{
    /// <summary>The fuel truck's connected anchor.</summary>
    public static readonly Vector3 KAMAZOFFSET = new(0f, 1.5f, 7f);

    /// <summary>The known models, in the order they are matched: the first key found in a body's name wins.</summary>
    public static readonly IReadOnlyList<TowModel> Table =
    [
        new("FuelTruckKamaz", KAMAZOFFSET, null, 60f, 30f, 5f),
        new("LoggingTruck", new(0f, 0f, 8.96f), new(0f, -1.99f, 0f), 60f, null, 5f),
        new("HarvesterTo", new(0f, 2.34f, 8.2f), null, 60f, null, 5f),
        new("UAZ", new(0f, 2.34f, 6.6f), null, 60f, 30f, 5f),
        new("KRAZ", new(0f, 1f, 7f), null, 60f, 30f, 5f),
        new("TowKirovets", new(0f, 2.9f, 9f), null, 70f, 30f, 5f),
    ];

    /// <summary>The first model whose key the name contains, or null for a body of no known model.</summary>
    public static TowModel? For(string name)
    {
        foreach (var m in Table)
        {
            if (name.Contains(m.Key, StringComparison.Ordinal))
            {
                return m;
            }
        }

        return null;
    }
}

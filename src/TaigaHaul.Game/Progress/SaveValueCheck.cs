using System.Globalization;
using TaigaHaul.Game.Control;

namespace TaigaHaul.Game.Progress;

/// <summary>
/// The values a save may hold. A file can be well formed and still carry a NaN position, a huge rotation or fuel
/// beyond the tank; such values break physics, the camera and the gauges, so a save holding one is damaged. The
/// writer keeps to the same bounds, so every file the game writes reads back.
/// </summary>
public static class SaveValueCheck
{
    /// <summary>Farthest a saved vehicle may stand from the map's centre, across the ground (the map is 1,280 m square).</summary>
    public const float MaxHorizontal = 1024f;

    public const float MinHeight = -200f;
    public const float MaxHeight = 1000f;

    /// <summary>Largest tank or durability a vehicle may have.</summary>
    public const float MaxCapacity = 100_000f;

    public const int MaxPrice = 100_000_000;
    public const int MaxPlayerLevel = 10_000;

    /// <summary>The top upgrade level: the price tables' entry count.</summary>
    public static int MaxUpgrade => PlayerData.EngineUpgrade.Count;

    /// <summary>The first value outside its range, in words, or null when every value is sane.</summary>
    public static string? FindFault(GameData data)
    {
        return Range("currentCar", data.currentCar, 0, GameDataSerializer.RosterLength - 1)
            ?? Range("playerLevel", data.playerLevel, 0, MaxPlayerLevel)
            ?? Range("missionLevel", data.missionLevel, 0, GameManager.LastCareerLevel)
            ?? Range("highestLevel", data.highestLevel, 0, GameManager.LastCareerLevel)
            ?? Range("steeringType", data.steeringType, 0, 3)
            ?? Range("tutorialCompleted", data.tutorialCompleted, 0, 1)
            ?? Range("tutorialCompletedLogging", data.tutorialCompletedLogging, 0, 1)
            ?? Range("tutorialCompletedTow", data.tutorialCompletedTow, 0, 1)
            ?? Range("menuSteeringChoose", data.menuSteeringChoose, 0, 1)
            ?? Cars(data.cars)
            ?? Poses("carPositions", data.carPositions, data.carRotations)
            ?? Poses("carDefaultPositions", data.carDefaultPositions, data.carDefaultRotations);
    }

    /// <summary>
    /// Brings a graph about to be written within the bounds, logging each change: fuel and durability are kept within
    /// 0 … max, and a vehicle pose that is not finite or is off the map drops that set of positions (the vehicles
    /// then stand at their places on the map). Returns what was changed, for the log.
    /// </summary>
    public static List<string> Sanitize(GameData data)
    {
        var changes = new List<string>();
        data.currentCar = Clamp("currentCar", data.currentCar, 0, GameDataSerializer.RosterLength - 1, changes);
        data.playerLevel = Clamp("playerLevel", data.playerLevel, 0, MaxPlayerLevel, changes);
        data.missionLevel = Clamp("missionLevel", data.missionLevel, 0, GameManager.LastCareerLevel, changes);
        data.highestLevel = Clamp("highestLevel", data.highestLevel, 0, GameManager.LastCareerLevel, changes);
        data.steeringType = Clamp("steeringType", data.steeringType, 0, 3, changes);
        data.tutorialCompleted = Clamp("tutorialCompleted", data.tutorialCompleted, 0, 1, changes);
        data.tutorialCompletedLogging = Clamp("tutorialCompletedLogging", data.tutorialCompletedLogging, 0, 1, changes);
        data.tutorialCompletedTow = Clamp("tutorialCompletedTow", data.tutorialCompletedTow, 0, 1, changes);
        data.menuSteeringChoose = Clamp("menuSteeringChoose", data.menuSteeringChoose, 0, 1, changes);
        foreach (var car in data.cars)
        {
            string who = car.type.ToString();
            car.engineUpgrade = Clamp(who + " engine upgrade", car.engineUpgrade, 1, MaxUpgrade, changes);
            car.brakeUpgrade = Clamp(who + " brake upgrade", car.brakeUpgrade, 1, MaxUpgrade, changes);
            car.steerUpgrade = Clamp(who + " steering upgrade", car.steerUpgrade, 1, MaxUpgrade, changes);
            car.price = Clamp(who + " price", car.price, 0, MaxPrice, changes);
            car.MAXTANKVOLUME = Capacity(who + " tank capacity", car.MAXTANKVOLUME, changes);
            car.MAXDURABILITY = Capacity(who + " full durability", car.MAXDURABILITY, changes);
            car.tankVolume = Amount(who + " fuel", car.tankVolume, car.MAXTANKVOLUME, changes);
            car.durability = Amount(who + " durability", car.durability, car.MAXDURABILITY, changes);
        }

        if (Poses("carPositions", data.carPositions, data.carRotations) is { } bad)
        {
            changes.Add(bad + "; vehicle positions not saved");
            (data.carPositions, data.carRotations) = (null, null);
        }

        if (Poses("carDefaultPositions", data.carDefaultPositions, data.carDefaultRotations) is { } badDefault)
        {
            changes.Add(badDefault + "; default positions not saved");
            (data.carDefaultPositions, data.carDefaultRotations) = (null, null);
        }

        return changes;
    }

    /// <summary>True for a rotation that can be used: finite and of unit length.</summary>
    public static bool IsUnitRotation(QuaternionSerializer q)
    {
        float lengthSquared = (q.x * q.x) + (q.y * q.y) + (q.z * q.z) + (q.w * q.w);
        return float.IsFinite(lengthSquared) && MathF.Abs(lengthSquared - 1f) <= 0.01f;
    }

    /// <summary>True for a position a vehicle can stand at: finite and on the map.</summary>
    public static bool IsOnMap(Vector3Serializer p) =>
        float.IsFinite(p.x) && float.IsFinite(p.y) && float.IsFinite(p.z)
        && MathF.Abs(p.x) <= MaxHorizontal && MathF.Abs(p.z) <= MaxHorizontal && p.y >= MinHeight && p.y <= MaxHeight;

    private static string? Cars(PlayerCar[] cars)
    {
        foreach (var car in cars)
        {
            string who = car.type.ToString();
            string? fault = Range(who + " engine upgrade", car.engineUpgrade, 1, MaxUpgrade)
                ?? Range(who + " brake upgrade", car.brakeUpgrade, 1, MaxUpgrade)
                ?? Range(who + " steering upgrade", car.steerUpgrade, 1, MaxUpgrade)
                ?? Range(who + " price", car.price, 0, MaxPrice)
                ?? Within(who + " tank capacity", car.MAXTANKVOLUME, float.Epsilon, MaxCapacity)
                ?? Within(who + " full durability", car.MAXDURABILITY, float.Epsilon, MaxCapacity)
                ?? Within(who + " fuel", car.tankVolume, 0f, car.MAXTANKVOLUME)
                ?? Within(who + " durability", car.durability, 0f, car.MAXDURABILITY);
            if (fault is not null)
            {
                return fault;
            }
        }

        return null;
    }

    private static string? Poses(string name, Vector3Serializer[]? positions, QuaternionSerializer[]? rotations)
    {
        for (int i = 0; positions is not null && i < positions.Length; i++)
        {
            if (!IsOnMap(positions[i]))
            {
                return string.Create(CultureInfo.InvariantCulture, $"{name} entry {i} ({positions[i].x}, {positions[i].y}, {positions[i].z}) is not on the map");
            }
        }

        for (int i = 0; rotations is not null && i < rotations.Length; i++)
        {
            // An entry never filled is all zeros and means "upright".
            var q = rotations[i];
            bool unfilled = q.x == 0f && q.y == 0f && q.z == 0f && q.w == 0f;
            if (!unfilled && !IsUnitRotation(q))
            {
                return string.Create(CultureInfo.InvariantCulture, $"{name} rotation {i} ({q.x}, {q.y}, {q.z}, {q.w}) is not a rotation");
            }
        }

        return null;
    }

    private static string? Range(string name, int value, int min, int max) =>
        value >= min && value <= max ? null : string.Create(CultureInfo.InvariantCulture, $"{name} is {value}, outside {min} … {max}");

    private static string? Within(string name, float value, float min, float max) =>
        float.IsFinite(value) && value >= min && value <= max ? null : string.Create(CultureInfo.InvariantCulture, $"{name} is {value}, outside {min} … {max}");

    private static int Clamp(string name, int value, int min, int max, List<string> changes)
    {
        int clamped = Math.Clamp(value, min, max);
        if (clamped != value)
        {
            changes.Add(string.Create(CultureInfo.InvariantCulture, $"{name} {value} saved as {clamped}"));
        }

        return clamped;
    }

    private static float Capacity(string name, float value, List<string> changes)
    {
        if (float.IsFinite(value) && value > 0f && value <= MaxCapacity)
        {
            return value;
        }

        changes.Add(string.Create(CultureInfo.InvariantCulture, $"{name} {value} saved as 100"));
        return 100f;
    }

    private static float Amount(string name, float value, float max, List<string> changes)
    {
        // A NaN is a fault of ours, not the player's: they get a full tank rather than an empty one.
        float clamped = float.IsNaN(value) ? max : Math.Clamp(value, 0f, max);
        if (!clamped.Equals(value))
        {
            changes.Add(string.Create(CultureInfo.InvariantCulture, $"{name} {value} saved as {clamped}"));
        }

        return clamped;
    }
}

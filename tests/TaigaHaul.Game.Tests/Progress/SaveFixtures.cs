/*
 * Supplies a save graph in which the vehicles, positions and fog are all filled in, for tests that
 * need more than the default save. The values follow from the loop index and a seeded generator,
 * so the same seed gives the same graph.
 */
using TaigaHaul.Game.Progress;
using TaigaHaul.Game.Shared;

namespace TaigaHaul.Game.Tests.Progress;

/// <summary>Graphs for save-file tests: a full one (nine cars, positions, a 256 × 256 fog grid) and the default one.</summary>
internal static class SaveFixtures
{
    public const int FogCells = 256 * 256;

    public static GameData FullGraph(int seed = 7)
    {
        var rng = new Random(seed);
        var types = Enum.GetValues<CarType>();
        var cars = new PlayerCar[9];
        for (int i = 0; i < 9; i++)
        {
            // Shifting by 3 and wrapping at 9 gives each vehicle a different type in an order
            // unlike the enum's: index 0 takes types[3] and index 6 takes types[0]. The upgrades
            // stay between 1 and 11, and fuel and durability stay below their maximums.
            cars[i] = new PlayerCar(types[(i + 3) % 9], 1000 * i, i % 2 == 0, 10f + i, 90f - i)
            {
                engineUpgrade = 1 + i,
                brakeUpgrade = 2 + (i % 3),
                steerUpgrade = 11 - i,
                MAXTANKVOLUME = 120f + i,
                MAXDURABILITY = 150f,
                current = i == 5,
            };
        }

        // The fog is the only part that depends on the seed.
        var fog = new byte[FogCells];
        rng.NextBytes(fog);
        return new GameData
        {
            currentCar = 0,
            playerLevel = 3,
            missionLevel = 12,
            highestLevel = 14,
            steeringType = 2,
            tutorialCompleted = 1,
            tutorialCompletedLogging = 0,
            tutorialCompletedTow = 1,
            menuSteeringChoose = 0,
            cars = cars,
            carPositions = [.. Enumerable.Range(0, 9).Select(i => new Vector3Serializer(i * 10.5f, 1.25f, -i * 3f))],
            carRotations = [.. Enumerable.Range(0, 9).Select(i => new QuaternionSerializer(0f, MathF.Sin(i * 0.1f), 0f, MathF.Cos(i * 0.1f)))],
            carDefaultPositions = [.. Enumerable.Range(0, 9).Select(i => new Vector3Serializer(-i, 0f, i))],
            carDefaultRotations = new QuaternionSerializer[9],
            fogOfWar = fog,
            isLoadAfterBuy = true,
        };
    }
}

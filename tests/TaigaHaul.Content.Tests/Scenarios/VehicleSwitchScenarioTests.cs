/*
 * Changes the player's vehicle while the free-ride scene runs and then searches the log for
 * errors. The frames stepped after each change matter, since a physics fault can only be logged
 * once the simulation has run with the new vehicle.
 */
using TaigaHaul.Engine.Core;
using TaigaHaul.Game.Progress;
using TaigaHaul.Game.Shared;

namespace TaigaHaul.Content.Tests.Scenarios;

/// <summary>Switching vehicles in the real scene leaves the physics step whole.</summary>
public sealed class VehicleSwitchScenarioTests : GameScenarioTest
{
    [Fact]
    public void HarvesterThenUaz_ASecondApart_LeavesNoPhysicsErrors()
    {
        StartGame(GameRegime.Free, 0);
        DismissTutorial();
        Step(50);
        Gm.ChooseCar(CarType.TimberHarvester);
        // Fifty frames of 0.02 s make the second between the switches.
        Step(50);
        Gm.ChooseCar(CarType.UAZ);
        Step(200);
        AssertNoErrors("after two switches");
    }

    [Fact]
    public void CyclingTheRoster_LeavesNoPhysicsErrors()
    {
        StartGame(GameRegime.Free, 0);
        DismissTutorial();
        var types = Enum.GetValues<CarType>();
        for (int i = 0; i < 30; i++)
        {
            // The remainder wraps round the roster, so 30 changes work for any number of types.
            Gm.ChooseCar(types[i % types.Length]);
            Step(25);
        }

        Step(100);
        AssertNoErrors("after cycling the roster");
    }
}

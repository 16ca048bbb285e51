using System.Globalization;
using TaigaHaul.Engine.Input;
using TaigaHaul.Game.Shared;

namespace TaigaHaul.Scenarios.Tests;

/// <summary>
/// A steady frame of the real game scene allocates nothing: a garbage collection every minute or so costs the
/// player a visibly long frame. Frames with the car driving straight on, after a few seconds of the same.
/// </summary>
public sealed class FrameAllocationScenarioTests : GameSceneTest
{
    [Fact]
    public void SteadyFramesOfFreeRide_WithTheHudAndTheCarDriving_AllocateNothing()
    {
        StartGame(GameRegime.Free, 0);
        DismissTutorial();
        Input.SetVirtualAxis("Horizontal", 0f);
        Input.SetVirtualAxis("Vertical", 0.6f);
        try
        {
            RunSeconds(6);
            Assert.True(Vehicle.speed > 5f, "the car should be driving; " + Describe());
            var allocating = new List<string>();
            for (int i = 0; i < 150; i++)
            {
                long before = GC.GetAllocatedBytesForCurrentThread();
                Host.Step(Frame);
                long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
                if (bytes > 0)
                {
                    allocating.Add("frame " + i.ToString(CultureInfo.InvariantCulture) + ": " + bytes.ToString(CultureInfo.InvariantCulture) + " B");
                }
            }

            Assert.True(allocating.Count == 0, allocating.Count + " of 150 steady frames allocated (" + string.Join(", ", allocating.Take(10)) + "); " + Describe());
            AssertNoErrors("driving");
        }
        finally
        {
            Input.ClearVirtualAxis("Vertical");
            Input.ClearVirtualAxis("Horizontal");
        }
    }
}

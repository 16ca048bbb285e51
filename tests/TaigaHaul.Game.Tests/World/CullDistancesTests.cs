/*
 * Checks that the camera's layer distances and far plane switch between a day set and a night set
 * by the phase of the day cycle. The component applies the day distances first and applies its
 * phase rule every 5 s, so each check is placed just before or after such a moment.
 */
using TaigaHaul.Engine.Core;
using TaigaHaul.Engine.Platform;
using TaigaHaul.Engine.Rendering;
using TaigaHaul.Game.World;

namespace TaigaHaul.Game.Tests.World;

public sealed class CullDistancesTests : SceneTest
{
    private const int Layer = 11;

    [Theory]
    [InlineData(1f, DayPhase.Night)]
    [InlineData(5.5f, DayPhase.Dawn)]
    [InlineData(12f, DayPhase.Day)]
    [InlineData(20f, DayPhase.Dusk)]
    public void DaySetForTheFirstFiveSeconds_ThenTheNightSetOnlyAtNight(float hour, DayPhase phase)
    {
        var sun = new SceneObject("Sun");
        var cycle = sun.AddComponent<DayNightCycle>();
        cycle.hour = hour;
        cycle.dayLength = 0f;
        var camObj = new SceneObject("Main Camera");
        var cam = camObj.AddComponent<Camera>();
        cam.FarClipPlane = 900f;
        var cull = camObj.AddComponent<CullDistances>();
        cull.dnc = cycle;
        cull.cameraComponent = cam;
        cull.distances[Layer] = 110f;
        cull.nightDistances[Layer] = 70f;

        RunSeconds(4.9);
        Assert.Equal(phase, cycle.currentPhase);
        Assert.Equal(110f, cam.LayerCullDistances[Layer]);
        // The far plane still has the value given above; it changes only when the rule first runs.
        Assert.Equal(900f, cam.FarClipPlane);

        // Brings the total to 5.1 s, just past the first run of the rule.
        RunSeconds(0.2);
        bool night = phase == DayPhase.Night;
        Assert.Equal(night ? 70f : 110f, cam.LayerCullDistances[Layer]);
        Assert.Equal(night ? 220f : 150f, cam.FarClipPlane);

        // The rule runs again every 5 s: the night set leaves with the dawn.
        Post(() => cycle.hour = night ? 6f : 23f);
        // Reaches about 10.1 s, so the second run at 10 s has seen the changed hour and the
        // expected sets swap.
        RunSeconds(5);
        Assert.Equal(night ? 110f : 70f, cam.LayerCullDistances[Layer]);
        Assert.Equal(night ? 150f : 220f, cam.FarClipPlane);
    }
}

/*
 * Checks the draw distances the scene builder gives for day and night. Each table has 32 entries,
 * indexed by layer, and no entry may lie beyond the far plane of its own time of day.
 */
using TaigaHaul.Content.Scenes;
using TaigaHaul.Game.World;

namespace TaigaHaul.Content.Tests.Scenes;

public sealed class GameCameraCullTests
{
    [Fact]
    public void EveryLayerStopsInsideTheFarPlane_AndTreesFadeSoonerAtNight()
    {
        var (day, night) = GameSceneBuilder.CullTables();
        Assert.Equal(32, day.Length);
        Assert.Equal(32, night.Length);
        Assert.All(day, d => Assert.InRange(d, 0f, CullDistances.DayFarPlane));
        Assert.All(night, d => Assert.InRange(d, 0f, CullDistances.NightFarPlane));
        // Zero passes the range checks above, so the trees' night distance is also required to be
        // positive.
        Assert.True(night[WorldLayers.Trees] > 0f && night[WorldLayers.Trees] < day[WorldLayers.Trees], "trees fade sooner at night");
        Assert.True(night[WorldLayers.Terrain] is > 0f and <= CullDistances.DayFarPlane, "the night's wider far plane draws no more ground than the day's");
    }
}

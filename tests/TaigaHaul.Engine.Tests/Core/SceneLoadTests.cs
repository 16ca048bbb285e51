/*
 * Tests scene changes through SceneManager: builders are registered under a name and a number,
 * LoadScene only requests the change, and the next Host.Step carries it out. A static counter in
 * Marker shows how many marked objects a change destroyed. A builder may also yield progress
 * values, in which case the load is spread over several frames and followed through the returned
 * operation.
 */
using TaigaHaul.Engine.Core;

namespace TaigaHaul.Engine.Tests.Core;

public sealed class SceneLoadTests() : SceneTest(hostOnly: true)
{
    private sealed class Marker : Behaviour
    {
        /// <summary>
        /// Static, so it counts across all markers and keeps its value until reset.
        /// </summary>
        public static int Destroyed;

        protected internal override void OnDestroy() => Destroyed++;
    }

    [Fact]
    public void LoadScene_TakesEffectAtEndOfFrame_KeepsSurvivors_AndDestroysTheRest()
    {
        SceneManager.Register("first", 3001, _ =>
        {
            new SceneObject("temp").AddComponent<Marker>();
            var keep = new SceneObject("keeper");
            keep.AddComponent<Marker>();
            // The child is not marked itself; it survives the scene change because its parent
            // does.
            new SceneObject("keeper-child", keep.Transform);
            SceneObject.DontDestroyOnLoad(keep);
        });
        SceneManager.Register("second", 3002, _ => new SceneObject("fresh"));
        Host.LoadSceneNow("first");
        // Reset once the first scene stands, so only destructions caused by the next load are
        // counted.
        Marker.Destroyed = 0;

        SceneManager.LoadScene("second");
        // The request alone changes nothing: the old scene and its objects remain until the frame
        // has run.
        Assert.Equal("first", SceneManager.ActiveScene!.Name);
        Assert.NotNull(SceneObject.Find("temp"));
        Host.Step();

        Assert.Equal("second", SceneManager.ActiveScene!.Name);
        Assert.Null(SceneObject.Find("temp"));
        Assert.NotNull(SceneObject.Find("keeper"));
        Assert.NotNull(SceneObject.Find("keeper-child"));
        Assert.NotNull(SceneObject.Find("fresh"));
        // Two markers existed, on temp and on keeper; only the one on temp was destroyed.
        Assert.Equal(1, Marker.Destroyed);

        // Loads by number this time, which must lead to the scene registered as "first".
        SceneManager.LoadScene(3001);
        Host.Step();
        Assert.Equal("first", SceneManager.ActiveScene!.Name);
    }

    [Fact]
    public void LoadScene_UnknownName_IsLoggedAndChangesNothing()
    {
        string before = SceneManager.ActiveScene!.Name;
        // An unknown name gives no operation to wait on, so callers have to expect null.
        Assert.Null(SceneManager.LoadScene("no-such-scene"));
        Host.Step();
        Assert.Equal(before, SceneManager.ActiveScene!.Name);
        Assert.True(Log.Contains("no-such-scene", LogLevel.Error));
    }

    [Fact]
    public void StagedBuilder_ReportsProgress_AcrossFrames()
    {
        SceneManager.Register("staged", 3003, Staged);
        var op = SceneManager.LoadScene("staged")!;
        Host.Step();
        Assert.False(op.IsDone);
        // One step runs the builder to its first yield, (0 + 1) / 4 = 0.25.
        Assert.Equal(0.25f, op.Progress);
        RunUntil(() => op.IsDone, 0.2);
        Assert.NotNull(SceneObject.Find("part3"));

        static IEnumerable<float> Staged(Scene s)
        {
            for (int i = 0; i < 4; i++)
            {
                _ = new SceneObject("part" + i);
                yield return (i + 1) / 4f;
            }
        }
    }
}

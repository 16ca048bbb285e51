using TaigaHaul.Engine.Core;

namespace TaigaHaul.Engine.Tests;

/// <summary>
/// Base for tests that need a running engine: a headless host on a manual clock with an empty, awake scene.
/// Objects made in the test body go into that scene.
/// </summary>
public abstract class SceneTest : IDisposable
{
    private static int s_counter;

    protected SceneTest()
    {
        Log.Clear();
        Host = new HeadlessHost();
        string name = "test-scene-" + Interlocked.Increment(ref s_counter);
        SceneManager.Register(name, 1000 + s_counter, _ => { });
        Host.LoadSceneNow(name);
    }

    protected HeadlessHost Host { get; }

    /// <summary>Runs frames of 1/60 s.</summary>
    protected void RunFrames(int frames) => Host.RunFrames(frames);

    protected void RunSeconds(double seconds) => Host.RunSeconds(seconds);

    protected bool RunUntil(Func<bool> condition, int maxFrames) => Host.RunUntil(condition, maxFrames);

    public void Dispose()
    {
        Host.Dispose();
        GC.SuppressFinalize(this);
    }
}

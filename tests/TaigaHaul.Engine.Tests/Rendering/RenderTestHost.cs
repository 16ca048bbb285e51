using TaigaHaul.Engine.Core;

namespace TaigaHaul.Engine.Tests.Rendering;

/// <summary>A headless host with an empty scene loaded, so components get their lifecycle calls.</summary>
internal sealed class RenderTestHost : IDisposable
{
    private static int s_counter;

    public RenderTestHost()
    {
        string name = "render-test-" + Interlocked.Increment(ref s_counter);
        SceneManager.Register(name, 5000 + s_counter, _ => { });
        Host = new HeadlessHost();
        Host.LoadSceneNow(name);
    }

    public HeadlessHost Host { get; }

    public void Dispose() => Host.Dispose();
}

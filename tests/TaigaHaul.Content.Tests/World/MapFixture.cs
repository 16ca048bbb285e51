using TaigaHaul.Content.Scenes;
using TaigaHaul.Content.World;
using TaigaHaul.Engine.Core;

namespace TaigaHaul.Content.Tests.World;

/// <summary>Builds the map once, headless, for all map tests: building it takes a few seconds.</summary>
public sealed class MapFixture : IDisposable
{
    public MapFixture()
    {
        ProcessState.Reset();
        Host = HeadlessHost.Create();
        SceneManager.Register("map-test", 900, scene => Map = WorldPreviewSceneBuilder.Build(scene, null));
        Host.LoadSceneNow("map-test");
        Host.RunFrames(3);
        if (Map is null)
        {
            throw new InvalidOperationException("The map was not built: " + string.Join(" | ", Log.Recent.Select(e => e.ToString())));
        }
    }

    public HeadlessHost Host { get; }

    public MapObjects Map { get; private set; } = null!;

    /// <summary>Makes the map's host the current one for the calling test.</summary>
    public MapFixture Enter()
    {
        Host.MakeCurrent();
        return this;
    }

    public void Dispose()
    {
        Host.Dispose();
        ProcessState.Reset();
    }
}

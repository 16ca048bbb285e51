namespace TaigaHaul.Engine.Core;

/// <summary>
/// Scenes are builders registered by name and build index. Loads take effect at the end of the frame:
/// everything not kept across loads is destroyed, then the builder runs and the new objects wake together.
/// Scenes registered while a host runs are that host's (a test's own scenes); those registered before any host
/// (the game's, at start-up) are seen by every host.
/// </summary>
public static class SceneManager
{

    /// <summary>Raised after a scene was built and its objects woke.</summary>
    public static event Action<Scene>? SceneLoaded;

    /// <summary>Registers a builder that creates the scene's objects in one go.</summary>
    public static void Register(string name, int buildIndex, Action<Scene> build) =>
        Register(name, buildIndex, scene =>
        {
            build(scene);
            return [];
        });

    /// <summary>Registers a staged builder: each yielded value is progress in [0, 1], and a frame passes between stages.</summary>
    public static void Register(string name, int buildIndex, Func<Scene, IEnumerable<float>> build)
    {
        var entry = new SceneEntry(name, buildIndex, build);
        var own = HostState<Registry>.Current;
        if (own.ByName.TryGetValue(name, out var old))
        {
            own.ByIndex.Remove(old.BuildIndex);
        }

        own.ByName[name] = entry;
        own.ByIndex[buildIndex] = entry;
    }

    public static bool IsRegistered(string name) => TryGetEntry(name, out _);

    public static IEnumerable<string> RegisteredNames =>
        HostState<Registry>.Current.ByName.Keys.Union(HostState<Registry>.Idle.ByName.Keys, StringComparer.Ordinal);

    /// <summary>The scene that is loaded now (null before the first load).</summary>
    public static Scene? ActiveScene => Runtime.Current?.Scenes.Active;

    /// <summary>Asks for a scene by name; it loads at the end of the frame. An unknown name is logged and ignored.</summary>
    public static SceneLoadOperation? LoadScene(string name)
    {
        if (!TryGetEntry(name, out var entry))
        {
            Log.Error("LoadScene: no scene named '" + name + "'");
            return null;
        }

        return Runtime.Current?.Scenes.RequestLoad(entry);
    }

    public static SceneLoadOperation? LoadScene(int buildIndex)
    {
        if (!HostState<Registry>.Current.ByIndex.TryGetValue(buildIndex, out var entry) && !HostState<Registry>.Idle.ByIndex.TryGetValue(buildIndex, out entry))
        {
            Log.Error("LoadScene: no scene with build index " + buildIndex);
            return null;
        }

        return Runtime.Current?.Scenes.RequestLoad(entry);
    }

    internal static bool TryGetEntry(string name, out SceneEntry entry) =>
        HostState<Registry>.Current.ByName.TryGetValue(name, out entry!) || HostState<Registry>.Idle.ByName.TryGetValue(name, out entry!);

    internal static void RaiseLoaded(Scene scene) => SceneLoaded?.Invoke(scene);

    internal sealed record SceneEntry(string Name, int BuildIndex, Func<Scene, IEnumerable<float>> Build);

    private sealed class Registry
    {
        public Dictionary<string, SceneEntry> ByName { get; } = new(StringComparer.Ordinal);

        public Dictionary<int, SceneEntry> ByIndex { get; } = [];
    }
}

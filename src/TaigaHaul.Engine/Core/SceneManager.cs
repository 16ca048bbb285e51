namespace TaigaHaul.Engine.Core;

/// <summary>
/// Scenes are builders registered by name and build index. Loads take effect at the end of the frame:
/// everything not kept across loads is destroyed, then the builder runs and the new objects wake together.
/// The list of scenes is the process's (any host loads any registered scene); it is locked because test cases
/// that run in parallel register scenes of their own.
/// </summary>
public static class SceneManager
{
    private static readonly Dictionary<string, SceneEntry> s_byName = new(StringComparer.Ordinal);
    private static readonly Dictionary<int, SceneEntry> s_byIndex = [];
    private static readonly Lock s_lock = new();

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
        lock (s_lock)
        {
            if (s_byName.TryGetValue(name, out var old))
            {
                s_byIndex.Remove(old.BuildIndex);
            }

            s_byName[name] = entry;
            s_byIndex[buildIndex] = entry;
        }
    }

    public static bool IsRegistered(string name) => TryGetEntry(name, out _);

    public static IEnumerable<string> RegisteredNames
    {
        get
        {
            lock (s_lock)
            {
                return [.. s_byName.Keys];
            }
        }
    }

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
        SceneEntry? entry;
        lock (s_lock)
        {
            s_byIndex.TryGetValue(buildIndex, out entry);
        }

        if (entry is null)
        {
            Log.Error("LoadScene: no scene with build index " + buildIndex);
            return null;
        }

        return Runtime.Current?.Scenes.RequestLoad(entry);
    }

    internal static bool TryGetEntry(string name, out SceneEntry entry)
    {
        lock (s_lock)
        {
            return s_byName.TryGetValue(name, out entry!);
        }
    }

    internal static void RaiseLoaded(Scene scene) => SceneLoaded?.Invoke(scene);

    internal sealed record SceneEntry(string Name, int BuildIndex, Func<Scene, IEnumerable<float>> Build);
}

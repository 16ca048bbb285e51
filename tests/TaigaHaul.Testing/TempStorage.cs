using TaigaHaul.Engine.Core;
using TaigaHaul.Engine.Storage;

namespace TaigaHaul.Testing;

/// <summary>
/// A temporary folder that holds the data, config and log folders for one test, so preferences and saves never
/// touch the user's own. Disposing points the preferences at a folder that no longer exists and deletes it.
/// </summary>
public sealed class TempStorage : IDisposable
{
    public TempStorage(string purpose = "test")
    {
        Root = Path.Combine(Path.GetTempPath(), "taigahaul-" + purpose + "-" + Guid.NewGuid().ToString("N"));
        AppPaths.UseRoot(Root);
        Prefs.FilePath = Path.Combine(AppPaths.ConfigDir, Prefs.FileName);
    }

    public string Root { get; }

    /// <summary>The save file the game reads and writes.</summary>
    public string SavePath => Path.GetFullPath(Application.PersistentDataPath + "/playerDatav0_2.dat");

    public void Dispose()
    {
        AppPaths.Reset();

        // Anything saved late goes to a folder that is gone, never to the user's own preferences.
        Prefs.FilePath = Path.Combine(Root, "gone", Prefs.FileName);
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (DirectoryNotFoundException)
        {
        }
        catch (IOException)
        {
        }
    }
}

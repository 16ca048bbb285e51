namespace TaigaHaul.Engine.Core;

/// <summary>Process-wide facts and commands: quitting, focus, identity, folders.</summary>
public static class Application
{
    /// <summary>Store identifier of the game, used in store links.</summary>
    public static string Identifier { get; set; } = "com.taigahaul.game";

    public static string ProductName { get; set; } = "TaigaHaul";

    public static string Version { get; set; } = "0.1.0";

    /// <summary>False while the window has lost focus.</summary>
    public static bool IsFocused { get; set; } = true;

    /// <summary>Folder for save files; set by the executable from its flags or environment.</summary>
    public static string PersistentDataPath { get; set; } = Storage.AppPaths.DefaultDataDir();

    /// <summary>Stops the game after this frame; every component then gets OnApplicationQuit.</summary>
    public static void Quit()
    {
        Log.Info("Application.Quit");
        EngineHost.Current?.RequestQuit();
    }
}

namespace TaigaHaul.Engine.Storage;

/// <summary>
/// Where the game keeps its files: saves in the data folder, settings and preferences in the config folder,
/// logs in the state folder. Each can be moved by environment variable (TAIGAHAUL_DATA_DIR, …) or by the
/// executable's --data-dir flag, which puts all three under one folder (tests use temporary ones).
/// </summary>
public static class AppPaths
{
    public const string AppFolder = "taigahaul";

    public static string DataDir { get; private set; } = DefaultDataDir();

    public static string ConfigDir { get; private set; } = DefaultConfigDir();

    public static string StateDir { get; private set; } = DefaultStateDir();

    /// <summary>Puts data, config and logs under one root (the --data-dir flag).</summary>
    public static void UseRoot(string root)
    {
        string full = Path.GetFullPath(root);
        DataDir = Path.Combine(full, "data");
        ConfigDir = Path.Combine(full, "config");
        StateDir = Path.Combine(full, "state");
        Core.Application.PersistentDataPath = DataDir;
    }

    public static void Reset()
    {
        DataDir = DefaultDataDir();
        ConfigDir = DefaultConfigDir();
        StateDir = DefaultStateDir();
        Core.Application.PersistentDataPath = DataDir;
    }

    public static string DefaultDataDir() =>
        FromEnv("TAIGAHAUL_DATA_DIR") ?? Path.Combine(Xdg("XDG_DATA_HOME", Environment.SpecialFolder.LocalApplicationData, ".local/share"), AppFolder);

    public static string DefaultConfigDir() =>
        FromEnv("TAIGAHAUL_CONFIG_DIR") ?? Path.Combine(Xdg("XDG_CONFIG_HOME", Environment.SpecialFolder.ApplicationData, ".config"), AppFolder);

    public static string DefaultStateDir() =>
        FromEnv("TAIGAHAUL_STATE_DIR") ?? Path.Combine(Xdg("XDG_STATE_HOME", Environment.SpecialFolder.LocalApplicationData, ".local/state"), AppFolder);

    private static string? FromEnv(string name)
    {
        string? v = Environment.GetEnvironmentVariable(name);
        return string.IsNullOrWhiteSpace(v) ? null : Path.GetFullPath(v);
    }

    private static string Xdg(string variable, Environment.SpecialFolder fallback, string homeRelative)
    {
        if (OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD())
        {
            string? v = Environment.GetEnvironmentVariable(variable);
            if (!string.IsNullOrWhiteSpace(v) && Path.IsPathRooted(v))
            {
                return v;
            }

            return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile, Environment.SpecialFolderOption.DoNotVerify), homeRelative);
        }

        string folder = Environment.GetFolderPath(fallback, Environment.SpecialFolderOption.DoNotVerify);
        return string.IsNullOrEmpty(folder) ? Path.Combine(AppContext.BaseDirectory, "userdata") : folder;
    }
}

namespace TaigaHaul.Engine.Platform;

/// <summary>Facts about this build.</summary>
public static class BuildInfo
{
#if DEBUG
    private const bool Debug = true;
#else
    private const bool Debug = false;
#endif

    /// <summary>True in debug builds; the executable's --debug flag can turn it on in release builds too.</summary>
    public static bool IsDebugBuild { get; set; } = Debug;
}

namespace TaigaHaul.Engine.Core;

/// <summary>
/// The state behind a static facade, kept by the current host so that each engine has its own and a new host
/// starts clean. Code that runs outside any host (start-up, a test between hosts) shares one idle instance.
/// </summary>
internal static class HostState<T>
    where T : class, new()
{
    private static readonly int s_slot = EngineHost.NextStateSlot();
    private static readonly T s_idle = new();

    public static T Current => EngineHost.Current is { } host ? host.State<T>(s_slot) : s_idle;

    /// <summary>The given host's instance.</summary>
    public static T Of(EngineHost host) => host.State<T>(s_slot);

    /// <summary>The instance code outside any host uses.</summary>
    public static T Idle => s_idle;
}

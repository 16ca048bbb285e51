namespace TaigaHaul.Engine.Core;

/// <summary>
/// Counters bumped by edits that make physics look again (a layer change, a re-parenting, a material edit). They
/// are the running host's: an edit in another engine must not wake this one's sleeping bodies.
/// </summary>
internal sealed class ChangeCounters
{
    public static ChangeCounters Current => HostState<ChangeCounters>.Current;

    public int Layers { get; set; }

    public int Hierarchy { get; set; }

    public int Materials { get; set; }
}

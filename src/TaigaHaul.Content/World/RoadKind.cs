namespace TaigaHaul.Content.World;

/// <summary>How a road is surfaced and driven.</summary>
public enum RoadKind
{
    Highway,
    Street,
    DirtTrack,
}

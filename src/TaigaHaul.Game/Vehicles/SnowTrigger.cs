namespace TaigaHaul.Game.Vehicles;

/// <summary>A snow patch: grips like mud (see <see cref="DirtTrigger"/>).</summary>
public sealed class SnowTrigger : DirtTrigger
{
}

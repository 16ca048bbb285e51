namespace TaigaHaul.Game.Vehicles;

/// <summary>The basic jolt damper: only the velocity jolts between two samples are undone.</summary>
#pragma warning disable IDE1006 // the name the game's scenes know it by
public sealed class kostilBody : VelocityJoltDamper
#pragma warning restore IDE1006
{
}

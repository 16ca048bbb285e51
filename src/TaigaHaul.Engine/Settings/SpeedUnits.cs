/*
 * Names two units of speed, each with an explicit number.
 */
namespace TaigaHaul.Engine.Settings;

public enum SpeedUnits
{
    KilometresPerHour = 0,
    MilesPerHour = 1,
}

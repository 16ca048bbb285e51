namespace TaigaHaul.Game.Shared;

/// <summary>What a station restores.</summary>
public enum CarStats
{
    Fuel = 0,
    Breaking = 1,
}

namespace TaigaHaul.Game.Shared;

/// <summary>The game mode of a level.</summary>
public enum GameRegime
{
    Missions = 0,
    Free = 1,
}

namespace TaigaHaul.Game.Shared;

/// <summary>Coupling state of a car to be evacuated.</summary>
public enum EvacuationState
{
    Coupled = 0,
    Decoupled = 1,
}

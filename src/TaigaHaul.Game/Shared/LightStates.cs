/*
 * Names the headlight settings; OFF is zero, so unassigned fields read OFF.
 */
namespace TaigaHaul.Game.Shared;

/// <summary>Headlight state.</summary>
public enum LightStates
{
    OFF = 0,
    NEAR = 1,
    FAR = 2,
}

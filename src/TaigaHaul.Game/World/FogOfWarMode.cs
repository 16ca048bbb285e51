namespace TaigaHaul.Game.World;

/// <summary>Which world plane the fog grid lies in.</summary>
public enum FogOfWarMode
{
    /// <summary>World X/Y, with 2D physics queries.</summary>
    Mode2D = 0,

    /// <summary>World X/Z, with 3D physics queries.</summary>
    Mode3D = 1,
}

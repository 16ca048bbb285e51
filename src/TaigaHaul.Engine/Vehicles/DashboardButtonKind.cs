namespace TaigaHaul.Engine.Vehicles;

/// <summary>What a <see cref="DashboardButton"/> does when pressed.</summary>
public enum DashboardButtonKind
{
    /// <summary>Flips tow mode on every controllable vehicle.</summary>
    Tow = 0,

    /// <summary>Asks the chase-camera object for the next camera mode.</summary>
    ChangeCamera = 1,

    /// <summary>Starts or stops the engine of every controllable vehicle.</summary>
    Engine = 2,

    GearUp = 3,

    GearDown = 4,
}

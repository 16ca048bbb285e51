namespace TaigaHaul.Game.Forestry;

/// <summary>The logging truck's crane lever; it behaves exactly as the timber truck's.</summary>
public sealed class LoggingTruckManipulatorScrollbar : ManipulatorScrollbar;

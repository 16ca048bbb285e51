namespace TaigaHaul.Engine.Input;

/// <summary>
/// When a control is read: at the wheel, on foot, or both; the crane keys at the wheel of a crane vehicle (either
/// loading crane, or only the harvester's, only the logging vehicles' or only the tow truck's rope crane). Controls
/// that are never read at the same time
/// may share keys (see <see cref="Controls.Overlap"/>).
/// </summary>
public enum ControlContext
{
    Vehicle,
    OnFoot,
    Always,
    Crane,
    TimberCrane,
    LoggingCrane,
    TowCrane,
}

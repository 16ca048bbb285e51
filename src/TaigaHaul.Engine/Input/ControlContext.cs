namespace TaigaHaul.Engine.Input;

/// <summary>When a control is read: at the wheel, on foot, or both. Controls of different contexts may share keys.</summary>
public enum ControlContext
{
    Vehicle,
    OnFoot,
    Always,
}

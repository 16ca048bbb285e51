namespace TaigaHaul.Engine.Settings;

/// <summary>Graphics quality preset; each sets a render scale and how far props are drawn.</summary>
public enum QualityPreset
{
    Low,
    Medium,
    High,
}

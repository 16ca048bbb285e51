namespace TaigaHaul.Engine.Rendering;

/// <summary>Whether a renderer casts sun shadows.</summary>
public enum ShadowMode
{
    Off,
    On,
}

namespace TaigaHaul.Engine.Settings;

/// <summary>How the game window sits on the desktop. Full screen is always borderless: the desktop's video mode is never changed.</summary>
public enum DisplayMode
{
    Windowed,
    Borderless,
}

namespace TaigaHaul.Engine.Settings;

/// <summary>The part of the video settings a confirm-or-revert change covers: window size and display mode.</summary>
public readonly record struct VideoMode(int Width, int Height, DisplayMode DisplayMode);

namespace TaigaHaul.Engine.Settings;

public partial class GameSettings
{
    /// <summary>Volumes and mute. Validated with the rest of the settings on load.</summary>
    public AudioSettings Audio { get; set; } = new();
}

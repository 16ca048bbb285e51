namespace TaigaHaul.Engine.Settings;

public partial class GameSettings
{
    /// <summary>Bindings, steering feel and speed units. Validated with the rest of the settings on load.</summary>
    public ControlSettings Controls { get; set; } = new();

    /// <summary>Validates the audio and control sections (a null section is replaced by defaults); returns the number of fixes.</summary>
    public int ValidateAudioAndControls()
    {
        int fixes = 0;
        if (Audio is null)
        {
            Audio = new AudioSettings();
            Core.Log.Warning("Settings: audio section missing; defaults used");
            fixes++;
        }

        if (Controls is null)
        {
            Controls = new ControlSettings();
            Core.Log.Warning("Settings: controls section missing; defaults used");
            fixes++;
        }

        return fixes + Audio.Validate() + Controls.Validate();
    }
}

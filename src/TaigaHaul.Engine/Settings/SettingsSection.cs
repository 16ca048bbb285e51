namespace TaigaHaul.Engine.Settings;

/// <summary>
/// One section of the settings file ("video", "audio", "controls"). A section reads and validates its own
/// values: every value that is missing, of the wrong kind or out of range falls back to its default with a log
/// line, so a hand-edited file can never leave the game in a state it cannot start in.
/// </summary>
public abstract class SettingsSection
{
    /// <summary>The section's key in the JSON file, lower case.</summary>
    public abstract string Key { get; }

    /// <summary>Reads every value through the reader, which validates it and logs fallbacks.</summary>
    protected internal abstract void Read(SettingsReader reader);

    /// <summary>Writes every value.</summary>
    protected internal abstract void Write(SettingsWriter writer);

    /// <summary>Puts every value back to its default.</summary>
    public void ResetToDefaults() => Read(SettingsReader.Empty(Key));
}

using System.Globalization;
using TaigaHaul.Engine.Audio;
using TaigaHaul.Engine.Core;

namespace TaigaHaul.Engine.Settings;

/// <summary>Volumes (0…1) of the mix and its groups, and mute. <see cref="Validate"/> resets broken values with a log line.</summary>
public sealed class AudioSettings
{
    public const float DefaultMaster = 0.8f;
    public const float DefaultMusic = 0.6f;
    public const float DefaultEffects = 1f;
    public const float DefaultEngine = 0.8f;

    public float MasterVolume { get; set; } = DefaultMaster;

    public float MusicVolume { get; set; } = DefaultMusic;

    public float EffectsVolume { get; set; } = DefaultEffects;

    public float EngineVolume { get; set; } = DefaultEngine;

    public bool Muted { get; set; }

    /// <summary>Silence the game while its window is not focused.</summary>
    public bool MuteWhenUnfocused { get; set; } = true;

    public int Validate()
    {
        int fixes = 0;
        MasterVolume = Check(MasterVolume, DefaultMaster, nameof(MasterVolume), ref fixes);
        MusicVolume = Check(MusicVolume, DefaultMusic, nameof(MusicVolume), ref fixes);
        EffectsVolume = Check(EffectsVolume, DefaultEffects, nameof(EffectsVolume), ref fixes);
        EngineVolume = Check(EngineVolume, DefaultEngine, nameof(EngineVolume), ref fixes);
        return fixes;
    }

    /// <summary>Hands the volumes to the audio mixer; takes effect on playing sounds at once.</summary>
    public void Apply()
    {
        AudioMixer.MasterVolume = MasterVolume;
        AudioMixer.SetGroupVolume(AudioGroup.Music, MusicVolume);
        AudioMixer.SetGroupVolume(AudioGroup.Effects, EffectsVolume);
        AudioMixer.SetGroupVolume(AudioGroup.Engine, EngineVolume);
        AudioMixer.Muted = Muted;
        AudioMixer.MuteWhenUnfocused = MuteWhenUnfocused;
    }

    private static float Check(float value, float fallback, string what, ref int fixes)
    {
        if (float.IsFinite(value) && value is >= 0f and <= 1f)
        {
            return value;
        }

        Log.Warning("Settings (audio): " + what + " " + value.ToString(CultureInfo.InvariantCulture) + " is outside 0…1; " + fallback.ToString(CultureInfo.InvariantCulture) + " used");
        fixes++;
        return fallback;
    }
}

using TaigaHaul.Engine.Core;

namespace TaigaHaul.Engine.Audio;

/// <summary>
/// The mix: master and group volumes, mute, and the backend every source plays through. Without an audio system
/// the null backend is used, so sources work in any test.
/// </summary>
public static class AudioMixer
{
    public static IAudioBackend Backend
    {
        get => S.Backend ??= new NullAudioBackend();
        set => S.Backend = value;
    }

    public static float MasterVolume
    {
        get => S.MasterVolume;
        set => S.MasterVolume = value;
    }

    public static bool Muted
    {
        get => S.Muted;
        set => S.Muted = value;
    }

    public static bool MuteWhenUnfocused
    {
        get => S.MuteWhenUnfocused;
        set => S.MuteWhenUnfocused = value;
    }

    /// <summary>Sources enabled now, in the order they were enabled.</summary>
    public static IReadOnlyList<AudioSource> Sources => s_sources;

    public static float GetGroupVolume(AudioGroup group) => s_groups[Index(group)];

    public static void SetGroupVolume(AudioGroup group, float volume) =>
        s_groups[Index(group)] = float.IsFinite(volume) ? Math.Clamp(volume, 0f, 1f) : 1f;

    /// <summary>Master × group, or 0 when muted (or unfocused, if that mutes).</summary>
    public static float Gain(AudioGroup group)
    {
        if (Muted || (MuteWhenUnfocused && !Core.Application.IsFocused))
        {
            return 0f;
        }

        return Math.Clamp(MasterVolume, 0f, 1f) * s_groups[Index(group)];
    }

    // The running engine's mix; each host starts at full volume on the null backend.
    private static State S => HostState<State>.Current;

    private static float[] s_groups => S.Groups;

    private static List<AudioSource> s_sources => S.Sources;

    /// <summary>Back to full volumes and a fresh null backend (tests, or a new host).</summary>
    public static void Reset()
    {
        S.Backend?.Shutdown();
        S.Backend = null;
        MasterVolume = 1f;
        Muted = false;
        MuteWhenUnfocused = true;
        Array.Fill(s_groups, 1f);
        s_sources.Clear();
    }

    internal static void Register(AudioSource s)
    {
        if (!s_sources.Contains(s))
        {
            s_sources.Add(s);
        }
    }

    internal static void Unregister(AudioSource s) => s_sources.Remove(s);

    private static int Index(AudioGroup g) => (int)g is >= 0 and < 3 ? (int)g : 0;

    private sealed class State
    {
        public float[] Groups { get; } = [1f, 1f, 1f];

        public List<AudioSource> Sources { get; } = [];

        public IAudioBackend? Backend { get; set; }

        public float MasterVolume { get; set; } = 1f;

        public bool Muted { get; set; }

        public bool MuteWhenUnfocused { get; set; } = true;
    }
}

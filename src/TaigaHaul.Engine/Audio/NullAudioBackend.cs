namespace TaigaHaul.Engine.Audio;

/// <summary>
/// The backend without a device (CI, no sound card): nothing is heard, but every voice plays for exactly as long
/// as its clip would at its pitch, on the engine's real-time clock, so game rules that wait for a sound to end
/// behave as with a device. Sound goes on while the game is paused, as it does on a device.
/// </summary>
public sealed class NullAudioBackend : IAudioBackend
{
    private readonly Dictionary<int, Voice> _voices = [];
    private readonly Func<double> _clock;
    private int _next;

    public NullAudioBackend()
        : this(static () => Core.Runtime.Current?.Clock.RealTime ?? 0d)
    {
    }

    /// <summary>Uses the given clock (seconds) instead of the engine's.</summary>
    public NullAudioBackend(Func<double> clock) => _clock = clock;

    public bool HasDevice => false;

    public int VoiceCount => _voices.Count;

    public int Play(AudioClip clip, bool loop, float volume, float pitch, float pan)
    {
        int id = ++_next;
        _voices[id] = new Voice(clip, loop, Math.Max(0f, pitch), _clock(), 0d);
        return id;
    }

    public void Stop(int voice) => _voices.Remove(voice);

    public bool IsPlaying(int voice)
    {
        if (!_voices.TryGetValue(voice, out var v))
        {
            return false;
        }

        if (v.Loop || Position(v) < v.Clip.Length)
        {
            return true;
        }

        _voices.Remove(voice);
        return false;
    }

    public float GetPosition(int voice)
    {
        if (!_voices.TryGetValue(voice, out var v))
        {
            return 0f;
        }

        double p = Position(v);
        double len = v.Clip.Length;
        return (float)(v.Loop && len > 0 ? p % len : Math.Min(p, len));
    }

    public void SetParameters(int voice, float volume, float pitch, float pan)
    {
        if (_voices.TryGetValue(voice, out var v) && v.Pitch != pitch)
        {
            // Rebase so the time already played keeps the old rate.
            _voices[voice] = v with { Pitch = Math.Max(0f, pitch), Since = _clock(), Offset = Position(v) };
        }
    }

    public void Update()
    {
        foreach (int id in _voices.Keys.ToArray())
        {
            _ = IsPlaying(id);
        }
    }

    public void Shutdown() => _voices.Clear();

    private double Position(Voice v) => v.Offset + (Math.Max(0d, _clock() - v.Since) * v.Pitch);

    private readonly record struct Voice(AudioClip Clip, bool Loop, float Pitch, double Since, double Offset);
}

namespace TaigaHaul.Engine.Audio;

/// <summary>
/// Plays clips as voices. All calls come from the main thread. Voice ids are positive and never reused within a
/// backend; calls with an id that finished or never existed do nothing.
/// </summary>
public interface IAudioBackend
{
    /// <summary>True when sound actually reaches a device.</summary>
    bool HasDevice { get; }

    /// <summary>Starts a voice at the clip's start; volume 0…1, pitch as a rate factor, pan −1 (left) … 1 (right).</summary>
    int Play(AudioClip clip, bool loop, float volume, float pitch, float pan);

    void Stop(int voice);

    /// <summary>True until the voice was stopped or, if not looping, its clip has played through at its pitch.</summary>
    bool IsPlaying(int voice);

    /// <summary>Seconds into the clip (0 for unknown voices).</summary>
    float GetPosition(int voice);

    void SetParameters(int voice, float volume, float pitch, float pan);

    /// <summary>Once per frame: keep streams fed and forget finished voices.</summary>
    void Update();

    void Shutdown();
}

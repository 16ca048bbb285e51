/*
 * Wraps the null audio backend and forwards every call to it unchanged, adding one to a counter on
 * each request to play, so a test can tell how often a sound was started without a sound device.
 */
using TaigaHaul.Engine.Audio;

namespace TaigaHaul.Game.Tests.Forestry;

/// <summary>The silent audio backend, counting what it was asked to play.</summary>
internal sealed class CountingAudio : IAudioBackend
{
    private readonly NullAudioBackend _inner = new();

    public int Plays { get; private set; }

    public bool HasDevice => false;

    public int Play(AudioClip clip, bool loop, float volume, float pitch, float pan)
    {
        // Counted before forwarding, so looped and one-shot requests count alike, whatever voice
        // number the inner backend returns.
        Plays++;
        return _inner.Play(clip, loop, volume, pitch, pan);
    }

    public void Stop(int voice) => _inner.Stop(voice);

    public bool IsPlaying(int voice) => _inner.IsPlaying(voice);

    public float GetPosition(int voice) => _inner.GetPosition(voice);

    public void SetParameters(int voice, float volume, float pitch, float pan) => _inner.SetParameters(voice, volume, pitch, pan);

    public void Update() => _inner.Update();

    public void Shutdown() => _inner.Shutdown();
}

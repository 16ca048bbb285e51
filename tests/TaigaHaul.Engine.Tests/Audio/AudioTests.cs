/*
 * Tests how long audio sources count as playing and how the mixer combines volumes. Each test adds
 * a source to a fresh object, starts silent clips and steps the host, so playback is judged by
 * elapsed frames and not by sound. The frame counts fit 60 frames a second.
 */
using TaigaHaul.Engine.Audio;
using TaigaHaul.Engine.Core;
using TaigaHaul.Engine.Settings;

namespace TaigaHaul.Engine.Tests.Audio;

public sealed class AudioTests() : SceneTest(hostOnly: true)
{
    /// <summary>
    /// Length is samples divided by rate: 0.5 seconds gives 11025 samples at 22050 a second.
    /// </summary>
    private static AudioClip Clip(float seconds) => new("test", new float[(int)(seconds * 22050)], 22050);

    private AudioSource Source()
    {
        var s = new SceneObject("Speaker").AddComponent<AudioSource>();
        Host.Step();
        return s;
    }

    [Fact]
    public void NullBackend_IsPlaying_ForExactlyTheClipLength()
    {
        var s = Source();
        s.Clip = Clip(0.5f);
        s.Play();
        Assert.True(s.IsPlaying);
        // At 1/60 second a frame, 29 frames are about 0.483 s and 31 are about 0.517 s, either
        // side of the 0.5 s clip.
        Host.RunFrames(29);
        Assert.True(s.IsPlaying);
        Host.RunFrames(2);
        Assert.False(s.IsPlaying);
    }

    [Fact]
    public void Pitch_ChangesTheLength_AndLoopsNeverEnd()
    {
        var s = Source();
        s.Clip = Clip(1f);
        s.Pitch = 2f;
        s.Play();
        Host.RunFrames(31);
        Assert.False(s.IsPlaying);

        s.Loop = true;
        s.Pitch = 1f;
        s.Play();
        Host.RunSeconds(5);
        Assert.True(s.IsPlaying);
        s.Stop();
        Assert.False(s.IsPlaying);
    }

    [Fact]
    public void Sound_GoesOnWhilePaused()
    {
        var s = Source();
        s.Clip = Clip(0.5f);
        s.Play();
        Time.TimeScale = 0f;
        // 40 frames exceed the half second, so the clip ends even though game time stands still.
        Host.RunFrames(40);
        Assert.False(s.IsPlaying);
    }

    [Fact]
    public void OneShots_OverlapAndCountAsPlaying_StopEndsThem()
    {
        var s = Source();
        s.PlayOneShot(Clip(0.2f));
        s.PlayOneShot(Clip(0.6f));
        // 15 frames are 0.25 s: the 0.2 s shot is over and the 0.6 s one keeps the source playing.
        Host.RunFrames(15);
        Assert.True(s.IsPlaying);
        s.Stop();
        Assert.False(s.IsPlaying);
    }

    [Fact]
    public void DisablingTheSource_StopsIt_AndPlayWithoutClipIsLogged()
    {
        var s = Source();
        s.Clip = Clip(2f);
        s.Play();
        s.Enabled = false;
        Assert.False(s.IsPlaying);
        s.Enabled = true;
        s.Clip = null;
        Log.Clear();
        s.Play();
        Assert.True(Log.Contains("without a clip", LogLevel.Warning));
    }

    [Fact]
    public void Volumes_FromSettings_Multiply()
    {
        new AudioSettings { MasterVolume = 0.5f, EngineVolume = 0.4f }.Apply();
        Assert.Equal(0.2f, AudioMixer.Gain(AudioGroup.Engine), 5);
        AudioMixer.Muted = true;
        Assert.Equal(0f, AudioMixer.Gain(AudioGroup.Effects));
    }
}

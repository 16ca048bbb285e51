/*
 * Checks that the fork's animation hooks start and stop the looping hydraulic sound through the
 * shared audio manager. The hooks are called by method name, so renaming them would break the
 * test, and the required receiver makes a missing method show up.
 */
using TaigaHaul.Engine.Audio;
using TaigaHaul.Engine.Core;
using TaigaHaul.Game.Audio;
using TaigaHaul.Game.Towing;

namespace TaigaHaul.Game.Tests.Towing;

public sealed class PlayerAnimSoundsTests : SceneTest
{
    [Fact]
    public void TowSound_CutsWhatPlays_LoopsTheHydraulicClip_AndStops()
    {
        AudioMixer.Backend = new NullAudioBackend();
        var root = new SceneObject("AudioManager");
        root.SetActive(false);
        var audio = root.AddComponent<AudioManager>();
        audio.source = root.AddComponent<AudioSource>();
        // "win" lasts 10 s and "hydraulic" half a second. After one second, "win" would still be
        // running had it not been cut, and "hydraulic" would have ended without its loop.
        audio.clips = [new AudioClip("hydraulic", new float[4000], 8000), new AudioClip("win", new float[80000], 8000)];
        root.SetActive(true);
        var hooks = new SceneObject("TowFork").AddComponent<PlayerAnimSounds>();
        audio.PlaySound("win");

        // Called by name, as the fork's animation does.
        hooks.SceneObject.SendMessage("PlayTowSound", null, requireReceiver: true);
        RunSeconds(1);
        Assert.Same(AudioManager.sounds["hydraulic"], audio.source.Clip);
        Assert.True(audio.source.Loop && audio.source.IsPlaying, "the hydraulic loop is not playing");

        hooks.SceneObject.SendMessage("StopTowSound", null, requireReceiver: true);
        Assert.False(audio.source.IsPlaying);
    }
}

/*
 * Drives the sound manager against a null audio backend whose voice count can be read. Build wires
 * a manager as a loaded scene would, a play call picks a clip by name, and running frames or
 * seconds moves playback on. The static currentClip tells which request was accepted, while the
 * source's Clip, Loop, Time and IsPlaying tell how it plays. The sound table is static too, so it
 * is reset before each case.
 */
using TaigaHaul.Engine.Audio;
using TaigaHaul.Engine.Core;
using TaigaHaul.Game.Audio;

namespace TaigaHaul.Game.Tests.Audio;

public sealed class AudioManagerTests : SceneTest
{
    private readonly NullAudioBackend _backend = new();

    /// <summary>
    /// Without the class reset, a clip registered by an earlier case would win over one of the same
    /// name here.
    /// </summary>
    public AudioManagerTests()
    {
        AudioMixer.Reset();
        AudioMixer.Backend = _backend;
        AudioManager.ResetClassState();
    }

    [Fact]
    public void PlaySound_PlaysOneShotOnMainSource_WithoutMakingItTheSourceClip()
    {
        var m = Build(Clip("win", 1f), Clip("fail", 1f));
        // Moved away from 1 so the later check proves that playing puts the volume back to full.
        m.source!.Volume = 0.3f;

        m.PlaySound("win");

        Assert.Same(AudioManager.sounds["win"], AudioManager.currentClip);
        Assert.True(m.source.IsPlaying);
        Assert.Null(m.source.Clip);
        Assert.Equal(1f, m.source.Volume);
        Assert.Equal(1, _backend.VoiceCount);
    }

    [Fact]
    public void PlaySoundWin_WhileLoopingHydraulicPlays_IsDropped()
    {
        var m = Build(Clip("win", 1f), Clip("hydraulic", 0.5f));
        m.PlaySoundClip("hydraulic", true);
        // Two seconds is four rounds of the 0.5 s clip, so only the loop keeps the source busy
        // when the jingle is asked for.
        RunSeconds(2);

        m.PlaySound("win");

        Assert.Same(AudioManager.sounds["hydraulic"], AudioManager.currentClip);
        Assert.Equal(1, _backend.VoiceCount);
        Assert.True(m.source!.Loop);

        // Once the crane stops, the next jingle gets through.
        m.StopSoundClip();
        Assert.False(m.source.Loop);
        Assert.False(m.source.IsPlaying);
        m.PlaySound("win");
        Assert.Same(AudioManager.sounds["win"], AudioManager.currentClip);
    }

    [Fact]
    public void PlaySound_WhileJinglePlays_IsDroppedNotQueued()
    {
        var m = Build(Clip("win", 1f), Clip("fail", 1f));
        m.PlaySound("win");
        m.PlaySound("fail");
        // The 1 s win clip is over after 1.1 s. A queued fail would be playing now and would be
        // the current clip.
        RunSeconds(1.1);

        Assert.Same(AudioManager.sounds["win"], AudioManager.currentClip);
        Assert.False(m.source!.IsPlaying);
    }

    [Fact]
    public void UnknownName_SetsCurrentClipToNone_AndNothingPlays()
    {
        var m = Build(Clip("win", 1f));
        m.PlaySound("win");
        // The source must be idle first, or the next request would be dropped as one made during
        // playback and would never reach the lookup.
        RunSeconds(1.1);

        m.PlaySound("moose");

        Assert.Null(AudioManager.currentClip);
        Assert.False(m.source!.IsPlaying);
        Assert.True(Log.Contains("no sound named 'moose'", LogLevel.Warning));

        m.PlaySoundClip("hydraulic", true);
        Assert.Null(AudioManager.currentClip);
        Assert.False(m.source.IsPlaying);
    }

    [Fact]
    public void PlaySoundClip_CutsOffOtherClip_ButKeepsSameLoopRunning()
    {
        var m = Build(Clip("hydraulic", 0.5f), Clip("fail", 2f));
        m.PlaySoundClip("fail", false);
        RunSeconds(0.5);

        m.PlaySoundClip("hydraulic", true);
        Assert.Same(AudioManager.sounds["hydraulic"], m.source!.Clip);
        Assert.Equal(0f, m.source.Time, 0.001f);
        Assert.Equal(1, _backend.VoiceCount);

        // Asked again every physics step while the crane moves: the loop goes on instead of restarting.
        for (int i = 0; i < 10; i++)
        {
            // Each pass runs a frame and then asks again. As the last request comes after the last
            // frame, a restart would leave Time at 0 and fail the check below.
            RunFrames(1);
            m.PlaySoundClip("hydraulic", true);
        }

        Assert.True(m.source.Time > 0.1f, "time " + m.source.Time);

        // A one-off request restarts it from the start.
        m.PlaySoundClip("hydraulic", false);
        Assert.False(m.source.Loop);
        Assert.Equal(0f, m.source.Time, 0.001f);
        // This is past the end of the 0.5 s clip, which stops now that Loop is off.
        RunSeconds(0.6);
        Assert.False(m.source.IsPlaying);
    }

    [Fact]
    public void DuplicateNames_FirstClipWins()
    {
        var first = Clip("win", 1f);
        Build(first, Clip("win", 3f));

        Assert.Same(first, AudioManager.sounds["win"]);
    }

    [Fact]
    public void SoundTable_SurvivesSceneReload_AndFirstRegistrationStillWins()
    {
        var win1 = Clip("win", 1f);
        var fail1 = Clip("fail", 1f);
        // The second scene repeats win and adds hydraulic, so the table has to keep the old entry
        // and still take in the new name.
        var win2 = Clip("win", 2f);
        var hyd2 = Clip("hydraulic", 1f);
        SceneManager.Register("sounds-a", 2001, _ => Build(win1, fail1));
        SceneManager.Register("sounds-b", 2002, _ => Build(win2, hyd2));

        Host.LoadSceneNow("sounds-a");
        var a = AudioManager.instance;
        SceneManager.LoadScene("sounds-b");
        // The requested load needs frames to happen, unlike LoadSceneNow above.
        RunFrames(2);

        Assert.NotSame(a, AudioManager.instance);
        Assert.True(Component.IsAlive(AudioManager.instance));
        Assert.Same(win1, AudioManager.sounds["win"]);
        Assert.Same(fail1, AudioManager.sounds["fail"]);
        Assert.Same(hyd2, AudioManager.sounds["hydraulic"]);

        // Only the first scene registered fail, so the new manager plays it from the shared table
        // and not from its own clips.
        AudioManager.instance!.PlaySound("fail");
        Assert.Same(fail1, AudioManager.currentClip);
        Assert.True(AudioManager.instance.source!.IsPlaying);
    }

    [Fact]
    public void SawAndLogFall_StartTheirOwnSources_RestartingWhenPlaying()
    {
        var m = Build(Clip("win", 1f));
        m.sawSource!.Clip = Clip("saw", 1f);
        m.sawSource.Loop = true;
        m.logFallSource!.Clip = Clip("logfall", 1.5f);

        m.PlaySawClip();
        RunSeconds(0.5);
        // The saw stands at about 0.5 s here, so the Time of 0 checked below comes from a restart.
        m.PlaySawClip();
        m.PlayLogFallClip();

        Assert.True(m.sawSource.IsPlaying);
        Assert.Equal(0f, m.sawSource.Time, 0.001f);
        Assert.True(m.logFallSource.IsPlaying);
        Assert.False(m.source!.IsPlaying);
        // The saw and log-fall sources are busy, yet the jingle gets through: their playback does
        // not block the main source.
        m.PlaySound("win");
        Assert.True(m.source.IsPlaying);
    }

    [Fact]
    public void MissingSources_AreLogged_NotThrown()
    {
        var m = new SceneObject("AudioManager").AddComponent<AudioManager>();

        m.PlaySound("win");
        m.PlaySoundClip("win", true);
        m.StopSoundClip();
        m.PlaySawClip();
        m.PlayLogFallClip();

        Assert.Same(m, AudioManager.instance);
        Assert.True(Log.Contains("no main source", LogLevel.Warning));
        Assert.True(Log.Contains("no saw source", LogLevel.Warning));
    }

    /// <summary>
    /// The root stays off until sources and clips are assigned, because activation is when the
    /// manager registers its clips. The table is filled by the time this returns.
    /// </summary>
    private static AudioManager Build(params AudioClip[] clips)
    {
        var root = new SceneObject("AudioManager");
        root.SetActive(false);
        var m = root.AddComponent<AudioManager>();
        m.source = root.AddComponent<AudioSource>();
        m.sawSource = new SceneObject("Saw", root.Transform).AddComponent<AudioSource>();
        m.logFallSource = new SceneObject("LogFall", root.Transform).AddComponent<AudioSource>();
        m.clips = clips;
        root.SetActive(true);
        return m;
    }

    /// <summary>
    /// The samples are silent, and their number sets the length: 0.5 s at 8000 per second is 4000
    /// samples.
    /// </summary>
    private static AudioClip Clip(string name, float seconds) => new(name, new float[(int)(seconds * 8000)], 8000);
}

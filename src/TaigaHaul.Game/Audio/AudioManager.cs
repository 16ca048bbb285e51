using TaigaHaul.Engine.Audio;
using TaigaHaul.Engine.Core;

namespace TaigaHaul.Game.Audio;

/// <summary>
/// Plays the game's named sounds: jingles and the hydraulic noise on one main source, the saw and the fall of a
/// felled tree on sources of their own. The name table is process-wide; the first clip of a name wins.
/// </summary>
public sealed class AudioManager : Behaviour
{
    /// <summary>Process-wide sound table (class-level, not per host); keeps its entries across scene loads.</summary>
    public static readonly Dictionary<string, AudioClip> sounds = new(StringComparer.Ordinal);

    /// <summary>The registered manager.</summary>
    public static AudioManager? instance;

    /// <summary>The clip of the last request, or null when the name matched no clip.</summary>
    public static AudioClip? currentClip;

    public AudioSource? source;
    public AudioClip[] clips = [];
    public AudioSource? sawSource;
    public AudioSource? logFallSource;

    /// <summary>A one-shot on the main source; dropped (not queued) while the main source plays.</summary>
    public void PlaySound(string sound)
    {
        if (source is null)
        {
            Log.Warning("AudioManager on " + Name + ": no main source for '" + sound + "'");
            return;
        }

        if (source.IsPlaying)
        {
            return;
        }

        var main = IsAlive(instance) ? instance!.source : source;
        if (main is null)
        {
            return;
        }

        main.Volume = 1f;
        currentClip = Lookup(sound);
        if (currentClip is not null)
        {
            main.PlayOneShot(currentClip);
        }
    }

    /// <summary>Makes the named clip the main source's own clip and starts it, cutting off what it played.</summary>
    public void PlaySoundClip(string sound, bool loop)
    {
        if (source is null)
        {
            Log.Warning("AudioManager on " + Name + ": no main source for '" + sound + "'");
            return;
        }

        var clip = Lookup(sound);

        // Cranes ask for their loop every physics step while they move; restarting it each time would leave
        // only the first 20 ms of the clip buzzing, so a loop already running on the same clip goes on.
        if (loop && clip is not null && source.Loop && ReferenceEquals(source.Clip, clip) && source.IsPlaying)
        {
            currentClip = clip;
            return;
        }

        source.Loop = loop;
        currentClip = clip;
        source.Clip = clip;

        // Without a clip this only cuts off the source's own clip, as the request asks.
        source.Play();
    }

    /// <summary>Stops whatever the main source plays and turns its looping off.</summary>
    public void StopSoundClip()
    {
        if (source is null)
        {
            return;
        }

        source.Loop = false;
        source.Stop();
    }

    /// <summary>Starts the saw source with its own clip, from the start.</summary>
    public void PlaySawClip() => PlayOwn(sawSource, "saw");

    /// <summary>Starts the log-fall source with its own clip, from the start.</summary>
    public void PlayLogFallClip() => PlayOwn(logFallSource, "log-fall");

    /// <summary>Forgets the process-wide state, as in a new process (tests).</summary>
    public static void ResetClassState()
    {
        sounds.Clear();
        instance = null;
        currentClip = null;
    }

    protected override void Awake()
    {
        // Registered on wake rather than first frame, so components that start earlier find the sounds.
        instance = this;
        foreach (var clip in clips)
        {
            if (clip is not null)
            {
                sounds.TryAdd(clip.Name, clip);
            }
        }
    }

    private static AudioClip? Lookup(string sound)
    {
        if (sound is not null && sounds.TryGetValue(sound, out var clip))
        {
            return clip;
        }

        Log.Warning("AudioManager: no sound named '" + sound + "'");
        return null;
    }

    private void PlayOwn(AudioSource? own, string what)
    {
        if (own is null)
        {
            Log.Warning("AudioManager on " + Name + ": no " + what + " source");
            return;
        }

        own.Play();
    }
}

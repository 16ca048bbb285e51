using System.Numerics;
using TaigaHaul.Engine.Core;

namespace TaigaHaul.Engine.Audio;

/// <summary>
/// Plays clips from a scene object: its own clip with <see cref="Play"/> (looping if asked) and any number of
/// overlapping <see cref="PlayOneShot"/> sounds. <see cref="IsPlaying"/> covers both. Volume is the source's ×
/// its group's × master; with a spatial blend above 0 it also falls off with distance from the listener.
/// </summary>
public sealed class AudioSource : Behaviour
{
    private readonly List<(int Voice, float Scale)> _oneShots = [];
    private int _voice;
    private float _volume = 1f;
    private float _pitch = 1f;

    public AudioClip? Clip { get; set; }

    public bool Loop { get; set; }

    /// <summary>0…1.</summary>
    public float Volume
    {
        get => _volume;
        set
        {
            _volume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 1f;
            Refresh();
        }
    }

    /// <summary>Playback rate, 0.05…3; the engine sound follows the revs with it.</summary>
    public float Pitch
    {
        get => _pitch;
        set
        {
            _pitch = float.IsFinite(value) ? Math.Clamp(value, 0.05f, 3f) : 1f;
            Refresh();
        }
    }

    public bool Mute { get; set; }

    /// <summary>Starts the clip when the source becomes enabled.</summary>
    public bool PlayOnAwake { get; set; }

    public AudioGroup Group { get; set; } = AudioGroup.Effects;

    /// <summary>0 plays as 2D (HUD, jingles), 1 fully positional.</summary>
    public float SpatialBlend { get; set; }

    /// <summary>Full volume up to this distance in metres.</summary>
    public float MinDistance { get; set; } = 3f;

    /// <summary>Silent beyond this distance in metres.</summary>
    public float MaxDistance { get; set; } = 80f;

    public bool IsPlaying
    {
        get
        {
            var b = AudioMixer.Backend;
            if (_voice != 0 && !b.IsPlaying(_voice))
            {
                _voice = 0;
            }

            for (int i = _oneShots.Count - 1; i >= 0; i--)
            {
                if (!b.IsPlaying(_oneShots[i].Voice))
                {
                    _oneShots.RemoveAt(i);
                }
            }

            return _voice != 0 || _oneShots.Count > 0;
        }
    }

    /// <summary>Seconds into the source's own clip.</summary>
    public float Time => _voice != 0 ? AudioMixer.Backend.GetPosition(_voice) : 0f;

    /// <summary>Plays <see cref="Clip"/> from the start, cutting off what the source's own clip was playing; one-shots go on.</summary>
    public void Play()
    {
        StopMain();
        if (Clip is null)
        {
            Log.Warning("AudioSource on " + SafeName + ": Play without a clip");
            return;
        }

        if (!IsActiveAndEnabled)
        {
            return;
        }

        var (gain, pan) = Mix(1f);
        _voice = AudioMixer.Backend.Play(Clip, Loop, gain, _pitch, pan);
    }

    /// <summary>Plays the clip once over whatever plays now, without making it the source's own clip.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip is null)
        {
            Log.Warning("AudioSource on " + SafeName + ": PlayOneShot without a clip");
            return;
        }

        if (!IsActiveAndEnabled)
        {
            return;
        }

        float scale = float.IsFinite(volumeScale) ? Math.Max(0f, volumeScale) : 1f;
        var (gain, pan) = Mix(scale);
        _oneShots.Add((AudioMixer.Backend.Play(clip, false, gain, _pitch, pan), scale));
    }

    /// <summary>Stops the source's clip and its one-shots.</summary>
    public void Stop()
    {
        StopMain();
        foreach (var (v, _) in _oneShots)
        {
            AudioMixer.Backend.Stop(v);
        }

        _oneShots.Clear();
    }

    /// <summary>Pushes volume, pitch and pan to the playing voices (every frame, by the audio system).</summary>
    internal void Refresh()
    {
        if (_voice == 0 && _oneShots.Count == 0)
        {
            return;
        }

        var b = AudioMixer.Backend;
        var (gain, pan) = Mix(1f);
        if (_voice != 0)
        {
            b.SetParameters(_voice, gain, _pitch, pan);
        }

        foreach (var (v, scale) in _oneShots)
        {
            b.SetParameters(v, Math.Min(1f, gain * scale), _pitch, pan);
        }
    }

    protected internal override void OnEnable()
    {
        AudioMixer.Register(this);
        if (PlayOnAwake && Clip is not null)
        {
            Play();
        }
    }

    protected internal override void OnDisable()
    {
        Stop();
        AudioMixer.Unregister(this);
    }

    private string SafeName => IsDestroyed ? "(destroyed)" : Name;

    private void StopMain()
    {
        if (_voice != 0)
        {
            AudioMixer.Backend.Stop(_voice);
            _voice = 0;
        }
    }

    private (float Gain, float Pan) Mix(float scale)
    {
        float gain = Mute ? 0f : _volume * scale * AudioMixer.Gain(Group);
        float pan = 0f;
        float blend = Math.Clamp(SpatialBlend, 0f, 1f);
        var listener = AudioListener.Main;
        if (blend > 0f && listener is not null && Component.IsAlive(listener) && Component.IsAlive(this))
        {
            Vector3 to = Transform.Position - listener.Transform.Position;
            float d = to.Length();
            float near = Math.Max(0.01f, MinDistance);
            float far = Math.Max(near + 0.01f, MaxDistance);

            // Inverse-distance roll-off, faded to silence at the far distance.
            float fall = d <= near ? 1f : near / d * Math.Clamp((far - d) / (far - near), 0f, 1f);
            gain *= 1f - blend + (blend * fall);
            if (d > 1e-4f)
            {
                pan = Vector3.Dot(to / d, listener.Transform.Right) * blend;
            }
        }

        return (Math.Min(1f, gain), Math.Clamp(pan, -1f, 1f));
    }
}

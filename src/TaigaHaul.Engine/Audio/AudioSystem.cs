using TaigaHaul.Engine.Core;

namespace TaigaHaul.Engine.Audio;

/// <summary>Installs an audio backend and keeps playing voices in step with volumes, pitch and positions once per frame.</summary>
public class AudioSystem : IEngineSystem
{
    public AudioSystem(IAudioBackend backend)
    {
        AudioMixer.Backend.Shutdown();
        AudioMixer.Backend = backend ?? throw new ArgumentNullException(nameof(backend));
        Backend = backend;
    }

    public IAudioBackend Backend { get; }

    private readonly List<AudioSource> _refreshing = [];

    public virtual void Render()
    {
        // A copy: a refresh may enable or disable sources.
        var sources = AudioMixer.Sources;
        _refreshing.Clear();
        for (int i = 0; i < sources.Count; i++)
        {
            _refreshing.Add(sources[i]);
        }

        foreach (var s in _refreshing)
        {
            if (Component.IsAlive(s))
            {
                s.Refresh();
            }
        }

        _refreshing.Clear();

        Backend.Update();
    }

    public virtual void Shutdown()
    {
        foreach (var s in AudioMixer.Sources.ToArray())
        {
            s.Stop();
        }

        Backend.Shutdown();
        if (ReferenceEquals(AudioMixer.Backend, Backend))
        {
            AudioMixer.Backend = new NullAudioBackend();
        }
    }
}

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

    public virtual void Render()
    {
        foreach (var s in AudioMixer.Sources.ToArray())
        {
            if (Component.IsAlive(s))
            {
                s.Refresh();
            }
        }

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

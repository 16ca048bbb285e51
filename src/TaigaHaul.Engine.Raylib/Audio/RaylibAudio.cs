using TaigaHaul.Engine.Audio;
using TaigaHaul.Engine.Core;
using RL = Raylib_cs.Raylib;

namespace TaigaHaul.Engine.Raylib.Audio;

/// <summary>
/// The audio system of the desktop host: opens the audio device and plays through it, or — when there is no
/// device, as on CI machines — falls back to the null backend so every sound call still works.
/// </summary>
public sealed class RaylibAudio : AudioSystem
{
    public RaylibAudio()
        : base(OpenDevice(out bool opened))
    {
        DeviceOpened = opened;
    }

    public bool DeviceOpened { get; }

    public override void Shutdown()
    {
        base.Shutdown();
        if (DeviceOpened)
        {
            RL.CloseAudioDevice();
        }
    }

    private static IAudioBackend OpenDevice(out bool opened)
    {
        opened = false;
        if (SoundDeviceProbe.NothingToPlayOn())
        {
            Log.Warning("Audio: no sound card and no sound server on this machine; running silent (sounds still time out as if played)");
            return new NullAudioBackend();
        }

        try
        {
            RL.InitAudioDevice();
            opened = RL.IsAudioDeviceReady();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            Log.Warning("Audio: the device layer could not be loaded: " + e.Message);
        }

        if (opened)
        {
            Log.Info("Audio: device ready");
            return new RaylibAudioBackend();
        }

        Log.Warning("Audio: no audio device; running silent (sounds still time out as if played)");
        return new NullAudioBackend();
    }
}

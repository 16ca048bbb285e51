using TaigaHaul.Engine.Audio;
using TaigaHaul.Engine.Input;
using TaigaHaul.Engine.UI;

namespace TaigaHaul.Engine.Core;

/// <summary>Runs scenes without a window on a manual clock: every frame advances exactly the time it is given.</summary>
public sealed class HeadlessHost : EngineHost
{
    public const double DefaultFrame = 1.0 / 60.0;

    /// <summary>
    /// A host with the systems a scene expects, as the executable's --headless run has them: input from the given
    /// simulated devices, the UI, and silent audio.
    /// </summary>
    public static HeadlessHost Create(SimulatedInput? input = null)
    {
        var host = new HeadlessHost();
        host.AddSystem(new InputSystem(input ?? new SimulatedInput()));
        host.AddSystem(new UiSystem());
        host.AddSystem(new AudioSystem(new NullAudioBackend()));
        return host;
    }

    /// <summary>Runs one frame of the given length (default 1/60 s).</summary>
    public void Step(double frameSeconds = DefaultFrame) => RunFrame(frameSeconds);

    public void RunFrames(int frames, double frameSeconds = DefaultFrame)
    {
        for (int i = 0; i < frames && !QuitRequested; i++)
        {
            RunFrame(frameSeconds);
        }
    }

    /// <summary>Runs frames until the given real seconds have passed.</summary>
    public void RunSeconds(double seconds, double frameSeconds = DefaultFrame) =>
        RunFrames((int)Math.Ceiling((seconds / frameSeconds) - 1e-9), frameSeconds);

    /// <summary>Runs frames until the condition holds; false if it did not within the budget.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames, double frameSeconds = DefaultFrame)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition())
            {
                return true;
            }

            RunFrame(frameSeconds);
        }

        return condition();
    }
}

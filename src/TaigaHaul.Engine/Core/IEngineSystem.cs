namespace TaigaHaul.Engine.Core;

/// <summary>
/// A subsystem plugged into the frame loop (physics, input, audio, rendering). Hooks run on the main thread
/// in the order systems were added.
/// </summary>
public interface IEngineSystem
{
    /// <summary>Start of a frame, before any physics step: poll devices.</summary>
    void BeginFrame()
    {
    }

    /// <summary>One physics step, after every FixedUpdate of that step.</summary>
    void FixedStep(float dt)
    {
    }

    /// <summary>After LateUpdate, destroys and scene loads: draw or collect what the frame shows.</summary>
    void Render()
    {
    }

    /// <summary>The host is shutting down.</summary>
    void Shutdown()
    {
    }
}

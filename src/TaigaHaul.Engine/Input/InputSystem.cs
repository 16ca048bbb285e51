using TaigaHaul.Engine.Core;

namespace TaigaHaul.Engine.Input;

/// <summary>Feeds <see cref="Input"/> from a backend at the start of every frame. Add it to the host before the UI system.</summary>
public class InputSystem : IEngineSystem
{
    public InputSystem(IInputBackend backend)
    {
        Backend = backend ?? throw new ArgumentNullException(nameof(backend));
        Input.Reset();
    }

    public IInputBackend Backend { get; }

    public virtual void BeginFrame() => Input.Update(Backend, Time.UnscaledDeltaTime);
}

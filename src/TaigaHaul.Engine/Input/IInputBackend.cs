namespace TaigaHaul.Engine.Input;

/// <summary>A source of device state: the desktop devices, or a script in tests.</summary>
public interface IInputBackend
{
    /// <summary>Called once at the start of each frame on the main thread: write the devices' present state into <paramref name="state"/>.</summary>
    void Poll(RawInputState state);
}

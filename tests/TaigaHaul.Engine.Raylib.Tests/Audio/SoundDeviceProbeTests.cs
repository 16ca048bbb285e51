/*
 * Runs the check for a missing sound output on faked file, directory, card-list and environment
 * lookups, so the outcome doesn't depend on the audio hardware of the machine running it.
 */
using TaigaHaul.Engine.Raylib.Audio;

namespace TaigaHaul.Engine.Raylib.Tests.Audio;

public sealed class SoundDeviceProbeTests
{
    /// <summary>
    /// A card listing counts only together with /dev/snd: the fourth row lists a card without the
    /// directory and still expects true. A server counts through PULSE_SERVER alone, or a known
    /// socket under the runtime directory.
    /// </summary>
    [Theory]
    [InlineData(false, null, null, null, null, true)]
    [InlineData(true, " 0 [PCH            ]: HDA-Intel - HDA Intel PCH\n", null, null, null, false)]
    [InlineData(true, "--- no soundcards ---\n", null, null, null, true)]
    [InlineData(false, " 0 [PCH            ]: HDA-Intel\n", null, null, null, true)]
    [InlineData(false, null, "tcp:host", null, null, false)]
    [InlineData(false, null, null, "/run/user/1000", "/run/user/1000/pulse/native", false)]
    [InlineData(false, null, null, "/run/user/1000", "/run/user/1000/pipewire-0", false)]
    [InlineData(false, null, null, "/run/user/1000", "/run/user/1000/other", true)]
    public void NothingToPlayOn_OnlyWithoutCardOrServer(bool devSnd, string? cards, string? pulseServer, string? runtime, string? socket, bool expected)
    {
        bool result = SoundDeviceProbe.NothingToPlayOn(
            path => path == socket,
            dir => devSnd && dir == "/dev/snd",
            () => cards,
            name => name switch { "PULSE_SERVER" => pulseServer, "XDG_RUNTIME_DIR" => runtime, _ => null });
        Assert.Equal(expected, result);
    }
}

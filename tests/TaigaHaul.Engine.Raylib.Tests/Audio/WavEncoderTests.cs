/*
 * Encodes a generated tone as an in-memory WAV and lets raylib decode it, so the header is checked
 * by an independent reader.
 */
using TaigaHaul.Engine.Audio;
using TaigaHaul.Engine.Raylib.Audio;
using RL = Raylib_cs.Raylib;

namespace TaigaHaul.Engine.Raylib.Tests.Audio;

public sealed class WavEncoderTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void EncodedClip_IsReadBackByTheDeviceLayer(int channels)
    {
        var samples = new float[2205 * channels];
        for (int i = 0; i < samples.Length; i++)
        {
            // Peaks near 1.5, beyond full scale, so the encoder must clamp: the highest 16-bit
            // sample has to be exactly 32767.
            samples[i] = MathF.Sin(i * 0.05f) * 1.5f;
        }

        var clip = new AudioClip("tone", samples, 22050, channels);
        var wave = RL.LoadWaveFromMemory(".wav", WavEncoder.Encode(clip));
        try
        {
            Assert.Equal(22050u, wave.SampleRate);
            Assert.Equal((uint)channels, wave.Channels);
            Assert.Equal(16u, wave.SampleSize);
            Assert.Equal((uint)clip.SampleCount, wave.SampleCount);
            Assert.Equal(32767, WavEncoder.Pcm16(clip).Max(x => (int)x));
        }
        finally
        {
            // Frees the native wave even when an assertion throws.
            RL.UnloadWave(wave);
        }
    }
}

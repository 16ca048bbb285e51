/*
 * Compares SoundSynth.AddHarmonics with a slow reference that adds up each sine directly. Buffers
 * of three seconds give small phase errors time to build up, and the worst difference over all
 * samples must stay below 1e-4.
 */
using TaigaHaul.Engine.Audio;

namespace TaigaHaul.Engine.Tests.Audio;

public sealed class SoundSynthTests
{
    [Theory]
    [InlineData(44f, 1.1f, 0, -1)]
    [InlineData(22f, 1.6f, 0, -1)]
    [InlineData(310f, 0.5f, 1000, 5000)]
    public void Harmonics_AreTheSumOfTheirSines_OverSecondsOfSound(float freq, float rolloff, int start, int length)
    {
        var buf = SoundSynth.Buffer(3f);
        SoundSynth.AddHarmonics(buf, freq, 0.8f, rolloff, start, length, i => 1f - (i * 1e-5f));

        // A negative length means up to the end of the buffer; start 1000 with length 5000 covers
        // samples 1000 to 5999, and the rest must stay silent.
        int end = length < 0 ? buf.Length : start + length;
        // Keeps harmonics up to a quarter of the sample rate, and at least the fundamental.
        int count = Math.Max(1, (int)(SoundSynth.SampleRate * 0.25f / freq));
        float worst = 0f;
        for (int i = 0; i < buf.Length; i++)
        {
            double sum = 0;
            if (i >= start && i < end)
            {
                for (int k = 1; k <= count; k++)
                {
                    // Amplitude falls with k: at rolloff 0.5, the fourth harmonic has 0.8 / 2 =
                    // 0.4.
                    float a = 0.8f / MathF.Pow(k, rolloff);
                    if (a >= 1e-4f)
                    {
                        sum += a * (1f - ((i - start) * 1e-5f)) * Math.Sin(2 * Math.PI * freq * k / SoundSynth.SampleRate * (i - start));
                    }
                }
            }

            worst = MathF.Max(worst, MathF.Abs(buf[i] - (float)sum));
        }

        Assert.True(worst < 1e-4f, "off the direct sum by " + worst);
    }
}

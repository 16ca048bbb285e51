using TaigaHaul.Engine.Core;

namespace TaigaHaul.Engine.Audio;

/// <summary>Small building blocks for making sounds in code: oscillators, noise, filters, envelopes, seamless loops.</summary>
public static class SoundSynth
{
    public const int SampleRate = 22050;

    public static float[] Buffer(float seconds) => new float[(int)MathF.Round(seconds * SampleRate)];

    public static int Index(float seconds) => (int)MathF.Round(seconds * SampleRate);

    /// <summary>Band-limited sawtooth-like tone: harmonics 1…n with amplitude 1/k^rolloff, all below a quarter of the rate.</summary>
    public static void AddHarmonics(float[] buf, float freq, float amp, float rolloff, int start = 0, int length = -1, Func<int, float>? envelope = null, float oddOnly = 0f)
    {
        int end = length < 0 ? buf.Length : Math.Min(buf.Length, start + length);
        int count = Math.Max(1, (int)(SampleRate * 0.25f / freq));
        for (int k = 1; k <= count; k++)
        {
            float a = amp / MathF.Pow(k, rolloff);
            if (k % 2 == 0)
            {
                a *= 1f - oddOnly;
            }

            if (a < 1e-4f)
            {
                continue;
            }

            // The sine turned on by one sample's angle at a time (a rotation), set exactly every 1,024 samples: a
            // hundred harmonics over a second of sound were millions of Math.Sin calls, a long loading frame.
            double w = 2 * Math.PI * freq * k / SampleRate;
            double cw = Math.Cos(w);
            double sw = Math.Sin(w);
            double sin = 0;
            double cos = 1;
            for (int i = start; i < end; i++)
            {
                int n = i - start;
                if ((n & 1023) == 0)
                {
                    sin = Math.Sin(w * n);
                    cos = Math.Cos(w * n);
                }

                float e = envelope?.Invoke(n) ?? 1f;
                buf[i] += a * e * (float)sin;
                (sin, cos) = ((sin * cw) + (cos * sw), (cos * cw) - (sin * sw));
            }
        }
    }

    /// <summary>Adds a sine whose frequency glides exponentially from f0 to f1 over the span.</summary>
    public static void AddGlide(float[] buf, float f0, float f1, float amp, int start, int length, float decaySeconds)
    {
        double phase = 0;
        int end = Math.Min(buf.Length, start + length);
        for (int i = start; i < end; i++)
        {
            float t = (i - start) / (float)Math.Max(1, length);
            float f = f0 * MathF.Pow(f1 / f0, t);
            phase += 2 * Math.PI * f / SampleRate;
            float env = MathF.Exp(-(i - start) / (decaySeconds * SampleRate)) * Math.Min(1f, (i - start) / (0.002f * SampleRate));
            buf[i] += amp * env * (float)Math.Sin(phase);
        }
    }

    public static float[] Noise(int length, int seed)
    {
        var rng = new Rng(seed);
        var n = new float[length];
        for (int i = 0; i < length; i++)
        {
            n[i] = (rng.Value * 2f) - 1f;
        }

        return n;
    }

    /// <summary>One-pole low-pass in place; cutoff may change per sample.</summary>
    public static void LowPass(float[] buf, Func<int, float> cutoff)
    {
        float y = 0f;
        for (int i = 0; i < buf.Length; i++)
        {
            float a = 1f - MathF.Exp(-2f * MathF.PI * cutoff(i) / SampleRate);
            y += a * (buf[i] - y);
            buf[i] = y;
        }
    }

    public static void LowPass(float[] buf, float cutoff) => LowPass(buf, _ => cutoff);

    public static void HighPass(float[] buf, float cutoff)
    {
        float a = 1f - MathF.Exp(-2f * MathF.PI * cutoff / SampleRate);
        float low = 0f;
        for (int i = 0; i < buf.Length; i++)
        {
            low += a * (buf[i] - low);
            buf[i] -= low;
        }
    }

    /// <summary>Two-pole band-pass (constant peak gain) in place.</summary>
    public static void BandPass(float[] buf, float centre, float q)
    {
        double w = 2 * Math.PI * centre / SampleRate;
        double alpha = Math.Sin(w) / (2 * q);
        double a0 = 1 + alpha;
        double b0 = alpha / a0, b2 = -alpha / a0, a1 = -2 * Math.Cos(w) / a0, a2 = (1 - alpha) / a0;
        double x1 = 0, x2 = 0, y1 = 0, y2 = 0;
        for (int i = 0; i < buf.Length; i++)
        {
            double x = buf[i];
            double y = (b0 * x) + (b2 * x2) - (a1 * y1) - (a2 * y2);
            x2 = x1;
            x1 = x;
            y2 = y1;
            y1 = y;
            buf[i] = (float)y;
        }
    }

    /// <summary>Linear attack then exponential decay, in samples from the start of the span.</summary>
    public static float Envelope(int i, float attackSeconds, float decaySeconds)
    {
        float t = i / (float)SampleRate;
        if (t < attackSeconds)
        {
            return t / attackSeconds;
        }

        return MathF.Exp(-(t - attackSeconds) / decaySeconds);
    }

    public static void Mix(float[] into, float[] from, float gain, int offset = 0)
    {
        for (int i = 0; i < from.Length && i + offset < into.Length; i++)
        {
            if (i + offset >= 0)
            {
                into[i + offset] += from[i] * gain;
            }
        }
    }

    public static void SoftClip(float[] buf, float drive)
    {
        float norm = MathF.Tanh(drive);
        for (int i = 0; i < buf.Length; i++)
        {
            buf[i] = MathF.Tanh(buf[i] * drive) / norm;
        }
    }

    /// <summary>Scales so the loudest sample is at <paramref name="peak"/>.</summary>
    public static void Normalise(float[] buf, float peak)
    {
        float max = 0f;
        foreach (float v in buf)
        {
            max = Math.Max(max, MathF.Abs(v));
        }

        if (max > 1e-6f)
        {
            float g = peak / max;
            for (int i = 0; i < buf.Length; i++)
            {
                buf[i] *= g;
            }
        }
    }

    /// <summary>Short fades at both ends so a one-shot starts and stops without a click.</summary>
    public static void FadeEnds(float[] buf, float inSeconds, float outSeconds)
    {
        int a = Math.Min(buf.Length, Index(inSeconds));
        int b = Math.Min(buf.Length, Index(outSeconds));
        for (int i = 0; i < a; i++)
        {
            buf[i] *= i / (float)a;
        }

        for (int i = 0; i < b; i++)
        {
            buf[buf.Length - 1 - i] *= i / (float)b;
        }
    }

    /// <summary>
    /// Makes a seamless loop: the last <paramref name="overlapSeconds"/> of the buffer are cross-faded into its start
    /// and cut off, so the end runs straight into the beginning.
    /// </summary>
    public static float[] MakeLoop(float[] buf, float overlapSeconds)
    {
        int n = Math.Min(buf.Length / 2, Index(overlapSeconds));
        int len = buf.Length - n;
        var loop = new float[len];
        Array.Copy(buf, loop, len);
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)n;
            float fadeIn = MathF.Sqrt(t);
            float fadeOut = MathF.Sqrt(1f - t);
            loop[i] = (buf[i] * fadeIn) + (buf[len + i] * fadeOut);
        }

        return loop;
    }
}

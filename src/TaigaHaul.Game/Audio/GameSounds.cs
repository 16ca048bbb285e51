using TaigaHaul.Engine.Audio;
using TaigaHaul.Engine.Core;
using static TaigaHaul.Engine.Audio.SoundSynth;

namespace TaigaHaul.Game.Audio;

/// <summary>
/// The game's sounds, made in code at start so no sound files ship: engine hum, horn, hydraulic hiss, chainsaw and
/// mud (loops), log fall, splash, win and fail jingles and the button click. Deterministic: the same every run.
/// </summary>
public static class GameSounds
{
    public const string Engine = "engine";
    public const string Horn = "horn";
    public const string Hydraulic = "hydraulic";
    public const string Saw = "saw";
    public const string LogFall = "logfall";
    public const string Splash = "splash";
    public const string Mud = "mud";
    public const string Rain = "rain";
    public const string Win = "win";
    public const string Fail = "fail";
    public const string Click = "click";

    /// <summary>Names of the clips that are made to loop seamlessly.</summary>
    public static IReadOnlySet<string> Loops { get; } = new HashSet<string>(StringComparer.Ordinal) { Engine, Horn, Hydraulic, Saw, Mud, Rain };

    /// <summary>Every clip, by name.</summary>
    public static Dictionary<string, AudioClip> CreateAll()
    {
        var all = new Dictionary<string, AudioClip>(StringComparer.Ordinal);
        foreach (var make in Makers)
        {
            var c = make();
            all[c.Name] = c;
        }

        return all;
    }

    /// <summary>What <see cref="CreateAll"/> makes, one function per clip, in its order (a loader can make them a frame apart).</summary>
    public static IReadOnlyList<Func<AudioClip>> Makers { get; } =
        [EngineHum, AirHorn, HydraulicHiss, Chainsaw, LogFallThud, WaterSplash, MudSquelch, RainHiss, WinJingle, FailJingle, ButtonClick];

    /// <summary>A diesel idling at about 880 rpm: 44 Hz firing with a 22 Hz lope and exhaust puffs. Raise the source's pitch with the revs.</summary>
    public static AudioClip EngineHum()
    {
        var b = Buffer(1.1f);
        AddHarmonics(b, 44f, 0.8f, 1.1f);
        AddHarmonics(b, 22f, 0.35f, 1.6f);
        var puff = Noise(b.Length, 11);
        LowPass(puff, 700f);
        for (int i = 0; i < b.Length; i++)
        {
            // Each firing lets out a short burst of noise.
            float phase = i * 44f / SampleRate % 1f;
            float pulse = MathF.Exp(-phase * 9f);
            b[i] += puff[i] * 1.6f * pulse;
        }

        LowPass(b, 1800f);
        SoftClip(b, 1.6f);
        var loop = MakeLoop(b, 0.1f);
        Normalise(loop, 0.8f);
        return new AudioClip(Engine, loop, SampleRate);
    }

    /// <summary>A two-tone truck air horn (311 and 370 Hz), one second that loops while the button is held.</summary>
    public static AudioClip AirHorn()
    {
        var b = Buffer(1f);
        AddHarmonics(b, 311f, 0.6f, 0.9f);
        AddHarmonics(b, 370f, 0.5f, 0.9f);
        LowPass(b, 2600f);
        SoftClip(b, 2.2f);
        Normalise(b, 0.75f);
        return new AudioClip(Horn, b, SampleRate);
    }

    /// <summary>Hydraulics under load: hissing oil, a pump whine and a slow pulsing.</summary>
    public static AudioClip HydraulicHiss()
    {
        var hiss = Noise(Buffer(1.2f).Length, 23);
        BandPass(hiss, 3200f, 0.9f);
        var b = new float[hiss.Length];
        Mix(b, hiss, 0.7f);
        AddHarmonics(b, 180f, 0.12f, 1.5f);
        AddHarmonics(b, 540f, 0.05f, 2f);
        for (int i = 0; i < b.Length; i++)
        {
            b[i] *= 0.85f + (0.15f * MathF.Sin(2f * MathF.PI * 5f * i / SampleRate));
        }

        var loop = MakeLoop(b, 0.2f);
        Normalise(loop, 0.6f);
        return new AudioClip(Hydraulic, loop, SampleRate);
    }

    /// <summary>A two-stroke saw at full throttle (150 Hz), buzzy, with the chain's rasp and a slight load wobble.</summary>
    public static AudioClip Chainsaw()
    {
        var b = Buffer(1.1f);
        AddHarmonics(b, 150f, 0.7f, 0.8f);
        var rasp = Noise(b.Length, 37);
        BandPass(rasp, 2400f, 1.2f);
        for (int i = 0; i < b.Length; i++)
        {
            float wob = 1f + (0.12f * MathF.Sin(2f * MathF.PI * 7f * i / SampleRate));
            b[i] = (b[i] * wob) + (rasp[i] * 0.5f);
        }

        SoftClip(b, 3f);
        LowPass(b, 4500f);
        var loop = MakeLoop(b, 0.1f);
        Normalise(loop, 0.7f);
        return new AudioClip(Saw, loop, SampleRate);
    }

    /// <summary>A tree going over: a wooden creak, the swish of branches, a heavy thump and a smaller bounce.</summary>
    public static AudioClip LogFallThud()
    {
        var b = Buffer(2.4f);
        var rng = new Rng(41);

        // Creak: a slow, irregular buzz through a wooden resonance.
        var creak = new float[Index(0.8f)];
        double phase = 0;
        for (int i = 0; i < creak.Length; i++)
        {
            float f = 70f + (25f * MathF.Sin(i / (float)SampleRate * 9f)) + (rng.Value * 10f);
            phase += f / SampleRate;
            float saw = (float)((phase % 1.0) * 2 - 1);
            creak[i] = saw * Envelope(i, 0.25f, 0.35f);
        }

        BandPass(creak, 600f, 3f);
        Mix(b, creak, 1.4f);

        var swish = Noise(Index(0.9f), 43);
        BandPass(swish, 1500f, 0.7f);
        for (int i = 0; i < swish.Length; i++)
        {
            swish[i] *= Envelope(i, 0.5f, 0.25f);
        }

        Mix(b, swish, 0.5f, Index(0.45f));
        AddGlide(b, 70f, 32f, 1.3f, Index(1.05f), Index(0.7f), 0.22f);
        var crunch = Noise(Index(0.5f), 47);
        LowPass(crunch, 900f);
        for (int i = 0; i < crunch.Length; i++)
        {
            crunch[i] *= Envelope(i, 0.003f, 0.09f);
        }

        Mix(b, crunch, 1.5f, Index(1.05f));
        AddGlide(b, 60f, 35f, 0.6f, Index(1.45f), Index(0.5f), 0.15f);
        FadeEnds(b, 0.01f, 0.2f);
        Normalise(b, 0.9f);
        return new AudioClip(LogFall, b, SampleRate);
    }

    /// <summary>Something heavy hits water: a bright burst that darkens, then bubbles.</summary>
    public static AudioClip WaterSplash()
    {
        var n = Noise(Buffer(1.3f).Length, 53);
        for (int i = 0; i < n.Length; i++)
        {
            n[i] *= Envelope(i, 0.012f, 0.28f);
        }

        LowPass(n, i => 5000f * MathF.Exp(-i / (0.35f * SampleRate)) + 400f);
        var b = new float[n.Length];
        Mix(b, n, 1f);
        var rng = new Rng(59);
        for (int k = 0; k < 14; k++)
        {
            int at = Index(rng.Range(0.08f, 1f));
            float f = rng.Range(350f, 1100f);
            AddGlide(b, f, f * 1.8f, rng.Range(0.08f, 0.22f), at, Index(0.05f), 0.025f);
        }

        FadeEnds(b, 0.002f, 0.1f);
        Normalise(b, 0.85f);
        return new AudioClip(Splash, b, SampleRate);
    }

    /// <summary>Tyres churning mud: a thick, low wet noise with sucking pops.</summary>
    public static AudioClip MudSquelch()
    {
        var b = Noise(Buffer(1.7f).Length, 61);
        LowPass(b, 380f);
        LowPass(b, 500f);
        var rng = new Rng(67);
        var blobs = new float[b.Length];
        for (int k = 0; k < 9; k++)
        {
            int at = Index(rng.Range(0f, 1.6f));
            int len = Index(rng.Range(0.08f, 0.2f));
            for (int i = 0; i < len && at + i < blobs.Length; i++)
            {
                blobs[at + i] += MathF.Sin(MathF.PI * i / len);
            }

            float f = rng.Range(140f, 260f);
            AddGlide(b, f, f * 0.6f, 0.25f, at + (len / 2), Index(0.08f), 0.04f);
        }

        for (int i = 0; i < b.Length; i++)
        {
            b[i] *= 0.5f + Math.Min(1.5f, blobs[i]);
        }

        var loop = MakeLoop(b, 0.2f);
        Normalise(loop, 0.7f);
        return new AudioClip(Mud, loop, SampleRate);
    }

    /// <summary>Steady rain: a soft band of hiss with scattered drops ticking on the cab.</summary>
    public static AudioClip RainHiss()
    {
        var b = Noise(Buffer(2.4f).Length, 71);
        HighPass(b, 700f);
        LowPass(b, 6000f);
        var rng = new Rng(73);
        for (int k = 0; k < 90; k++)
        {
            int at = Index(rng.Range(0f, 2.35f));
            float f = rng.Range(1800f, 4200f);
            AddGlide(b, f, f * 0.8f, rng.Range(0.05f, 0.18f), at, Index(0.02f), 0.008f);
        }

        var loop = MakeLoop(b, 0.3f);
        Normalise(loop, 0.55f);
        return new AudioClip(Rain, loop, SampleRate);
    }

    /// <summary>A bright rising arpeggio landing on a ringing major chord.</summary>
    public static AudioClip WinJingle()
    {
        var b = Buffer(1.8f);
        float[] notes = [523.25f, 659.25f, 783.99f, 1046.5f];
        for (int n = 0; n < notes.Length; n++)
        {
            Bell(b, notes[n], 0.5f, Index(0.11f * n), 0.35f);
        }

        foreach (float f in new[] { 523.25f, 659.25f, 783.99f, 1046.5f })
        {
            Bell(b, f, 0.35f, Index(0.48f), 0.7f);
        }

        FadeEnds(b, 0.002f, 0.25f);
        Normalise(b, 0.8f);
        return new AudioClip(Win, b, SampleRate);
    }

    /// <summary>Four falling muted-brass notes, the last one wobbling away.</summary>
    public static AudioClip FailJingle()
    {
        var b = Buffer(1.9f);
        float[] notes = [392f, 370f, 349.23f, 329.63f];
        for (int n = 0; n < notes.Length; n++)
        {
            int start = Index(0.3f * n);
            float len = n == 3 ? 0.95f : 0.28f;
            var note = new float[Index(len)];
            double phase = 0;
            for (int i = 0; i < note.Length; i++)
            {
                float t = i / (float)SampleRate;
                float vib = n == 3 ? 1f + (0.02f * MathF.Sin(2f * MathF.PI * 5.5f * t)) : 1f;
                phase += notes[n] * vib / SampleRate;
                float s = 0f;
                for (int k = 1; k <= 9; k += 2)
                {
                    s += MathF.Sin((float)(2 * Math.PI * phase * k)) / k;
                }

                float env = Math.Min(1f, t / 0.03f) * (n == 3 ? MathF.Exp(-t / 0.6f) : MathF.Exp(-t / 0.25f));
                note[i] = s * env;
            }

            // A "wah" that opens as each note sounds.
            LowPass(note, i => 500f + (1800f * Math.Min(1f, i / (0.12f * SampleRate))));
            Mix(b, note, 0.8f, start);
        }

        FadeEnds(b, 0.002f, 0.2f);
        Normalise(b, 0.75f);
        return new AudioClip(Fail, b, SampleRate);
    }

    /// <summary>A short soft tick for buttons.</summary>
    public static AudioClip ButtonClick()
    {
        var b = Buffer(0.07f);
        var n = Noise(b.Length, 71);
        for (int i = 0; i < b.Length; i++)
        {
            float e = Envelope(i, 0.0005f, 0.004f);
            b[i] = n[i] * e * 0.5f;
        }

        AddGlide(b, 1900f, 1500f, 0.6f, 0, b.Length, 0.012f);
        AddGlide(b, 700f, 600f, 0.4f, 0, b.Length, 0.02f);
        FadeEnds(b, 0.0005f, 0.01f);
        Normalise(b, 0.6f);
        return new AudioClip(Click, b, SampleRate);
    }

    private static void Bell(float[] b, float f, float amp, int start, float decay)
    {
        int len = Math.Min(b.Length - start, Index(decay * 5f));
        float[] partials = [1f, 2f, 3f, 4.2f];
        float[] amps = [1f, 0.45f, 0.2f, 0.1f];
        for (int p = 0; p < partials.Length; p++)
        {
            double w = 2 * Math.PI * f * partials[p] / SampleRate;
            float d = decay / (1f + p);
            for (int i = 0; i < len; i++)
            {
                float e = Math.Min(1f, i / (0.004f * SampleRate)) * MathF.Exp(-i / (d * SampleRate));
                b[start + i] += amp * amps[p] * e * (float)Math.Sin(w * i);
            }
        }
    }
}

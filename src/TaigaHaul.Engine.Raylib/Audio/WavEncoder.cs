/*
 * Converts float samples to 16-bit integers and, for streams, puts a 44-byte PCM WAV header in
 * front of them. Encode relies on Pcm16 for the data and on BinaryWriter for the little-endian
 * order WAV requires.
 */
using TaigaHaul.Engine.Audio;

namespace TaigaHaul.Engine.Raylib.Audio;

/// <summary>Turns a clip into 16-bit PCM, bare or as a WAV file image (what looping streams are read from).</summary>
internal static class WavEncoder
{
    public static short[] Pcm16(AudioClip c)
    {
        var pcm = new short[c.Samples.Length];
        for (int i = 0; i < pcm.Length; i++)
        {
            // Clamping keeps loud samples from overflowing: 1.5 becomes 32767, −1 becomes −32767,
            // and 0.5 is cut to 16383.
            pcm[i] = (short)(Math.Clamp(c.Samples[i], -1f, 1f) * 32767f);
        }

        return pcm;
    }

    public static byte[] Encode(AudioClip c)
    {
        short[] pcm = Pcm16(c);
        int dataBytes = pcm.Length * 2;
        using var ms = new MemoryStream(44 + dataBytes);
        using var w = new BinaryWriter(ms);
        w.Write("RIFF"u8);
        // The RIFF size leaves out its own first 8 bytes: 44 − 8 = 36, plus the data.
        w.Write(36 + dataBytes);
        w.Write("WAVEfmt "u8);
        w.Write(16);
        w.Write((short)1);
        w.Write((short)c.Channels);
        w.Write(c.Frequency);
        // Bytes per second: 44100 Hz in stereo gives 44100 × 2 × 2 = 176400.
        w.Write(c.Frequency * c.Channels * 2);
        w.Write((short)(c.Channels * 2));
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(dataBytes);
        foreach (short s in pcm)
        {
            w.Write(s);
        }

        w.Flush();
        return ms.ToArray();
    }
}

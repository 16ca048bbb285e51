namespace TaigaHaul.Testing;

/// <summary>
/// Edits a save file's bytes the ways that find decoder faults: one to four byte edits, an interesting int written
/// over four bytes, a cut, a deleted run, a flipped bit or a splice. The save tests and the save fuzz benchmark
/// share it, so a shape that found a fault in one is tried by both.
/// </summary>
public static class SaveMutator
{
    private static readonly int[] Interesting = [0, 1, -1, 2, 9, 10, 127, 128, 255, 256, 65536, int.MaxValue, int.MinValue, 1 << 20, 0x7FFFFFC7];

    public static byte[] Mutate(byte[] source, Random rng)
    {
        if (source.Length < 8)
        {
            return [.. source, (byte)rng.Next(256)];
        }

        byte[] b = (byte[])source.Clone();
        switch (rng.Next(7))
        {
            case 0:
            case 1:
                for (int n = rng.Next(1, 5); n > 0; n--)
                {
                    b[rng.Next(b.Length)] = (byte)rng.Next(256);
                }

                return b;
            case 2:
                BitConverter.TryWriteBytes(b.AsSpan(rng.Next(b.Length - 4)), Interesting[rng.Next(Interesting.Length)]);
                return b;
            case 3:
                return b[..rng.Next(b.Length)];
            case 4:
                int from = rng.Next(b.Length);
                return [.. b[..from], .. b[Math.Min(b.Length, from + rng.Next(1, 16))..]];
            case 5:
                int bit = rng.Next(b.Length * 8);
                b[bit / 8] ^= (byte)(1 << (bit % 8));
                return b;
            default:
                int src = rng.Next(b.Length);
                int dst = rng.Next(b.Length);
                return [.. b[..dst], .. b.Skip(src).Take(rng.Next(1, 32)), .. b[dst..]];
        }
    }
}

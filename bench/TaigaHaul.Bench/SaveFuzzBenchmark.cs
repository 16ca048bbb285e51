/*
 * Stress-tests and times the save codec. Run builds a small corpus of encoded saves, splits the
 * requested count over one worker per processor, and each worker mutates, decodes and judges its
 * inputs with its own random generator. Workers share only the corpus, the two concurrent tallies
 * and three totals, which they add to once at their end. RunCodec is separate: it encodes and
 * decodes one large graph in a loop and prints the medians. Both return an exit code, 0 for
 * success and 1 for a failure.
 */
using System.Diagnostics;
using System.Globalization;
using TaigaHaul.Game.Progress;
using TaigaHaul.Game.Shared;
using TaigaHaul.Testing;

namespace TaigaHaul.Bench;

/// <summary>
/// A long mutation run against the save loader: real saves are mutated (byte edits, int overwrites, cuts,
/// splices, stacked), decoded, and every outcome must be a valid record or the clear "not a GameData save" (or "damaged")
/// error. Anything else is a finding: its exception type is counted and the input kept under the output folder.
/// Arguments: [count = 1000000] [seed = 1] [findings folder = ./fuzz-save-findings].
/// </summary>
internal static class SaveFuzzBenchmark
{
    public static int Run(string[] args)
    {
        long count = args.Length > 0 ? long.Parse(args[0], CultureInfo.InvariantCulture) : 1_000_000;
        int seed = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 1;
        string findingsDir = args.Length > 2 ? args[2] : Path.Combine(Environment.CurrentDirectory, "fuzz-save-findings");
        byte[][] corpus = Corpus();
        int workers = Environment.ProcessorCount;
        // Rounds up so that no input is lost to the division; the loop's second condition trims
        // the surplus. With a count of 10 and 4 workers each share is 3, and the workers run 3, 3,
        // 3 and 1.
        long perWorker = (count + workers - 1) / workers;
        long accepted = 0, rejected = 0, done = 0;
        var findings = new System.Collections.Concurrent.ConcurrentDictionary<string, int>();
        var errors = new System.Collections.Concurrent.ConcurrentDictionary<string, int>();

        var sw = Stopwatch.StartNew();
        Parallel.For(0, workers, new ParallelOptions { MaxDegreeOfParallelism = workers }, w =>
        {
            // Each worker's stream depends on the seed and its index, and its share on the worker
            // count, so a seed repeats the same inputs only with the same count on a machine with
            // as many processors.
            var rng = new Random(unchecked((seed * 7919) + w));
            long a = 0, r = 0, n = 0;
            for (long i = 0; i < perWorker && (w * perWorker) + i < count; i++)
            {
                byte[] input = corpus[rng.Next(corpus.Length)];
                // One mutation three times out of four; otherwise one to three more are stacked on
                // it, four at most, since the upper bound of Next is exclusive.
                for (int rounds = 1 + (rng.Next(4) == 0 ? rng.Next(1, 4) : 0); rounds > 0; rounds--)
                {
                    input = SaveMutator.Mutate(input, rng);
                }

                // Counted before decoding, so an input that ends as a finding is part of the total
                // though it is neither accepted nor rejected.
                n++;
                try
                {
                    if (GameDataSerializer.TryDeserialize(input, out var data, out string error))
                    {
                        if (data.cars.Length != GameDataSerializer.RosterLength)
                        {
                            // Thrown only to reach the catch below, which records a bad acceptance
                            // the same way as an exception from the decoder.
                            throw new InvalidDataException("accepted a roster of " + data.cars.Length);
                        }

                        a++;
                    }
                    else
                    {
                        if (!error.StartsWith("not a GameData save", StringComparison.Ordinal) && !error.StartsWith("damaged", StringComparison.Ordinal))
                        {
                            throw new InvalidDataException("unclear error: " + error);
                        }

                        r++;
                        // The cut comes before Classify, so long messages that differ only after
                        // 60 characters fall into one kind.
                        string kind = error.Length > 60 ? error[..60] : error;
                        errors.AddOrUpdate(Classify(kind), 1, (_, v) => v + 1);
                    }
                }
                catch (Exception e)
                {
                    string key = e.GetType().FullName + ": " + e.Message;
                    // The result is 1 only for the worker that inserts the key, so one input is
                    // kept per distinct type and message while repeats just raise the count.
                    // Worker and loop index make the file name unique within a run.
                    if (findings.AddOrUpdate(key, 1, (_, v) => v + 1) == 1)
                    {
                        Directory.CreateDirectory(findingsDir);
                        File.WriteAllBytes(Path.Combine(findingsDir, "finding-" + w + "-" + i + ".dat"), input);
                    }
                }
            }

            // The loop counts in locals and adds them here once, so workers do not contend for the
            // totals on each input.
            Interlocked.Add(ref accepted, a);
            Interlocked.Add(ref rejected, r);
            Interlocked.Add(ref done, n);
        });
        sw.Stop();

        Console.WriteLine("fuzz-save: " + done.ToString("N0", CultureInfo.InvariantCulture) + " inputs, seed " + seed + ", " + workers + " workers");
        Console.WriteLine("  time: " + Stats.F(sw.Elapsed.TotalSeconds, 1) + " s (" + Stats.F(done / sw.Elapsed.TotalSeconds, 0) + " inputs/s)");
        Console.WriteLine("  accepted as a valid record: " + accepted + "   rejected with the clear error: " + rejected);
        Console.WriteLine("  most frequent rejections:");
        foreach (var (kind, n) in errors.OrderByDescending(kv => kv.Value).Take(8))
        {
            Console.WriteLine("    " + n.ToString(CultureInfo.InvariantCulture).PadLeft(9) + "  " + kind);
        }

        Console.WriteLine("  findings (anything else): " + (findings.IsEmpty ? "none" : string.Empty));
        foreach (var (key, n) in findings)
        {
            Console.WriteLine("    " + n + " x " + key);
        }

        return findings.IsEmpty ? 0 : 1;
    }

    /// <summary>Median cost of writing and of reading back the full graph (nine cars, positions, a 256 × 256 fog grid).</summary>
    public static int RunCodec(string[] args)
    {
        int rounds = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 2000;
        var data = FullGraph(65_536);
        byte[] bytes = GameDataSerializer.Serialize(data);
        var write = new List<double>(rounds);
        var read = new List<double>(rounds);
        // The first 200 rounds are warm-up and are not recorded: 2000 rounds means 2200 passes.
        // Both times are stored after t2 is taken, so growing or filling the lists is not
        // measured.
        for (int i = 0; i < rounds + 200; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            bytes = GameDataSerializer.Serialize(data);
            long t1 = Stopwatch.GetTimestamp();
            if (!GameDataSerializer.TryDeserialize(bytes, out _, out string error))
            {
                Console.Error.WriteLine(error);
                return 1;
            }

            long t2 = Stopwatch.GetTimestamp();
            if (i >= 200)
            {
                write.Add(Stats.Ms(t1 - t0));
                read.Add(Stats.Ms(t2 - t1));
            }
        }

        Console.WriteLine("save codec: full graph, " + bytes.Length + " bytes, " + rounds + " rounds");
        Console.WriteLine("  median ms to write: " + Stats.F(Stats.Median(write), 4) + "   to read and check: " + Stats.F(Stats.Median(read), 4));
        return 0;
    }

    /// <summary>
    /// Groups rejections by what follows the first colon, with each digit masked: "x: length 12"
    /// becomes "length ##". A text without a colon is used whole.
    /// </summary>
    private static string Classify(string error)
    {
        int colon = error.IndexOf(':', StringComparison.Ordinal);
        string detail = colon < 0 ? error : error[(colon + 1)..].Trim();
        return new string([.. detail.Select(c => char.IsDigit(c) ? '#' : c)]);
    }

    /// <summary>
    /// Three shapes so that mutations start from different layouts: no fog grid, a small grid, and
    /// a larger grid without the position arrays.
    /// </summary>
    private static byte[][] Corpus() =>
    [
        GameDataSerializer.Serialize(FullGraph(0)),
        GameDataSerializer.Serialize(FullGraph(64)),
        GameDataSerializer.Serialize(FullGraph(1024, positions: false)),
    ];

    /// <summary>
    /// Zero fog cells gives a null grid rather than an empty one, and exactly 64 also sets
    /// isLoadAfterBuy, so one corpus entry carries that flag. CarType must have at least nine
    /// values, as the first nine are indexed.
    /// </summary>
    private static GameData FullGraph(int fogCells, bool positions = true)
    {
        var types = Enum.GetValues<CarType>();
        var data = new GameData
        {
            playerLevel = 2,
            missionLevel = 5,
            highestLevel = 6,
            steeringType = 1,
            tutorialCompleted = 1,
            menuSteeringChoose = 0,
            cars = [.. Enumerable.Range(0, 9).Select(i => new PlayerCar(types[i], i * 1000, i % 3 == 0, 50f + i, 100f) { current = i == 4 })],
            fogOfWar = fogCells == 0 ? null : [.. Enumerable.Range(0, fogCells).Select(i => (byte)(i % 3 == 0 ? 127 : 255))],
            isLoadAfterBuy = fogCells == 64,
        };
        // When false, the four arrays keep whatever a new GameData gives them.
        if (positions)
        {
            data.carPositions = [.. Enumerable.Range(0, 9).Select(i => new Vector3Serializer(i * 4f, 1f, -i))];
            data.carRotations = [.. Enumerable.Range(0, 9).Select(_ => new QuaternionSerializer(0f, 0f, 0f, 1f))];
            data.carDefaultPositions = new Vector3Serializer[9];
            data.carDefaultRotations = new QuaternionSerializer[9];
        }

        return data;
    }
}

/*
 * Reduces timing samples to a median or percentile, turns Stopwatch ticks into milliseconds, and
 * formats numbers alike under any culture.
 */
using System.Diagnostics;
using System.Globalization;

namespace TaigaHaul.Bench;

/// <summary>Timing helpers: medians of repeated samples.</summary>
internal static class Stats
{
    public static double Median(List<double> samples)
    {
        var s = samples.OrderBy(x => x).ToList();
        return s.Count == 0 ? double.NaN : s.Count % 2 == 1 ? s[s.Count / 2] : (s[(s.Count / 2) - 1] + s[s.Count / 2]) / 2;
    }

    public static double Percentile(List<double> samples, double p)
    {
        var s = samples.OrderBy(x => x).ToList();
        // Takes the nearest rank without interpolating: for 10 samples and p = 0.95, 8.55 rounds
        // to index 9, the largest.
        return s.Count == 0 ? double.NaN : s[Math.Clamp((int)Math.Round(p * (s.Count - 1)), 0, s.Count - 1)];
    }

    public static double Ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;

    public static string F(double v, int digits = 3) => v.ToString("F" + digits, CultureInfo.InvariantCulture);
}

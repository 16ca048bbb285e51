/*
 * Samples the shared terrain on a 512 by 512 grid, turns ground type and height into a colour and
 * writes the result as a plain-text PPM picture, printing how long the first access to the field
 * and the sampling took.
 */
using System.Globalization;
using TaigaHaul.Content.World;

namespace TaigaHaul.Bench;

/// <summary>Writes a top-down colour map of the terrain (PPM) and times the height field.</summary>
internal static class MapPreview
{
    public static int Run(string[] args)
    {
        string path = args.Length > 0 ? args[0] : "map.ppm";
        int n = 512;
        var sw = System.Diagnostics.Stopwatch.StartNew();
        var field = TerrainField.Shared;
        Console.WriteLine("field built in " + sw.ElapsedMilliseconds + " ms");
        sw.Restart();
        using var f = new StreamWriter(path);
        f.Write("P3\n" + n + " " + n + "\n255\n");
        // Picture rows run from top to bottom, so counting z downwards puts +Z at the top of the
        // map.
        for (int j = n - 1; j >= 0; j--)
        {
            for (int i = 0; i < n; i++)
            {
                // The half shifts the sample to the middle of its pixel, so no sample falls on the
                // map's edge.
                float x = -MapLayout.Half + ((i + 0.5f) * MapLayout.Size / n);
                float z = -MapLayout.Half + ((j + 0.5f) * MapLayout.Size / n);
                float h = field.HeightAt(x, z);
                var g = field.GroundAt(x, z);
                (int r, int gg, int b) = g switch
                {
                    GroundType.Asphalt => (60, 60, 65),
                    GroundType.Dirt => (140, 110, 70),
                    GroundType.Snow => (240, 240, 245),
                    GroundType.Rock => (120, 115, 110),
                    GroundType.Sand => (210, 195, 140),
                    GroundType.Mud => (90, 70, 45),
                    GroundType.Riverbed => (40, 80, 150),
                    GroundType.ForestFloor => (45, 90, 40),
                    _ => (80, 140, 60),
                };
                // Height 0 gives 0.6 and height 60 gives 1.0; below -30 and above 90 the factor
                // stays at 0.4 and 1.2.
                float shade = Math.Clamp(0.6f + (h / 150f), 0.4f, 1.2f);
                // The cap is needed because bright ground can overflow: snow's 245 times 1.2 is
                // 294, above the declared maximum of 255.
                f.Write(string.Create(CultureInfo.InvariantCulture, $"{Math.Min(255, (int)(r * shade))} {Math.Min(255, (int)(gg * shade))} {Math.Min(255, (int)(b * shade))} "));
            }

            f.Write('\n');
        }

        Console.WriteLine(n * n + " samples in " + sw.ElapsedMilliseconds + " ms");
        return 0;
    }
}

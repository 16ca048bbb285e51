using TaigaHaul.Engine.Core;

namespace TaigaHaul.Engine.Physics;

/// <summary>
/// The 32 layer names and the layer collision matrix. Layers without a name keep their number; "Layer 13" and
/// "13" both find layer 13.
/// </summary>
public static class Layers
{
    public const int Default = 0;
    public const int TransparentFX = 1;
    public const int IgnoreRaycast = 2;
    public const int Water = 4;
    public const int UI = 5;
    public const int Dirt = 8;

    /// <summary>Layers a query without an explicit mask tests: everything but "Ignore Raycast".</summary>
    public const int DefaultRaycastLayers = ~(1 << IgnoreRaycast);

    /// <summary>Bumped when the collision matrix changes.</summary>
    internal static int MatrixVersion
    {
        get => HostState<Table>.Current.Version;
        private set => HostState<Table>.Current.Version = value;
    }

    // The running engine's names and matrix: each host starts from the built-in ones.
    private static string[] s_names => HostState<Table>.Current.Names;

    private static int[] s_collides => HostState<Table>.Current.Collides;

    public static string LayerToName(int layer) => layer is >= 0 and <= 31 ? s_names[layer] : "";

    /// <summary>The layer with that name, or -1.</summary>
    public static int NameToLayer(string name)
    {
        if (string.IsNullOrEmpty(name))
        {
            return -1;
        }

        for (int i = 0; i < 32; i++)
        {
            if (s_names[i] == name)
            {
                return i;
            }
        }

        string digits = name.StartsWith("Layer ", StringComparison.Ordinal) ? name[6..] : name;
        return int.TryParse(digits, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int n) && n is >= 0 and <= 31 ? n : -1;
    }

    /// <summary>Names a layer for the project (scene builders set up the game's own layers).</summary>
    public static void SetName(int layer, string name)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(layer);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(layer, 31);
        s_names[layer] = name ?? "";
    }

    /// <summary>Whether bodies on the two layers collide and meet in triggers.</summary>
    public static bool Collide(int a, int b) => (s_collides[a & 31] & (1 << (b & 31))) != 0;

    /// <summary>Stops (or restores) contacts and trigger events between two layers, both ways.</summary>
    public static void IgnoreCollision(int a, int b, bool ignore = true)
    {
        if (a is < 0 or > 31 || b is < 0 or > 31)
        {
            return;
        }

        if (ignore)
        {
            s_collides[a] &= ~(1 << b);
            s_collides[b] &= ~(1 << a);
        }
        else
        {
            s_collides[a] |= 1 << b;
            s_collides[b] |= 1 << a;
        }

        MatrixVersion++;
    }

    /// <summary>The mask of layers that layer collides with.</summary>
    public static int CollisionMask(int layer) => s_collides[layer & 31];

    /// <summary>Back to the built-in names and a matrix where every layer meets every other.</summary>
    public static void Reset()
    {
        var fresh = new Table();
        fresh.Names.CopyTo(s_names, 0);
        fresh.Collides.CopyTo(s_collides, 0);
        MatrixVersion++;
    }

    private sealed class Table
    {
        public Table()
        {
            Array.Fill(Collides, ~0);
            Array.Fill(Names, "");
            Names[Default] = "Default";
            Names[TransparentFX] = "TransparentFX";
            Names[IgnoreRaycast] = "Ignore Raycast";
            Names[Water] = "Water";
            Names[UI] = "UI";
            Names[Dirt] = "Dirt";
        }

        public string[] Names { get; } = new string[32];

        public int[] Collides { get; } = new int[32];

        // Starts past what a new physics world has seen, so its first trigger pass checks every pair.
        public int Version { get; set; } = 1;
    }
}

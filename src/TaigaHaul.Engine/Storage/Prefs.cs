using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using TaigaHaul.Engine.Core;

namespace TaigaHaul.Engine.Storage;

/// <summary>
/// Key-value preferences (integer, float and text) kept in memory and written atomically to a JSON file in
/// the config folder on <see cref="Save"/> and at quit. A file that cannot be parsed is moved aside with a
/// log line and the game starts from empty preferences; it is never overwritten in place.
/// </summary>
public static class Prefs
{
    public const string FileName = "prefs.json";

    /// <summary>Preferences are a few dozen keys; a file larger than this is not read at all.</summary>
    public const int MaxFileBytes = 1 << 20;

    private static readonly Dictionary<string, Entry> s_values = new(StringComparer.Ordinal);
    private static string? s_path;
    private static bool s_loaded;
    private static bool s_dirty;

    // Set when the file on disk could not be read or moved aside: it is never overwritten in place.
    private static bool s_readOnly;
    private static bool s_fileWasMissing;
    private static bool s_lost;
    private static string? s_loadProblem;
    private static string? s_brokenKeptAs;

    internal enum Kind
    {
        Int,
        Float,
        String,
    }

    /// <summary>The file in use (the config folder's prefs.json unless set).</summary>
    public static string FilePath
    {
        get => s_path ?? Path.Combine(AppPaths.ConfigDir, FileName);
        set
        {
            s_path = value;
            s_loaded = false;
            s_readOnly = false;
            s_values.Clear();
        }
    }

    /// <summary>Why the file could not be used whole at the last load (it was kept aside), or null when it was fine or absent.</summary>
    public static string? LoadProblem
    {
        get
        {
            EnsureLoaded();
            return s_loadProblem;
        }
    }

    /// <summary>Where the broken file was kept at the last load, or null.</summary>
    public static string? BrokenFileKeptAs
    {
        get
        {
            EnsureLoaded();
            return s_brokenKeptAs;
        }
    }

    /// <summary>True when there was no preferences file at the last load.</summary>
    public static bool FileWasMissing
    {
        get
        {
            EnsureLoaded();
            return s_fileWasMissing;
        }
    }

    /// <summary>
    /// True when the last load found the file broken, or missing with nothing set since, so what it held may be gone;
    /// false again once everything is deleted on purpose (<see cref="DeleteAll"/>) or <see cref="MarkRecovered"/>.
    /// </summary>
    public static bool WereLost
    {
        get
        {
            EnsureLoaded();
            return s_lost && (s_loadProblem is not null || s_values.Count == 0);
        }
    }

    /// <summary>What was lost has been rebuilt by the caller: <see cref="WereLost"/> is false from now on.</summary>
    public static void MarkRecovered()
    {
        EnsureLoaded();
        s_lost = false;
    }

    public static bool HasKey(string key)
    {
        EnsureLoaded();
        return s_values.ContainsKey(key);
    }

    public static int GetInt(string key, int defaultValue = 0)
    {
        EnsureLoaded();
        return s_values.TryGetValue(key, out var e) && e.Kind == Kind.Int ? e.Int : defaultValue;
    }

    public static float GetFloat(string key, float defaultValue = 0f)
    {
        EnsureLoaded();
        return s_values.TryGetValue(key, out var e) && e.Kind == Kind.Float ? e.Float : defaultValue;
    }

    public static string GetString(string key, string defaultValue = "")
    {
        EnsureLoaded();
        return s_values.TryGetValue(key, out var e) && e.Kind == Kind.String ? e.Text! : defaultValue;
    }

    public static void SetInt(string key, int value) => Set(key, new Entry(Kind.Int, value, 0f, null));

    /// <summary>Stores a float; a NaN or infinity is refused with a log line and the previous value stays.</summary>
    public static void SetFloat(string key, float value)
    {
        if (!float.IsFinite(value))
        {
            Log.Error("Preference " + key + " not set: " + value.ToString(CultureInfo.InvariantCulture) + " is not a finite number; it keeps its previous value.");
            return;
        }

        Set(key, new Entry(Kind.Float, 0, value, null));
    }

    public static void SetString(string key, string value) => Set(key, new Entry(Kind.String, 0, 0f, value ?? string.Empty));

    public static void DeleteKey(string key)
    {
        EnsureLoaded();
        s_dirty |= s_values.Remove(key);
    }

    public static void DeleteAll()
    {
        EnsureLoaded();
        s_lost = false;
        s_dirty |= s_values.Count > 0;
        s_values.Clear();
    }

    /// <summary>
    /// Writes the preferences to disk now, atomically; true when written. A failure is logged and the values stay in
    /// memory: no exception leaves this method, as it runs on the quit path.
    /// </summary>
    public static bool Save()
    {
        EnsureLoaded();
        if (s_readOnly)
        {
            Log.Error("Preferences not saved: " + FilePath + " could not be read or moved aside, so it is not overwritten.");
            return false;
        }

        try
        {
            var root = new JsonObject();
            foreach (var (key, e) in s_values.OrderBy(kv => kv.Key, StringComparer.Ordinal))
            {
                root[key] = e.Kind switch
                {
                    Kind.Int => new JsonObject { ["int"] = e.Int },
                    Kind.Float => new JsonObject { ["float"] = e.Float },
                    _ => new JsonObject { ["string"] = e.Text },
                };
            }

            AtomicFile.WriteText(FilePath, root.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
            s_dirty = false;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or ArgumentException or InvalidOperationException or NotSupportedException)
        {
            Log.Error("Preferences not saved to " + FilePath + ": " + e.Message);
            return false;
        }
    }

    /// <summary>Saves only when something changed since the last save.</summary>
    public static void SaveIfChanged()
    {
        if (s_dirty)
        {
            Save();
        }
    }

    /// <summary>Forgets what is in memory; the next read loads the file again.</summary>
    public static void Reload()
    {
        s_loaded = false;
        s_readOnly = false;
        s_values.Clear();
    }

    private static void Set(string key, Entry e)
    {
        EnsureLoaded();
        s_values[key] = e;
        s_dirty = true;
    }

    private static void EnsureLoaded()
    {
        if (s_loaded)
        {
            return;
        }

        s_loaded = true;
        s_dirty = false;
        s_values.Clear();
        s_loadProblem = null;
        s_brokenKeptAs = null;
        string path = FilePath;
        s_fileWasMissing = !File.Exists(path);
        s_lost = s_fileWasMissing;
        if (s_fileWasMissing)
        {
            return;
        }

        byte[] bytes;
        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
            if (stream.Length > MaxFileBytes)
            {
                SetAside(path, string.Create(CultureInfo.InvariantCulture, $"the file is {stream.Length} bytes, more than preferences can be"), salvaged: 0);
                return;
            }

            bytes = new byte[stream.Length];
            stream.ReadExactly(bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Unreadable is not broken: leave the file where it is and run on defaults.
            s_loadProblem = "the file cannot be read (" + e.Message + ")";
            s_lost = true;
            Log.Error("Preferences file " + path + " " + s_loadProblem + "; running on defaults, and it will not be overwritten.");
            s_readOnly = true;
            return;
        }

        string? problem = Parse(bytes, s_values);
        if (problem is not null)
        {
            SetAside(path, problem, s_values.Count);
        }
    }

    /// <summary>
    /// Reads the entries of a preferences file into <paramref name="into"/>. Every well-formed entry before the first
    /// structural fault is kept; a bad entry, a non-finite float or a repeated key is left out. Returns the first
    /// fault found, or null when the whole file was good.
    /// </summary>
    internal static string? Parse(ReadOnlySpan<byte> json, Dictionary<string, Entry> into)
    {
        string? problem = null;
        var seen = new HashSet<string>(StringComparer.Ordinal);
        if (json.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]))
        {
            json = json[3..];
        }

        var reader = new Utf8JsonReader(json, new JsonReaderOptions { MaxDepth = 4 });
        try
        {
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject)
            {
                return "the top level is not an object";
            }

            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                string key = reader.GetString()!;
                var entry = ReadEntry(ref reader, out string? fault);
                if (!seen.Add(key))
                {
                    // Which of two values is meant cannot be told, so neither is used.
                    into.Remove(key);
                    problem ??= "the key " + LogText.Quote(key) + " appears twice";
                }
                else if (fault is not null)
                {
                    problem ??= "entry " + LogText.Quote(key) + " " + fault;
                }
                else
                {
                    into[key] = entry!.Value;
                }
            }

            if (reader.TokenType != JsonTokenType.EndObject || reader.Read())
            {
                problem ??= "the file does not end where its object ends";
            }
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or ArgumentException)
        {
            problem ??= "it stops being valid JSON (" + LogText.Quote(e.Message, 160) + ")";
        }

        return problem;
    }

    private static Entry? ReadEntry(ref Utf8JsonReader reader, out string? fault)
    {
        fault = null;
        if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject)
        {
            reader.Skip();
            fault = "is not {\"int\"|\"float\"|\"string\": value}";
            return null;
        }

        Entry? entry = null;
        int count = 0;
        while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
        {
            count++;
            string kind = reader.GetString()!;
            reader.Read();
            if (count > 1)
            {
                reader.Skip();
                fault ??= "has more than one value";
                continue;
            }

            (entry, fault) = (kind, reader.TokenType) switch
            {
                ("int", JsonTokenType.Number) when reader.TryGetInt32(out int i) => (new Entry(Kind.Int, i, 0f, null), null),
                ("float", JsonTokenType.Number) when reader.TryGetSingle(out float f) && float.IsFinite(f) => (new Entry(Kind.Float, 0, f, null), null),
                ("float", JsonTokenType.Number) => ((Entry?)null, "holds a float that is not a finite 32-bit number"),
                ("string", JsonTokenType.String) => (new Entry(Kind.String, 0, 0f, reader.GetString()), null),
                ("int" or "float" or "string", _) => ((Entry?)null, "holds a value of the wrong kind for " + kind),
                _ => ((Entry?)null, "has the unknown kind " + LogText.Quote(kind)),
            };
            if (reader.TokenType is JsonTokenType.StartObject or JsonTokenType.StartArray)
            {
                reader.Skip();
            }
        }

        if (count == 0)
        {
            fault ??= "is empty";
        }

        return fault is null ? entry : null;
    }

    private static void SetAside(string path, string problem, int salvaged)
    {
        s_loadProblem = problem;
        s_lost = true;
        try
        {
            s_brokenKeptAs = AtomicFile.MoveAside(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            s_readOnly = true;
            Log.Error("Preferences file " + path + " could not be moved aside: " + e.Message);
        }

        // The entries kept are written to a clean file at the next save.
        s_dirty = salvaged > 0;
        Log.Error(string.Create(CultureInfo.InvariantCulture, $"Preferences file {path} is broken ({problem}); kept as {s_brokenKeptAs ?? "it was"}, {salvaged} entries recovered from it."));
    }

    internal readonly record struct Entry(Kind Kind, int Int, float Float, string? Text);
}

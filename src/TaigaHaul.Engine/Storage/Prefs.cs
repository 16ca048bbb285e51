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
    private static readonly Dictionary<string, Entry> s_values = new(StringComparer.Ordinal);
    private static string? s_path;
    private static bool s_loaded;
    private static bool s_dirty;

    private enum Kind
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
            s_values.Clear();
        }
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

    public static void SetFloat(string key, float value) => Set(key, new Entry(Kind.Float, 0, value, null));

    public static void SetString(string key, string value) => Set(key, new Entry(Kind.String, 0, 0f, value ?? string.Empty));

    public static void DeleteKey(string key)
    {
        EnsureLoaded();
        s_dirty |= s_values.Remove(key);
    }

    public static void DeleteAll()
    {
        EnsureLoaded();
        s_dirty |= s_values.Count > 0;
        s_values.Clear();
    }

    /// <summary>Writes the preferences to disk now, atomically. A failure is logged and the values stay in memory.</summary>
    public static void Save()
    {
        EnsureLoaded();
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

        try
        {
            AtomicFile.WriteText(FilePath, root.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
            s_dirty = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("Preferences not saved to " + FilePath + ": " + e.Message);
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
        string path = FilePath;
        if (!File.Exists(path))
        {
            return;
        }

        try
        {
            var root = JsonNode.Parse(File.ReadAllText(path)) as JsonObject
                ?? throw new JsonException("the top level is not an object");
            foreach (var (key, node) in root)
            {
                if (node is not JsonObject o || o.Count != 1)
                {
                    throw new JsonException("entry '" + key + "' is not {\"int\"|\"float\"|\"string\": value}");
                }

                var (kind, value) = o.First();
                s_values[key] = kind switch
                {
                    "int" => new Entry(Kind.Int, value!.GetValue<int>(), 0f, null),
                    "float" => new Entry(Kind.Float, 0, value!.GetValue<float>(), null),
                    "string" => new Entry(Kind.String, 0, 0f, value!.GetValue<string>()),
                    _ => throw new JsonException("entry '" + key + "' has unknown kind " + kind),
                };
            }
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException or NullReferenceException or IOException or UnauthorizedAccessException or System.Text.DecoderFallbackException)
        {
            s_values.Clear();
            string? aside = null;
            try
            {
                aside = AtomicFile.MoveAside(path);
            }
            catch (IOException)
            {
            }

            Log.Error(string.Create(CultureInfo.InvariantCulture, $"Preferences file {path} is broken ({e.Message}); kept as {aside ?? "it was"}, starting from empty preferences."));
        }
    }

    private readonly record struct Entry(Kind Kind, int Int, float Float, string? Text);
}

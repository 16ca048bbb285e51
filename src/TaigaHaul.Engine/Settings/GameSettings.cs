using System.Globalization;
using System.Reflection;
using System.Text.Json;
using System.Text.Json.Nodes;
using TaigaHaul.Engine.Core;
using TaigaHaul.Engine.Storage;

namespace TaigaHaul.Engine.Settings;

/// <summary>
/// The player's settings: one JSON file in the config folder with one object per section. Each section is a
/// public read-only property of a <see cref="SettingsSection"/> type declared in a partial file
/// (GameSettings.Audio.cs, …); load and save find them all, so adding a section needs no change here.
/// A file that cannot be parsed is moved aside and never overwritten in place.
/// </summary>
public sealed partial class GameSettings
{
    public const string FileName = "settings.json";
    private const int MaxFileBytes = 1 << 20;

    private static readonly PropertyInfo[] s_sectionProperties = typeof(GameSettings)
        .GetProperties(BindingFlags.Instance | BindingFlags.Public)
        .Where(p => typeof(SettingsSection).IsAssignableFrom(p.PropertyType) && p.GetMethod is not null)
        .OrderBy(p => p.Name, StringComparer.Ordinal)
        .ToArray();

    /// <summary>The settings the running game uses (defaults until <see cref="Load"/> runs).</summary>
    public static GameSettings Current { get; set; } = new();

    /// <summary>Window, frame rate and quality.</summary>
    public VideoSettings Video { get; } = new();

    /// <summary>The file used by <see cref="Load()"/> and <see cref="Save()"/>.</summary>
    public static string DefaultPath => Path.Combine(AppPaths.ConfigDir, FileName);

    /// <summary>Every section, in file order.</summary>
    public IEnumerable<SettingsSection> Sections
    {
        get
        {
            foreach (var p in s_sectionProperties)
            {
                if (p.GetValue(this) is SettingsSection s)
                {
                    yield return s;
                }
            }
        }
    }

    public static GameSettings Load() => Load(DefaultPath);

    /// <summary>Reads the file; a missing file gives defaults, a broken one is moved aside (logged) and gives defaults.</summary>
    public static GameSettings Load(string path)
    {
        var settings = new GameSettings();
        JsonObject? root = null;
        if (File.Exists(path))
        {
            try
            {
                var info = new FileInfo(path);
                if (info.Length > MaxFileBytes)
                {
                    throw new JsonException("the file is larger than " + MaxFileBytes + " bytes");
                }

                root = JsonNode.Parse(File.ReadAllText(path), documentOptions: new JsonDocumentOptions { MaxDepth = 16 }) as JsonObject
                    ?? throw new JsonException("the top level is not an object");
            }
            catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or System.Text.DecoderFallbackException)
            {
                root = null;
                string? aside = null;
                try
                {
                    aside = AtomicFile.MoveAside(path);
                }
                catch (Exception moveError) when (moveError is IOException or UnauthorizedAccessException)
                {
                    Log.Warning("Settings: could not move the broken file aside: " + moveError.Message);
                }

                Log.Error(string.Create(CultureInfo.InvariantCulture, $"Settings file {path} is broken ({e.Message}); kept as {aside ?? "it was"}, using default settings."));
            }
        }

        foreach (var section in settings.Sections)
        {
            JsonObject? values = null;
            if (root is not null && root.TryGetPropertyValue(section.Key, out var node))
            {
                values = node as JsonObject;
                if (values is null)
                {
                    Log.Warning("Settings: section '" + section.Key + "' is not an object; using its defaults.");
                }
            }

            section.Read(new SettingsReader(section.Key, values));
        }

        return settings;
    }

    public bool Save() => Save(DefaultPath);

    /// <summary>Writes every section atomically; a failure is logged and returns false.</summary>
    public bool Save(string path)
    {
        var root = new JsonObject();
        foreach (var section in Sections)
        {
            var values = new JsonObject();
            section.Write(new SettingsWriter(values));
            root[section.Key] = values;
        }

        try
        {
            AtomicFile.WriteText(path, root.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("Settings not saved to " + path + ": " + e.Message);
            return false;
        }
    }
}

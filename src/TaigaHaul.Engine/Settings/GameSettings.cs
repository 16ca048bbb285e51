using System.Globalization;
using System.Reflection;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.Json.Serialization;
using TaigaHaul.Engine.Core;
using TaigaHaul.Engine.Storage;

namespace TaigaHaul.Engine.Settings;

/// <summary>
/// The player's settings: one JSON file in the config folder with one object per section. A section is a
/// public property declared in a partial file (GameSettings.Audio.cs, …); load and save find them all, so adding
/// one needs no change here. Two shapes plug in: a <see cref="SettingsSection"/> reads and validates each value
/// itself; any other class with a public setter is read property by property (a broken value keeps its default
/// with a log line) and then its public <c>Validate()</c> runs, if it has one, for ranges and cross-checks.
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

    private static readonly PropertyInfo[] s_plainProperties = typeof(GameSettings)
        .GetProperties(BindingFlags.Instance | BindingFlags.Public)
        .Where(p => p.PropertyType.IsClass && p.PropertyType != typeof(string) && !typeof(SettingsSection).IsAssignableFrom(p.PropertyType)
            && p.GetMethod is not null && p.SetMethod is { IsPublic: true } && p.GetIndexParameters().Length == 0)
        .OrderBy(p => p.Name, StringComparer.Ordinal)
        .ToArray();

    private static readonly JsonSerializerOptions s_json = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        Converters = { new JsonStringEnumConverter(namingPolicy: null, allowIntegerValues: false) },
        WriteIndented = true,
        MaxDepth = 16,

        // A file for people to read and edit: keep "+" and non-ASCII letters as they are.
        Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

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
                CheckKeys(root);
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

        foreach (var p in s_plainProperties)
        {
            string key = JsonNamingPolicy.CamelCase.ConvertName(p.Name);
            JsonNode? node = null;
            root?.TryGetPropertyValue(key, out node);
            settings.ReadPlainSection(p, key, node);
        }

        return settings;
    }

    public bool Save() => Save(DefaultPath);

    /// <summary>Writes every section atomically; a failure is logged and returns false.</summary>
    public bool Save(string path)
    {
        try
        {
            var root = new JsonObject();
            foreach (var section in Sections)
            {
                var values = new JsonObject();
                section.Write(new SettingsWriter(values));
                root[section.Key] = values;
            }

            foreach (var p in s_plainProperties)
            {
                if (p.GetValue(this) is { } value)
                {
                    root[JsonNamingPolicy.CamelCase.ConvertName(p.Name)] = WritePlainObject(value);
                }
            }

            AtomicFile.WriteText(path, root.ToJsonString(s_json));
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or ArgumentException or NotSupportedException or InvalidOperationException)
        {
            Log.Error("Settings not saved to " + path + ": " + e.Message);
            return false;
        }
    }

    /// <summary>A plain section as JSON: camelCase names, enums by name.</summary>
    internal static JsonNode? WritePlainObject(object section) => JsonSerializer.SerializeToNode(section, section.GetType(), s_json);

    /// <summary>Walks the tree so a duplicate key shows up here as a broken file, not later as a crash.</summary>
    private static void CheckKeys(JsonNode? node)
    {
        try
        {
            switch (node)
            {
                case JsonObject o:
                    foreach (var (_, child) in o)
                    {
                        CheckKeys(child);
                    }

                    break;
                case JsonArray a:
                    foreach (var child in a)
                    {
                        CheckKeys(child);
                    }

                    break;
            }
        }
        catch (ArgumentException e)
        {
            throw new JsonException("a key appears twice (" + e.Message + ")", e);
        }
    }

    private void ReadPlainSection(PropertyInfo property, string key, JsonNode? node)
    {
        object? section = property.GetValue(this);
        if (section is null)
        {
            try
            {
                section = Activator.CreateInstance(property.PropertyType);
                property.SetValue(this, section);
            }
            catch (MissingMethodException)
            {
                return;
            }
        }

        if (section is not null)
        {
            ReadPlainObject(section, key, node);
        }
    }

    /// <summary>
    /// Reads a string-keyed map (the axes, the actions) entry by entry: an entry that is not valid is left out with a
    /// log line, and an entry that is an object is read property by property. Null when the type is not such a map.
    /// </summary>
    private static object? ReadMap(Type type, string key, JsonObject entries)
    {
        if (!type.IsGenericType || type.GetGenericTypeDefinition() != typeof(Dictionary<,>) || type.GetGenericArguments()[0] != typeof(string))
        {
            return null;
        }

        Type valueType = type.GetGenericArguments()[1];
        var map = (System.Collections.IDictionary)Activator.CreateInstance(type, StringComparer.Ordinal)!;
        bool plainObject = valueType.IsClass && valueType != typeof(string) && !typeof(System.Collections.IEnumerable).IsAssignableFrom(valueType)
            && valueType.GetConstructor(Type.EmptyTypes) is not null;
        foreach (var (name, node) in entries)
        {
            try
            {
                object? value;
                if (plainObject && node is JsonObject fields)
                {
                    value = Activator.CreateInstance(valueType)!;
                    ReadPlainObject(value, key + "." + name, fields);
                }
                else
                {
                    value = node.Deserialize(valueType, s_json) ?? throw new JsonException("null");
                }

                map[name] = value;
            }
            catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException or ArgumentException)
            {
                string shown = node?.ToJsonString() ?? "null";
                Log.Warning("Settings: " + key + "." + LogText.Clip(name, 40) + " = " + LogText.Clip(shown, 60) + " is not valid; it is left out.");
            }
        }

        return map;
    }

    /// <summary>
    /// Fills a plain section from its JSON object property by property (a broken value keeps its default with a
    /// log line), then runs its public Validate(), if any.
    /// </summary>
    internal static void ReadPlainObject(object section, string key, JsonNode? node)
    {
        if (node is not null and not JsonObject)
        {
            Log.Warning("Settings: section '" + key + "' is not an object; using its defaults.");
        }

        if (node is JsonObject values)
        {
            foreach (var member in section.GetType().GetProperties(BindingFlags.Instance | BindingFlags.Public))
            {
                if (member.SetMethod is not { IsPublic: true } || member.GetIndexParameters().Length != 0
                    || !values.TryGetPropertyValue(JsonNamingPolicy.CamelCase.ConvertName(member.Name), out var valueNode))
                {
                    continue;
                }

                string memberKey = key + "." + JsonNamingPolicy.CamelCase.ConvertName(member.Name);
                if (valueNode is JsonObject entries && ReadMap(member.PropertyType, memberKey, entries) is { } map)
                {
                    // Entry by entry: one bad axis binding must not reset every axis.
                    member.SetValue(section, map);
                    continue;
                }

                try
                {
                    object? value = valueNode.Deserialize(member.PropertyType, s_json);
                    if (value is null && member.PropertyType.IsClass)
                    {
                        throw new JsonException("null");
                    }

                    member.SetValue(section, value);
                }
                catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException or ArgumentException)
                {
                    string shown = valueNode?.ToJsonString() ?? "null";
                    Log.Warning("Settings: " + key + "." + JsonNamingPolicy.CamelCase.ConvertName(member.Name) + " = " + (shown.Length > 60 ? shown[..60] + "…" : shown) + " is not valid; using the default.");
                }
            }
        }

        var validate = section.GetType().GetMethod("Validate", BindingFlags.Instance | BindingFlags.Public, Type.EmptyTypes);
        try
        {
            validate?.Invoke(section, null);
        }
        catch (TargetInvocationException e)
        {
            Log.Exception(e.InnerException ?? e, "Settings: validating " + key);
        }
    }
}

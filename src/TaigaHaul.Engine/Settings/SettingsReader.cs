/*
 * Turns one section's JSON object into checked values. GameSettings.Load builds a reader per
 * section and hands it to the section's Read, which asks for values by name. The scalar methods
 * supply a small parse function to the shared Read helper, which decides between the parsed value
 * and the default; StringList does its own walk. Bad input is counted and logged through Fallback,
 * not thrown.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using TaigaHaul.Engine.Core;

namespace TaigaHaul.Engine.Settings;

/// <summary>Reads one section's values from JSON; a missing value takes its default silently, a broken one with a log line.</summary>
public sealed class SettingsReader
{
    /// <summary>
    /// Null when the file or section is absent or not an object; every lookup then yields its
    /// default without a log line.
    /// </summary>
    private readonly JsonObject? _values;
    private readonly string _section;

    internal SettingsReader(string section, JsonObject? values)
    {
        _section = section;
        _values = values;
    }

    /// <summary>Number of values that fell back to their default because they were broken.</summary>
    public int Fallbacks { get; private set; }

    /// <summary>
    /// Backs SettingsSection.ResetToDefaults: with no values to find, the section's own Read
    /// assigns its defaults.
    /// </summary>
    internal static SettingsReader Empty(string section) => new(section, null);

    public bool Bool(string name, bool defaultValue) =>
        Read(name, defaultValue, static n => n.GetValueKind() switch
        {
            JsonValueKind.True => (true, true),
            JsonValueKind.False => (true, false),
            _ => (false, false),
        });

    /// <summary>
    /// Both bounds are inclusive, and a bad number is replaced, not clamped: with a range of 320 to
    /// 16384, 200 gives the default, not 320. A fraction such as 1280.5 is rejected too.
    /// </summary>
    public int Int(string name, int defaultValue, int min, int max) =>
        Read(name, defaultValue, n => n.GetValueKind() == JsonValueKind.Number && n.AsValue().TryGetValue(out int v) && v >= min && v <= max ? (true, v) : (false, 0));

    /// <summary>
    /// The range is checked as a double, before narrowing to float.
    /// </summary>
    public float Float(string name, float defaultValue, float min, float max) =>
        Read(name, defaultValue, n =>
            n.GetValueKind() == JsonValueKind.Number && n.AsValue().TryGetValue(out double v) && !double.IsNaN(v) && v >= min && v <= max
                ? (true, (float)v)
                : (false, 0f));

    /// <summary>An enum stored by name (case-insensitive); numbers are not accepted, so reordering the enum never changes meaning.</summary>
    public T Enum<T>(string name, T defaultValue)
        where T : struct, System.Enum =>
        Read(name, defaultValue, static n =>
            n.GetValueKind() == JsonValueKind.String && System.Enum.TryParse(n.GetValue<string>(), ignoreCase: true, out T v)
                && System.Enum.IsDefined(v) && !int.TryParse(n.GetValue<string>(), out _)
                ? (true, v)
                : (false, default));

    /// <summary>
    /// A string longer than maxLength is rejected whole, not cut; an empty one is accepted.
    /// </summary>
    public string String(string name, string defaultValue, int maxLength) =>
        Read(name, defaultValue, n =>
            n.GetValueKind() == JsonValueKind.String && n.GetValue<string>() is { } s && s.Length <= maxLength ? (true, s) : (false, string.Empty));

    /// <summary>A list of short strings (binding lines); broken entries are dropped one by one.</summary>
    public IReadOnlyList<string> StringList(string name, IReadOnlyList<string> defaultValue, int maxCount, int maxLength)
    {
        if (_values is null || !_values.TryGetPropertyValue(name, out var node))
        {
            return defaultValue;
        }

        // Too many entries reject the whole list, whereas a bad entry below costs just itself. An
        // empty array is valid and gives an empty list, not the default.
        if (node is not JsonArray array || array.Count > maxCount)
        {
            Fallback(name, node);
            return defaultValue;
        }

        var list = new List<string>(array.Count);
        foreach (var item in array)
        {
            if (item is JsonValue v && v.GetValueKind() == JsonValueKind.String && v.GetValue<string>() is { } s && s.Length <= maxLength)
            {
                list.Add(s);
            }
            else
            {
                Fallback(name + "[]", item);
            }
        }

        return list;
    }

    /// <summary>
    /// The parse function runs just for a JsonValue, so it need not handle null, objects or arrays.
    /// </summary>
    private T Read<T>(string name, T defaultValue, Func<JsonNode, (bool Ok, T Value)> parse)
    {
        if (_values is null || !_values.TryGetPropertyValue(name, out var node))
        {
            return defaultValue;
        }

        if (node is JsonValue)
        {
            var (ok, value) = parse(node);
            if (ok)
            {
                return value;
            }
        }

        // Reached by an explicit JSON null as well: the key exists, so it counts as broken, not
        // missing.
        Fallback(name, node, defaultValue);
        return defaultValue;
    }

    /// <summary>
    /// Only records the problem; the caller picks the result. Without a defaultValue, as from
    /// StringList, the message names none.
    /// </summary>
    private void Fallback(string name, JsonNode? node, object? defaultValue = null)
    {
        Fallbacks++;
        string shown = node?.ToJsonString() ?? "null";
        if (shown.Length > 60)
        {
            shown = shown[..60] + "…";
        }

        Log.Warning(string.Create(CultureInfo.InvariantCulture, $"Settings: {_section}.{name} = {shown} is not valid; using the default{(defaultValue is null ? string.Empty : " " + defaultValue)}."));
    }
}

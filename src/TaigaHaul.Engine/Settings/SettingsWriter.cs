/*
 * Fills a JsonObject supplied by the caller: GameSettings.Save creates it, passes the writer to a
 * section's Write, then stores the object under the section's key. Setting a name again replaces
 * its earlier value.
 */
using System.Text.Json.Nodes;

namespace TaigaHaul.Engine.Settings;

/// <summary>Collects one section's values for the settings file.</summary>
public sealed class SettingsWriter
{
    internal SettingsWriter(JsonObject values) => Values = values;

    internal JsonObject Values { get; }

    public void Set(string name, bool value) => Values[name] = value;

    public void Set(string name, int value) => Values[name] = value;

    public void Set(string name, float value) => Values[name] = value;

    public void Set(string name, string value) => Values[name] = value;

    /// <summary>
    /// Stored by name, since SettingsReader.Enum rejects numbers.
    /// </summary>
    public void Set<T>(string name, T value)
        where T : struct, Enum => Values[name] = value.ToString();

    public void Set(string name, IEnumerable<string> values) => Values[name] = new JsonArray([.. values.Select(v => (JsonNode?)JsonValue.Create(v))]);
}

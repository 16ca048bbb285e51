/*
 * Loads the career data from an embedded JSON file and turns it into checked, read-only missions
 * and countdowns. Parse reads the text into the private DTO classes, whose members may be missing,
 * then validates row by row and builds the CareerMission objects. The first fault stops the load,
 * so a table that exists has passed these checks. Default does this once, on first use, and shares
 * the result.
 */
using System.Text.Json;
using System.Text.Json.Serialization;
using TaigaHaul.Game.Shared;
using TaigaHaul.Game.Tasks;

namespace TaigaHaul.Content.Career;

/// <summary>
/// The career as the designer tunes it (Data/career.json): entry 0 stands for free ride, levels 1 to 30 are
/// the missions, and the countdown table gives the timed levels their seconds.
/// </summary>
public sealed class CareerTable
{
    /// <summary>
    /// Lazy runs the parse on first access and keeps its outcome. A failure is kept as well, so
    /// later reads of Default throw the same exception again.
    /// </summary>
    private static readonly Lazy<CareerTable> s_default = new(() => Parse(ReadResource("career.json")));

    private CareerTable(IReadOnlyList<CareerMission> missions, IReadOnlyList<(int Level, float Seconds)> timers)
    {
        Missions = missions;
        Timers = timers;
    }

    /// <summary>The table shipped with the game.</summary>
    public static CareerTable Default => s_default.Value;

    public IReadOnlyList<CareerMission> Missions { get; }

    public IReadOnlyList<(int Level, float Seconds)> Timers { get; }

    /// <summary>
    /// Entry 0 is not a level to play, so 31 entries give a highest level of 30.
    /// </summary>
    public int HighestLevel => Missions.Count - 1;

    /// <summary>Parses and checks a table; a fault in the data is an <see cref="InvalidDataException"/> naming the row.</summary>
    public static CareerTable Parse(string json)
    {
        // The JSON literal null deserializes to null and is reported here. Text that is not valid
        // JSON fails earlier, inside Deserialize, with a JsonException.
        var file = JsonSerializer.Deserialize<FileDto>(json, new JsonSerializerOptions { PropertyNameCaseInsensitive = true, ReadCommentHandling = JsonCommentHandling.Skip })
            ?? throw new InvalidDataException("career table is empty");
        var missions = new List<CareerMission>();
        foreach (var m in file.Missions ?? [])
        {
            string row = "career level " + m.Level;
            // A row's level must equal the number of rows already read, which makes a mission's
            // index its level. Levels 0, 1, 3 fail at 3, because two rows precede it. Duplicates
            // and rows out of order fail in the same way.
            if (m.Level != missions.Count)
            {
                throw new InvalidDataException(row + ": levels must run 0, 1, 2, … without gaps");
            }

            var cars = new List<CarType>();
            foreach (var name in m.CarType ?? [])
            {
                // TryParse also accepts numbers in text form, such as "99", so IsDefined is needed
                // to turn away values the enum does not have. Names must match in case.
                cars.Add(Enum.TryParse<CarType>(name, out var t) && Enum.IsDefined(t) ? t : throw new InvalidDataException(row + ": unknown vehicle type '" + name + "'"));
            }

            if (cars.Count == 0)
            {
                throw new InvalidDataException(row + ": no vehicle type");
            }

            if (!Enum.TryParse<ItemType>(m.Action, out var action) || !Enum.IsDefined(action))
            {
                throw new InvalidDataException(row + ": unknown action '" + m.Action + "'");
            }

            missions.Add(new CareerMission(
                m.Level,
                m.Special_Name ?? string.Empty,
                m.Description ?? string.Empty,
                m.Reward,
                m.Radius,
                m.Target?.ToPoint(),
                m.Start?.ToPoint(),
                cars,
                action,
                m.Quantity,
                [.. (m.Checkpoints ?? []).Select(p => p.ToPoint())],
                m.ObjectsActive ?? [],
                m.ObjectsInactive ?? []));
        }

        if (missions.Count == 0)
        {
            throw new InvalidDataException("career table has no missions");
        }

        var timers = new List<(int, float)>();
        foreach (var t in file.Timers ?? [])
        {
            // Level 0 has no countdown, and the level must exist in the missions read above: with
            // 31 entries, 1 to 30 are accepted. This is why the timers are parsed second.
            if (t.Level <= 0 || t.Level >= missions.Count || t.Seconds <= 0f)
            {
                throw new InvalidDataException("countdown for level " + t.Level + " is not a career level with a positive time");
            }

            timers.Add((t.Level, t.Seconds));
        }

        return new CareerTable(missions, timers);
    }

    /// <summary>Seconds allowed for a level, or null when it has no countdown.</summary>
    public float? TimeLimit(int level)
    {
        // The first matching entry wins, so a second countdown for the same level has no effect.
        foreach (var (l, s) in Timers)
        {
            if (l == level)
            {
                return s;
            }
        }

        return null;
    }

    private static string ReadResource(string name)
    {
        // The resource name is the fixed prefix plus the file name, so moving or renaming the data
        // file must be matched here.
        using var s = typeof(CareerTable).Assembly.GetManifestResourceStream("TaigaHaul.Content.Data." + name)
            ?? throw new InvalidDataException("missing data file " + name);
        using var r = new StreamReader(s);
        return r.ReadToEnd();
    }

    private sealed class FileDto
    {
        public List<MissionDto>? Missions { get; set; }

        public List<TimerDto>? Timers { get; set; }
    }

    private sealed class MissionDto
    {
        public int Level { get; set; }

        [JsonPropertyName("special_name")]
        public string? Special_Name { get; set; }

        public string? Description { get; set; }

        public int Reward { get; set; }

        public float Radius { get; set; }

        public PointDto? Target { get; set; }

        public PointDto? Start { get; set; }

        public List<string>? CarType { get; set; }

        /// <summary>
        /// A row without an action keeps this value, which then goes through the same enum check as
        /// a written one.
        /// </summary>
        public string Action { get; set; } = "Default";

        public int Quantity { get; set; }

        public List<PointDto>? Checkpoints { get; set; }

        public List<string>? ObjectsActive { get; set; }

        public List<string>? ObjectsInactive { get; set; }
    }

    /// <summary>
    /// Coordinates left out of the JSON stay 0, while a point left out altogether is null and
    /// reaches the mission as null.
    /// </summary>
    private sealed class PointDto
    {
        public float X { get; set; }

        public float Z { get; set; }

        public float Heading { get; set; }

        public CareerPoint ToPoint() => new(X, Z, Heading);
    }

    private sealed class TimerDto
    {
        public int Level { get; set; }

        public float Seconds { get; set; }
    }
}

/*
 * Holds the player's controls as editable text bindings and plain numbers, and turns them into
 * input definitions. Instances start from deep copies of the shared default tables, which also
 * decide which axis and action names are accepted. Validate repairs the stored values in place and
 * should run before Apply, which parses the texts and defines the axes and actions in the input
 * system. Rebind and ResetToDefaults change only these settings, so Apply has to run again before
 * the input system sees their result.
 */
using System.Globalization;
using TaigaHaul.Engine.Core;
using TaigaHaul.Engine.Input;

namespace TaigaHaul.Engine.Settings;

/// <summary>
/// Key and pad bindings of the virtual axes and actions, steering feel and speed units. <see cref="Validate"/>
/// puts any missing, unknown or broken value back to its default with a log line.
/// </summary>
public sealed class ControlSettings
{
    public const float MinSteeringSensitivity = 0.25f;
    public const float MaxSteeringSensitivity = 2f;

    /// <summary>Axis names the game reads, with their default bindings (from <see cref="Controls"/>).</summary>
    public static IReadOnlyDictionary<string, AxisBindingSettings> DefaultAxes { get; } =
        Controls.Axes.ToDictionary(a => a.Name, a => Axis([.. a.Positive], [.. a.Negative], a.DeadZone, a.Curve, a.Sensitivity), StringComparer.Ordinal);

    /// <summary>Action names the game reads, with their default bindings (from <see cref="Controls"/>).</summary>
    public static IReadOnlyDictionary<string, string[]> DefaultActions { get; } =
        Controls.Actions.ToDictionary(a => a.Name, a => a.Defaults.ToArray(), StringComparer.Ordinal);

    /// <summary>
    /// A private copy for each instance, since Validate and Rebind edit these lists in place and
    /// must not alter the shared defaults.
    /// </summary>
    public Dictionary<string, AxisBindingSettings> Axes { get; set; } = DefaultAxesCopy();

    public Dictionary<string, List<string>> Actions { get; set; } = DefaultActionsCopy();

    /// <summary>Multiplies steering input, 0.25 to 2.</summary>
    public float SteeringSensitivity { get; set; } = 1f;

    /// <summary>How strongly the vehicle helps keep it straight, 0 (off) to 1.</summary>
    public float SteeringAssist { get; set; } = 0.5f;

    public bool AutomaticGearbox { get; set; } = true;

    public SpeedUnits SpeedUnits { get; set; } = SpeedUnits.KilometresPerHour;

    /// <summary>Converts km/h to the player's units.</summary>
    public float ConvertSpeed(float kilometresPerHour) => SpeedUnits == SpeedUnits.MilesPerHour ? kilometresPerHour * 0.621371f : kilometresPerHour;

    public string SpeedUnitLabel => SpeedUnits == SpeedUnits.MilesPerHour ? "mph" : "km/h";

    /// <summary>Resets what is missing or broken to its default, one log line per fix; returns the number of fixes.</summary>
    public int Validate()
    {
        int fixes = 0;
        // A null table becomes an empty one, which the loops over the defaults below then fill
        // entry by entry, counting one fix for each name.
        Axes ??= [];
        Actions ??= [];
        // The keys are copied to an array first, so entries can be removed while the loop runs.
        foreach (string name in Axes.Keys.ToArray())
        {
            if (!DefaultAxes.ContainsKey(name))
            {
                Axes.Remove(name);
                fixes += Fix("unknown axis '" + name + "' dropped");
            }
        }

        // Walks the defaults rather than the stored axes, so a name absent from the settings is
        // found too.
        foreach (var (name, def) in DefaultAxes)
        {
            if (!Axes.TryGetValue(name, out var a) || a is null)
            {
                Axes[name] = def.Copy();
                fixes += Fix("axis '" + name + "' missing; default bindings used");
                continue;
            }

            a.Positive ??= [];
            a.Negative ??= [];
            fixes += DropBad(a.Positive, "axis " + name);
            fixes += DropBad(a.Negative, "axis " + name);
            // Defaults return only when both directions are empty; an axis bound in one direction
            // alone is left as the player set it. This check follows DropBad because dropping
            // unknown texts may be what emptied the lists.
            if (a.Positive.Count == 0 && a.Negative.Count == 0)
            {
                a.Positive = [.. def.Positive];
                a.Negative = [.. def.Negative];
                fixes += Fix("axis '" + name + "' had no bindings; defaults used");
            }

            // A value outside its limits goes back to this axis's own default, not to the nearest
            // limit: a Curve of 5 becomes def.Curve, not 4.
            a.DeadZone = Range(a.DeadZone, 0f, 0.9f, def.DeadZone, name + ".DeadZone", ref fixes);
            a.Curve = Range(a.Curve, 0.5f, 4f, def.Curve, name + ".Curve", ref fixes);
            a.Sensitivity = Range(a.Sensitivity, 0f, 20f, def.Sensitivity, name + ".Sensitivity", ref fixes);
        }

        foreach (string name in Actions.Keys.ToArray())
        {
            if (!DefaultActions.ContainsKey(name))
            {
                Actions.Remove(name);
                fixes += Fix("unknown action '" + name + "' dropped");
            }
        }

        foreach (var (name, def) in DefaultActions)
        {
            if (!Actions.TryGetValue(name, out var list) || list is null)
            {
                Actions[name] = [.. def];
                fixes += Fix("action '" + name + "' missing; default bindings used");
                continue;
            }

            fixes += DropBad(list, "action " + name);
            if (list.Count == 0)
            {
                list.AddRange(def);
                fixes += Fix("action '" + name + "' had no bindings; defaults used");
            }
        }

        SteeringSensitivity = Range(SteeringSensitivity, MinSteeringSensitivity, MaxSteeringSensitivity, 1f, "SteeringSensitivity", ref fixes);
        SteeringAssist = Range(SteeringAssist, 0f, 1f, 0.5f, "SteeringAssist", ref fixes);
        if (!Enum.IsDefined(SpeedUnits))
        {
            // Logged before the assignment, because the message prints the unknown number that the
            // next line replaces.
            fixes += Fix("SpeedUnits " + (int)SpeedUnits + " is unknown; km/h used");
            SpeedUnits = SpeedUnits.KilometresPerHour;
        }

        return fixes;
    }

    /// <summary>Defines every axis and action in <see cref="Input"/> from these settings (call after <see cref="Validate"/>).</summary>
    public void Apply()
    {
        foreach (var (name, a) in Axes)
        {
            // The single stored Sensitivity sets both Sensitivity and Gravity of the definition,
            // so the two rates cannot be set apart from these settings.
            var def = new AxisDefinition(name)
            {
                DeadZone = a.DeadZone,
                Curve = a.Curve,
                Sensitivity = a.Sensitivity,
                Gravity = a.Sensitivity,
            };
            InputBinding.AddParsed(a.Positive, def.Positive);
            InputBinding.AddParsed(a.Negative, def.Negative);
            Input.Input.DefineAxis(def);
        }

        foreach (var (name, list) in Actions)
        {
            var def = new ActionDefinition(name);
            InputBinding.AddParsed(list, def.Bindings);
            Input.Input.DefineAction(def);
        }
    }

    /// <summary>
    /// Binds <paramref name="binding"/> as the <paramref name="slot"/>-th control of an axis direction or action, taking
    /// it away from anything else read at the same time (driving and walking controls may share a key).
    /// </summary>
    public void Rebind(string name, bool negative, int slot, InputBinding binding)
    {
        // Bindings are stored as text, so taking one away means removing the entry that equals
        // this string exactly.
        string text = binding.ToString();
        // A name without a context counts as Always, here and for the entries it is compared with
        // below.
        var context = Controls.ContextOf(name) ?? ControlContext.Always;
        foreach (var (other, a) in Axes)
        {
            if (Controls.Overlap(context, Controls.ContextOf(other) ?? ControlContext.Always))
            {
                a.Positive.Remove(text);
                a.Negative.Remove(text);
            }
        }

        foreach (var (other, l) in Actions)
        {
            if (Controls.Overlap(context, Controls.ContextOf(other) ?? ControlContext.Always))
            {
                l.Remove(text);
            }
        }

        // Axis names are looked up before action names, and the negative flag matters only for an
        // axis.
        List<string>? target = Axes.TryGetValue(name, out var axis) ? (negative ? axis.Negative : axis.Positive) : Actions.GetValueOrDefault(name);
        if (target is null)
        {
            Log.Warning("Settings: cannot bind " + text + " to unknown '" + name + "'");
            return;
        }

        // A slot inside the list replaces the binding there; any other slot, such as -1 or one
        // equal to the count, appends. With two bindings, slot 1 replaces the second and slot 2
        // adds a third.
        if (slot >= 0 && slot < target.Count)
        {
            target[slot] = text;
        }
        else
        {
            target.Add(text);
        }
    }

    /// <summary>
    /// Repeats the values of the property initialisers and of the fallbacks in Validate, so a
    /// changed default has to be changed in all three places.
    /// </summary>
    public void ResetToDefaults()
    {
        Axes = DefaultAxesCopy();
        Actions = DefaultActionsCopy();
        SteeringSensitivity = 1f;
        SteeringAssist = 0.5f;
        AutomaticGearbox = true;
        SpeedUnits = SpeedUnits.KilometresPerHour;
    }

    /// <summary>
    /// Copies each entry as well as the dictionary, because the entries' lists are edited in place.
    /// </summary>
    private static Dictionary<string, AxisBindingSettings> DefaultAxesCopy() =>
        DefaultAxes.ToDictionary(kv => kv.Key, kv => kv.Value.Copy(), StringComparer.Ordinal);

    private static Dictionary<string, List<string>> DefaultActionsCopy() =>
        DefaultActions.ToDictionary(kv => kv.Key, kv => kv.Value.ToList(), StringComparer.Ordinal);

    private static AxisBindingSettings Axis(string[] pos, string[] neg, float deadZone, float curve, float sensitivity) =>
        new() { Positive = [.. pos], Negative = [.. neg], DeadZone = deadZone, Curve = curve, Sensitivity = sensitivity };

    private static int DropBad(List<string> list, string where)
    {
        int fixes = 0;
        // Runs backwards so that RemoveAt shifts only entries already checked; going forwards, the
        // entry after a dropped one would be skipped.
        for (int i = list.Count - 1; i >= 0; i--)
        {
            if (!InputBinding.TryParse(list[i], out _))
            {
                fixes += Fix("binding '" + Shorten(list[i]) + "' of " + where + " is not a known control; dropped");
                list.RemoveAt(i);
            }
        }

        return fixes;
    }

    /// <summary>
    /// Keeps a long broken text from flooding the log: 60 characters become the first 40 and an
    /// ellipsis. A null entry is also possible in a stored list and gets a readable name.
    /// </summary>
    private static string Shorten(string? s) => s is null ? "(none)" : s.Length > 40 ? s[..40] + "…" : s;

    /// <summary>
    /// Returns the value when it is finite and within the limits, both included; otherwise NaN,
    /// infinities and outside values give the fallback and add one to the caller's count.
    /// </summary>
    private static float Range(float value, float min, float max, float fallback, string what, ref int fixes)
    {
        if (float.IsFinite(value) && value >= min && value <= max)
        {
            return value;
        }

        fixes += Fix(what + " " + value.ToString(CultureInfo.InvariantCulture) + " is outside " + min.ToString(CultureInfo.InvariantCulture) + "…" + max.ToString(CultureInfo.InvariantCulture) + "; " + fallback.ToString(CultureInfo.InvariantCulture) + " used");
        return fallback;
    }

    /// <summary>
    /// Returns 1 so that a caller can log a repair and add it to its count in one statement.
    /// </summary>
    private static int Fix(string message)
    {
        Log.Warning("Settings (controls): " + message);
        return 1;
    }
}

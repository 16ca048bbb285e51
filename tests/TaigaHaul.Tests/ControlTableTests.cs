/*
 * Checks the static Controls table by reflection and by regex scans of the C# text under src, so
 * the game is not launched and a failure lists the offending names or lines. The scans share one
 * path: s_src finds the folder, Sources lists its files, and a pattern is matched against their
 * text. ReadPattern finds reads that go through the table, RawReadPattern finds calls on Input
 * that go round it. The clash test needs no source text and compares the table's default bindings
 * pair by pair.
 */
using System.Reflection;
using System.Text.RegularExpressions;
using TaigaHaul.Engine.Input;
using TaigaHaul.Engine.Settings;

namespace TaigaHaul.Tests;

/// <summary>
/// The controls table against the source: every control the game reads comes from the table and is offered for
/// rebinding, every rebindable entry is read somewhere, and no game or content code reads a device directly.
/// </summary>
public sealed partial class ControlTableTests
{
    /// <summary>
    /// Climbs from the test binaries' folder until a directory holds TaigaHaul.slnx. Above the root
    /// Parent is null, which ends the loop and makes the return below throw.
    /// </summary>
    private static readonly Lazy<string> s_src = new(() =>
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "TaigaHaul.slnx")))
        {
            dir = dir.Parent;
        }

        return Path.Combine(dir?.FullName ?? throw new DirectoryNotFoundException("no TaigaHaul.slnx above " + AppContext.BaseDirectory), "src");
    });

    [Fact]
    public void TheSettingsScreenOffers_ExactlyTheControlsTheGameReads()
    {
        var fields = typeof(Controls).GetFields(BindingFlags.Public | BindingFlags.Static)
            .Where(f => f.FieldType == typeof(ActionControl) || f.FieldType == typeof(AxisControl))
            .ToDictionary(f => f.Name, f => f.GetValue(null) is ActionControl a ? a.Shown : ((AxisControl)f.GetValue(null)!).Shown);
        // Controls.cs is left out so that the table's own text cannot count as a read. The set
        // holds field names: Controls.X.Held adds X.
        var read = Sources(s_src.Value)
            .Where(f => Path.GetFileName(f) != "Controls.cs")
            .SelectMany(f => ReadPattern().Matches(File.ReadAllText(f)).Select(m => m.Groups[1].Value))
            .ToHashSet();

        var shownButUnread = fields.Where(f => f.Value && !read.Contains(f.Key)).Select(f => f.Key).ToList();
        // Both lists start from the table's fields, so a name matched in source that is no such
        // field is ignored here.
        var readButHidden = fields.Where(f => !f.Value && read.Contains(f.Key)).Select(f => f.Key).ToList();
        Assert.True(shownButUnread.Count == 0, "offered for rebinding but read nowhere: " + string.Join(", ", shownButUnread));
        Assert.True(readButHidden.Count == 0, "read by the game but not offered for rebinding: " + string.Join(", ", readButHidden));
    }

    [Theory]
    [InlineData("TaigaHaul.Game")]
    [InlineData("TaigaHaul.Content")]
    [InlineData("TaigaHaul")]
    public void GameCode_ReadsNoDeviceDirectly(string project)
    {
        // The project name is a folder directly under src, so "TaigaHaul" covers src/TaigaHaul and
        // not its siblings. The index from Select starts at 0, hence the + 1 in the reported line
        // number.
        var raw = Sources(Path.Combine(s_src.Value, project))
            .SelectMany(f => File.ReadAllLines(f).Select((line, i) => (f, i, line)))
            .Where(l => RawReadPattern().IsMatch(l.line))
            .Select(l => Path.GetFileName(l.f) + ":" + (l.i + 1) + ": " + l.line.Trim())
            .ToList();

        Assert.True(raw.Count == 0, "read a key, button or axis outside the controls table:\n" + string.Join("\n", raw));
    }

    [Fact]
    public void Defaults_ShareNoControlWithinWhatIsReadAtOnce()
    {
        var uses = Controls.Actions.SelectMany(a => a.Defaults.Select(b => (Binding: b, a.Name, a.Context)))
            .Concat(Controls.Axes.Where(a => a.Shown).SelectMany(a => a.Positive.Concat(a.Negative).Select(b => (Binding: b, a.Name, a.Context))))
            .ToList();
        // The ordinal comparison keeps one order of each pair: A with B is reported, B with A and
        // A with itself are not. Two controls may share a binding as long as their contexts do not
        // overlap.
        var clashes = uses.SelectMany(u => uses.Where(v => v.Binding == u.Binding && string.CompareOrdinal(v.Name, u.Name) > 0 && Controls.Overlap(u.Context, v.Context))
            .Select(v => u.Binding + ": " + u.Name + " and " + v.Name)).ToList();

        Assert.True(clashes.Count == 0, string.Join("\n", clashes));
        Assert.Equal(0, new ControlSettings().Validate());
    }

    /// <summary>
    /// The separators on both sides make this match whole folder names: obj is skipped, a folder
    /// called objects is not.
    /// </summary>
    private static IEnumerable<string> Sources(string dir) =>
        Directory.EnumerateFiles(dir, "*.cs", SearchOption.AllDirectories)
            .Where(f => !f.Contains(Path.DirectorySeparatorChar + "obj" + Path.DirectorySeparatorChar, StringComparison.Ordinal)
                && !f.Contains(Path.DirectorySeparatorChar + "bin" + Path.DirectorySeparatorChar, StringComparison.Ordinal));

    [GeneratedRegex(@"\bControls\.(\w+)\.(?:Pressed|Held|Released|Value|Raw|Name)\b")]
    private static partial Regex ReadPattern();

    [GeneratedRegex(@"\bInput\.(?:GetKey|GetKeyDown|GetKeyUp|GetGamepadButton\w*|GetGamepadAxis|GetMouseButton\w*|GetButton\w*|GetAxis\w*|AnyKeyDown)\b")]
    private static partial Regex RawReadPattern();
}

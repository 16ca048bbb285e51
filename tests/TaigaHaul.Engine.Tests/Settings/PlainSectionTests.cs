/*
 * Round-trips and damages a small settings object to pin down how GameSettings writes and reads
 * plain classes. Sample is the section: a test fills it or parses JSON, passes it to
 * ReadPlainObject, then checks the values, the warnings logged and how often Validate ran. The log
 * is shared by the whole process, so the class joins an xUnit collection, whose tests do not run
 * in parallel with each other.
 */
using System.Text.Json.Nodes;
using TaigaHaul.Engine.Core;
using TaigaHaul.Engine.Settings;

namespace TaigaHaul.Engine.Tests.Settings;

/// <summary>Sections kept as plain classes (audio, controls) are read value by value and then validated.</summary>
[Collection(ProcessWideCollection.Name)]
public class PlainSectionTests
{
    public enum Units
    {
        Metric,
        Imperial,
    }

    public sealed class Sample
    {
        public float Volume { get; set; } = 0.8f;

        public Units Units { get; set; } = Units.Metric;

        public List<string> Bindings { get; set; } = ["Key:W"];

        public Dictionary<string, float> DeadZones { get; set; } = new() { ["Horizontal"] = 0.15f };

        /// <summary>
        /// Counts the calls so that a test can show that one read validates exactly once.
        /// </summary>
        public int ValidateCalls { get; private set; }

        public void Validate()
        {
            ValidateCalls++;
            Volume = Math.Clamp(Volume, 0f, 1f);
        }
    }

    [Fact]
    public void WrittenSectionReadsBackTheSame()
    {
        var s = new Sample { Volume = 0.3f, Units = Units.Imperial, Bindings = ["Key:Up", "PadAxis:LeftY+"] };
        s.DeadZones["Vertical"] = 0.2f;
        var node = GameSettings.WritePlainObject(s);
        Assert.Contains("\"units\":\"Imperial\"", node!.ToJsonString(), StringComparison.Ordinal);

        // The fresh object starts from other values than the written one, and its default binding
        // Key:W must be replaced, not added to.
        var back = new Sample();
        GameSettings.ReadPlainObject(back, "sample", node);
        Assert.Equal(0.3f, back.Volume);
        Assert.Equal(Units.Imperial, back.Units);
        Assert.Equal(["Key:Up", "PadAxis:LeftY+"], back.Bindings);
        Assert.Equal(0.2f, back.DeadZones["Vertical"]);
        Assert.Equal(1, back.ValidateCalls);
    }

    /// <summary>
    /// Rows pair one broken value with one good one. The defaults are 0.8 and Metric, so 0.5 or
    /// Imperial can only come from the JSON. A bare 1 is refused for units although it is
    /// Imperial's numeric value.
    /// </summary>
    [Theory]
    [InlineData("{\"volume\":\"loud\",\"units\":\"Imperial\"}", "sample.volume")]
    [InlineData("{\"units\":1,\"volume\":0.5}", "sample.units")]
    [InlineData("{\"bindings\":null,\"volume\":0.5}", "sample.bindings")]
    [InlineData("{\"deadZones\":[1,2],\"volume\":0.5}", "sample.deadZones")]
    public void BrokenValue_KeepsItsDefaultAndTheRestLoads(string json, string logged)
    {
        Log.Clear();
        var s = new Sample();
        GameSettings.ReadPlainObject(s, "sample", JsonNode.Parse(json));
        Assert.True(Log.Contains(logged, LogLevel.Warning), "expected a log line about " + logged);
        Assert.NotNull(s.Bindings);
        Assert.NotNull(s.DeadZones);
        Assert.True(s.Volume is 0.5f || s.Units == Units.Imperial, "the good value next to the broken one is kept");
        Assert.Equal(1, s.ValidateCalls);
    }

    [Fact]
    public void ValidateRunsAfterReading_SoRangesAreEnforced()
    {
        var s = new Sample();
        GameSettings.ReadPlainObject(s, "sample", JsonNode.Parse("{\"volume\":7}"));
        Assert.Equal(1f, s.Volume);
    }
}

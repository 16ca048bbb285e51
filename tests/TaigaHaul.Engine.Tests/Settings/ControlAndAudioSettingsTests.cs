/*
 * Checks that control bindings and volumes repair broken values, that rebinding resolves
 * conflicts, and that both survive a settings file. The first class works on objects in memory,
 * where Validate corrects them in place and returns the number of corrections. The second writes
 * real files to a temporary folder and reads them back through GameSettings.Load, which must
 * replace only what is broken. Both look for lines in the shared log, so they clear it first and
 * run in the process-wide collection.
 */
using System.Text.Json;
using TaigaHaul.Engine.Audio;
using TaigaHaul.Engine.Core;
using TaigaHaul.Engine.Input;
using TaigaHaul.Engine.Settings;

namespace TaigaHaul.Engine.Tests.Settings;

[Collection(ProcessWideCollection.Name)]
public sealed class ControlAndAudioSettingsTests : IDisposable
{
    public ControlAndAudioSettingsTests() => Log.Clear();

    /// <summary>
    /// The mixer and the input state are static and would otherwise carry over into the next test.
    /// </summary>
    public void Dispose()
    {
        AudioMixer.Reset();
        Engine.Input.Input.Reset();
    }

    [Fact]
    public void Defaults_AreValid()
    {
        Assert.Equal(0, new ControlSettings().Validate());
        Assert.Equal(0, new AudioSettings().Validate());
    }

    [Fact]
    public void BrokenControlValues_FallBackToDefaults_WithLogLines()
    {
        var c = new ControlSettings();
        // Breaks one thing of each kind: a number, unknown key names, an empty list, a missing
        // axis, an unknown axis, a value out of range and an undefined enum value.
        c.Axes["Horizontal"].DeadZone = float.NaN;
        c.Axes["Vertical"].Positive = ["Key:Bogus"];
        c.Axes["Vertical"].Negative = [];
        c.Axes.Remove("RotationHandVer2");
        c.Axes["Invented"] = new AxisBindingSettings();
        c.Actions["Lights"] = ["Key:Hh"];
        c.SteeringSensitivity = 9f;
        c.SpeedUnits = (SpeedUnits)7;

        // Eight edits give nine corrections, so one edit can count more than once; keep that in
        // mind when changing what Validate counts.
        Assert.Equal(9, c.Validate());
        Assert.Equal(0.15f, c.Axes["Horizontal"].DeadZone);
        Assert.Equal(ControlSettings.DefaultAxes["Vertical"].Positive, c.Axes["Vertical"].Positive);
        Assert.True(c.Axes.ContainsKey("RotationHandVer2"));
        Assert.False(c.Axes.ContainsKey("Invented"));
        Assert.Equal(ControlSettings.DefaultActions["Lights"], c.Actions["Lights"]);
        Assert.Equal(1f, c.SteeringSensitivity);
        Assert.Equal(SpeedUnits.KilometresPerHour, c.SpeedUnits);
        Assert.True(Log.Contains("Key:Bogus", LogLevel.Warning));
        // A second pass finds nothing, so the repaired values are themselves valid.
        Assert.Equal(0, c.Validate());
    }

    [Fact]
    public void NullSections_FromAHandEditedFile_AreRestored()
    {
        // The serializer puts the JSON nulls straight into the properties, so Validate has to cope
        // with null collections. Its default name matching is case-sensitive, hence the capitals
        // here.
        var c = JsonSerializer.Deserialize<ControlSettings>("""{"Axes":null,"Actions":{"Lights":null},"SteeringSensitivity":1.5}""")!;
        c.Validate();
        Assert.Equal(ControlSettings.DefaultAxes.Count, c.Axes.Count);
        Assert.Equal(1.5f, c.SteeringSensitivity);
        Assert.NotEmpty(c.Actions["Lights"]);
    }

    [Fact]
    public void Rebind_MovesTheControlOffItsOldUse_OnlyWhereBothAreReadAtOnce()
    {
        var c = new ControlSettings();
        // Lights and driving are read together, so W leaves the Vertical axis, while that axis
        // keeps its other key, Up.
        c.Rebind("Lights", negative: false, slot: 0, InputBinding.FromKey(Key.W));
        Assert.Equal("Key:W", c.Actions["Lights"][0]);
        Assert.DoesNotContain("Key:W", c.Axes["Vertical"].Positive);
        Assert.Contains("Key:Up", c.Axes["Vertical"].Positive);

        // Walking is never read while driving: it keeps W.
        Assert.Contains("Key:W", c.Axes["Walk"].Positive);
        // Pause is read both on foot and at the wheel, so this time W leaves the Walk axis as well
        // as Lights, which took it above.
        c.Rebind("Pause", negative: false, slot: 0, InputBinding.FromKey(Key.W));
        Assert.DoesNotContain("Key:W", c.Axes["Walk"].Positive);
        Assert.DoesNotContain("Key:W", c.Actions["Lights"]);
    }

    [Theory]
    [InlineData(-0.1f)]
    [InlineData(1.5f)]
    [InlineData(float.PositiveInfinity)]
    public void BrokenVolume_IsReset(float bad)
    {
        var a = new AudioSettings { EngineVolume = bad, MusicVolume = 0.3f };
        // Only the broken volume is counted and reset; the valid one beside it stays.
        Assert.Equal(1, a.Validate());
        Assert.Equal(AudioSettings.DefaultEngine, a.EngineVolume);
        Assert.Equal(0.3f, a.MusicVolume);
    }

    [Fact]
    public void GameSettings_ValidatesBothSections()
    {
        var g = new GameSettings { Audio = null!, Controls = new ControlSettings { SteeringAssist = 3f } };
        // One correction is for the missing audio section, which is replaced by a new one, and one
        // for the steering assist out of range.
        Assert.Equal(2, g.ValidateAudioAndControls());
        Assert.NotNull(g.Audio);
    }

    [Fact]
    public void MphConversion()
    {
        var c = new ControlSettings { SpeedUnits = SpeedUnits.MilesPerHour };
        // The input is in km/h: 100 * 0.621371 = 62.1371.
        Assert.Equal(62.1371f, c.ConvertSpeed(100f), 3);
        Assert.Equal("mph", c.SpeedUnitLabel);
    }
}

[Collection(ProcessWideCollection.Name)]
public sealed class ControlAndAudioSettingsFileTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so the random name gives each its own folder,
    /// which Dispose deletes with its contents.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "th-settings-" + Guid.NewGuid().ToString("N"));

    public ControlAndAudioSettingsFileTests()
    {
        Directory.CreateDirectory(_dir);
        Log.Clear();
    }

    public void Dispose() => Directory.Delete(_dir, true);

    [Fact]
    public void RebindingAndVolumes_SurviveSaveAndLoad()
    {
        string path = Path.Combine(_dir, GameSettings.FileName);
        var s = new GameSettings();
        s.Audio.EngineVolume = 0.25f;
        s.Audio.Muted = true;
        // Binding East to Camera takes it away from Lights. The removal has to survive the file
        // too, so loading must not hand the button back.
        s.Controls.Rebind("Camera", negative: false, slot: 0, InputBinding.FromButton(GamepadButton.East));
        s.Controls.Axes["Horizontal"].Curve = 2.5f;
        s.Controls.SpeedUnits = SpeedUnits.MilesPerHour;
        Assert.True(s.Save(path));

        var back = GameSettings.Load(path);
        Assert.Equal(0.25f, back.Audio.EngineVolume);
        Assert.True(back.Audio.Muted);
        Assert.Equal("Pad:East", back.Controls.Actions["Camera"][0]);
        Assert.DoesNotContain("Pad:East", back.Controls.Actions["Lights"]);
        Assert.Equal(2.5f, back.Controls.Axes["Horizontal"].Curve);
        Assert.Equal(SpeedUnits.MilesPerHour, back.Controls.SpeedUnits);
        // Values that were valid when saved must load without a warning.
        Assert.False(Log.Contains("Settings", LogLevel.Warning));
    }

    [Fact]
    public void BrokenValuesInTheFile_FallBackOneByOne()
    {
        string path = Path.Combine(_dir, GameSettings.FileName);
        // Mixes good and bad values within the same sections: a volume out of range, text in place
        // of a number, an unknown unit and an unknown key. The dead zone of 0.2 must survive
        // although the keys of its axis fall back.
        File.WriteAllText(path, """
            {
              "audio": { "masterVolume": 7, "musicVolume": "loud", "effectsVolume": 0.4 },
              "controls": { "speedUnits": "Furlongs", "steeringSensitivity": 1.5,
                            "axes": { "Horizontal": { "positive": ["Key:Nope"], "negative": [], "deadZone": 0.2 } } }
            }
            """);
        var s = GameSettings.Load(path);
        Assert.Equal(AudioSettings.DefaultMaster, s.Audio.MasterVolume);
        Assert.Equal(AudioSettings.DefaultMusic, s.Audio.MusicVolume);
        Assert.Equal(0.4f, s.Audio.EffectsVolume);
        Assert.Equal(SpeedUnits.KilometresPerHour, s.Controls.SpeedUnits);
        Assert.Equal(1.5f, s.Controls.SteeringSensitivity);
        Assert.Equal(ControlSettings.DefaultAxes["Horizontal"].Positive, s.Controls.Axes["Horizontal"].Positive);
        Assert.Equal(0.2f, s.Controls.Axes["Horizontal"].DeadZone);
        // The file does not mention this axis, so loading has to fill it in.
        Assert.True(s.Controls.Axes.ContainsKey("Vertical"));
        Assert.True(Log.Contains("Key:Nope", LogLevel.Warning));
    }

    [Fact]
    public void OneBadAxisBinding_LeavesEveryOtherAxisAsTheFileHasIt()
    {
        string path = Path.Combine(_dir, GameSettings.FileName);
        // The damage has three depths: one field of an axis, a whole axis and one action. Only the
        // damaged piece falls back, so Horizontal keeps its keys L and J but gets the default dead
        // zone of 0.15.
        File.WriteAllText(path, """
            {
              "controls": { "axes": {
                "Horizontal": { "positive": ["Key:L"], "negative": ["Key:J"], "deadZone": "wide" },
                "Vertical": 5,
                "RotationHandVer2": { "positive": ["Key:T"], "negative": ["Key:G"], "curve": 2 } },
                "actions": { "Engine": ["Key:H"], "Lights": 7 } }
            }
            """);

        var s = GameSettings.Load(path);

        Assert.Equal(["Key:L"], s.Controls.Axes["Horizontal"].Positive);
        Assert.Equal(0.15f, s.Controls.Axes["Horizontal"].DeadZone);
        Assert.Equal(ControlSettings.DefaultAxes["Vertical"].Positive, s.Controls.Axes["Vertical"].Positive);
        Assert.Equal(["Key:T"], s.Controls.Axes["RotationHandVer2"].Positive);
        Assert.Equal(2f, s.Controls.Axes["RotationHandVer2"].Curve);
        Assert.Equal(["Key:H"], s.Controls.Actions["Engine"]);
        Assert.True(s.Controls.Actions.ContainsKey("Lights"));
    }

    [Fact]
    public void ANonFiniteValueInMemory_FailsTheSaveWithALogLine_InsteadOfThrowing()
    {
        string path = Path.Combine(_dir, GameSettings.FileName);
        var s = new GameSettings();
        // System.Text.Json refuses to write NaN by default. Save must turn that into a false
        // result and an error line, and leave no file behind.
        s.Controls.SteeringSensitivity = float.NaN;

        Assert.False(s.Save(path));
        Assert.True(Log.Contains("Settings not saved", LogLevel.Error));
        Assert.False(File.Exists(path));
    }
}

/*
 * Checks the video settings, their file and the timed confirmation of a new video mode. File tests
 * write to a folder of their own, load it with GameSettings.Load and then look at both the values
 * and the shared log. Damage is handled at two levels: a bad value or section falls back to its
 * defaults with a warning, while a file that cannot be parsed is renamed and logged as an error.
 * The PendingVideoChange tests pass time by calling Tick, so they need no clock or window.
 */
using TaigaHaul.Engine.Core;
using TaigaHaul.Engine.Settings;

namespace TaigaHaul.Engine.Tests.Settings;

[Collection(ProcessWideCollection.Name)]
public sealed class GameSettingsTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "th-settings-" + Guid.NewGuid().ToString("N"));

    public GameSettingsTests()
    {
        Directory.CreateDirectory(_dir);
        Log.Clear();
    }

    /// <summary>
    /// xUnit makes an instance per test, so this path lies in a new folder and the file is missing
    /// until a test writes it.
    /// </summary>
    private string FilePath => Path.Combine(_dir, GameSettings.FileName);

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void MissingFile_GivesDefaultsWithoutComplaint()
    {
        var s = GameSettings.Load(FilePath);
        Assert.Equal(1280, s.Video.Width);
        Assert.Equal(DisplayMode.Borderless, s.Video.DisplayMode);
        Assert.Equal(FpsCap.Display, s.Video.FpsCap);
        // A first start without a file is normal, so nothing above Info may be logged.
        Assert.DoesNotContain(Log.Recent, e => e.Level != LogLevel.Info);
    }

    [Fact]
    public void SaveThenLoad_KeepsEveryVideoValue()
    {
        var s = new GameSettings();
        s.Video.Mode = new VideoMode(1920, 1080, DisplayMode.Windowed);
        s.Video.VSync = false;
        s.Video.FpsCap = FpsCap.Fps30;
        // The Low preset also sets the render scale, which is why 0.6 is expected after loading.
        s.Video.ApplyPreset(QualityPreset.Low);
        s.Video.PauseOnFocusLoss = false;
        s.Video.ShowFps = true;
        Assert.True(s.Save(FilePath));

        var back = GameSettings.Load(FilePath);
        Assert.Equal(new VideoMode(1920, 1080, DisplayMode.Windowed), back.Video.Mode);
        Assert.False(back.Video.VSync);
        Assert.Equal(FpsCap.Fps30, back.Video.FpsCap);
        Assert.Equal(QualityPreset.Low, back.Video.Quality);
        Assert.Equal(0.6f, back.Video.RenderScale, 4);
        Assert.False(back.Video.PauseOnFocusLoss);
        Assert.True(back.Video.ShowFps);
        // Enums are stored by name, not by number; a number in the file counts as broken, as a
        // case of the next test shows.
        Assert.Contains("\"fpsCap\": \"Fps30\"", File.ReadAllText(FilePath));
    }

    /// <summary>
    /// Each case breaks one value by range, type or unknown name, and gives the path that the
    /// warning must mention.
    /// </summary>
    [Theory]
    [InlineData("\"width\": 99999", "video.width")]
    [InlineData("\"width\": \"wide\"", "video.width")]
    [InlineData("\"height\": 12.5", "video.height")]
    [InlineData("\"fpsCap\": \"Fps144\"", "video.fpsCap")]
    [InlineData("\"fpsCap\": 1", "video.fpsCap")]
    [InlineData("\"displayMode\": \"Exclusive\"", "video.displayMode")]
    [InlineData("\"renderScale\": 4", "video.renderScale")]
    [InlineData("\"vsync\": \"yes\"", "video.vsync")]
    [InlineData("\"quality\": null", "video.quality")]
    public void BrokenValue_FallsBackToItsDefaultAndKeepsTheRest(string brokenValue, string logged)
    {
        // The first case becomes { "video": { "width": 99999, "showFps": true } }. Fields absent
        // from the file have their defaults anyway, so all of them can be compared with a new
        // VideoSettings.
        File.WriteAllText(FilePath, "{ \"video\": { " + brokenValue + ", \"showFps\": true } }");
        var s = GameSettings.Load(FilePath);
        var d = new VideoSettings();
        Assert.Equal(d.Width, s.Video.Width);
        Assert.Equal(d.Height, s.Video.Height);
        Assert.Equal(d.FpsCap, s.Video.FpsCap);
        Assert.Equal(d.DisplayMode, s.Video.DisplayMode);
        Assert.Equal(d.Quality, s.Video.Quality);
        Assert.InRange(s.Video.RenderScale, 0.5f, 1f);
        Assert.True(s.Video.ShowFps, "the good value next to the broken one is kept");
        Assert.True(Log.Contains(logged, LogLevel.Warning), "expected a log line about " + logged);
        Assert.True(File.Exists(FilePath), "a file with a broken value is not moved aside");
    }

    /// <summary>
    /// The cases are a file cut off midway, a root that is not an object, plain garbage and a key
    /// given twice. The last one is refused as a whole and neither of its widths is used.
    /// </summary>
    [Theory]
    [InlineData("{ \"video\": { \"width\": 1600, ")]
    [InlineData("[1, 2, 3]")]
    [InlineData("\u0000\u0001garbage")]
    [InlineData("{ \"video\": { \"width\": 1600, \"width\": 1700 } }")]
    public void UnparsableFile_IsMovedAsideNeverOverwritten(string content)
    {
        File.WriteAllText(FilePath, content);
        var s = GameSettings.Load(FilePath);
        Assert.Equal(1280, s.Video.Width);
        Assert.False(File.Exists(FilePath));
        // The damaged file is kept under this name with its content unchanged, so the player's
        // values can still be recovered by hand.
        string aside = FilePath + ".broken";
        Assert.Equal(content, File.ReadAllText(aside));
        Assert.True(Log.Contains("is broken", LogLevel.Error));

        // Saving afterwards writes a fresh file and leaves the broken copy alone.
        Assert.True(s.Save(FilePath));
        Assert.Equal(content, File.ReadAllText(aside));
        Assert.Equal(1280, GameSettings.Load(FilePath).Video.Width);
    }

    [Fact]
    public void SectionThatIsNotAnObject_UsesItsDefaults()
    {
        // The JSON itself is valid here, so only the section falls back, with a warning instead of
        // an error.
        File.WriteAllText(FilePath, "{ \"video\": 7 }");
        var s = GameSettings.Load(FilePath);
        Assert.Equal(1280, s.Video.Width);
        Assert.True(Log.Contains("section 'video' is not an object", LogLevel.Warning));
    }

    [Fact]
    public void PendingVideoChange_RevertsWhenNotConfirmedInTime()
    {
        var video = new VideoSettings { Width = 1280, Height = 720, DisplayMode = DisplayMode.Windowed };
        var applied = new List<VideoMode>();
        // The constructor applies the new mode at once and remembers the old one for going back.
        var change = new PendingVideoChange(video, new VideoMode(2560, 1440, DisplayMode.Borderless), applied.Add, seconds: 10f);
        int reverted = 0;
        change.Reverted += () => reverted++;
        Assert.Equal(new VideoMode(2560, 1440, DisplayMode.Borderless), video.Mode);
        change.Tick(9.5f);
        Assert.Equal(VideoChangeState.Waiting, change.State);
        // 9.5 + 0.6 = 10.1 s passes the limit of 10, so the old mode is restored and applied, as
        // the second entry in the list.
        change.Tick(0.6f);
        Assert.Equal(VideoChangeState.Reverted, change.State);
        Assert.Equal(new VideoMode(1280, 720, DisplayMode.Windowed), video.Mode);
        Assert.Equal([new VideoMode(2560, 1440, DisplayMode.Borderless), new VideoMode(1280, 720, DisplayMode.Windowed)], applied);
        // Once reverted the change is final: more time or a late Confirm neither changes the state
        // nor raises the event again.
        change.Tick(5f);
        change.Confirm();
        Assert.Equal(1, reverted);
        Assert.Equal(VideoChangeState.Reverted, change.State);
    }

    [Fact]
    public void PendingVideoChange_ConfirmedKeepsTheNewMode()
    {
        var video = new VideoSettings();
        var change = new PendingVideoChange(video, new VideoMode(1600, 900, DisplayMode.Windowed), _ => { });
        change.Tick(3f);
        change.Confirm();
        // A confirmed change ignores the clock, however much time passes.
        change.Tick(100f);
        Assert.Equal(VideoChangeState.Confirmed, change.State);
        Assert.Equal(1600, video.Width);
    }

    /// <summary>
    /// Fixed caps ignore the display and Display follows its refresh rate. A rate of 0 gives no
    /// usable number, so 60 is used, while a result of 0 stands for no cap.
    /// </summary>
    [Theory]
    [InlineData(FpsCap.Fps30, 144, 30)]
    [InlineData(FpsCap.Fps60, 144, 60)]
    [InlineData(FpsCap.Display, 144, 144)]
    [InlineData(FpsCap.Display, 0, 60)]
    [InlineData(FpsCap.Unlimited, 60, 0)]
    public void TargetFps_FollowsTheCap(FpsCap cap, int displayHz, int expected) =>
        Assert.Equal(expected, new VideoSettings { FpsCap = cap }.TargetFps(displayHz));
}

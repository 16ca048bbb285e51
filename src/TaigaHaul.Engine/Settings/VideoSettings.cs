namespace TaigaHaul.Engine.Settings;

/// <summary>The video section: window size and mode, vsync, frame cap, quality and render scale.</summary>
public sealed class VideoSettings : SettingsSection
{
    public const int MinSize = 320;
    public const int MaxSize = 16384;

    public override string Key => "video";

    /// <summary>Window width in pixels when windowed.</summary>
    public int Width { get; set; } = 1280;

    public int Height { get; set; } = 720;

    public DisplayMode DisplayMode { get; set; } = DisplayMode.Borderless;

    public bool VSync { get; set; } = true;

    public FpsCap FpsCap { get; set; } = FpsCap.Display;

    public QualityPreset Quality { get; set; } = QualityPreset.High;

    /// <summary>Fraction of the window's pixels the 3D view is drawn at (0.5 to 1), then scaled up.</summary>
    public float RenderScale { get; set; } = 1f;

    /// <summary>Soft sun shadows at high quality, where the graphics hardware can afford them (never on a software renderer).</summary>
    public bool Shadows { get; set; } = true;

    /// <summary>When set, the game pauses while its window does not have focus.</summary>
    public bool PauseOnFocusLoss { get; set; } = true;

    /// <summary>The FPS and frame-time overlay (F3).</summary>
    public bool ShowFps { get; set; }

    public VideoMode Mode
    {
        get => new(Width, Height, DisplayMode);
        set
        {
            Width = Math.Clamp(value.Width, MinSize, MaxSize);
            Height = Math.Clamp(value.Height, MinSize, MaxSize);
            DisplayMode = value.DisplayMode;
        }
    }

    /// <summary>Frames per second for the loop's limiter; 0 means none. <paramref name="displayHz"/> is the monitor's rate.</summary>
    public int TargetFps(int displayHz) => FpsCap switch
    {
        FpsCap.Fps30 => 30,
        FpsCap.Fps60 => 60,
        FpsCap.Display => displayHz is > 0 and <= 1000 ? displayHz : 60,
        _ => 0,
    };

    /// <summary>Sets the preset and the render scale that goes with it.</summary>
    public void ApplyPreset(QualityPreset preset)
    {
        Quality = preset;
        RenderScale = DefaultRenderScale(preset);
    }

    /// <summary>How far instanced props are drawn at this quality, as a factor of their own cull distance.</summary>
    public float PropDistanceFactor => Quality switch
    {
        QualityPreset.Low => 0.6f,
        QualityPreset.Medium => 0.8f,
        _ => 1f,
    };

    public static float DefaultRenderScale(QualityPreset preset) => preset switch
    {
        QualityPreset.Low => 0.6f,
        QualityPreset.Medium => 0.8f,
        _ => 1f,
    };

    protected internal override void Read(SettingsReader reader)
    {
        Width = reader.Int("width", 1280, MinSize, MaxSize);
        Height = reader.Int("height", 720, MinSize, MaxSize);
        DisplayMode = reader.Enum("displayMode", DisplayMode.Borderless);
        VSync = reader.Bool("vsync", true);
        FpsCap = reader.Enum("fpsCap", FpsCap.Display);
        Quality = reader.Enum("quality", QualityPreset.High);
        RenderScale = reader.Float("renderScale", DefaultRenderScale(Quality), 0.5f, 1f);
        Shadows = reader.Bool("shadows", true);
        PauseOnFocusLoss = reader.Bool("pauseOnFocusLoss", true);
        ShowFps = reader.Bool("showFps", false);
    }

    protected internal override void Write(SettingsWriter writer)
    {
        writer.Set("width", Width);
        writer.Set("height", Height);
        writer.Set("displayMode", DisplayMode);
        writer.Set("vsync", VSync);
        writer.Set("fpsCap", FpsCap);
        writer.Set("quality", Quality);
        writer.Set("renderScale", RenderScale);
        writer.Set("shadows", Shadows);
        writer.Set("pauseOnFocusLoss", PauseOnFocusLoss);
        writer.Set("showFps", ShowFps);
    }
}

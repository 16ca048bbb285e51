/*
 * Carries values both ways between the screen's controls and the shared settings object. Refresh
 * copies the settings onto the controls; Changed, DisplayChanged and ResolutionChanged copy the
 * player's changes back, and do nothing while _refreshing is set. A new size or display mode goes
 * through TryVideoMode, which leaves a PendingVideoChange in _pending; Update counts it down until
 * KeepVideo, RevertVideo or the timeout ends it. Open fills the controls, and Close ends a capture
 * or a waiting change before it saves.
 */
using System.Globalization;
using TaigaHaul.Engine.Core;
using TaigaHaul.Engine.Input;
using TaigaHaul.Engine.Rendering;
using TaigaHaul.Engine.Settings;
using TaigaHaul.Engine.UI;
using TaigaHaul.Game.Hud;

namespace TaigaHaul.Game.Menu;

/// <summary>
/// The settings screen (video, audio, controls) over <see cref="GameSettings.Current"/>. Changes apply at once;
/// a new window size or display mode must be confirmed within 15 s or it reverts; key bindings are captured
/// from the next key or pad control. The settings file is written when the screen closes.
/// Built by <see cref="SettingsScreenBuilder.Build"/> for the menu and the pause screen alike.
/// </summary>
public sealed class SettingsScreen : Behaviour
{
    /// <summary>
    /// The order here does not matter: ResolutionList sorts by area, and the stepper's index counts
    /// in that sorted list, where 1920 × 1080 comes at index 6 if no other size was added.
    /// </summary>
    public static readonly (int W, int H)[] Resolutions =
    [
        (1280, 720), (1366, 768), (1600, 900), (1920, 1080), (2560, 1440), (3840, 2160), (1280, 800), (1440, 900), (1680, 1050), (1920, 1200),
    ];

    public SceneObject? screen;
    public SceneObject[] tabs = [];
    public Button[] tabButtons = [];
    public OptionStepper? display;
    public OptionStepper? resolution;
    public OptionStepper? vsync;
    public OptionStepper? fpsCap;
    public OptionStepper? quality;
    public OptionStepper? showFps;
    public OptionStepper? pauseUnfocused;
    public Slider? master;
    public Slider? music;
    public Slider? effects;
    public Slider? engine;
    public OptionStepper? mute;
    public OptionStepper? muteUnfocused;
    public SceneObject? confirmPanel;
    public Text? confirmText;
    public Text? captureText;
    public List<BindingSlot> bindings = [];

    /// <summary>
    /// May hold a change that is already over, since a timeout leaves the object here; so the code
    /// tests for the Waiting state and not just for null.
    /// </summary>
    private PendingVideoChange? _pending;
    private int _tab;
    /// <summary>
    /// True while Refresh fills the controls, so that listeners which end in Changed do not write
    /// half-filled controls back into the settings.
    /// </summary>
    private bool _refreshing;

    /// <summary>Raised after the screen closed and the settings were saved.</summary>
    public event Action? Closed;

    public bool IsOpen => screen is { ActiveSelf: true };

    /// <summary>The video change waiting for the player's confirmation, if any.</summary>
    public PendingVideoChange? PendingChange => _pending;

    public int Tab => _tab;

    public static GameSettings Settings => GameSettings.Current;

    public void Open()
    {
        screen?.SetActive(true);
        ShowTab(_tab);
        Refresh();
    }

    /// <summary>Keeps a waiting video change, saves and closes.</summary>
    public void Close()
    {
        // A capture left running would bind the next key pressed after the screen is gone.
        if (Input.IsCapturing)
        {
            Input.CancelCapture();
        }

        // A change the player has not confirmed is taken back before Save runs, so the file does
        // not get it.
        if (_pending is { State: VideoChangeState.Waiting })
        {
            _pending.Revert();
        }

        _pending = null;
        confirmPanel?.SetActive(false);
        Settings.Save();
        screen?.SetActive(false);
        Closed?.Invoke();
    }

    public void ShowTab(int index)
    {
        // Math.Clamp throws when its maximum is below its minimum, so the inner Max turns the -1
        // of an empty tabs array into 0.
        _tab = Math.Clamp(index, 0, Math.Max(0, tabs.Length - 1));
        for (int i = 0; i < tabs.Length; i++)
        {
            tabs[i].SetActive(i == _tab);
            if (i < tabButtons.Length && tabButtons[i].GetComponent<Image>() is { } look)
            {
                look.Color = i == _tab ? UiPalette.Blue : Color.Hex("#2a3a4e");
            }
        }
    }

    /// <summary>Shows the current settings on every control.</summary>
    public void Refresh()
    {
        _refreshing = true;
        var v = Settings.Video;
        var a = Settings.Audio;
        display?.SetIndexWithoutNotify(v.DisplayMode == DisplayMode.Borderless ? 1 : 0);
        // The option list itself depends on the current size, so it is rebuilt here and not only
        // re-indexed; ResolutionChanged must build the same list to read the index.
        resolution?.SetOptions(ResolutionNames(v.Width, v.Height), ResolutionIndex(v.Width, v.Height));
        if (resolution is not null)
        {
            resolution.Interactable = v.DisplayMode == DisplayMode.Windowed;
        }

        vsync?.SetIndexWithoutNotify(v.VSync ? 1 : 0);
        // The enum's number serves as the option index, here and back in Changed, so the options
        // must stand in the enum's order, counted from 0.
        fpsCap?.SetIndexWithoutNotify((int)v.FpsCap);
        quality?.SetIndexWithoutNotify((int)v.Quality);
        showFps?.SetIndexWithoutNotify(v.ShowFps ? 1 : 0);
        pauseUnfocused?.SetIndexWithoutNotify(v.PauseOnFocusLoss ? 1 : 0);
        master?.SetValueWithoutNotify(a.MasterVolume);
        music?.SetValueWithoutNotify(a.MusicVolume);
        effects?.SetValueWithoutNotify(a.EffectsVolume);
        engine?.SetValueWithoutNotify(a.EngineVolume);
        // The values were set without notifying, so the event is raised by hand for listeners that
        // follow the value. The mute steppers below are not filled yet at this point, which is why
        // _refreshing must keep Changed out.
        foreach (var s in new[] { master, music, effects, engine })
        {
            if (s is not null)
            {
                s.OnValueChanged.Invoke(s.Value);
            }
        }

        mute?.SetIndexWithoutNotify(a.Muted ? 1 : 0);
        muteUnfocused?.SetIndexWithoutNotify(a.MuteWhenUnfocused ? 1 : 0);
        foreach (var b in bindings)
        {
            b.Refresh(Settings.Controls);
        }

        _refreshing = false;
    }

    /// <summary>Asks for a new window size or mode; it reverts unless <see cref="KeepVideo"/> follows in time.</summary>
    public void TryVideoMode(VideoMode mode)
    {
        // The waiting change goes first, so the comparison below sees the mode from before it.
        // With A confirmed and B waiting, choosing A again reverts B, finds nothing to change and
        // asks no question.
        if (_pending is { State: VideoChangeState.Waiting })
        {
            _pending.Revert();
        }

        if (mode == Settings.Video.Mode)
        {
            return;
        }

        _pending = new PendingVideoChange(Settings.Video, mode, static _ => { });
        _pending.Reverted += () =>
        {
            confirmPanel?.SetActive(false);
            Refresh();
        };
        confirmPanel?.SetActive(true);
        Refresh();
    }

    public void KeepVideo()
    {
        _pending?.Confirm();
        _pending = null;
        confirmPanel?.SetActive(false);
        Settings.Save();
    }

    public void RevertVideo()
    {
        _pending?.Revert();
        _pending = null;
        confirmPanel?.SetActive(false);
        Refresh();
    }

    /// <summary>Waits for the control to bind to the slot; Escape cancels.</summary>
    public void Rebind(BindingSlot slot)
    {
        if (captureText is not null)
        {
            captureText.Content = "Press a " + (slot.pad ? "gamepad button or stick" : "key") + " for " + slot.label + "   (Esc cancels)";
            captureText.SceneObject.SetActive(true);
        }

        slot.ShowWaiting();
        // A null binding, as after a cancel, changes nothing. Either way the callback ends in
        // Refresh, which replaces the slot's waiting text.
        Input.BeginCapture(
            binding =>
            {
                captureText?.SceneObject.SetActive(false);
                if (binding is { } b)
                {
                    Settings.Controls.Rebind(slot.action, slot.negative, slot.SlotIndex(Settings.Controls), b);
                    Settings.Controls.Apply();
                }

                Refresh();
            },
            allowAxes: slot.pad);
    }

    public void ResetControls()
    {
        Settings.Controls.ResetToDefaults();
        Settings.Controls.Apply();
        Refresh();
    }

    /// <summary>
    /// Reads all of its controls on each change, not only the one that moved. Size and display mode
    /// are left to their own handlers, because they need confirming.
    /// </summary>
    public void Changed()
    {
        if (_refreshing)
        {
            return;
        }

        var v = Settings.Video;
        var a = Settings.Audio;
        if (vsync is not null)
        {
            v.VSync = vsync.Index == 1;
        }

        if (fpsCap is not null)
        {
            v.FpsCap = (FpsCap)fpsCap.Index;
        }

        // Applied only when the preset differs, so moving a volume slider does not run ApplyPreset
        // again.
        if (quality is not null && (QualityPreset)quality.Index != v.Quality)
        {
            v.ApplyPreset((QualityPreset)quality.Index);
        }

        if (showFps is not null)
        {
            v.ShowFps = showFps.Index == 1;
        }

        if (pauseUnfocused is not null)
        {
            v.PauseOnFocusLoss = pauseUnfocused.Index == 1;
        }

        a.MasterVolume = master?.Value ?? a.MasterVolume;
        a.MusicVolume = music?.Value ?? a.MusicVolume;
        a.EffectsVolume = effects?.Value ?? a.EffectsVolume;
        a.EngineVolume = engine?.Value ?? a.EngineVolume;
        a.Muted = mute?.Index == 1;
        a.MuteWhenUnfocused = muteUnfocused?.Index == 1;
        a.Apply();
    }

    public void DisplayChanged()
    {
        if (_refreshing || display is null)
        {
            return;
        }

        var v = Settings.Video;
        TryVideoMode(v.Mode with { DisplayMode = display.Index == 1 ? DisplayMode.Borderless : DisplayMode.Windowed });
    }

    public void ResolutionChanged()
    {
        if (_refreshing || resolution is null)
        {
            return;
        }

        var list = ResolutionList(Settings.Video.Width, Settings.Video.Height);
        var (w, h) = list[Math.Clamp(resolution.Index, 0, list.Count - 1)];
        TryVideoMode(Settings.Video.Mode with { Width = w, Height = h });
    }

    /// <summary>The sizes offered: the usual ones plus the current size when it is not among them.</summary>
    public static List<(int W, int H)> ResolutionList(int width, int height)
    {
        var list = Resolutions.ToList();
        if (!list.Contains((width, height)))
        {
            list.Add((width, height));
        }

        // Sorts by area, then by width. A current size of 1500 × 900 (1,350,000) lands between
        // 1440 × 900 (1,296,000) and 1600 × 900 (1,440,000), at index 4.
        return list.OrderBy(r => r.W * r.H).ThenBy(r => r.W).ToList();
    }

    protected override void Update()
    {
        if (_pending is { State: VideoChangeState.Waiting } p)
        {
            p.Tick(Time.UnscaledDeltaTime);
            // Tick may just have ended the change, so the state is read again before the text is
            // written. Rounding up shows 15 for 14.2 s left, and 1 until the time runs out.
            if (confirmText is not null && p.State == VideoChangeState.Waiting)
            {
                confirmText.Content = "Keep this display setting? It goes back in " + ((int)MathF.Ceiling(p.SecondsLeft)).ToString(CultureInfo.InvariantCulture) + " s.";
            }
        }
    }

    private static List<string> ResolutionNames(int width, int height) =>
        ResolutionList(width, height).Select(r => r.W.ToString(CultureInfo.InvariantCulture) + " × " + r.H.ToString(CultureInfo.InvariantCulture)).ToList();

    /// <summary>
    /// Never -1, because ResolutionList adds the size when it is missing.
    /// </summary>
    private static int ResolutionIndex(int width, int height) => ResolutionList(width, height).IndexOf((width, height));
}

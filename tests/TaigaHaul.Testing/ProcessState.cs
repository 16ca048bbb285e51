using TaigaHaul.Content.World;
using TaigaHaul.Engine.Audio;
using TaigaHaul.Engine.Core;
using TaigaHaul.Engine.Input;
using TaigaHaul.Engine.Physics;
using TaigaHaul.Engine.Platform;
using TaigaHaul.Engine.Platform.Ads;
using TaigaHaul.Engine.Rendering;
using TaigaHaul.Engine.Settings;
using TaigaHaul.Engine.Storage;
using TaigaHaul.Engine.UI;
using TaigaHaul.Game.Audio;
using TaigaHaul.Game.Control;
using TaigaHaul.Game.Progress;

namespace TaigaHaul.Testing;

/// <summary>
/// Puts every piece of process-wide state a test can touch back as a new process has it: the engine's
/// static settings and hooks, and the game's class-level state (the record, the singletons, the sound table).
/// Called before and after every scene test, so no case sees what the one before it left.
/// </summary>
public static class ProcessState
{
    // Plain settings as the process started with them, read before any test changed one.
    private static readonly Initial s_initial = new();

    /// <summary>
    /// Forgets the game's record alone. Done before a host shuts down, since a free-ride record would otherwise save
    /// on the host's quit.
    /// </summary>
    public static void ForgetRecord() => PlayerData.ResetClassState();

    /// <summary>
    /// Forgets the game's class-level state (the record, its hooks, the singletons) but keeps the storage: what a
    /// restart of the game sees, after its host has quit.
    /// </summary>
    public static void ForgetGame()
    {
        PlayerData.ResetClassState();
        ProgressHooks.FogOfWar = null;
        ProgressHooks.GameManager = null;
        Game.World.FogOfWar.ResetClassState();
        GameManager.instance = null;
        MonoPull.Instance = null;
    }

    public static void Reset()
    {
        // The game's class-level state: the record's statics and events, the singletons, the sound table.
        PlayerData.ResetClassState();
        PlayerData.pendingUpgradeMenu = false;
        PlayerData.pendingGarage = false;
        ProgressHooks.FogOfWar = null;
        ProgressHooks.GameManager = null;
        Game.World.FogOfWar.ResetClassState();
        GameManager.instance = null;
        MonoPull.Instance = null;
        AudioManager.ResetClassState();

        // Dry unless a test asks for rain: the 7 % chance would otherwise make a drive flaky.
        Game.World.WeatherRain.FirstDraw = false;
        Game.World.BillboardSprite.alignNotLook = true;

        // The engine's hooks and settings.
        Log.Clear();
        Layers.Reset();
        Input.Reset();
        Tween.KillEverything();
        AtomicFile.BeforeReplace = null;
        LinkOpener.Interceptor = null;
        AdNetwork.Reset();
        GameSettings.Current = new GameSettings();
        RenderSettings.Reset();
        RenderStats.Reset();
        AudioMixer.Reset();
        Physics.QueriesHitTriggers = true;
        UiSystem.TextMeasurer = TextLayout.Approximate;
        UiSystem.ClickClip = null;
        SceneKit.ResetMaterials();
        AppPaths.Reset();
        LinkOpener.HandlerProgram = null;
        ScreenCapture.Backend = null;
        Graphics.Device = null;
        s_initial.Restore();
    }

    private sealed class Initial
    {
        private readonly string _identifier = Application.Identifier;
        private readonly string _product = Application.ProductName;
        private readonly string _version = Application.Version;
        private readonly bool _focused = Application.IsFocused;
        private readonly bool _debug = BuildInfo.IsDebugBuild;
        private readonly int _width = Screen.Width;
        private readonly int _height = Screen.Height;
        private readonly float _dpi = Screen.DpiScale;
        private readonly bool _fullScreen = Screen.FullScreen;
        private readonly int _refresh = Screen.RefreshRate;
        private readonly bool _echo = Log.EchoToConsole;

        public void Restore()
        {
            Application.Identifier = _identifier;
            Application.ProductName = _product;
            Application.Version = _version;
            Application.IsFocused = _focused;
            BuildInfo.IsDebugBuild = _debug;
            Screen.Width = _width;
            Screen.Height = _height;
            Screen.DpiScale = _dpi;
            Screen.FullScreen = _fullScreen;
            Screen.RefreshRate = _refresh;
            Log.EchoToConsole = _echo;
        }
    }
}

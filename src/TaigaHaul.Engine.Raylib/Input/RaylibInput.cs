using System.Reflection;
using TaigaHaul.Engine.Core;
using TaigaHaul.Engine.Input;
using TaigaHaul.Engine.Storage;
using RL = Raylib_cs.Raylib;

namespace TaigaHaul.Engine.Raylib.Input;

/// <summary>
/// The input system of the desktop host: polls the window's devices into <see cref="Engine.Input.Input"/> each frame,
/// and hands the bundled controller mappings plus the player's own (gamecontrollerdb.txt in the config folder) to the
/// device layer once the window exists. Logs pads as they connect, for problem reports.
/// </summary>
public sealed class RaylibInput : InputSystem
{
    private readonly string _configDir;
    private readonly string[] _padNames = new string[RawInputState.MaxGamepads];
    private bool _mappingsApplied;

    public RaylibInput(string? configDir = null)
        : base(new RaylibInputBackend())
    {
        _configDir = configDir ?? AppPaths.ConfigDir;
    }

    /// <summary>Mapping lines handed to the device layer (bundled first, then the player's).</summary>
    public int MappingLineCount { get; private set; }

    public override void BeginFrame()
    {
        if (!_mappingsApplied && RL.IsWindowReady())
        {
            ApplyMappings();
        }

        base.BeginFrame();
        for (int pad = 0; pad < RawInputState.MaxGamepads; pad++)
        {
            string name = Engine.Input.Input.GetGamepadName(pad);
            bool connected = Engine.Input.Input.IsGamepadConnected(pad);
            if (connected && _padNames[pad] != name)
            {
                Log.Info("Gamepad " + pad + " connected: " + name);
                _padNames[pad] = name;
            }
            else if (!connected && _padNames[pad] is not null)
            {
                Log.Info("Gamepad " + pad + " disconnected");
                _padNames[pad] = null!;
            }
        }
    }

    /// <summary>The mapping lines shipped with the game.</summary>
    public static List<string> BundledMappings()
    {
        using var s = Assembly.GetExecutingAssembly().GetManifestResourceStream("TaigaHaul.gamecontrollerdb.txt");
        if (s is null)
        {
            Log.Warning("Gamepad mappings: the bundled list is missing from the build");
            return [];
        }

        using var reader = new StreamReader(s);
        return GamepadMappings.ParseLines(reader.ReadToEnd(), "bundled mappings");
    }

    private void ApplyMappings()
    {
        _mappingsApplied = true;
        var lines = BundledMappings();
        var user = GamepadMappings.LoadUserLines(_configDir);
        lines.AddRange(user);
        MappingLineCount = lines.Count;
        if (lines.Count == 0)
        {
            return;
        }

        int result = RL.SetGamepadMappings(string.Join('\n', lines) + "\n");
        Log.Info("Gamepad mappings: " + lines.Count + " lines (" + user.Count + " from the player's file), result " + result);
    }
}

using System.Globalization;

namespace TaigaHaul.Engine.Input;

/// <summary>
/// One physical control bound to an axis or action: a key, a pad button, one direction of a pad axis, or a mouse button.
/// Written in settings as "Key:W", "Pad:South", "PadAxis:LeftX+" or "Mouse:Left".
/// </summary>
public readonly record struct InputBinding(BindingKind Kind, int Code, int Sign = 1)
{
    /// <summary>How far a pad axis must move to count as pressed when it drives an action.</summary>
    public const float AxisPressThreshold = 0.5f;

    public static InputBinding FromKey(Key key) => new(BindingKind.Key, (int)key);

    public static InputBinding FromButton(GamepadButton button) => new(BindingKind.GamepadButton, (int)button);

    public static InputBinding FromAxis(GamepadAxis axis, int sign) => new(BindingKind.GamepadAxis, (int)axis, sign < 0 ? -1 : 1);

    public static InputBinding FromMouse(MouseButton button) => new(BindingKind.MouseButton, (int)button);

    /// <summary>Parses the settings form; false for anything unknown, so a broken settings line is reported, not guessed.</summary>
    public static bool TryParse(string? text, out InputBinding binding)
    {
        binding = default;
        if (string.IsNullOrWhiteSpace(text) || text.Length > 64)
        {
            return false;
        }

        int colon = text.IndexOf(':', StringComparison.Ordinal);
        if (colon <= 0)
        {
            return false;
        }

        string kind = text[..colon].Trim();
        string name = text[(colon + 1)..].Trim();
        switch (kind)
        {
            case "Key" when Enum.TryParse(name, ignoreCase: false, out Key k) && k != Key.None && Enum.IsDefined(k) && !IsNumber(name):
                binding = FromKey(k);
                return true;
            case "Pad" when Enum.TryParse(name, ignoreCase: false, out GamepadButton b) && b != GamepadButton.None && Enum.IsDefined(b) && !IsNumber(name):
                binding = FromButton(b);
                return true;
            case "PadAxis" when name.Length > 1 && name[^1] is '+' or '-':
                {
                    string axisName = name[..^1];
                    if (Enum.TryParse(axisName, ignoreCase: false, out GamepadAxis a) && Enum.IsDefined(a) && !IsNumber(axisName))
                    {
                        binding = FromAxis(a, name[^1] == '-' ? -1 : 1);
                        return true;
                    }

                    return false;
                }

            case "Mouse" when Enum.TryParse(name, ignoreCase: false, out MouseButton m) && Enum.IsDefined(m) && !IsNumber(name):
                binding = FromMouse(m);
                return true;
            default:
                return false;
        }
    }

    /// <summary>Adds every text that parses as a binding; the rest are left out (settings report them on load).</summary>
    public static void AddParsed(IEnumerable<string> texts, List<InputBinding> into)
    {
        foreach (string t in texts)
        {
            if (TryParse(t, out var b))
            {
                into.Add(b);
            }
        }
    }

    /// <summary>The first keyboard or mouse binding as a key cap shows it ("L", "Esc"), or empty when there is none.</summary>
    public static string KeyCapOf(List<InputBinding> bindings)
    {
        int i = bindings.FindIndex(b => b.Kind is BindingKind.Key or BindingKind.MouseButton);
        return i < 0 ? string.Empty : bindings[i].DisplayName;
    }

    public override string ToString() => Kind switch
    {
        BindingKind.Key => "Key:" + (Key)Code,
        BindingKind.GamepadButton => "Pad:" + (GamepadButton)Code,
        BindingKind.GamepadAxis => "PadAxis:" + (GamepadAxis)Code + (Sign < 0 ? "-" : "+"),
        BindingKind.MouseButton => "Mouse:" + (MouseButton)Code,
        _ => "?",
    };

    /// <summary>A short label for menus ("W", "Pad South", "Left stick ←").</summary>
    public string DisplayName => Kind switch
    {
        BindingKind.Key => KeyLabel((Key)Code),
        BindingKind.GamepadButton => "Pad " + (GamepadButton)Code,
        BindingKind.GamepadAxis => AxisLabel((GamepadAxis)Code, Sign),
        BindingKind.MouseButton => "Mouse " + (MouseButton)Code,
        _ => "?",
    };

    private static bool IsNumber(string s) => int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out _);

    private static string KeyLabel(Key k) => k switch
    {
        >= Key.Digit0 and <= Key.Digit9 => ((int)k - (int)Key.Digit0).ToString(CultureInfo.InvariantCulture),
        Key.Comma => ",",
        Key.Period => ".",
        >= Key.Keypad0 and <= Key.Keypad9 => "Num " + ((int)k - (int)Key.Keypad0).ToString(CultureInfo.InvariantCulture),
        Key.Up => "↑",
        Key.Down => "↓",
        Key.Left => "←",
        Key.Right => "→",
        Key.LeftShift or Key.RightShift => "Shift",
        Key.LeftControl or Key.RightControl => "Ctrl",
        Key.LeftAlt or Key.RightAlt => "Alt",
        Key.Escape => "Esc",
        Key.PageUp => "PgUp",
        Key.PageDown => "PgDn",
        _ => k.ToString(),
    };

    private static string AxisLabel(GamepadAxis a, int sign) => a switch
    {
        GamepadAxis.LeftX => sign < 0 ? "Left stick ←" : "Left stick →",
        GamepadAxis.LeftY => sign < 0 ? "Left stick ↑" : "Left stick ↓",
        GamepadAxis.RightX => sign < 0 ? "Right stick ←" : "Right stick →",
        GamepadAxis.RightY => sign < 0 ? "Right stick ↑" : "Right stick ↓",
        GamepadAxis.LeftTrigger => "Left trigger",
        GamepadAxis.RightTrigger => "Right trigger",
        _ => a.ToString(),
    };
}

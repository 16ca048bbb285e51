namespace TaigaHaul.Engine.Input;

public static partial class Input
{
    /// <summary>How far a pad axis must travel from where it rested when capture began to count as a choice.</summary>
    public const float CaptureAxisThreshold = 0.6f;

    private static CaptureState? s_capture
    {
        get => S.Capture;
        set => S.Capture = value;
    }

    private static long s_captureEndedFrame
    {
        get => S.CaptureEndedFrame;
        set => S.CaptureEndedFrame = value;
    }

    /// <summary>
    /// True while <see cref="BeginCapture"/> waits for a control, and on the frame it got one, so menus do not also
    /// act on the key that was just bound.
    /// </summary>
    public static bool IsCapturing => s_capture is not null || s_captureEndedFrame == Core.Time.FrameCount;

    /// <summary>
    /// Waits for the next key, pad button or clear pad-axis push and hands it to <paramref name="done"/>; Escape
    /// (or the pad's Back) cancels with null. Mouse motion, mouse buttons and small axis noise are ignored, and
    /// controls already held when capture starts count only once released and pressed again.
    /// </summary>
    public static void BeginCapture(Action<InputBinding?> done, bool allowAxes = true)
    {
        ArgumentNullException.ThrowIfNull(done);
        s_capture?.Done(null);
        var c = new CaptureState(done, allowAxes);
        Array.Copy(s_now.Keys, c.HeldAtStart, RawInputState.KeyCount);
        for (int p = 0; p < RawInputState.MaxGamepads; p++)
        {
            Array.Copy(s_now.Gamepads[p].Buttons, c.PadHeldAtStart[p], GamepadState.ButtonCount);
            Array.Copy(s_now.Gamepads[p].Axes, c.Rest[p], GamepadState.AxisCount);
        }

        s_capture = c;
    }

    public static void CancelCapture()
    {
        var c = s_capture;
        s_capture = null;
        c?.Done(null);
    }

    private static void UpdateCapture()
    {
        var c = s_capture;
        if (c is null)
        {
            return;
        }

        InputBinding? found = null;
        bool cancel = false;
        for (int k = 1; k < RawInputState.KeyCount && found is null && !cancel; k++)
        {
            if (!s_now.Keys[k])
            {
                c.HeldAtStart[k] = false;
                continue;
            }

            if (!c.HeldAtStart[k])
            {
                if ((Key)k == Key.Escape)
                {
                    cancel = true;
                }
                else if (Enum.IsDefined((Key)k))
                {
                    found = InputBinding.FromKey((Key)k);
                }
            }
        }

        for (int p = 0; p < RawInputState.MaxGamepads && found is null && !cancel; p++)
        {
            var g = s_now.Gamepads[p];
            if (!g.Connected)
            {
                continue;
            }

            for (int b = 1; b < GamepadState.ButtonCount; b++)
            {
                if (!g.Buttons[b])
                {
                    c.PadHeldAtStart[p][b] = false;
                }
                else if (!c.PadHeldAtStart[p][b])
                {
                    if ((GamepadButton)b == GamepadButton.Back)
                    {
                        cancel = true;
                    }
                    else
                    {
                        found = InputBinding.FromButton((GamepadButton)b);
                    }

                    break;
                }
            }

            if (found is null && !cancel && c.AllowAxes)
            {
                for (int a = 0; a < GamepadState.AxisCount; a++)
                {
                    float moved = g.Axes[a] - c.Rest[p][a];
                    if (MathF.Abs(moved) >= CaptureAxisThreshold)
                    {
                        found = InputBinding.FromAxis((GamepadAxis)a, moved < 0 ? -1 : 1);
                        break;
                    }
                }
            }
        }

        if (found is not null || cancel)
        {
            s_capture = null;
            s_captureEndedFrame = Core.Time.FrameCount;
            c.Done(found);
        }
    }

    private sealed class CaptureState(Action<InputBinding?> done, bool allowAxes)
    {
        public readonly bool[] HeldAtStart = new bool[RawInputState.KeyCount];
        public readonly bool[][] PadHeldAtStart = [new bool[GamepadState.ButtonCount], new bool[GamepadState.ButtonCount], new bool[GamepadState.ButtonCount], new bool[GamepadState.ButtonCount]];
        public readonly float[][] Rest = [new float[GamepadState.AxisCount], new float[GamepadState.AxisCount], new float[GamepadState.AxisCount], new float[GamepadState.AxisCount]];

        public bool AllowAxes { get; } = allowAxes;

        public void Done(InputBinding? result)
        {
            try
            {
                done(result);
            }
            catch (Exception e)
            {
                Core.Log.Exception(e, "Input capture callback");
            }
        }
    }
}

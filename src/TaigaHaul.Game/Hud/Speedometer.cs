using System.Globalization;
using TaigaHaul.Engine.Core;
using TaigaHaul.Engine.UI;
using TaigaHaul.Engine.Vehicles;

namespace TaigaHaul.Game.Hud;

/// <summary>
/// The speedometer on the driving HUD: the driven vehicle's speed in km/h, its gear (R, N while shifting, 1…) and
/// an engine-speed bar, read from the dashboard on the same object. Texts change only when the shown value does.
/// </summary>
public sealed class Speedometer : Behaviour
{
    private static readonly string[] s_numbers = [.. Enumerable.Range(0, 400).Select(i => i.ToString(CultureInfo.InvariantCulture))];

    public Text? speedText;
    public Text? gearText;
    public Image? rpmBar;

    private DashboardInput? _dashboard;
    private int _shownSpeed = -1;
    private string? _shownGear;

    protected override void Awake() => _dashboard = GetComponent<DashboardInput>();

    protected override void LateUpdate()
    {
        var v = _dashboard?.Vehicle;
        int kmh = v is null ? 0 : Math.Clamp((int)MathF.Round(MathF.Abs(v.speed)), 0, s_numbers.Length - 1);
        if (kmh != _shownSpeed && speedText is not null)
        {
            _shownSpeed = kmh;
            speedText.Content = s_numbers[kmh];
        }

        string gear = v is null ? "-" : v.changingGear ? "N" : v.reverseGear ? "R" : s_numbers[Math.Clamp(v.currentGear + 1, 0, s_numbers.Length - 1)];
        if (!ReferenceEquals(gear, _shownGear) && gearText is not null)
        {
            _shownGear = gear;
            gearText.Content = gear;
        }

        if (rpmBar is not null)
        {
            rpmBar.FillAmount = v is null ? 0f : v.EngineRpm / MathF.Max(1f, v.MaxRpm);
        }
    }
}

using TaigaHaul.Engine.Core;
using TaigaHaul.Engine.UI;

namespace TaigaHaul.Game.Control;

/// <summary>
/// Hides a gauge's fill bar ("Fill Area") while its value is below 0.02, where the rounded bar would draw as a
/// smudge. Switched off, it clears every value listener of its slider, not only its own.
/// </summary>
public sealed class SliderKostil : Behaviour
{
    public const float HideBelow = 0.02f;

    private Slider? _slider;
    private SceneObject? _fill;

    protected override void Start()
    {
        _slider = GetComponent<Slider>();
        _fill = Transform.Find("Fill Area")?.SceneObject;
        if (_slider is null || _fill is null)
        {
            Log.Warning("SliderKostil on " + Name + ": no slider or no \"Fill Area\" child");
            return;
        }

        _slider.OnValueChanged.AddListener(ValueChanged);
    }

    protected override void OnDisable() => _slider?.OnValueChanged.RemoveAllListeners();

    private void ValueChanged(float value) => _fill?.SetActive(!(value < HideBelow));
}

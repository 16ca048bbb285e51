using System.Globalization;
using TaigaHaul.Engine.Core;
using TaigaHaul.Engine.UI;

namespace TaigaHaul.Game.Progress;

/// <summary>
/// The overlay shown while a scene loads. It is kept across the load, asks for the scene one frame after it
/// appears (so it is on screen before a long build starts), follows the load's progress — a staged build moves
/// the bar stage by stage, a plain one fills it at once — and fades out over the new scene. Runs on real time.
/// </summary>
public sealed class LoadingScreen : Behaviour
{
    public const float HoldSeconds = 0.25f;
    public const float FadeSeconds = 0.35f;

    public Slider? bar;
    public Text? percent;
    public Text? caption;
    public CanvasGroup? group;

    private string? _scene;
    private bool _requested;
    private SceneLoadOperation? _operation;
    private float _shown;
    private float _doneFor;

    /// <summary>The load being followed, once it was asked for.</summary>
    public SceneLoadOperation? Operation => _operation;

    /// <summary>True from <see cref="Begin"/> until the overlay has faded out.</summary>
    public bool IsLoading => _scene is not null;

    /// <summary>The bar's value as shown (it eases towards the load's progress).</summary>
    public float ShownProgress => _shown;

    /// <summary>Shows the overlay and loads the scene; a second call while loading is ignored.</summary>
    public void Begin(string scene)
    {
        if (_scene is not null)
        {
            Log.Warning("Loading screen: already loading " + _scene + "; " + scene + " ignored");
            return;
        }

        _scene = scene;
        _requested = false;
        _operation = null;
        _shown = 0f;
        _doneFor = 0f;
        SceneObject.DontDestroyOnLoad(SceneObject);
        if (group is not null)
        {
            group.Alpha = 1f;
            group.BlocksRaycasts = true;
        }

        Show(0f);
        SceneObject.SetActive(true);
    }

    protected override void Update()
    {
        if (_scene is null)
        {
            return;
        }

        if (!_requested)
        {
            _requested = true;
            _operation = SceneManager.LoadScene(_scene);
            if (_operation is null)
            {
                Log.Error("Loading screen: the scene '" + _scene + "' could not be loaded");
                Finish();
            }

            return;
        }

        float dt = Time.UnscaledDeltaTime;
        float target = _operation?.Progress ?? 1f;
        _shown = _operation is { IsDone: true } ? MathF.Min(1f, _shown + (dt * 4f)) : MathF.Max(_shown, MathUtil.Lerp(_shown, target, MathF.Min(1f, dt * 10f)));
        if (_operation is { IsDone: true } && _shown >= 1f)
        {
            _shown = 1f;
            _doneFor += dt;
            if (group is not null)
            {
                group.Alpha = 1f - Math.Clamp((_doneFor - HoldSeconds) / FadeSeconds, 0f, 1f);
                group.BlocksRaycasts = false;
            }

            if (_doneFor >= HoldSeconds + FadeSeconds)
            {
                Finish();
            }
        }

        Show(_shown);
    }

    private void Show(float value)
    {
        bar?.SetValueWithoutNotify(value);
        if (percent is not null)
        {
            percent.Content = ((int)MathF.Round(value * 100f)).ToString(CultureInfo.InvariantCulture) + "%";
        }
    }

    private void Finish()
    {
        _scene = null;
        SceneObject.Destroy(SceneObject);
    }
}

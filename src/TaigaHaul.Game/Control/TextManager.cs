using TaigaHaul.Engine.Core;
using TaigaHaul.Engine.Input;
using TaigaHaul.Engine.UI;

namespace TaigaHaul.Game.Control;

/// <summary>
/// The briefing box: shows a mission's or task's description. With <see cref="showSeconds"/> set it fades out after
/// that much game time (a pause does not count), and the briefing key shows it again or hides it at once.
/// </summary>
public sealed class TextManager : Behaviour
{
    public SceneObject? textObject;

    /// <summary>Game seconds the box stays before it fades; 0 keeps it up.</summary>
    public float showSeconds;

    public float fadeSeconds = 1f;

    private string? _text;
    private float _left;

    /// <summary>The first UI text under <see cref="textObject"/>, found when the component starts.</summary>
    public Text? textMessage;

    /// <summary>Switches the box on and writes the text into it; an empty or missing text does nothing.</summary>
    public void ShowText(string? text)
    {
        if (string.IsNullOrEmpty(text))
        {
            return;
        }

        if (textObject is null)
        {
            Log.Warning("TextManager on " + Name + ": no box to show the briefing in");
            return;
        }

        textObject.SetActive(true);

        // Briefings are set while the level is being created, which can be before this component's first frame.
        textMessage ??= FindText();
        if (textMessage is null)
        {
            Log.Warning("TextManager on " + Name + ": no text under " + textObject.Name);
            return;
        }

        textMessage.Content = text;
        _text = text;
        _left = showSeconds;
        SetAlpha(1f);
    }

    /// <summary>True while the box shows (fading included).</summary>
    public bool Showing => textObject is { ActiveSelf: true };

    protected override void Start() => textMessage = FindText();

    protected override void Update()
    {
        if (Controls.Briefing.Pressed && _text is not null && textObject is not null)
        {
            if (Showing)
            {
                textObject.SetActive(false);
                _left = 0f;
            }
            else
            {
                ShowText(_text);
            }

            return;
        }

        if (showSeconds <= 0f || !Showing || _left <= 0f)
        {
            return;
        }

        _left -= Time.DeltaTime;
        float fade = Math.Max(0.01f, fadeSeconds);
        if (_left <= 0f)
        {
            textObject!.SetActive(false);
        }
        else if (_left < fade)
        {
            SetAlpha(_left / fade);
        }
    }

    private void SetAlpha(float alpha)
    {
        if (textObject?.GetComponent<CanvasGroup>() is { } group)
        {
            group.Alpha = alpha;
        }
    }

    private Text? FindText() => textObject?.GetComponentInChildren<Text>(includeInactive: true);
}

using TaigaHaul.Engine.Core;
using TaigaHaul.Engine.UI;

namespace TaigaHaul.Game.Control;

/// <summary>The briefing box: shows a mission's or task's description. Nothing here hides it again.</summary>
public sealed class TextManager : Behaviour
{
    public SceneObject? textObject;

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
    }

    protected override void Start() => textMessage = FindText();

    private Text? FindText() => textObject?.GetComponentInChildren<Text>(includeInactive: true);
}

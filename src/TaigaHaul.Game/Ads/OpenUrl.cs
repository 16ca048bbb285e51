using TaigaHaul.Engine.Core;
using TaigaHaul.Engine.Platform;

namespace TaigaHaul.Game.Ads;

/// <summary>A button that opens a fixed link.</summary>
public class OpenUrl : Behaviour
{
    public string link = string.Empty;

    public void OpenLink() => LinkOpener.Open(link);
}

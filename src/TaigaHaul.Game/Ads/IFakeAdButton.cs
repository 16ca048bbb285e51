namespace TaigaHaul.Game.Ads;

/// <summary>A button on the ad screens, as the ad code reaches it.</summary>
public interface IFakeAdButton
{
    event Action? onClick;
}

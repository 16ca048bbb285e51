namespace TaigaHaul.Game.Ads;

/// <summary>A text on the ad screens, as the ad code reaches it.</summary>
public interface IFakeAdText
{
    string text { get; set; }
}

namespace TaigaHaul.Engine.Platform.Ads;

/// <summary>One house advertisement: a headline, a line of copy, a call to action, an accent colour (0xRRGGBB) and its picture.</summary>
public sealed record HouseAd(string Headline, string Copy, string CallToAction, uint AccentRgb, HouseAdArt Art = HouseAdArt.LogTruck);

namespace TaigaHaul.Engine.Platform.Ads;

/// <summary>One house advertisement: a headline, a line of copy, a call to action and an accent colour (0xRRGGBB).</summary>
public sealed record HouseAd(string Headline, string Copy, string CallToAction, uint AccentRgb);

/*
 * Holds the ad text as a plain property, empty until set.
 */
using TaigaHaul.Engine.Core;
using TaigaHaul.Game.Ads;

namespace TaigaHaul.Game.Tests.Ads;

public sealed class FakeText : Behaviour, IFakeAdText
{
    public string text { get; set; } = string.Empty;
}

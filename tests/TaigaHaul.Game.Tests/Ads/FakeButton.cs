/*
 * Raises onClick from Click, so a test can press it without UI.
 */
using TaigaHaul.Engine.Core;
using TaigaHaul.Game.Ads;

namespace TaigaHaul.Game.Tests.Ads;

public sealed class FakeButton : Behaviour, IFakeAdButton
{
    public event Action? onClick;

    public void Click() => onClick?.Invoke();
}

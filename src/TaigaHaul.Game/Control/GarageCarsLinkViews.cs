using TaigaHaul.Engine.Core;

namespace TaigaHaul.Game.Control;

/// <summary>Links a garage display object to a vehicle.</summary>
public sealed class GarageCarsLinkViews : Behaviour
{
    public CarView? carView;
}

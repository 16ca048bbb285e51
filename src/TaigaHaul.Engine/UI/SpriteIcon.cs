namespace TaigaHaul.Engine.UI;

/// <summary>Pictograms drawn in code for the HUD and menus.</summary>
public enum SpriteIcon
{
    Pause,
    Play,
    Close,
    Check,
    Plus,
    Minus,
    Home,
    Restart,
    Gear,
    Coin,
    Lock,
    Fuel,
    Wrench,
    Horn,
    Headlight,
    Camera,
    Speaker,
    Hook,
    Tree,
    Truck,
    Star,
}

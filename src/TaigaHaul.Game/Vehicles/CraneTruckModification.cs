using TaigaHaul.Game.Forestry;

namespace TaigaHaul.Game.Vehicles;

/// <summary>A vehicle with a loading crane: engine and brake as any vehicle; the steering level speeds up its crane instead.</summary>
public abstract class CraneTruckModification<TCrane, TScroll> : Modifications
    where TCrane : CraneManipulator<TScroll>
    where TScroll : ManipulatorScrollbar
{
    public override void DoModification()
    {
        AddEngineAndBrake();
        if (GetComponent<TCrane>() is { } crane)
        {
            crane.sensitivity += steerModification / 5f;
        }
    }
}

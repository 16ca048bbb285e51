using TaigaHaul.Engine.Core;

namespace TaigaHaul.Game.Control;

/// <summary>
/// Tells the game's and the vehicle package's script components apart from the engine's built-in ones
/// (colliders, lights, renderers, audio sources, UI widgets), which parking a vehicle leaves alone.
/// </summary>
public static class ScriptComponents
{
    private const string VehiclePackageNamespace = "TaigaHaul.Engine.Vehicles";

    public static bool IsScript(Behaviour b)
    {
        Type t = b.GetType();
        return t.Assembly != typeof(Behaviour).Assembly || t.Namespace == VehiclePackageNamespace;
    }
}

using TaigaHaul.Engine.Physics;

namespace TaigaHaul.Game.Cargo;

/// <summary>A volume over a bed that knows which "Cargo" logs are inside it now.</summary>
public interface ICargoVolume
{
    bool Holds(Collider log);
}

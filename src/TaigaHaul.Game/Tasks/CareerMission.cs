using TaigaHaul.Game.Shared;

namespace TaigaHaul.Game.Tasks;

/// <summary>One row of the career table: what the scene builder turns into a mission record and its objects.</summary>
public sealed record CareerMission(
    int Level,
    string SpecialName,
    string Description,
    int Reward,
    float Radius,
    CareerPoint? Target,
    CareerPoint? Start,
    IReadOnlyList<CarType> CarTypes,
    ItemType Action,
    int Quantity,
    IReadOnlyList<CareerPoint> Checkpoints,
    IReadOnlyList<string> ObjectsActive,
    IReadOnlyList<string> ObjectsInactive);

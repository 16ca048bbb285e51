namespace TaigaHaul.Game.Shared;

/// <summary>What a task counts or how it completes.</summary>
public enum ItemType
{
    CarEvacuated = 0,
    Default = 1,
    No = 2,
    TreeChoped = 3,
    TreeDelivered = 4,
    LogInCart = 5,
    LogDelivery = 6,
}

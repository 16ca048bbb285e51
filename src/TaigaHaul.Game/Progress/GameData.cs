namespace TaigaHaul.Game.Progress;

/// <summary>The root object of the save file; members in the order the file lists them.</summary>
public sealed class GameData
{
    public int currentCar;
    public int playerLevel;
    public int missionLevel;
    public int highestLevel;
    public int steeringType;
    public int tutorialCompleted;
    public int tutorialCompletedLogging;
    public int tutorialCompletedTow;
    public int menuSteeringChoose;
    public PlayerCar[] cars = [];
    public Vector3Serializer[]? carPositions;
    public QuaternionSerializer[]? carRotations;
    public Vector3Serializer[]? carDefaultPositions;
    public QuaternionSerializer[]? carDefaultRotations;
    public byte[]? fogOfWar;
    public bool isLoadAfterBuy;
}

using System.Numerics;
using TaigaHaul.Engine.Core;
using TaigaHaul.Game.Control;
using TaigaHaul.Game.Progress;
using TaigaHaul.Game.Shared;
using TaigaHaul.Game.World;

namespace TaigaHaul.Game.Cargo;

/// <summary>
/// A log hauler's free-ride load: a set of logs mounted on its trailer, switched on at a task's loading point and
/// put away, back in place, when a free-ride task completes. Does nothing in career, where the mission switches loads.
/// </summary>
public sealed class LoggingTruckSpawnLogs : Behaviour
{
    public SceneObject? trailer;
    public SceneObject?[] loggingTruckLogs = [];
    public Vector3 initialTrailerPosition;
    public Quaternion initialTrailerRotation = Quaternion.Identity;
    public Vector3[] initilaLogsPos = [];
    public Quaternion[] initialLogsRot = [];

    private Transform?[] _logParents = [];

    /// <summary>Switches the load on, every log back in its place first.</summary>
    public void TurnOnLogs()
    {
        SetInitialPoses();
        LoadPoses.SetActive(loggingTruckLogs, true);
    }

    public void FreeRideTaskController_TurnOnLogs() => Engine.Core.Log.Info("SpawnLogs");

    /// <summary>
    /// Puts the load away at a task's end, and with it every "Cargo" log in the scene (logs that fell off or were
    /// unloaded anywhere).
    /// </summary>
    public void FreeRideTaskController_TurnOffLogs()
    {
        SetInitialPoses();
        LoadPoses.SetActive(loggingTruckLogs, false);
        foreach (var cargo in SceneObject.FindObjectsWithTag(WorldTags.Cargo))
        {
            cargo.SetActive(false);
        }
    }

    public void CashInitialValues()
    {
        (initialTrailerPosition, initialTrailerRotation) = LoadPoses.RecordTrailer(trailer);
        LoadPoses.RecordLogs(loggingTruckLogs, out initilaLogsPos, out initialLogsRot, out _logParents);
    }

    public void SetInitialPoses()
    {
        LoadPoses.RestoreTrailer(trailer, initialTrailerPosition, initialTrailerRotation);
        LoadPoses.RestoreLogs(loggingTruckLogs, initilaLogsPos, initialLogsRot, _logParents);
    }

    protected override void Start()
    {
        if (PlayerData.GameRegime != GameRegime.Free)
        {
            return;
        }

        CashInitialValues();
        if (GameManager.instance?.freeRideTaskController is { } freeRide)
        {
            Subscribe(h => freeRide.TaskStarted += h, h => freeRide.TaskStarted -= h, FreeRideTaskController_TurnOnLogs, SubscriptionLifetime.UntilDestroyed);
            Subscribe(h => freeRide.TaskCompleted += h, h => freeRide.TaskCompleted -= h, FreeRideTaskController_TurnOffLogs, SubscriptionLifetime.UntilDestroyed);
        }
    }
}

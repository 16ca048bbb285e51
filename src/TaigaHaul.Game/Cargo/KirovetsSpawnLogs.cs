using System.Numerics;
using TaigaHaul.Engine.Core;
using TaigaHaul.Game.Control;
using TaigaHaul.Game.Progress;
using TaigaHaul.Game.Shared;

namespace TaigaHaul.Game.Cargo;

/// <summary>
/// The tractor's free-ride load: a set of logs on each of its two trailers, switched on at a task's loading point
/// and put away, back in place, when a free-ride task completes. It listens for task ends only when the tractor is
/// the player's vehicle as it starts. Does nothing in career.
/// </summary>
public sealed class KirovetsSpawnLogs : Behaviour
{
    public SceneObject? trailer;
    public SceneObject? trailer2;
    public SceneObject?[] loggingTruckLogs = [];
    public SceneObject?[] loggingTruckLogs2 = [];
    public Vector3 initialTrailerPosition;
    public Vector3 initialTrailerPosition2;
    public Quaternion initialTrailerRotation = Quaternion.Identity;
    public Quaternion initialTrailerRotation2 = Quaternion.Identity;
    public Vector3[] initilaLogsPos = [];
    public Quaternion[] initialLogsRot = [];
    public Vector3[] initilaLogsPos2 = [];
    public Quaternion[] initialLogsRot2 = [];

    private Transform?[] _logParents = [];
    private Transform?[] _logParents2 = [];

    /// <summary>Switches both sets on where they lie (their poses are not put back first).</summary>
    public void TurnOnLogs()
    {
        LoadPoses.SetActive(loggingTruckLogs, true);
        LoadPoses.SetActive(loggingTruckLogs2, true);
    }

    public void FreeRideTaskController_TurnOnLogs()
    {
    }

    public void FreeRideTaskController_TurnOffLogs()
    {
        SetInitialPoses();
        LoadPoses.SetActive(loggingTruckLogs, false);
        LoadPoses.SetActive(loggingTruckLogs2, false);
    }

    public void CashInitialValues()
    {
        (initialTrailerPosition, initialTrailerRotation) = LoadPoses.RecordTrailer(trailer);
        (initialTrailerPosition2, initialTrailerRotation2) = LoadPoses.RecordTrailer(trailer2);
        LoadPoses.RecordLogs(loggingTruckLogs, out initilaLogsPos, out initialLogsRot, out _logParents);
        LoadPoses.RecordLogs(loggingTruckLogs2, out initilaLogsPos2, out initialLogsRot2, out _logParents2);
    }

    public void SetInitialPoses()
    {
        LoadPoses.RestoreTrailer(trailer, initialTrailerPosition, initialTrailerRotation);
        LoadPoses.RestoreTrailer(trailer2, initialTrailerPosition2, initialTrailerRotation2);
        LoadPoses.RestoreLogs(loggingTruckLogs, initilaLogsPos, initialLogsRot, _logParents);
        LoadPoses.RestoreLogs(loggingTruckLogs2, initilaLogsPos2, initialLogsRot2, _logParents2);
    }

    protected override void Start()
    {
        if (PlayerData.GameRegime != GameRegime.Free)
        {
            return;
        }

        CashInitialValues();
        if (PlayerData.instance?.GetCurrentCar()?.type == CarType.Kirovets && GameManager.instance?.freeRideTaskController is { } freeRide)
        {
            Subscribe(h => freeRide.TaskStarted += h, h => freeRide.TaskStarted -= h, FreeRideTaskController_TurnOnLogs, SubscriptionLifetime.UntilDestroyed);
            Subscribe(h => freeRide.TaskCompleted += h, h => freeRide.TaskCompleted -= h, FreeRideTaskController_TurnOffLogs, SubscriptionLifetime.UntilDestroyed);
        }
    }
}

using System.Collections;
using System.Numerics;
using TaigaHaul.Engine.Core;
using TaigaHaul.Game.Progress;
using TaigaHaul.Game.Shared;

namespace TaigaHaul.Game.Tasks;

/// <summary>
/// A free-ride task giver: a "Player" volume whose arrival offers its task while it is open. It records the pose of
/// the task's objects when it starts so the map can be put back after the task.
/// </summary>
public sealed class TaskGiver : PlayerTrigger
{
    public const float UnblockDelay = 0.5f;

    public Task task = new();
    public SceneObject? activeMarker;
    public bool chooseRandomly;
    public Task[] randomMissionContainer = [];
    public Vector3[] initialObjectPositions = [];
    public Quaternion[] initialObjectQuaternions = [];

    /// <summary>The player arrived at an open giver; the argument is the giver itself.</summary>
    public event Action<TaskGiver>? TaskCanBeStarted;

    /// <summary>While true the giver offers nothing.</summary>
    public bool BlockMission { get; set; }

    /// <summary>Draws the task from the container when the giver chooses randomly; the last entry is never drawn.</summary>
    public void GetRandomMissionIfNeeded()
    {
        if (!chooseRandomly)
        {
            return;
        }

        if (randomMissionContainer.Length == 0)
        {
            Log.Error("TaskGiver " + Name + ": chooses randomly from an empty container");
            return;
        }

        task = randomMissionContainer[Rng.Shared.Range(0, randomMissionContainer.Length - 2)] ?? new Task();
    }

    /// <summary>Puts the task's objects back where they stood and opens the giver again after a short wait.</summary>
    public void ResetTask()
    {
        StartRoutine(SetBlockOff());
        var objects = task.setObjectsActiveForTask?.objects ?? [];
        int n = Math.Min(objects.Length, Math.Min(initialObjectPositions.Length, initialObjectQuaternions.Length));
        for (int i = 0; i < n; i++)
        {
            if (SceneObject.IsAlive(objects[i]))
            {
                objects[i]!.Transform.SetPositionAndRotation(initialObjectPositions[i], initialObjectQuaternions[i]);
            }
        }
    }

    protected override void Start()
    {
        GetRandomMissionIfNeeded();
        BlockMission = false;
        var objects = task.setObjectsActiveForTask?.objects ?? [];
        initialObjectPositions = new Vector3[objects.Length];
        initialObjectQuaternions = new Quaternion[objects.Length];
        for (int i = 0; i < objects.Length; i++)
        {
            if (SceneObject.IsAlive(objects[i]))
            {
                initialObjectPositions[i] = objects[i]!.Transform.Position;
                initialObjectQuaternions[i] = objects[i]!.Transform.Rotation;
            }
            else
            {
                initialObjectQuaternions[i] = Quaternion.Identity;
            }
        }

        activeMarker?.SetActive(PlayerData.GameRegime == GameRegime.Free);
    }

    protected override void OnPlayerEnter(SceneObject vehicle)
    {
        if (BlockMission)
        {
            return;
        }

        TaskCanBeStarted?.Invoke(this);
        activeMarker?.SetActive(false);
    }

    private IEnumerator SetBlockOff()
    {
        yield return new WaitForSeconds(UnblockDelay);
        BlockMission = false;
        GetRandomMissionIfNeeded();
        activeMarker?.SetActive(true);
    }
}

/*
 * Uses PlayerData.missionLevel as an index into two separate tables when the behaviour starts: the
 * entry found in one is switched on, the objects of the entry in the other are switched off.
 */
using TaigaHaul.Engine.Core;
using TaigaHaul.Game.Progress;

namespace TaigaHaul.Game.Tasks;

/// <summary>Switches scene objects per mission level when the level starts.</summary>
public sealed class SetObjActiveOnLevel : Behaviour
{
    public SceneObject?[] setActiveObj = [];
    public InactiveObjects?[] setInactiveObj = [];

    protected override void Start()
    {
        int level = PlayerData.missionLevel;
        if (level >= 0 && level < setActiveObj.Length)
        {
            setActiveObj[level]?.SetActive(true);
        }

        // Checked apart from the first table, since their lengths may differ.
        if (level >= 0 && level < setInactiveObj.Length && setInactiveObj[level] is { } set)
        {
            foreach (var o in set.objects)
            {
                o?.SetActive(false);
            }
        }
    }
}

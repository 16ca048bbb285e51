using System.Numerics;
using TaigaHaul.Engine.Core;
using TaigaHaul.Engine.Physics;
using TaigaHaul.Game.AI;
using TaigaHaul.Game.World;

namespace TaigaHaul.Game.Tests.AI;

/// <summary>Path nodes, traffic cars and a player vehicle built as the map builds them, in plain boxes.</summary>
internal static class TrafficFixture
{
    public const float CarLength = 4.5f;

    public static SceneObject Node(string name, Vector3 position, params SceneObject[] next)
    {
        var n = new SceneObject(name);
        n.Transform.Position = position;
        n.AddComponent<Waypoint>().possibleNodes = next;
        return n;
    }

    /// <summary>A straight chain of nodes along +X every 28 m from <paramref name="from"/>, the last one leading back to the first.</summary>
    public static List<SceneObject> Line(Vector3 from, int count)
    {
        var nodes = new List<SceneObject>();
        for (int i = 0; i < count; i++)
        {
            nodes.Add(Node("Node " + i, from + new Vector3(i * 28f, 0f, 0f)));
        }

        for (int i = 0; i < count; i++)
        {
            nodes[i].GetComponent<Waypoint>()!.possibleNodes = [nodes[(i + 1) % count]];
        }

        return nodes;
    }

    /// <summary>A spawn point at a place, heading +X, whose first node is <paramref name="first"/>.</summary>
    public static SceneObject SpawnPoint(Vector3 position, SceneObject first)
    {
        var sp = new SceneObject("SpawnPoint");
        sp.Transform.SetPositionAndRotation(position, MathUtil.Euler(0f, 90f, 0f));
        var w = sp.AddComponent<Waypoint>();
        w.spawnPoint = true;
        w.possibleNodes = [first];
        return sp;
    }

    /// <summary>A traffic car: kinematic body tagged "TrafficCar", a sensor ahead of its bumper, its follower.</summary>
    public static CarAI Car(string name, Vector3 position, float heading, bool active = true)
    {
        var car = new SceneObject(name) { Tag = WorldTags.TrafficCar, Layer = WorldLayers.Traffic };
        car.Transform.SetPositionAndRotation(position, MathUtil.Euler(0f, heading, 0f));
        var body = car.AddComponent<BoxCollider>();
        body.Center = new Vector3(0f, 0.7f, 0f);
        body.Size = new Vector3(1.8f, 1.4f, CarLength);
        var rb = car.AddComponent<Rigidbody>();
        rb.IsKinematic = true;
        rb.UseGravity = false;
        var sensor = new SceneObject("Sensor", car.Transform) { Layer = WorldLayers.Traffic };
        var s = sensor.AddComponent<BoxCollider>();
        s.IsTrigger = true;
        s.Center = new Vector3(0f, 0.8f, (CarLength * 0.5f) + 2.4f);
        s.Size = new Vector3(1.5f, 1.6f, 4.6f);
        var ai = car.AddComponent<CarAI>();
        ai.citySpeed = 8f;
        ai.highWaySpeed = 14f;
        ai.carCollider = body;
        ai.obstacleMask = WorldLayers.Mask(WorldLayers.Default, WorldLayers.Vehicle, WorldLayers.Traffic);
        ai.rayHeight = 0.7f;
        car.SetActive(active);
        return ai;
    }

    /// <summary>A player's vehicle: a kinematic box tagged "Player".</summary>
    public static SceneObject Player(Vector3 position)
    {
        var p = new SceneObject("PlayerCar") { Tag = WorldTags.Player, Layer = WorldLayers.Vehicle };
        p.Transform.Position = position;
        var c = p.AddComponent<BoxCollider>();
        c.Center = new Vector3(0f, 1f, 0f);
        c.Size = new Vector3(2f, 2f, 4f);
        var rb = p.AddComponent<Rigidbody>();
        rb.IsKinematic = true;
        rb.UseGravity = false;
        return p;
    }
}

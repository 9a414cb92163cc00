using System.Numerics;
using Loghaul.Engine;
using static Assets.Source.DataControl.GameData.DataContainer;
using static Loghaul.Game.Tests.LevelPlay.LevelFixture;
using GameState = Assets.Source.Masters.GameMaster.GameState;

namespace Loghaul.Game.Tests.LevelPlay;

/// <summary>Log piles at the spawn areas, on real physics: placement, settling, and the free-ride refill.</summary>
public class LogPileTests : LevelPlayTest
{
    /// <summary>Three logs side by side, each a body of its own with a "Cargo" collider.</summary>
    private static readonly Template Pile = new("Pile", () =>
    {
        var root = new SceneObject("Pile");
        for (int i = 0; i < 3; i++)
        {
            var log = new SceneObject($"PileLog{i}", root.transform) { tag = "Cargo" };
            log.transform.localPosition = new Vector3(0.7f * (i - 1), 0.3f, 0f);
            log.AddComponent<BoxCollider>(c => c.size = new Vector3(0.6f, 0.6f, 4f));
            log.AddComponent<Rigidbody>(b => b.mass = 0.5f);
            log.AddComponent<Log>();
        }
        return root;
    });

    /// <summary>
    /// Ground, and two areas facing +Z: area A at the origin and area B 20 m behind it, so that B's sweep, which
    /// runs forward without limit, passes through A.
    /// </summary>
    private static (LevelFixture f, Transform a, Transform b) Areas(LevelPlayTest test)
    {
        var f = test.Build(Level(loadLogs: true, logs: 9));
        var ground = new SceneObject("Ground", f.map.transform);
        ground.transform.position = new Vector3(0f, -0.5f, 0f);
        ground.AddComponent<BoxCollider>(c => c.size = new Vector3(400f, 1f, 400f));
        var areas = new SceneObject("LogAreas", f.map.transform);
        Transform Area(string name, float z)
        {
            var area = new SceneObject(name, areas.transform);
            area.transform.position = new Vector3(0f, 0f, z);
            area.AddComponent<BoxCollider>(c => { c.size = new Vector3(4f, 2f, 6f); c.isTrigger = true; });
            area.AddComponent<LogsSpawnPoint>(s => { s.spawnPos = new Vector3(0f, 0.1f, 0f); s.spawnRot = new Vector3(0f, 90f, 0f); });
            return area.transform;
        }
        var a = Area("AreaA", 0f);
        var b = Area("AreaB", -20f);
        f.master.freerideCargoSpawnPoints = [a, b];
        f.master.logFreeridePrefab = Pile;
        return (f, a, b);
    }

    private static Log[] LogsNear(Transform area, float radius) =>
        SceneObject.FindObjectsOfType<Log>().Where(l => Vector3.Distance(l.transform.position, area.position) < radius).ToArray();

    [Fact]
    public void Every_area_gets_a_turned_pile_under_the_map_even_where_a_later_sweep_passes_through_it()
    {
        var (f, a, b) = Areas(this);

        f.Start();
        Run(2f);

        Assert.Equal(3, LogsNear(a, 4f).Length);
        Assert.Equal(3, LogsNear(b, 4f).Length);
        var pile = LogsNear(a, 4f)[0].transform.parent!;
        Assert.Same(f.map.transform, pile.parent);
        Assert.Equal(90f, pile.eulerAngles.Y, 1);
        Assert.All(LogsNear(a, 4f), l => Assert.InRange(l.transform.position.Y, 0.2f, 0.45f)); // resting on the ground
        Assert.Empty(Errors);
    }

    [Fact]
    public void Free_ride_refills_every_300_s_removing_logs_in_and_in_front_of_the_areas_only()
    {
        var (f, a, _) = Areas(this);
        f.Start(GameModes.FREERIDE);
        Run(2f);
        var first = SceneObject.FindObjectsOfType<Log>();
        Assert.Equal(6, first.Length);
        // One log is carried 30 m ahead of area A (still in its sweep), one is left off to the side.
        first[0].transform.position = new Vector3(0f, 0.3f, 30f);
        first[1].transform.position = new Vector3(15f, 0.3f, 0f);

        HeadlessHost.RunSeconds(296f, 0.1f);
        Assert.All(first, l => Assert.False(l.sceneObject.isDestroyed));
        HeadlessHost.RunSeconds(4f, 0.1f);

        Assert.True(first[0].sceneObject.isDestroyed);
        Assert.False(first[1].sceneObject.isDestroyed);
        Assert.All(first.Skip(2), l => Assert.True(l.sceneObject.isDestroyed));
        Assert.Equal(3, LogsNear(a, 4f).Length);
        Assert.Equal(7, SceneObject.FindObjectsOfType<Log>().Length);
        Assert.Equal(GameState.Play, State);
        Assert.Empty(Errors);
    }
}

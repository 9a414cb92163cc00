/*
 * Checks the link between a real vehicle controller and the game master, which goes through a
 * TruckRules object held by the controller. Settings pass one way: grip, snow and low gear reach
 * the controller from the master. Crashes pass the other way: a collision handled by the
 * controller raises the master's crash counter unless the rules call it harmless. Scene builds the
 * two together, and a test must then enter StartLevel and call StartGame before it relies on
 * either direction. The last test tries the harmless rule alone, without a master.
 */
using System.Numerics;
using Assets.Source.DataControl.GameData;
using Assets.Source.Masters;
using Loghaul.Engine;
using Loghaul.Engine.Audio;
using Loghaul.Game.LevelPlay;
using static Assets.Source.DataControl.GameData.DataContainer;
using static Loghaul.Game.Tests.LevelPlay.LevelFixture;

namespace Loghaul.Game.Tests.LevelPlay;

/// <summary>The truck's vehicle controller and the game master, joined through the controller's rules.</summary>
public class VehicleLinkTests : LevelPlayTest
{
    private static (GameMaster master, VehicleController vehicle, Collider truckCollider) Scene()
    {
        // With the key present the new game master does not treat this as a first start, which
        // would reset the upgrades set below. The container is also initialised before the master
        // is created.
        Prefs.SetInt("first", 0);
        new DataContainer
        {
            gameMode = GameModes.CAREER,
            upgradesData = new UpgradesData { tires = 4, engine = 2 },
            levelSettings = [Level(crashes: true, crashCount: 5)],
        }.initializeContainer();
        var spawn = new SceneObject("Spawn");
        var truck = new SceneObject("Truck") { tag = "Player" };
        truck.AddComponent<Rigidbody>(b => b.mass = 12f);
        var collider = truck.AddComponent<BoxCollider>(c => c.size = new Vector3(2f, 1f, 6f));
        var vehicle = truck.AddComponent<VehicleController>(v => v.crashSounds = [new AudioClip("crash", new float[2205], 22050)]);
        var master = new SceneObject("GameMaster").AddComponent<GameMaster>(m =>
        {
            m.playerCarGO = truck;
            m.spawnPoints = [spawn.transform, spawn.transform];
            m.cargoSpawnPoint = new SceneObject("Cargo", truck.transform).transform;
        });
        return (master, vehicle, collider);
    }

    /// <summary>
    /// Builds a collision with a single contact. Its velocity runs along z while the contact normal
    /// points up, so a crash counted from it rests on the overall speed, not on the part along the
    /// normal.
    /// </summary>
    private static Collision Hit(Collider own, string otherTag, float speed)
    {
        var other = new SceneObject("Other") { tag = otherTag }.AddComponent<BoxCollider>();
        return new Collision
        {
            collider = other,
            thisCollider = own,
            contacts = [new ContactPoint(Vector3.Zero, Vector3.UnitY, own, other, 0f)],
            relativeVelocity = new Vector3(0f, 0f, speed),
        };
    }

    [Fact]
    public void The_controller_reads_grip_snow_and_low_gear_from_the_game_master()
    {
        var (master, vehicle, _) = Scene();
        master.ChangeGameState(GameMaster.GameState.StartLevel);
        master.StartGame();

        var rules = Assert.IsType<TruckRules>(vehicle.rules);
        // Four tire levels give 0.9 + 4 x 0.01 = 0.94, and two engine levels give 3000 x 1.10 =
        // 3300.
        Assert.Equal(0.94f, rules.grip, 5);
        Assert.Equal(3300f, vehicle.engineTorque, 3);
        master.inSnow = true;
        master.LowGear();
        // Snow and low gear are switched on after the start and must show in the rules at once,
        // without a frame being run.
        Assert.Equal(((ZoneGrip?)TruckRules.SnowGrip, true, 15f), (rules.zoneGrip, rules.lowGear, rules.lowGearMaxSpeed));
        Assert.Equal(15f, vehicle.maxSpeed);
    }

    /// <summary>
    /// Only the first row differs from the others in both ways that matter: it is fast enough and
    /// its tag is not exempt. At speed 1 the same untagged object does not count.
    /// </summary>
    [Theory]
    [InlineData("Untagged", 8f, 1)]
    [InlineData("Cargo", 8f, 0)]
    [InlineData("Untagged", 1f, 0)]
    [InlineData("Manipulator", 8f, 0)]
    public void Crashes_reported_by_the_controller_are_counted(string otherTag, float speed, int counted)
    {
        var (master, vehicle, truckCollider) = Scene();
        master.ChangeGameState(GameMaster.GameState.StartLevel);
        master.StartGame();

        vehicle.HandleCollision(Hit(truckCollider, otherTag, speed));

        Assert.Equal(counted, master.crashCounter);
    }

    [Theory]
    // which collider carries the tag, the tag → never a crash
    [InlineData("own", "Manipulator", true)]       // the truck's crane touching anything
    [InlineData("own-later", "Manipulator", true)] // on any contact of the collision
    [InlineData("other", "Manipulator", true)]     // anything touching a crane
    [InlineData("other", "Cargo", true)]           // the truck touching cargo
    [InlineData("own", "Cargo", false)]            // cargo counts on the other side only
    [InlineData("other", "Untagged", false)]
    public void The_crane_and_the_cargo_it_carries_are_never_crashes(string where, string tag, bool harmless)
    {
        var own = new SceneObject("Truck").AddComponent<BoxCollider>();
        var crane = new SceneObject("Crane").AddComponent<BoxCollider>();
        var other = new SceneObject("Other").AddComponent<BoxCollider>();
        var contacts = new[] { new ContactPoint(Vector3.Zero, Vector3.UnitY, own, other, 0f), new ContactPoint(Vector3.One, Vector3.UnitY, own, other, 0f) };
        switch (where)
        {
            // Only the first contact gets the crane here, and the collision's own thisCollider
            // below follows it. In the next case that field still names the untagged truck, so the
            // rule has to look through all contacts to find the crane.
            case "own": crane.sceneObject.tag = tag; contacts[0] = contacts[0] with { thisCollider = crane }; break;
            case "own-later": crane.sceneObject.tag = tag; contacts[1] = contacts[1] with { thisCollider = crane }; break;
            default: other.sceneObject.tag = tag; break;
        }
        var hit = new Collision { collider = other, thisCollider = contacts[0].thisCollider, contacts = contacts, relativeVelocity = new Vector3(0f, 0f, 10f) };
        Assert.Equal(harmless, new TruckRules().Harmless(hit));
    }
}

/*
 * Stands in for the map, truck, display and crane so that level play runs without terrain or
 * physics. LevelFixture builds the map with TestMap and adds the fakes as components to its scene
 * objects. Tests then set the truck's readings by hand, let GameMaster react, and read what the
 * display and crane recorded.
 */
using System.Numerics;
using Loghaul.Engine;
using Loghaul.Game.LevelPlay;

namespace Loghaul.Game.Tests.LevelPlay;

/// <summary>
/// A small level map without terrain: seven spawn points 100 m apart in a row (each with its hidden arrow) and
/// numbered checkpoints 20 m apart beside them.
/// </summary>
internal static class TestMap
{
    /// <summary>
    /// Array index i holds the object numbered i + 1 in both results, so spawn point 7 is spawns[6]
    /// at x = 600.
    /// </summary>
    public static (Transform[] spawns, CheckPoint[] checkPoints) Build(Transform map, int checkPointCount)
    {
        var spawns = new Transform[7];
        for (int i = 0; i < spawns.Length; i++)
        {
            var sp = new SceneObject($"Spawn{i + 1}", map);
            sp.transform.position = new Vector3(100f * i, 0f, 0f);
            var arrow = new SceneObject("ArrowGO", sp.transform);
            arrow.transform.localPosition = new Vector3(0f, 4f, 0f);
            arrow.SetActive(false);
            spawns[i] = sp.transform;
        }
        var checkPoints = new CheckPoint[checkPointCount];
        for (int i = 0; i < checkPoints.Length; i++)
        {
            var cp = new SceneObject($"CheckPoint{i + 1}", map);
            cp.transform.position = new Vector3(20f * i, 0f, 50f);
            // A for loop shares one i among its lambdas, so the callback captures a copy made in
            // each pass and gets the right number whenever it runs.
            int ind = i + 1;
            checkPoints[i] = cp.AddComponent<CheckPoint>(c => c.ind = ind);
        }
        return (spawns, checkPoints);
    }
}

/// <summary>A vehicle controller whose readings a test sets by hand.</summary>
internal class FakeTruck : Behaviour, ITruckControls
{
    public bool canControl { get; set; }
    public bool engineRunning { get; set; }
    public int engineToggles;
    public void StartStopEngine() { engineRunning = !engineRunning; engineToggles++; }
    public float speed { get; set; }
    /// <summary>
    /// Follows speed, so a test that sets speed to 60 also gets an impact at 60 without a real
    /// collision.
    /// </summary>
    public float impactSpeed => speed;
    public float engineTorque { get; set; } = 3000f;
    public float brakeTorque { get; set; } = 5000f;
    public float maxSpeed { get; set; } = 60f;
    public int currentGear { get; set; }
    public bool changingGear { get; set; }
    public float steerInput { get; set; }
    public bool automaticGear { get; set; } = true;
    public bool reverseGear { get; set; }
    public bool differentialLock { get; set; }
}

/// <summary>Records what level play shows on the in-level display.</summary>
internal sealed class RecordingHud : Behaviour, ILevelHud
{
    public readonly List<string> calls = [];
    public bool cranePanelActive { get; set; }
    /// <summary>
    /// Starts true, so a test can tell that level play hid the button, but not that it showed it,
    /// unless it is set to false first.
    /// </summary>
    public bool craneButtonActive = true;
    public int gearResets;
    public void CountCrashes(int crashNum, int limit) => calls.Add($"crashes {crashNum} / {limit}");
    public void UpdateWinScreen(int bonus) => calls.Add($"win {bonus}");
    public void UpdateLoseScreen() => calls.Add("lose");
    public void SetCraneButtonActive(bool active) => craneButtonActive = active;
    public void ResetGearSelector() => gearResets++;
}

/// <summary>Records crane pose requests.</summary>
internal sealed class RecordingCrane : Behaviour, ICranePoses
{
    /// <summary>
    /// Holds just the latest request and is empty until one comes; ReleaseUp gives "transport" and
    /// ReleaseAll gives "loading".
    /// </summary>
    public string pose = "";
    public void ReleaseUp() => pose = "transport";
    public void ReleaseAll() => pose = "loading";
}

using System.Collections;
using System.Diagnostics;
using System.Numerics;
using Loghaul.Engine;
using Loghaul.Game.Autoplay;
using Loghaul.Game.Settings;
using Loghaul.Game.World;

namespace Loghaul.Game.Benchmark;

/// <summary>
/// The benchmark (<c>loghaul --benchmark [SECONDS]</c>): free ride starts, the scripted driver takes the truck
/// along the roads from the camp, and the game camera flies a fixed circuit over the map, the same in every run.
/// Every frame's time is recorded once the flight is under way; when the time is up the game quits and
/// <see cref="Report"/> sums it up.
/// </summary>
public sealed class BenchmarkFlight : Behaviour
{
    /// <summary>Seconds of flight that are measured.</summary>
    public float seconds = 30f;

    /// <summary>Seconds of flight before measuring starts (shaders, first uploads).</summary>
    public float warmup = 2f;

    /// <summary>Milliseconds of each measured frame.</summary>
    public readonly List<double> frameMilliseconds = [];

    /// <summary>Quit the game when the time is up (the game's benchmark); the render bench flies again instead.</summary>
    public bool quitWhenDone = true;

    /// <summary>True while the measured part of a flight is under way (the warm-up is over, the time not yet up).</summary>
    public bool measuring => flying && !finished && _flown > warmup;

    public bool flying { get; private set; }
    public bool finished { get; private set; }

    private readonly ScriptedInput _pad = new();
    private Driver? _driver;
    private Camera? _camera;
    private float _flown;
    private Transform? _truck;
    private Vector3 _truckStart;
    private float _driven;
    private long _last;

    public static BenchmarkFlight Attach(float seconds) =>
        new SceneObject("Benchmark").AddComponent<BenchmarkFlight>(b => b.seconds = seconds);

    public override void Start() => StartRoutine(Run());

    private IEnumerator Run()
    {
        var preview = ScreenPreview.Open("freeride", showProgress: true);
        yield return null;
        while (preview != null && Alive(preview) && !preview.done) yield return null;
        var map = WorldMap.Current;
        if (map == null)
        {
            EngineLog.Error("Benchmark: the scene has no map to fly over.");
            GameLoop.RequestQuit();
            yield break;
        }
        // The driver works the default gamepad controls, and nothing else drives the truck meanwhile.
        Actions.bindings = GameActions.Defaults();
        Input.Source = _pad;
        _driver = new Driver(map.rig.controller, _pad);
        // From the road place nearest the truck, a fixed tour of the map's places.
        var layout = map.layout;
        var at = map.rig.truck.transform.position;
        var from = map.roads.nodes.MinBy(n => Vector3.DistanceSquared(n.position, at))!;
        var route = new List<Vector3> { at };
        foreach (int place in (int[])[MapLayout.Village, MapLayout.LakeLanding, MapLayout.PassSummit, MapLayout.Sawmill, MapLayout.Camp])
        {
            var to = layout.Place(place).node;
            if (to == from) continue;
            var leg = map.roads.RoutePoints(from, to);
            if (leg != null) route.AddRange(leg.Skip(1));
            from = to;
        }
        _driver.Follow(route);
        _truck = map.rig.truck.transform;
        _truckStart = _truck.position;
        _camera = map.gameCamera;
        foreach (var b in _camera.GetComponents<Behaviour>())
            if (b is not Camera) b.enabled = false;
        _last = Stopwatch.GetTimestamp();
        flying = true;
    }

    public override void Update()
    {
        if (!flying || finished) return;
        _driver?.Tick();
        long now = Stopwatch.GetTimestamp();
        double ms = Stopwatch.GetElapsedTime(_last, now).TotalMilliseconds;
        _last = now;
        _flown += (float)(ms / 1000.0);
        if (_flown > warmup) frameMilliseconds.Add(ms);
        if (_flown >= warmup + seconds)
        {
            if (_truck != null) _driven = Vector3.Distance(_truckStart, _truck.position);
            finished = true;
            if (quitWhenDone) GameLoop.RequestQuit();
        }
    }

    /// <summary>Flies the circuit again from its start for <paramref name="measured"/> seconds after the warm-up; the truck drives on.</summary>
    public void Restart(float measured)
    {
        seconds = measured;
        _flown = 0;
        frameMilliseconds.Clear();
        finished = false;
        _last = Stopwatch.GetTimestamp();
    }

    public override void LateUpdate()
    {
        if (!flying || _camera == null) return;
        var (pos, look) = PathAt(_flown / (warmup + seconds));
        _camera.transform.position = pos;
        _camera.transform.LookAt(look);
    }

    /// <summary>The camera's circuit: a loop over the map at a fixed height, looking in towards its middle.</summary>
    public static (Vector3 position, Vector3 lookAt) PathAt(float t)
    {
        float a = t * MathF.Tau;
        float r = TerrainMap.HalfSize * 0.7f;
        var pos = new Vector3(MathF.Cos(a) * r, 70f + 15f * MathF.Sin(2f * a), MathF.Sin(a) * r);
        var look = new Vector3(MathF.Cos(a + 0.9f) * r * 0.35f, 5f, MathF.Sin(a + 0.9f) * r * 0.35f);
        return (pos, look);
    }

    /// <summary>Average frame time, and the "1 % low": the average of the slowest 1 % of frames, in milliseconds.</summary>
    public static (double average, double onePercentLow) Summarise(IReadOnlyList<double> frames)
    {
        if (frames.Count == 0) return (0, 0);
        double avg = frames.Average();
        var sorted = frames.OrderByDescending(x => x).ToArray();
        int n = Math.Max(1, sorted.Length / 100);
        return (avg, sorted.Take(n).Average());
    }

    public string Report()
    {
        var (avg, low) = Summarise(frameMilliseconds);
        static string Fps(double ms) => ms > 0 ? $"{1000.0 / ms:0.0} fps" : "-";
        return $"benchmark: {frameMilliseconds.Count} frames in {seconds:0} s; average {avg:0.00} ms ({Fps(avg)}), 1 % low {low:0.00} ms ({Fps(low)}); the truck drove {_driven:0} m";
    }
}

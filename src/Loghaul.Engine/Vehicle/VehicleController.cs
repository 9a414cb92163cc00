using System.Numerics;
using Loghaul.Engine.Audio;

namespace Loghaul.Engine;

/// <summary>
/// The truck's wheeled-vehicle controller: engine, automatic gearbox, brakes, steering and ray-cast wheels on the body
/// of its object, and the wheels of any trailer hitched to it. It reads the driver's intents once per physics step
/// from <see cref="input"/>, asks the game's <see cref="rules"/> for grip, zone grip and low gear, reports crashes, runs
/// the exhaust, and spins and steers the wheel meshes every frame.
/// Game values: torques in N·m, speeds in km/h. The physics underneath uses tonnes, kN and kN·m.
/// </summary>
public sealed partial class VehicleController : Behaviour
{
    // ---- driver ----

    /// <summary>When clear the driver's controls are ignored and the vehicle holds its handbrake.</summary>
    public bool canControl = true;

    /// <summary>The engine runs (drives the wheels, smokes, sounds).</summary>
    public bool engineRunning { get; set; } = true;

    /// <summary>Starts a stopped engine or stops a running one.</summary>
    public void StartStopEngine() => engineRunning = !engineRunning;

    /// <summary>Where the driver's intents come from; null means none (the vehicle coasts).</summary>
    public IVehicleInput? input;

    /// <summary>The game's rules: grip, zone grip, low gear, harmless contacts, crashes, mud. Null: none.</summary>
    public IVehicleRules? rules;

    /// <summary>The throttle and brake pedals 0..1 as the driver pressed them in the last physics step.</summary>
    public float throttlePedal, brakePedal;

    /// <summary>Drive pedal 0..1 in the last physics step: the throttle, or the brake pedal while it reverses.</summary>
    public float throttleInput;

    /// <summary>Braking 0..1 in the last physics step: the brake, or the throttle while the brake pedal reverses.</summary>
    public float brakeInput;

    /// <summary>Handbrake 0..1, as read in the last physics step (1 while low gear brakes).</summary>
    public float handbrakeInput;

    /// <summary>Steering -1 (left) .. 1 (right), as read in the last physics step.</summary>
    public float steerInput;

    /// <summary>Steer with the on-screen wheel (the value it writes to <see cref="screenSteer"/>).</summary>
    public bool steeringWheelControl;

    /// <summary>Steer by tilting the device.</summary>
    public bool tiltSteering;

    /// <summary>Steering from the on-screen wheel or arrows, -1..1.</summary>
    public float screenSteer;

    /// <summary>The on-screen pedals (throttle, brake, handbrake).</summary>
    public PedalControl[] pedals = [];

    // ---- engine, brakes, gearbox ----

    /// <summary>Engine torque in N·m.</summary>
    public float engineTorque = 3000f;

    /// <summary>Brake torque per wheel in N·m (the trailer's wheels brake too).</summary>
    public float brakeTorque = 5000f;

    /// <summary>Handbrake torque per handbrake wheel in N·m.</summary>
    public float handbrakeTorque = 20000f;

    /// <summary>Top speed in km/h.</summary>
    public float maxSpeed = 60f;

    /// <summary>Top speed backwards in km/h.</summary>
    public float maxReverseSpeed = 15f;

    /// <summary>The gearbox changes gear by itself.</summary>
    public bool automaticGear = true;

    /// <summary>The forward gear engaged, from 0 (first).</summary>
    public int currentGear;

    /// <summary>A gear change is under way (no drive for a moment).</summary>
    public bool changingGear;

    /// <summary>Reverse is engaged: the throttle drives backwards (the brake pedal, when it engaged reverse).</summary>
    public bool reverseGear;

    /// <summary>The differential is locked: torque goes to the wheels that grip, and all wheels turn alike.</summary>
    public bool differentialLock;

    /// <summary>Scales the springs behind the centre of mass (with each wheel's own load factor).</summary>
    public float rearSpringFactor = 1f;

    /// <summary>
    /// The anti-roll bars' stiffness as a share of a wheel's spring: how much of the difference between the two sides
    /// of an axle each side's spring feels. Lower lets the body lean more in a turn.
    /// </summary>
    public float antiRoll = 1f;

    // ---- steering ----

    /// <summary>Full lock in degrees at walking pace.</summary>
    public float maxSteerAngle = 35f;

    /// <summary>Full lock in degrees at 18 m/s and faster.</summary>
    public float highSpeedSteerAngle = 7f;

    /// <summary>How fast the front wheels turn, degrees per second.</summary>
    public float steerSpeed = 40f;

    /// <summary>
    /// The sideways pull in m/s² that full lock gives at speed (turning in a circle of the wheel base): the lock
    /// shrinks with the square of the speed above it, so a quick flick of the wheel cannot tip the truck on the flat.
    /// </summary>
    public float maxLateralAcceleration = 3.0f;

    // ---- crashes, sound, smoke ----

    /// <summary>Relative speed in m/s a collision needs to count as a crash.</summary>
    public float minimumCollisionForce = 4f;

    /// <summary>Sounds of a crash; one is played per crash.</summary>
    public AudioClip[] crashSounds = [];

    /// <summary>Where the crash sounds play (made on this object when needed).</summary>
    public AudioSource? crashAudio;

    /// <summary>A looping engine sound whose pitch follows the revs (optional).</summary>
    public AudioSource? engineAudio;

    /// <summary>The exhaust emitters in order; from index 1 on, the game may turn them into mud sprays.</summary>
    public List<ParticleEmitter> exhaustEmitters = [];

    // ---- readings ----

    /// <summary>Speed of the body in km/h.</summary>
    public float speed => (body?.velocity.Length() ?? 0f) * 3.6f;

    /// <summary>
    /// Speed of the body in km/h as the last physics step began. Collisions are reported after the step, once the
    /// solver has already stopped the body, so in a collision report this is the speed the vehicle hit with.
    /// </summary>
    public float impactSpeed => (body?.preStepVelocity.Length() ?? 0f) * 3.6f;

    /// <summary>Signed speed along the truck's heading in km/h (negative backwards).</summary>
    public float forwardSpeed => body == null ? 0f : Vector3.Dot(body.velocity, transform.forward) * 3.6f;

    /// <summary>Engine revs per minute (0 when stopped).</summary>
    public float engineRpm { get; private set; }

    /// <summary>The truck's body (on this object).</summary>
    public Rigidbody? body { get; private set; }

    /// <summary>The truck's own wheels.</summary>
    public IReadOnlyList<Wheel> wheels => _own.wheels;

    /// <summary>The trailers hitched to this vehicle now.</summary>
    public IEnumerable<TrailerHitch> trailers => _groups.Skip(1).Select(g => g.hitch!).Where(h => h != null);

    /// <summary>Current steering angle of the front wheels in degrees (before the inner/outer split).</summary>
    public float steerAngle { get; private set; }

    /// <summary>True while the vehicle stands held by its tyres (no throttle, at walking pace or less).</summary>
    public bool holding { get; private set; }

    public const float HoldSpeed = 0.4f;

    // ---- state ----
    private sealed class WheelGroup
    {
        public Rigidbody? body;
        public TrailerHitch? hitch;
        public readonly List<Wheel> wheels = [];
        public float wheelBase = 5f, track = 2f;
        public float preparedMass;
        public int teleports;
        public Vector3 preparedCom;
    }

    private readonly WheelGroup _own = new();
    private readonly List<WheelGroup> _groups = [];
    private PhysicsWorld? _subscribed;
    private float _timeInGear;
    private float _shiftTimer;
    private float _still;
    private float _grip = 1f;
    private ZoneGrip? _zoneGrip;

    public override void Awake()
    {
        _groups.Clear();
        _groups.Add(_own);
    }

    public override void OnEnable() => Subscribe();

    public override void OnDisable()
    {
        if (_subscribed != null) _subscribed.SubStep -= SubStep;
        _subscribed = null;
    }

    private void Subscribe()
    {
        body = GetComponent<Rigidbody>() ?? GetComponentInParent<Rigidbody>();
        var w = body?.world ?? PhysicsWorld.Current;
        if (_subscribed == w) return;
        if (_subscribed != null) _subscribed.SubStep -= SubStep;
        _subscribed = w;
        w.SubStep += SubStep;
    }

    public override void FixedUpdate()
    {
        Subscribe();
        if (body == null) return;
        float dt = Time.fixedDeltaTime;
        CollectWheels();

        // Driver intents.
        var intents = canControl && input != null ? input.Read(this) : new VehicleIntents(0, 0, canControl ? 0 : 1, 0);
        throttlePedal = Math.Clamp(intents.throttle, 0f, 1f);
        brakePedal = Math.Clamp(intents.brake, 0f, 1f);
        (throttleInput, brakeInput) = Direction(throttlePedal, brakePedal, dt);
        handbrakeInput = Math.Clamp(intents.handbrake, 0f, 1f);
        steerInput = Math.Clamp(intents.steer, -1f, 1f);
        if (rules != null && rules.lowGear && speed > rules.lowGearMaxSpeed) handbrakeInput = 1f;
        _grip = rules?.grip ?? 1f;
        _zoneGrip = rules?.zoneGrip;

        UpdateGearbox(dt);
        UpdateSteering(dt);
        UpdateTorques();
        UpdateParking(dt);
        UpdateExhaust();
        UpdateRpm();
    }

    public override void Update()
    {
        float dt = Time.deltaTime;
        foreach (var g in _groups)
            foreach (var w in g.wheels)
            {
                w.spinAngle = Mathf.Repeat(w.spinAngle + w.angularSpeed * Mathf.Rad2Deg * dt, 360f);
            }
        if (differentialLock) LockSpin(_own.wheels);
        foreach (var g in _groups)
            foreach (var w in g.wheels) PlaceVisual(w);
        if (engineAudio != null) engineAudio.pitch = engineRunning ? 0.5f + engineRpm / maxRpm : 0f;
    }

    /// <summary>
    /// The locked-differential look: the larger spin of each axle's pair becomes the pair's, then every wheel takes
    /// the largest of the front, rear and first extra pairs.
    /// </summary>
    public static void LockSpin(IReadOnlyList<Wheel> wheels)
    {
        if (wheels.Count == 0) return;
        var pairMax = new Dictionary<int, float>();
        foreach (var w in wheels)
            pairMax[w.axle] = pairMax.TryGetValue(w.axle, out var m) ? MathF.Max(m, w.spinAngle) : w.spinAngle;
        foreach (var w in wheels) w.spinAngle = pairMax[w.axle];
        float all = float.NegativeInfinity;
        for (int axle = 0; axle <= 2; axle++)
            if (pairMax.TryGetValue(axle, out var m)) all = MathF.Max(all, m);
        if (float.IsNegativeInfinity(all)) return;
        foreach (var w in wheels) w.spinAngle = all;
    }

    private static void PlaceVisual(Wheel w)
    {
        var v = w.Visual;
        if (v == null) return;
        if (!w.prepared)
        {
            w.restLocalVisual = v.localPosition;
            w.restRotVisual = v.localRotation;
            w.prepared = true;
        }
        float rise = w.isGrounded ? 0.5f * w.suspensionTravel - w.suspensionDisplacement : -0.5f * w.suspensionTravel;
        v.localPosition = w.restLocalVisual + Vector3.UnitY * rise;
        var steer = Quaternion.CreateFromAxisAngle(Vector3.UnitY, w.steerAngle * Mathf.Deg2Rad);
        var spin = Quaternion.CreateFromAxisAngle(Vector3.UnitX, w.spinAngle * Mathf.Deg2Rad);
        v.localRotation = steer * spin * w.restRotVisual;
    }

    // ---- wheels and trailers ----

    private void CollectWheels()
    {
        _own.body = body;
        _own.hitch = null;
        _groups.RemoveRange(1, _groups.Count - 1);
        foreach (var h in TrailerHitch.all)
        {
            if (!Alive(h) || !h.sceneObject.activeInHierarchy || h.towingBody != body || h.body == null) continue;
            var g = _trailerGroups.TryGetValue(h, out var existing) ? existing : _trailerGroups[h] = new WheelGroup();
            g.body = h.body;
            g.hitch = h;
            _groups.Add(g);
        }
        foreach (var g in _groups)
        {
            g.wheels.Clear();
            foreach (var w in Wheel.all)
                if (Alive(w) && w.sceneObject.activeInHierarchy && w.body == g.body) g.wheels.Add(w);
            Prepare(g);
        }
    }

    private readonly Dictionary<TrailerHitch, WheelGroup> _trailerGroups = [];

    /// <summary>Works out hard points, pairs, load shares and spring rates from the body's mass and wheel layout.</summary>
    private void Prepare(WheelGroup g)
    {
        var rb = g.body;
        if (rb == null || g.wheels.Count == 0) return;
        var com = rb.centerOfMass * rb.transform.lossyScale;
        bool fresh = g.wheels.Any(w => w.preparedFor != rb) || rb.mass != g.preparedMass || com != g.preparedCom;
        if (!fresh) return;
        g.preparedMass = rb.mass;
        g.preparedCom = com;
        var t = rb.transform;
        var inv = Quaternion.Inverse(t.rotation);
        var local = g.wheels.Select(w => Vector3.Transform(w.transform.position - t.position, inv)).ToArray();

        // Axles and sides, unless the builder numbered them.
        if (g.wheels.All(w => w.axle == 0 && !w.left))
        {
            var zs = local.Select(p => p.Z).OrderByDescending(z => z).ToList();
            var axles = new List<float>();
            foreach (var z in zs)
                if (axles.Count == 0 || axles[^1] - z > 0.3f) axles.Add(z);
            for (int i = 0; i < g.wheels.Count; i++)
            {
                g.wheels[i].axle = axles.FindIndex(a => MathF.Abs(a - local[i].Z) <= 0.3f + 1e-4f);
                g.wheels[i].left = local[i].X < 0;
            }
        }

        // Static load by the lever rule between the wheels ahead of and behind the centre of mass.
        var front = Enumerable.Range(0, local.Length).Where(i => local[i].Z > com.Z).ToArray();
        var rear = Enumerable.Range(0, local.Length).Where(i => local[i].Z <= com.Z).ToArray();
        var share = new float[local.Length];
        float cargo = 1f;
        if (g.hitch == null && front.Length > 0 && rear.Length > 0)
        {
            float zf = front.Average(i => local[i].Z), zr = rear.Average(i => local[i].Z);
            float fShare = Math.Clamp((com.Z - zr) / (zf - zr), 0.2f, 0.8f);
            foreach (var i in front) share[i] = rb.mass * fShare / front.Length;
            foreach (var i in rear) share[i] = rb.mass * (1 - fShare) * rearSpringFactor / rear.Length;
            g.wheelBase = MathF.Max(1f, zf - zr);
        }
        else
        {
            // A trailer's axles share its weight (the hitch takes a little); its springs are sized for a load.
            for (int i = 0; i < share.Length; i++) share[i] = rb.mass / share.Length;
            if (g.hitch != null) cargo = MathF.Max(0.1f, g.hitch.springLoadFactor);
        }
        var steeredX = Enumerable.Range(0, local.Length).Where(i => g.wheels[i].steered).Select(i => local[i].X).ToArray();
        g.track = steeredX.Length >= 2 ? MathF.Max(0.5f, steeredX.Max() - steeredX.Min()) : 2f;

        for (int i = 0; i < g.wheels.Count; i++)
        {
            var w = g.wheels[i];
            float T = MathF.Max(0.02f, w.suspensionTravel);
            float s0 = 0.5f * T;
            w.hardPointLocal = local[i] + Vector3.UnitY * (T - s0);
            float m = MathF.Max(0.01f, share[i] * cargo * MathF.Max(0.1f, w.loadFactor));
            w.springRate = m * 9.81f / s0;
            w.damperRate = 2f * w.dampingRatio * MathF.Sqrt(w.springRate * m);
            w.preparedFor = rb;
        }
    }

    // ---- once per step ----

    /// <summary>
    /// Full lock in degrees at a speed in m/s: the lock of the speed table, and no more than a turn of the wheel base
    /// that keeps the sideways pull within <see cref="maxLateralAcceleration"/>.
    /// </summary>
    public float LockAngle(float speed)
    {
        float v = MathF.Abs(speed);
        float t = Math.Clamp((v - 2f) / 16f, 0f, 1f);
        float angle = maxSteerAngle + (highSpeedSteerAngle - maxSteerAngle) * t;
        if (maxLateralAcceleration > 0f && v > 0.5f)
            angle = MathF.Min(angle, MathF.Atan(_own.wheelBase * maxLateralAcceleration / (v * v)) * Mathf.Rad2Deg);
        return angle;
    }

    private void UpdateSteering(float dt)
    {
        float lockAngle = LockAngle(body!.velocity.Length());
        float target = steerInput * lockAngle;
        float step = steerSpeed * dt;
        steerAngle = steerAngle < target ? MathF.Min(target, steerAngle + step) : MathF.Max(target, steerAngle - step);

        foreach (var w in _own.wheels)
        {
            if (!w.steered) { w.steerAngle = 0; continue; }
            float d = steerAngle;
            if (MathF.Abs(d) < 0.01f) { w.steerAngle = d; continue; }
            // Ackermann: the inner wheel turns more.
            float L = _own.wheelBase, R = L / MathF.Tan(MathF.Abs(d) * Mathf.Deg2Rad);
            bool inner = d > 0 ? !w.left : w.left;
            float a = MathF.Atan(L / MathF.Max(0.5f, inner ? R - _own.track / 2 : R + _own.track / 2)) * Mathf.Rad2Deg;
            w.steerAngle = MathF.Sign(d) * a;
        }
        foreach (var g in _groups.Skip(1))
            foreach (var w in g.wheels) w.steerAngle = 0;
    }

    private void UpdateParking(float dt)
    {
        var rb = body!;
        var jb = rb.body;
        if (jb == null || rb.isKinematic) { _still = 0; return; }
        bool driverActs = throttleInput > 0.01f || MathF.Abs(steerInput - _lastSteer) > 0.01f;
        _lastSteer = steerInput;
        if (!jb.IsActive)
        {
            if (driverActs) jb.SetActivationState(true);
            _still = 0;
            return;
        }
        float motion = 0;
        foreach (var g in _groups)
        {
            var b = g.body?.body;
            if (b == null) continue;
            motion = MathF.Max(motion, MathF.Max(b.Velocity.ToN().Length(), 5f * b.AngularVelocity.ToN().Length()));
        }
        if (holding && !driverActs && motion < 0.02f) _still += dt;
        else _still = 0;
        // Tyres re-wake a body every substep, so a parked rig is put to sleep here.
        if (_still >= 0.5f && jb.Island != null)
        {
            rb.world?.world.ForceSleepIsland(jb.Island);
            _still = 0;
        }
    }

    private float _lastSteer;

    private void UpdateExhaust()
    {
        if (exhaustEmitters.Count == 0) return;
        if (!engineRunning)
        {
            foreach (var e in exhaustEmitters)
                if (e != null) e.emitting = false;
            return;
        }
        float s = speed;
        foreach (var e in exhaustEmitters)
        {
            if (e == null) continue;
            if (s >= 30f)
            {
                if (e.emitting) e.emitting = false;
                continue;
            }
            if (!e.emitting) e.emitting = true;
            if (throttleInput > 0.05f) { e.rateOverTime = 25f; e.startSpeed = 5f; e.startSize = 5f; }
            else { e.rateOverTime = 5f; e.startSpeed = 1f; e.startSize = 3f; }
        }
        rules?.AfterExhaust(this);
    }

    // ---- crashes ----

    public override void OnCollisionEnter(Collision collision) => HandleCollision(collision);

    /// <summary>
    /// Checks a collision against the crash conditions; when all hold, plays a crash sound and tells the game.
    /// Returns whether it was a crash.
    /// </summary>
    public bool HandleCollision(Collision c)
    {
        if (c.contacts.Length == 0) return false;
        if (rules != null && rules.Harmless(c)) return false;
        if (c.relativeVelocity.Length() < minimumCollisionForce) return false;
        if (crashSounds.Length == 0 || c.contacts[0].thisCollider.transform == transform.parent) return false;
        PlayCrash(c.relativeVelocity.Length());
        rules?.Crash(this, c);
        return true;
    }

    private void PlayCrash(float impact)
    {
        var clip = crashSounds[Rand.Range(0, crashSounds.Length)];
        if (clip == null) return;
        if (crashAudio == null || !Alive(crashAudio))
            crashAudio = sceneObject.AddComponent<AudioSource>(s => { s.playOnAwake = false; s.spatialBlend = 1f; });
        crashAudio.PlayOneShot(clip, Math.Clamp(impact / 15f, 0.3f, 1f));
    }
}

namespace Loghaul.Engine;

/// <summary>
/// The game's view of input: how far each <see cref="InputAction"/> is held (0..1), and whether it went down this
/// frame, through the current <see cref="bindings"/> (the game puts the table of its actions there). Keys and gamepad
/// buttons give 0 or 1; sticks give their travel past the <see cref="stickDeadZone"/>, scaled back to 0..1; triggers
/// their travel past a small dead zone.
/// </summary>
public static class Actions
{
    /// <summary>The bindings in use; an action they do not have reads as released.</summary>
    public static InputBindings bindings { get; set; } = new([]);

    private static float _deadZone = DefaultStickDeadZone;

    /// <summary>The stick dead zone a fresh game starts with (0.15 of the travel).</summary>
    public const float DefaultStickDeadZone = 0.15f;

    /// <summary>Travel a gamepad trigger needs before it counts.</summary>
    public const float TriggerDeadZone = 0.05f;

    /// <summary>Value at which an action counts as held (a stick pushed half way).</summary>
    public const float HeldThreshold = 0.5f;

    /// <summary>Stick travel (0..0.9) that reads as nothing, so a worn stick does not drift.</summary>
    public static float stickDeadZone
    {
        get => _deadZone;
        set => _deadZone = float.IsFinite(value) ? Math.Clamp(value, 0f, 0.9f) : DefaultStickDeadZone;
    }

    /// <summary>While false every action reads as released (the controls screen waits for a key to bind).</summary>
    public static bool enabled { get; set; } = true;

    private static readonly HashSet<object> Holders = [];

    /// <summary>
    /// Every action reads as released while at least one holder holds them (a modal canvas, such as an advert over
    /// the game, takes the keys for itself). Independent of <see cref="enabled"/>.
    /// </summary>
    public static void Hold(object holder) => Holders.Add(holder);

    /// <summary>Gives the actions back from one holder.</summary>
    public static void Release(object holder) => Holders.Remove(holder);

    /// <summary>True while some holder holds the actions.</summary>
    public static bool held => Holders.Count > 0;

    /// <summary>How far the action is held now, 0..1: the strongest of its bindings.</summary>
    public static float Value(InputAction a) => Eval(Input.current, a, digital: true, analog: true);

    /// <summary>The action's keys and gamepad buttons only: 0 or 1.</summary>
    public static float DigitalValue(InputAction a) => Eval(Input.current, a, digital: true, analog: false);

    /// <summary>The action's sticks and triggers only, shaped by their dead zones.</summary>
    public static float AnalogValue(InputAction a) => Eval(Input.current, a, digital: false, analog: true);

    /// <summary>True while the action is held at least <see cref="HeldThreshold"/>.</summary>
    public static bool Held(InputAction a) => Value(a) >= HeldThreshold;

    /// <summary>True in the frame the action became held.</summary>
    public static bool Pressed(InputAction a) =>
        Value(a) >= HeldThreshold && Eval(Input.previous, a, true, true) < HeldThreshold;

    /// <summary>True in the frame the action stopped being held.</summary>
    public static bool Released(InputAction a) =>
        Value(a) < HeldThreshold && Eval(Input.previous, a, true, true) >= HeldThreshold;

    /// <summary>A two-way control from two actions: <paramref name="positive"/> minus <paramref name="negative"/>, -1..1.</summary>
    public static float Axis(InputAction negative, InputAction positive) => Value(positive) - Value(negative);

    /// <summary>A stick's reading past the dead zone, scaled so the edge of the dead zone is 0 and full travel is 1.</summary>
    public static float ShapeStick(float raw, float deadZone)
    {
        if (!float.IsFinite(raw)) return 0f;
        float m = MathF.Abs(raw);
        if (m <= deadZone) return 0f;
        return MathF.Sign(raw) * MathF.Min(1f, (m - deadZone) / (1f - deadZone));
    }

    /// <summary>A trigger's travel 0..1 from its raw reading (-1 released, 1 pressed), past the trigger dead zone.</summary>
    public static float ShapeTrigger(float raw)
    {
        if (!float.IsFinite(raw)) return 0f;
        float t = Math.Clamp((raw + 1f) * 0.5f, 0f, 1f);
        return t <= TriggerDeadZone ? 0f : (t - TriggerDeadZone) / (1f - TriggerDeadZone);
    }

    /// <summary>The value of one binding in an input state.</summary>
    public static float Read(InputState s, InputBinding b, float deadZone)
    {
        switch (b.kind)
        {
            case BindingKind.Key: return s.keysDown.Contains((Key)b.code) ? 1f : 0f;
            case BindingKind.PadButton: return s.gamepadConnected && s.gamepadButtons.Contains((GamepadButton)b.code) ? 1f : 0f;
            case BindingKind.PadStick:
                if (!s.gamepadConnected) return 0f;
                return MathF.Max(0f, b.sign * ShapeStick(s.gamepadAxes[b.code], deadZone));
            case BindingKind.PadTrigger:
                return s.gamepadConnected ? ShapeTrigger(s.gamepadAxes[b.code]) : 0f;
            default: return 0f;
        }
    }

    private static float Eval(InputState s, InputAction a, bool digital, bool analog)
    {
        if (!enabled || Holders.Count > 0) return 0f;
        float v = 0f;
        foreach (var b in bindings.All(a))
        {
            if (b.isAnalog ? !analog : !digital) continue;
            v = MathF.Max(v, Read(s, b, _deadZone));
        }
        return v;
    }

    /// <summary>
    /// The first key, gamepad button, stick direction or trigger that went down this frame, for binding it to an
    /// action. Sticks and triggers count once pushed past 0.6 of their travel.
    /// </summary>
    public static bool TryCapture(out InputBinding binding)
    {
        var now = Input.current;
        var before = Input.previous;
        foreach (var k in now.keysDown)
            if (!before.keysDown.Contains(k)) { binding = InputBinding.Of(k); return true; }
        if (now.gamepadConnected)
        {
            foreach (var b in now.gamepadButtons)
                // The triggers also report as buttons on some pads; they bind as triggers below.
                if (!before.gamepadButtons.Contains(b) && b is not (GamepadButton.LeftTriggerButton or GamepadButton.RightTriggerButton))
                { binding = InputBinding.Of(b); return true; }
            const float push = 0.6f;
            for (int a = 0; a <= (int)GamepadAxis.RightY; a++)
                foreach (int sign in (ReadOnlySpan<int>)[-1, 1])
                {
                    var c = InputBinding.Stick((GamepadAxis)a, sign);
                    if (Read(now, c, 0f) > push && Read(before, c, 0f) <= push) { binding = c; return true; }
                }
            foreach (var t in (ReadOnlySpan<GamepadAxis>)[GamepadAxis.LeftTrigger, GamepadAxis.RightTrigger])
            {
                var c = InputBinding.Trigger(t);
                if (Read(now, c, 0f) > push && Read(before, c, 0f) <= push) { binding = c; return true; }
            }
        }
        binding = InputBinding.None;
        return false;
    }

    /// <summary>The same actions at their default bindings, the default dead zone and sensitivity, input on.</summary>
    internal static void Reset()
    {
        bindings = new InputBindings(bindings.actions);
        _deadZone = DefaultStickDeadZone;
        enabled = true;
        Holders.Clear();
        KeySteering.sensitivity = 1f;
    }
}

/// <summary>
/// Keyboard steering as a driver feels it: a held key turns the wheel in at a steady rate rather than at once,
/// lets it back twice as fast, and the lock a key can reach falls with speed, so a tap on the motorway does not
/// throw the truck off the road.
/// </summary>
public static class KeySteering
{
    /// <summary>Full travels per second at standstill with a sensitivity of 1.</summary>
    public const float Rate = 2.5f;

    /// <summary>Speed in km/h from which a key only reaches <see cref="MinAuthority"/>.</summary>
    public const float SoftenSpeed = 70f;

    /// <summary>The share of full lock a key reaches at <see cref="SoftenSpeed"/> and above.</summary>
    public const float MinAuthority = 0.35f;

    private static float _sensitivity = 1f;

    /// <summary>The player's keyboard steering sensitivity, 0.25..2 (1 by default): scales the rate.</summary>
    public static float sensitivity
    {
        get => _sensitivity;
        set => _sensitivity = float.IsFinite(value) ? Math.Clamp(value, 0.25f, 2f) : 1f;
    }

    /// <summary>The share of full lock a held key reaches at a speed (km/h, either direction).</summary>
    public static float Authority(float speedKmh)
    {
        float t = float.IsFinite(speedKmh) ? Math.Clamp(MathF.Abs(speedKmh) / SoftenSpeed, 0f, 1f) : 1f;
        return 1f + (MinAuthority - 1f) * t;
    }

    /// <summary>
    /// One frame of keyboard steering: from <paramref name="current"/> towards <paramref name="keys"/> (-1, 0 or 1)
    /// scaled by the authority at <paramref name="speedKmh"/>, moving at most the rate times <paramref name="dt"/>.
    /// </summary>
    public static float Step(float current, float keys, float dt, float speedKmh, float sens = -1f)
    {
        if (!(dt > 0f) || !float.IsFinite(dt)) return current;
        float s = sens > 0f ? sens : _sensitivity;
        float goal = Math.Clamp(keys, -1f, 1f) * Authority(speedKmh);
        float step = Rate * s * dt;
        // Back towards the centre (let go, or the other way) twice as fast, like a self-centring wheel.
        if (MathF.Abs(goal) < MathF.Abs(current) || goal * current < 0f) step *= 2f;
        return current < goal ? MathF.Min(goal, current + step) : MathF.Max(goal, current - step);
    }
}

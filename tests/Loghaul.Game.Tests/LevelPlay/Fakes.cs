using Loghaul.Engine;
using Loghaul.Game.LevelPlay;

namespace Loghaul.Game.Tests.LevelPlay;

/// <summary>A vehicle controller whose readings a test sets by hand.</summary>
internal sealed class FakeTruck : Behaviour, ITruckControls
{
    public bool canControl { get; set; }
    public bool engineRunning { get; set; }
    public int engineToggles;
    public void StartStopEngine() { engineRunning = !engineRunning; engineToggles++; }
    public float speed { get; set; }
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
    public string pose = "";
    public void ReleaseUp() => pose = "transport";
    public void ReleaseAll() => pose = "loading";
}

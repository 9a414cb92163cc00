using Assets.Source.Masters;
using Loghaul.Engine;

/// <summary>
/// A snow or mud zone: while the truck is inside, <see cref="GameMaster.inSnow"/> is set, which takes the tyres' grip
/// away and turns the truck's rear sprays to snow or mud (<see cref="Loghaul.Game.LevelPlay.MudEffect"/>), as <see cref="snow"/> says.
/// </summary>
public class SnowTrigger : Behaviour
{
    /// <summary>A snow zone (white spray, no dirt on the screen); otherwise mud.</summary>
    public bool snow;

    private static GameMaster? Master => Alive(GameMaster.instance) ? GameMaster.instance : null;

    public override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag("Player") || Master is not { } gm) return;
        gm.inSnow = true;
        gm.zoneIsSnow = snow;
        DebugMessage();
    }

    public override void OnTriggerStay(Collider other)
    {
        if (!other.CompareTag("Player") || Master is not { } gm) return;
        gm.inSnow = true;
        gm.zoneIsSnow = snow;
    }

    public override void OnTriggerExit(Collider other)
    {
        if (other.CompareTag("Player") && Master is { } gm) gm.inSnow = false;
    }

    public void DebugMessage() => EngineLog.Info("wooo");
}

namespace Loghaul.Game.LevelPlay;

/// <summary>The free-ride rescue service's record of where it can put the truck back.</summary>
public interface IRescueRecord
{
    /// <summary>Forgets the recorded point: no rescue is possible until the truck passes the next rescue point.</summary>
    void ClearRescuePoint();
}

namespace Loghaul.Game.LevelPlay;

/// <summary>
/// The times of a won run: how long it took, the player's best time on the level before it (none on a first win or
/// a try-out) and the level's par time, the scripted player's (none when unknown).
/// </summary>
public sealed record WinTimes(float time, float? bestBefore, float? par)
{
    public bool newBest => bestBefore is not float best || time < best;

    /// <summary>Faster than the scripted player.</summary>
    public bool beatMachine => par is float p && time < p;
}

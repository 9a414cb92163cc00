/*
 * Build creates a fixture and remembers it, and Dispose detaches them all before the base class
 * cleans up, so derived tests need no tidying of their own.
 */
using Assets.Source.Masters;
using Loghaul.Engine;

namespace Loghaul.Game.Tests.LevelPlay;

/// <summary>
/// These tests share static state such as GameMaster.instance and Time.timeScale, so they must not
/// run in parallel.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class LevelPlayCollection
{
    public const string Name = "Level play scenes";
}

/// <summary>Base of the level-play tests: a fresh engine and data folder, and the fixture scene when asked for.</summary>
[Collection(LevelPlayCollection.Name)]
public abstract class LevelPlayTest : GameTest
{
    private readonly List<LevelFixture> _fixtures = [];

    internal LevelFixture Build(params Assets.Source.DataControl.GameData.DataContainer.LevelSettings[] levels)
    {
        var fixture = new LevelFixture(levels);
        _fixtures.Add(fixture);
        HeadlessHost.RunFrames(1);
        return fixture;
    }

    public override void Dispose()
    {
        foreach (var f in _fixtures) f.Detach();
        // The time scale is static, so a changed value would carry over into the next test.
        Time.timeScale = 1f;
        base.Dispose();
    }

    internal static GameMaster.GameState State => GameMaster.instance.gameState;
}

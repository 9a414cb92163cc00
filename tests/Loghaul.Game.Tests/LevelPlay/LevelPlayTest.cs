using Assets.Source.Masters;
using Loghaul.Engine;

namespace Loghaul.Game.Tests.LevelPlay;

[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class LevelPlayCollection
{
    public const string Name = "Level play scenes";
}

/// <summary>Base of the level-play tests: a fresh engine and data folder, and the fixture scene when asked for.</summary>
[Collection(LevelPlayCollection.Name)]
public abstract class LevelPlayTest : GameTest
{
    private LevelFixture? _fixture;

    internal LevelFixture Build(params Assets.Source.DataControl.GameData.DataContainer.LevelSettings[] levels)
    {
        _fixture = new LevelFixture(levels);
        HeadlessHost.RunFrames(1);
        return _fixture;
    }

    public override void Dispose()
    {
        _fixture?.Detach();
        Time.timeScale = 1f;
        base.Dispose();
    }

    internal static GameMaster.GameState State => GameMaster.instance.gameState;
}

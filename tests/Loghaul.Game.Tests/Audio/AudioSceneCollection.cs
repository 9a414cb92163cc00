namespace Loghaul.Game.Tests.Audio;

/// <summary>Audio tests that build scenes share the engine's static managers: they run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class AudioSceneCollection
{
    public const string Name = "Audio scenes";
}

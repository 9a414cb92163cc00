namespace Loghaul.Game.Audio.Clips;

/// <summary>How loud and at what playback rate one engine loop plays at the current revs.</summary>
public readonly record struct EngineLayerMix(float volume, float pitch);

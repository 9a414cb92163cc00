using System.Numerics;
using Loghaul.Engine;

/// <summary>
/// A log-pile area: the box collider beside it outlines the area, and a fresh pile is placed at
/// <see cref="spawnPos"/> with the Euler angles <see cref="spawnRot"/> (both local to this object).
/// </summary>
public class LogsSpawnPoint : Behaviour
{
    public Vector3 spawnPos = Vector3.Zero;
    public Vector3 spawnRot = Vector3.Zero;
}

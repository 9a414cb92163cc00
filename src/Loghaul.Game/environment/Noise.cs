using System.Numerics;
using Loghaul.Engine;

/// <summary>A smooth random wave: walks diagonally through 2D Perlin noise at <see cref="speed"/> per second.</summary>
public class Noise
{
    /// <summary>The current sample point.</summary>
    public Vector2 seed;

    public float speed;

    public Noise(float speed)
    {
        float x = Rand.Value;
        float y = Rand.Value;
        seed = new Vector2(x, y);
        this.speed = speed;
    }

    /// <summary>Moves on by this frame's scaled time and returns the wave's value, about −1 to 1.</summary>
    public float Update()
    {
        seed += Vector2.One * speed * Time.deltaTime;
        return 2f * Mathf.PerlinNoise(seed.X, seed.Y) - 1f;
    }
}

using System.Numerics;

namespace Quillmoor.Engine.Runtime;

/// <summary>The one random source of a world; reseed it for repeatable runs.</summary>
public sealed class GameRandom
{
    Random rng;

    public GameRandom(int? seed = null) { rng = seed is { } s ? new Random(s) : new Random(); }

    public void Seed(int seed) => rng = new Random(seed);

    /// <summary>An integer in [min, max); max itself never comes. min ≥ max gives min.</summary>
    public int Range(int min, int max) => max <= min ? min : rng.Next(min, max);

    /// <summary>An integer in [min, max], both ends included.</summary>
    public int RangeInclusive(int min, int max) => max <= min ? min : rng.Next(min, max + 1);

    /// <summary>A float in [min, max].</summary>
    public float Range(float min, float max) => min + (float)rng.NextDouble() * (max - min);

    public float Value => (float)rng.NextDouble();

    public Vector3 InsideUnitSphere()
    {
        while (true)
        {
            var v = new Vector3(Range(-1f, 1f), Range(-1f, 1f), Range(-1f, 1f));
            if (v.LengthSquared() <= 1f) return v;
        }
    }

    public Vector2 InsideUnitCircle()
    {
        while (true)
        {
            var v = new Vector2(Range(-1f, 1f), Range(-1f, 1f));
            if (v.LengthSquared() <= 1f) return v;
        }
    }
}

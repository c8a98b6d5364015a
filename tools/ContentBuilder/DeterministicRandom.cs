namespace Quillora.ContentBuilder;

/// <summary>A seeded random source (SplitMix64) whose sequence never depends on the runtime version.</summary>
public sealed class DeterministicRandom
{
    private ulong _state;

    /// <summary>A source seeded from a text key, such as "Lion/page3".</summary>
    public DeterministicRandom(string key)
    {
        // FNV-1a over the UTF-16 code units: stable across runs and platforms.
        var hash = 14695981039346656037UL;
        foreach (var c in key)
        {
            hash = (hash ^ c) * 1099511628211UL;
        }
        _state = hash;
    }

    /// <summary>The next 64 random bits.</summary>
    public ulong NextBits()
    {
        _state += 0x9E3779B97F4A7C15UL;
        var z = _state;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    /// <summary>A number in [0, 1).</summary>
    public double NextDouble() => (NextBits() >> 11) * (1.0 / (1UL << 53));

    /// <summary>A single-precision number in [min, max).</summary>
    public float Range(float min, float max) => (float)(min + (max - min) * NextDouble());

    /// <summary>An integer in [min, max).</summary>
    public int Next(int min, int max) => min + (int)(NextBits() % (ulong)(max - min));

    /// <summary>One element of a list.</summary>
    public T Pick<T>(IReadOnlyList<T> items) => items[Next(0, items.Count)];
}

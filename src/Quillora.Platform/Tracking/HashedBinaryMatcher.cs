using System.Numerics;
using System.Runtime.InteropServices;
using OpenCvSharp;

namespace Quillora.Platform.Tracking;

/// <summary>
/// Nearest-neighbour search for 256-bit binary descriptors (ORB's) by locality-sensitive hashing: each table keys a
/// descriptor by a fixed random choice of its bits, so a query is compared only with the reference descriptors that
/// share a key with it in some table. A whole book's pages then cost about as much as one page does by brute force.
/// </summary>
internal sealed class HashedBinaryMatcher
{
    /// <summary>Bytes of the descriptors this index takes.</summary>
    public const int DescriptorBytes = 32;

    /// <summary>Bits per hash key: 2^14 buckets, so a bucket holds a handful of a book's descriptors.</summary>
    public const int KeyBits = 14;

    /// <summary>
    /// Hash tables: descriptors 30 of 256 bits apart share a key in one of 8 tables 4 times in 5. Each table costs a
    /// cache miss per query, so more tables cost more than the matches they add; a page needs only a few dozen.
    /// </summary>
    public const int Tables = 8;

    /// <summary>Largest distance of a match, bits of 256: beyond this two ORB descriptors show different things.</summary>
    public const int MaxDistance = 80;

    /// <summary>Fixed seed for the choice of key bits, so runs are repeatable.</summary>
    private const int BitChoiceSeed = 4242;

    private readonly int _keyBits;
    private readonly int _tables;
    private int[] _owner = [];
    private int[] _ownerIndex = [];
    private int[][] _bits = [];
    private int[][] _bucketStart = [];
    private int[][] _entries = [];
    private Bits256[][] _entryDescriptors = [];

    public HashedBinaryMatcher(int keyBits = KeyBits, int tables = Tables)
    {
        _keyBits = keyBits;
        _tables = tables;
    }

    /// <summary>Reference descriptors held.</summary>
    public int Count => _owner.Length;

    /// <summary>True for descriptor sets this index can take: 8-bit, one channel, 32 bytes a row.</summary>
    public static bool Accepts(Mat descriptors) => descriptors.Rows == 0 || (descriptors.Type() == MatType.CV_8UC1 && descriptors.Cols == DescriptorBytes);

    /// <summary>Indexes the descriptor sets; set i belongs to target i.</summary>
    public void Build(IReadOnlyList<Mat> sets)
    {
        foreach (var s in sets)
            if (!Accepts(s)) throw new ArgumentException($"hashed matching needs binary descriptors of {DescriptorBytes} bytes; pass a matcher for others");
        var total = sets.Sum(s => s.Rows);
        var all = new Bits256[total];
        _owner = new int[total];
        _ownerIndex = new int[total];
        var n = 0;
        for (var t = 0; t < sets.Count; t++)
        {
            var rows = sets[t].Rows;
            CopyRows(sets[t], all.AsSpan(n, rows));
            for (var r = 0; r < rows; r++, n++)
            {
                _owner[n] = t;
                _ownerIndex[n] = r;
            }
        }

        var random = new Random(BitChoiceSeed);
        var pool = BalancedBits(all);
        _bits = new int[_tables][];
        _bucketStart = new int[_tables][];
        _entries = new int[_tables][];
        _entryDescriptors = new Bits256[_tables][];
        for (var table = 0; table < _tables; table++)
        {
            _bits[table] = pool.OrderBy(_ => random.Next()).Take(_keyBits).ToArray();
            var keys = new int[total];
            var counts = new int[(1 << _keyBits) + 1];
            for (var i = 0; i < total; i++)
            {
                keys[i] = Key(all[i], _bits[table]);
                counts[keys[i] + 1]++;
            }
            for (var k = 1; k < counts.Length; k++) counts[k] += counts[k - 1];
            var fill = (int[])counts.Clone();
            var entries = new int[total];
            for (var i = 0; i < total; i++) entries[fill[keys[i]]++] = i;
            // Each table keeps its own copy of the descriptors in bucket order, so a bucket is read in one sweep.
            var copy = new Bits256[total];
            for (var e = 0; e < total; e++) copy[e] = all[entries[e]];
            _bucketStart[table] = counts;
            _entries[table] = entries;
            _entryDescriptors[table] = copy;
        }
    }

    /// <summary>
    /// The bits keys are drawn from: the half of the 256 that are set closest to half the time over the reference
    /// descriptors. Many ORB bits are set far more or less often than that; keyed on them, most descriptors pile into
    /// a few buckets and every query is compared with those crowds, which made matching the slowest step of a
    /// detection as a book grew (5 ms of 11 with 30 pages).
    /// </summary>
    private static int[] BalancedBits(Bits256[] all)
    {
        if (all.Length == 0) return Enumerable.Range(0, 256).ToArray();
        // Every few descriptors tell the balance as well as all of them, at a fraction of a whole book's cost.
        var step = Math.Max(1, all.Length / BalanceSample);
        var counted = 0;
        var ones = new int[256];
        for (var i = 0; i < all.Length; i += step, counted++)
            for (var bit = 0; bit < 256; bit++)
            {
                var d = all[i];
                var word = (bit >> 6) switch { 0 => d.A, 1 => d.B, 2 => d.C, _ => d.D };
                ones[bit] += (int)((word >> (bit & 63)) & 1);
            }
        return Enumerable.Range(0, 256).OrderBy(b => Math.Abs(2L * ones[b] - counted)).ThenBy(b => b).Take(BitPool).Order().ToArray();
    }

    /// <summary>Descriptors sampled for the balance of the bits.</summary>
    private const int BalanceSample = 4096;

    /// <summary>Bits of the 256 that keys are drawn from.</summary>
    public const int BitPool = 128;

    /// <summary>For each query row whose nearest candidate passes the ratio test: (target, reference row, query row).</summary>
    public List<(int Target, int Train, int Query)> Match(Mat queries, float ratio)
    {
        var result = new List<(int, int, int)>();
        if (Count == 0 || queries.Rows == 0 || !Accepts(queries)) return result;
        var queryRows = queries.Rows;
        var all = new Bits256[queryRows];
        CopyRows(queries, all);
        return MatchByTable(all, ratio, result);
    }

    /// <summary>
    /// The search with the tables outermost and, in each table, the queries visited in the order of their keys:
    /// the buckets are then read in ascending memory order, so the misses of neighbouring queries overlap instead of
    /// each query waiting for eight scattered reads in turn (8 % less detection time with 30 pages, 10 % with 16).
    /// Every query still meets the tables in the same order, so the matches are exactly those of a query-by-query search.
    /// </summary>
    private List<(int Target, int Train, int Query)> MatchByTable(Bits256[] all, float ratio, List<(int, int, int)> result)
    {
        var n = all.Length;
        var best = new int[n];
        var bestDistance = new int[n];
        var secondDistance = new int[n];
        Array.Fill(best, -1);
        Array.Fill(bestDistance, int.MaxValue);
        Array.Fill(secondDistance, int.MaxValue);
        var order = new long[n];
        for (var table = 0; table < _tables; table++)
        {
            var bits = _bits[table];
            for (var row = 0; row < n; row++) order[row] = ((long)Key(all[row], bits) << 32) | (uint)row;
            Array.Sort(order);
            var starts = _bucketStart[table];
            var entries = _entries[table];
            var descriptors = _entryDescriptors[table];
            foreach (var packed in order)
            {
                var key = (int)(packed >> 32);
                var row = (int)(packed & 0xFFFFFFFF);
                var q = all[row];
                int b = best[row], bd = bestDistance[row], sd = secondDistance[row];
                var end = starts[key + 1];
                for (var e = starts[key]; e < end; e++)
                {
                    var d = Distance(q, descriptors[e]);
                    if (d >= sd) continue;
                    var i = entries[e];
                    // The same reference descriptor turns up in several tables; it must not become its own runner-up.
                    if (i == b) continue;
                    if (d < bd)
                    {
                        sd = bd;
                        bd = d;
                        b = i;
                    }
                    else
                    {
                        sd = d;
                    }
                }
                (best[row], bestDistance[row], secondDistance[row]) = (b, bd, sd);
            }
        }
        for (var row = 0; row < n; row++)
        {
            if (best[row] < 0 || bestDistance[row] > MaxDistance) continue;
            if (secondDistance[row] != int.MaxValue && bestDistance[row] >= ratio * secondDistance[row]) continue;
            result.Add((_owner[best[row]], _ownerIndex[best[row]], row));
        }
        return result;
    }

    private static int Key(in Bits256 descriptor, int[] bits)
    {
        var key = 0;
        foreach (var bit in bits)
        {
            var word = (bit >> 6) switch { 0 => descriptor.A, 1 => descriptor.B, 2 => descriptor.C, _ => descriptor.D };
            key = (key << 1) | (int)((word >> (bit & 63)) & 1);
        }
        return key;
    }

    private static int Distance(in Bits256 a, in Bits256 b) =>
        BitOperations.PopCount(a.A ^ b.A) + BitOperations.PopCount(a.B ^ b.B) + BitOperations.PopCount(a.C ^ b.C) + BitOperations.PopCount(a.D ^ b.D);

    private static unsafe void CopyRows(Mat m, Span<Bits256> target)
    {
        if (target.Length == 0) return;
        var step = (long)m.Step();
        var data = (byte*)m.Data;
        var bytes = MemoryMarshal.AsBytes(target);
        for (var r = 0; r < target.Length; r++)
            new ReadOnlySpan<byte>(data + r * step, DescriptorBytes).CopyTo(bytes.Slice(r * DescriptorBytes, DescriptorBytes));
    }

    [StructLayout(LayoutKind.Sequential)]
    private readonly struct Bits256
    {
        public readonly ulong A, B, C, D;
    }
}

using System.Numerics;
using System.Runtime.InteropServices;
using OpenCvSharp;

namespace Quillora.Platform.Tracking;

/// <summary>
/// Nearest-neighbour search for 256-bit binary descriptors (ORB's) by locality-sensitive hashing: each table keys a
/// descriptor by a fixed random choice of its bits, so a query is compared only with the reference descriptors that
/// share a key with it in some table. A whole book's pages then cost about as much as one page does by brute force.
/// </summary>
/// <remarks>
/// Two searches: <see cref="Match"/> asks every table of the whole book's index; <see cref="MatchByVote"/> first lets
/// a few tables of the whole index vote for the pages the frame shows, then asks the other tables of those pages' own
/// small indices. The second reads a fraction of the memory (the whole index of 16 pages is 29 MB, a page's own tables about 1 MB).
/// </remarks>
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
    private int _wholeTables;
    private Bits256[] _all = [];
    private int[] _owner = [];
    private int[] _ownerIndex = [];
    private int[][] _bits = [];
    private HashTables _whole = HashTables.Empty;
    private HashTables[] _perTarget = [];

    public HashedBinaryMatcher(int keyBits = KeyBits, int tables = Tables)
    {
        _keyBits = keyBits;
        _tables = tables;
    }

    /// <summary>Reference descriptors held.</summary>
    public int Count => _owner.Length;

    /// <summary>True for descriptor sets this index can take: 8-bit, one channel, 32 bytes a row.</summary>
    public static bool Accepts(Mat descriptors) => descriptors.Rows == 0 || (descriptors.Type() == MatType.CV_8UC1 && descriptors.Cols == DescriptorBytes);

    /// <summary>
    /// Indexes the descriptor sets; set i belongs to target i. The whole index gets the first
    /// <paramref name="wholeTables"/> tables: all of them by default, for <see cref="Match"/>; or
    /// <see cref="VoteTables"/>, for <see cref="MatchByVote"/>, and then each target's own index the other tables, so
    /// the two together hold as many tables as the whole search's index.
    /// </summary>
    public void Build(IReadOnlyList<Mat> sets, int wholeTables = int.MaxValue)
    {
        foreach (var s in sets)
            if (!Accepts(s)) throw new ArgumentException($"hashed matching needs binary descriptors of {DescriptorBytes} bytes; pass a matcher for others");
        var total = sets.Sum(s => s.Rows);
        _all = new Bits256[total];
        _owner = new int[total];
        _ownerIndex = new int[total];
        var starts = new int[sets.Count + 1];
        var n = 0;
        for (var t = 0; t < sets.Count; t++)
        {
            starts[t] = n;
            var rows = sets[t].Rows;
            CopyRows(sets[t], _all.AsSpan(n, rows));
            for (var r = 0; r < rows; r++, n++)
            {
                _owner[n] = t;
                _ownerIndex[n] = r;
            }
        }
        starts[sets.Count] = n;

        var random = new Random(BitChoiceSeed);
        var pool = BalancedBits(_all);
        _bits = new int[_tables][];
        for (var table = 0; table < _tables; table++) _bits[table] = pool.OrderBy(_ => random.Next()).Take(_keyBits).ToArray();
        _wholeTables = Math.Clamp(wholeTables, 0, _tables);
        _whole = HashTables.Build(_all, 0, total, _bits, 0, _wholeTables, _keyBits);
        _perTarget = new HashTables[sets.Count];
        for (var t = 0; t < sets.Count; t++) _perTarget[t] = HashTables.Build(_all, starts[t], starts[t + 1], _bits, _wholeTables, _tables, _keyBits);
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
        if (_wholeTables < _tables) throw new InvalidOperationException("the whole index was built for the vote only");
        var search = new Search(this, queries);
        search.Run(_whole, _tables);
        search.Collect(ratio, result);
        return result;
    }

    /// <summary>Tables of the whole index that vote for the pages in view.</summary>
    public const int VoteTables = 3;

    /// <summary>Pages with the most votes that are matched in full: a frame shows one page, or a spread of two.</summary>
    public const int CandidatePages = 2;

    /// <summary>Votes a page needs to be matched in full; a page with fewer cannot give the matches a detection needs.</summary>
    public const int MinVotes = 3;

    /// <summary>
    /// Matches against the pages the frame shows: the whole index's first <see cref="VoteTables"/> tables find each
    /// query's nearest descriptors, the <see cref="CandidatePages"/> pages owning most of those (at least
    /// <see cref="MinVotes"/>, and only targets <paramref name="eligible"/> allows) are searched in their other tables
    /// too, and the ratio test then runs on everything found. It is the search of <see cref="Match"/> with the other
    /// pages' tables past the first few left out: the nearest descriptors of pages that got no vote are not worth
    /// reading, and reading them was most of the matching time (the whole index of 16 pages is 29 MB, a page's own
    /// tables about 1 MB).
    /// </summary>
    public List<(int Target, int Train, int Query)> MatchByVote(Mat queries, float ratio, Func<int, bool>? eligible = null)
    {
        var result = new List<(int, int, int)>();
        if (Count == 0 || queries.Rows == 0 || !Accepts(queries)) return result;
        if (_wholeTables >= _tables) throw new InvalidOperationException("the index was built for the whole search");
        var search = new Search(this, queries);
        var voteTables = _wholeTables;
        search.Run(_whole, voteTables);
        var votes = new int[_perTarget.Length];
        search.Vote(ratio, votes);
        var chosen = Enumerable.Range(0, votes.Length)
            .Where(t => votes[t] >= MinVotes && (eligible is null || eligible(t)))
            .OrderByDescending(t => votes[t]).ThenBy(t => t)
            .Take(CandidatePages);
        // The whole index's first tables hold the candidates too: their own indices have only the other tables.
        foreach (var t in chosen) search.Run(_perTarget[t], _tables, voteTables);
        search.Collect(ratio, result);
        return result;
    }

    /// <summary>One frame's queries with their best and second-best distances so far, and their keys per table.</summary>
    private sealed class Search
    {
        private readonly HashedBinaryMatcher _index;
        private readonly Bits256[] _queries;
        private readonly int[] _best;
        private readonly int[] _bestDistance;
        private readonly int[] _secondDistance;
        private readonly long[]?[] _order;

        public Search(HashedBinaryMatcher index, Mat queries)
        {
            _index = index;
            _queries = new Bits256[queries.Rows];
            CopyRows(queries, _queries);
            _best = new int[_queries.Length];
            _bestDistance = new int[_queries.Length];
            _secondDistance = new int[_queries.Length];
            _order = new long[]?[index._tables];
            Array.Fill(_best, -1);
            Array.Fill(_bestDistance, int.MaxValue);
            Array.Fill(_secondDistance, int.MaxValue);
        }

        /// <summary>
        /// The queries sorted by their key in a table (key in the high half, row in the low): buckets are then read in
        /// ascending memory order, so the misses of neighbouring queries overlap. Computed once a frame per table and
        /// shared by every index searched with it.
        /// </summary>
        private long[] Order(int table)
        {
            if (_order[table] is { } known) return known;
            var bits = _index._bits[table];
            var order = new long[_queries.Length];
            for (var row = 0; row < order.Length; row++) order[row] = ((long)Key(_queries[row], bits) << 32) | (uint)row;
            Array.Sort(order);
            return _order[table] = order;
        }

        /// <summary>Searches tables <paramref name="from"/> to <paramref name="tables"/> − 1 of an index, the tables outermost.</summary>
        public void Run(HashTables index, int tables, int from = 0)
        {
            for (var table = from; table < tables; table++)
            {
                var starts = index.BucketStart[table];
                var entries = index.Entries[table];
                var descriptors = index.Descriptors[table];
                foreach (var packed in Order(table))
                {
                    var key = (int)(packed >> 32);
                    var row = (int)(packed & 0xFFFFFFFF);
                    var q = _queries[row];
                    int b = _best[row], bd = _bestDistance[row], sd = _secondDistance[row];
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
                    (_best[row], _bestDistance[row], _secondDistance[row]) = (b, bd, sd);
                }
            }
        }

        private bool Passes(int row, float ratio) =>
            _best[row] >= 0 && _bestDistance[row] <= MaxDistance
            && (_secondDistance[row] == int.MaxValue || _bestDistance[row] < ratio * _secondDistance[row]);

        public void Vote(float ratio, int[] votes)
        {
            for (var row = 0; row < _queries.Length; row++)
                if (Passes(row, ratio)) votes[_index._owner[_best[row]]]++;
        }

        public void Collect(float ratio, List<(int, int, int)> result)
        {
            for (var row = 0; row < _queries.Length; row++)
                if (Passes(row, ratio)) result.Add((_index._owner[_best[row]], _index._ownerIndex[_best[row]], row));
        }
    }

    /// <summary>Hash tables over a run of the reference descriptors (ids are positions in the whole list).</summary>
    private sealed class HashTables
    {
        public static readonly HashTables Empty = new([], [], []);

        private HashTables(int[][] bucketStart, int[][] entries, Bits256[][] descriptors)
        {
            BucketStart = bucketStart;
            Entries = entries;
            Descriptors = descriptors;
        }

        public int[][] BucketStart { get; }
        public int[][] Entries { get; }

        /// <summary>Each table keeps its own copy of the descriptors in bucket order, so a bucket is read in one sweep.</summary>
        public Bits256[][] Descriptors { get; }

        /// <summary>Tables <paramref name="firstTable"/> to <paramref name="endTable"/> − 1 (the others stay empty) over descriptors from..to − 1.</summary>
        public static HashTables Build(Bits256[] all, int from, int to, int[][] bits, int firstTable, int endTable, int keyBits)
        {
            var count = to - from;
            var bucketStart = new int[endTable][];
            var entries = new int[endTable][];
            var descriptors = new Bits256[endTable][];
            var keys = new int[count];
            for (var table = firstTable; table < endTable; table++)
            {
                var counts = new int[(1 << keyBits) + 1];
                for (var i = 0; i < count; i++)
                {
                    keys[i] = Key(all[from + i], bits[table]);
                    counts[keys[i] + 1]++;
                }
                for (var k = 1; k < counts.Length; k++) counts[k] += counts[k - 1];
                var fill = (int[])counts.Clone();
                var ids = new int[count];
                for (var i = 0; i < count; i++) ids[fill[keys[i]]++] = from + i;
                var copy = new Bits256[count];
                for (var e = 0; e < count; e++) copy[e] = all[ids[e]];
                bucketStart[table] = counts;
                entries[table] = ids;
                descriptors[table] = copy;
            }
            return new HashTables(bucketStart, entries, descriptors);
        }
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

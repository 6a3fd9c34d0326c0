/*
 * Stores a baked NavGrid in one file and restores it only when the file still belongs to the
 * caller's key. TrySave hashes the grid's eight arrays, then writes header and arrays to a
 * temporary file and moves it into place. TryLoad tests the header before allocating the arrays,
 * then hashes each one as it is read. Both methods must go through the arrays in the same order,
 * because the file holds no names or offsets. I/O and access errors come back as text beside a
 * null or false result.
 */
using System.Buffers.Binary;
using System.Runtime.InteropServices;

namespace Ridgeline.Engine.Navigation;

/// <summary>
/// The baked grid on disk: a header (mark, format version, bake key, size, cell size, origin, region count,
/// payload checksum) then the walkable flags, ground heights, regions, jump tables and region bounds, so a load is
/// a read and a check with nothing to recompute. A file whose key, size or checksum does not match is reported and
/// never used.
/// </summary>
internal static class NavCache
{
    private const uint Mark = 0x5641_4E52; // "RNAV"
    /// <summary>
    /// The terms follow the order in which TrySave puts the fields, 48 bytes in all. A new field
    /// must be added here, in TrySave and in TryLoad, with a new NavGridFormat.Version so that
    /// older files are turned away.
    /// </summary>
    private const int HeaderSize = 4 + 4 + 8 + 4 + 4 + 4 + 4 + 4 + 4 + 8;

    // Bytes per cell: walkable flag, ground height, region, eight jump distances.
    private const int CellBytes = 1 + 4 + 4 + 8;

    /// <summary>
    /// Region ids run from 0 to regions, so each of the four int bound arrays has regions + 1
    /// slots, 16 bytes per id together. A 3 by 3 grid with one region takes 9 * 17 + 2 * 16 = 185
    /// bytes.
    /// </summary>
    private static long PayloadSize(long cells, int regions) => cells * CellBytes + (regions + 1L) * 16;

    /// <summary>The cached grid, or null with the reason (null reason: there was no cache yet).</summary>
    public static NavGrid? TryLoad(string file, ulong key, out string? reason)
    {
        reason = null;
        try
        {
            if (!File.Exists(file)) return null;
            using var stream = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16);
            if (stream.Length < HeaderSize) { reason = "is damaged (too short)"; return null; }
            Span<byte> head = stackalloc byte[HeaderSize];
            stream.ReadExactly(head);
            int o = 0;
            if (U32(head, ref o) != Mark) { reason = "is damaged (not a navigation cache)"; return null; }
            int version = (int)U32(head, ref o);
            ulong fileKey = U64(head, ref o);
            if (version != NavGridFormat.Version || fileKey != key) { reason = "is stale (the static world or the bake settings changed)"; return null; }
            int w = (int)U32(head, ref o), h = (int)U32(head, ref o);
            float cs = F32(head, ref o), ox = F32(head, ref o), oz = F32(head, ref o);
            int regions = (int)U32(head, ref o);
            ulong checksum = U64(head, ref o);
            long cells = (long)w * h;
            // Runs before any array is allocated, so a garbled size cannot ask for more memory
            // than the file's length backs up. Header values above int.MaxValue turned negative in
            // the casts and fail here too, and the negated test on cs also rejects NaN. Three is
            // the smallest side NavBaker makes: one cell plus the closed frame.
            if (w < 3 || h < 3 || w > 30000 || h > 30000 || !(cs > 0f) || !float.IsFinite(ox) || !float.IsFinite(oz)
                || regions < 0 || regions > cells || stream.Length != HeaderSize + PayloadSize(cells, regions))
            {
                reason = "is damaged (bad size)";
                return null;
            }
            // Straight into the grid's own arrays, then checked.
            var grid = new NavGrid(w, h, cs, ox, oz)
            {
                Region = new int[cells],
                Jump = new sbyte[cells * 8],
                RegionCount = regions,
                RegionMinX = new int[regions + 1],
                RegionMinY = new int[regions + 1],
                RegionMaxX = new int[regions + 1],
                RegionMaxY = new int[regions + 1],
            };
            var sum = new Checksum();
            // The constructor already supplied Walkable and Ground; the other arrays come from the
            // initializer above.
            Read(stream, grid.Walkable, ref sum);
            Read(stream, grid.Ground, ref sum);
            Read(stream, grid.Region, ref sum);
            Read(stream, grid.Jump, ref sum);
            Read(stream, grid.RegionMinX, ref sum);
            Read(stream, grid.RegionMinY, ref sum);
            Read(stream, grid.RegionMaxX, ref sum);
            Read(stream, grid.RegionMaxY, ref sum);
            if (sum.Value != checksum) { reason = "is damaged (checksum mismatch)"; return null; }
            foreach (var g in grid.Ground)
                if (!float.IsFinite(g)) { reason = "is damaged (bad heights)"; return null; }
            // The unsigned compare covers both ends at once: -1 becomes 4294967295 and fails like
            // an id above regions.
            foreach (var id in grid.Region)
                if ((uint)id > (uint)regions) { reason = "is damaged (bad regions)"; return null; }
            // The open masks are not in the file, so they are derived from the loaded arrays, as
            // at the end of a bake.
            grid.BuildOpenMasks();
            return grid;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A file that ends early lands here as well, since ReadExactly throws
            // EndOfStreamException, which is an IOException.
            reason = $"could not be read ({e.Message})";
            return null;
        }
    }

    /// <summary>Writes the grid (to a temporary file first, then moved over the old one).</summary>
    public static bool TrySave(string file, ulong key, NavGrid grid, out string? error)
    {
        error = null;
        try
        {
            var dir = Path.GetDirectoryName(file);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            // The checksum sits in the header, ahead of the data, so the arrays are hashed in full
            // before anything is written.
            var sum = new Checksum();
            sum.Add(MemoryMarshal.AsBytes(grid.Walkable.AsSpan()));
            sum.Add(MemoryMarshal.AsBytes(grid.Ground.AsSpan()));
            sum.Add(MemoryMarshal.AsBytes(grid.Region.AsSpan()));
            sum.Add(MemoryMarshal.AsBytes(grid.Jump.AsSpan()));
            sum.Add(MemoryMarshal.AsBytes(grid.RegionMinX.AsSpan()));
            sum.Add(MemoryMarshal.AsBytes(grid.RegionMinY.AsSpan()));
            sum.Add(MemoryMarshal.AsBytes(grid.RegionMaxX.AsSpan()));
            sum.Add(MemoryMarshal.AsBytes(grid.RegionMaxY.AsSpan()));
            Span<byte> head = stackalloc byte[HeaderSize];
            int o = 0;
            Put(head, ref o, Mark); Put(head, ref o, (uint)NavGridFormat.Version); Put(head, ref o, key);
            Put(head, ref o, (uint)grid.Width); Put(head, ref o, (uint)grid.Height);
            Put(head, ref o, BitConverter.SingleToUInt32Bits(grid.CellSize));
            Put(head, ref o, BitConverter.SingleToUInt32Bits(grid.OriginX));
            Put(head, ref o, BitConverter.SingleToUInt32Bits(grid.OriginZ));
            Put(head, ref o, (uint)grid.RegionCount);
            Put(head, ref o, sum.Value);
            var temp = file + ".tmp";
            // Create truncates a temporary file left by an earlier failed save. The block must
            // close the stream before the move, and until the move the old cache stays untouched.
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None, 1 << 16))
            {
                stream.Write(head);
                stream.Write(MemoryMarshal.AsBytes(grid.Walkable.AsSpan()));
                stream.Write(MemoryMarshal.AsBytes(grid.Ground.AsSpan()));
                stream.Write(MemoryMarshal.AsBytes(grid.Region.AsSpan()));
                stream.Write(MemoryMarshal.AsBytes(grid.Jump.AsSpan()));
                stream.Write(MemoryMarshal.AsBytes(grid.RegionMinX.AsSpan()));
                stream.Write(MemoryMarshal.AsBytes(grid.RegionMinY.AsSpan()));
                stream.Write(MemoryMarshal.AsBytes(grid.RegionMaxX.AsSpan()));
                stream.Write(MemoryMarshal.AsBytes(grid.RegionMaxY.AsSpan()));
            }
            File.Move(temp, file, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error = e.Message;
            return false;
        }
    }

    /// <summary>
    /// Fills the array in place through a byte view, so the payload is in the machine's own byte
    /// order, unlike the little-endian header.
    /// </summary>
    private static void Read<T>(FileStream stream, T[] into, ref Checksum sum) where T : unmanaged
    {
        var bytes = MemoryMarshal.AsBytes(into.AsSpan());
        stream.ReadExactly(bytes);
        sum.Add(bytes);
    }

    /// <summary>
    /// Each header helper moves o past its field, so the order of calls alone fixes the layout.
    /// </summary>
    private static uint U32(ReadOnlySpan<byte> s, ref int o) { var v = BinaryPrimitives.ReadUInt32LittleEndian(s[o..]); o += 4; return v; }

    private static ulong U64(ReadOnlySpan<byte> s, ref int o) { var v = BinaryPrimitives.ReadUInt64LittleEndian(s[o..]); o += 8; return v; }

    private static float F32(ReadOnlySpan<byte> s, ref int o) => BitConverter.UInt32BitsToSingle(U32(s, ref o));

    private static void Put(Span<byte> s, ref int o, uint v) { BinaryPrimitives.WriteUInt32LittleEndian(s[o..], v); o += 4; }

    private static void Put(Span<byte> s, ref int o, ulong v) { BinaryPrimitives.WriteUInt64LittleEndian(s[o..], v); o += 8; }

    /// <summary>Four interleaved 64-bit lanes, so the check keeps pace with the disk (not for security).</summary>
    private struct Checksum
    {
        private ulong a, b, c, d;
        private long length;

        /// <summary>
        /// A 45-byte span is five words and five bytes: four words go to a, b, c and d, the fifth
        /// to a, and the bytes one by one to b. The running length is mixed in after every call, so
        /// data must be added in the same pieces on save and load to match.
        /// </summary>
        public void Add(ReadOnlySpan<byte> bytes)
        {
            var words = MemoryMarshal.Cast<byte, ulong>(bytes);
            int i = 0;
            for (; i + 4 <= words.Length; i += 4)
            {
                a = Mix(a, words[i]); b = Mix(b, words[i + 1]); c = Mix(c, words[i + 2]); d = Mix(d, words[i + 3]);
            }
            for (; i < words.Length; i++) a = Mix(a, words[i]);
            for (int k = words.Length * 8; k < bytes.Length; k++) b = Mix(b, bytes[k]);
            length += bytes.Length;
            c = Mix(c, (ulong)length);
        }

        public readonly ulong Value
        {
            get
            {
                // Folds the lanes into a fresh NavKey without changing them, so reading the value
                // does not disturb the sum.
                var k = NavKey.Create();
                k.Add(a); k.Add(b); k.Add(c); k.Add(d); k.Add((ulong)length);
                return k.Value;
            }
        }

        /// <summary>
        /// Both multipliers are odd, which makes every step reversible: from the same lane, two
        /// different words never give the same result.
        /// </summary>
        private static ulong Mix(ulong lane, ulong word) =>
            System.Numerics.BitOperations.RotateLeft((lane ^ word) * 0x9E3779B185EBCA87UL + 0x165667B19E3779F9UL, 31) * 0xC2B2AE3D27D4EB4FUL;
    }
}

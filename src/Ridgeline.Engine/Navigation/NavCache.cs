using System.Runtime.InteropServices;

namespace Ridgeline.Engine.Navigation;

/// <summary>
/// The baked grid on disk: a header (mark, format version, bake key, size, cell size, origin, payload checksum)
/// then the walkable flags and the ground heights. Regions and jump tables are rebuilt on load (fast, and they
/// follow from the rest). A file whose key, size or checksum does not match is reported and never used.
/// </summary>
internal static class NavCache
{
    private const uint Mark = 0x5641_4E52; // "RNAV"
    private const int HeaderSize = 4 + 4 + 8 + 4 + 4 + 4 + 4 + 4 + 8;

    /// <summary>The cached grid, or null with the reason (null reason: there was no cache yet).</summary>
    public static NavGrid? TryLoad(string file, ulong key, out string? reason)
    {
        reason = null;
        byte[] bytes;
        try
        {
            if (!File.Exists(file)) return null;
            bytes = File.ReadAllBytes(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            reason = $"could not be read ({e.Message})";
            return null;
        }
        if (bytes.Length < HeaderSize) { reason = "is damaged (too short)"; return null; }
        var r = new SpanReader(bytes);
        if (r.UInt() != Mark) { reason = "is damaged (not a navigation cache)"; return null; }
        int version = r.Int();
        ulong fileKey = r.ULong();
        if (version != NavGridFormat.Version || fileKey != key) { reason = "is stale (the static world or the bake settings changed)"; return null; }
        int w = r.Int(), h = r.Int();
        float cs = r.Float(), ox = r.Float(), oz = r.Float();
        ulong checksum = r.ULong();
        long cells = (long)w * h;
        if (w < 3 || h < 3 || w > 30000 || h > 30000 || !(cs > 0f) || !float.IsFinite(ox) || !float.IsFinite(oz)
            || bytes.Length != HeaderSize + cells * 5)
        {
            reason = "is damaged (bad size)";
            return null;
        }
        var payload = bytes.AsSpan(HeaderSize);
        if (Checksum(payload) != checksum) { reason = "is damaged (checksum mismatch)"; return null; }
        var grid = new NavGrid(w, h, cs, ox, oz);
        payload[..(int)cells].CopyTo(grid.Walkable);
        MemoryMarshal.Cast<byte, float>(payload[(int)cells..]).CopyTo(grid.Ground);
        foreach (var g in grid.Ground)
            if (!float.IsFinite(g)) { reason = "is damaged (bad heights)"; return null; }
        grid.BuildRegions();
        grid.BuildJumpTables();
        return grid;
    }

    /// <summary>Writes the grid (to a temporary file first, then moved over the old one).</summary>
    public static bool TrySave(string file, ulong key, NavGrid grid, out string? error)
    {
        error = null;
        try
        {
            var dir = System.IO.Path.GetDirectoryName(file);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            int cells = grid.CellCount;
            var bytes = new byte[HeaderSize + cells * 5];
            var payload = bytes.AsSpan(HeaderSize);
            grid.Walkable.CopyTo(payload);
            MemoryMarshal.AsBytes(grid.Ground.AsSpan()).CopyTo(payload[cells..]);
            var head = bytes.AsSpan(0, HeaderSize);
            int o = 0;
            Put(head, ref o, Mark); Put(head, ref o, (uint)NavGridFormat.Version); Put(head, ref o, key);
            Put(head, ref o, (uint)grid.Width); Put(head, ref o, (uint)grid.Height);
            Put(head, ref o, BitConverter.SingleToUInt32Bits(grid.CellSize));
            Put(head, ref o, BitConverter.SingleToUInt32Bits(grid.OriginX));
            Put(head, ref o, BitConverter.SingleToUInt32Bits(grid.OriginZ));
            Put(head, ref o, Checksum(payload));
            var temp = file + ".tmp";
            File.WriteAllBytes(temp, bytes);
            File.Move(temp, file, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error = e.Message;
            return false;
        }
    }

    private static ulong Checksum(ReadOnlySpan<byte> payload)
    {
        var k = NavKey.Create();
        k.Add(payload);
        return k.Value;
    }

    private static void Put(Span<byte> span, ref int offset, uint v)
    {
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32LittleEndian(span[offset..], v);
        offset += 4;
    }

    private static void Put(Span<byte> span, ref int offset, ulong v)
    {
        System.Buffers.Binary.BinaryPrimitives.WriteUInt64LittleEndian(span[offset..], v);
        offset += 8;
    }

    private ref struct SpanReader(ReadOnlySpan<byte> data)
    {
        private readonly ReadOnlySpan<byte> data = data;
        private int offset;

        public uint UInt() { var v = System.Buffers.Binary.BinaryPrimitives.ReadUInt32LittleEndian(data[offset..]); offset += 4; return v; }
        public int Int() => (int)UInt();
        public float Float() => BitConverter.UInt32BitsToSingle(UInt());
        public ulong ULong() { var v = System.Buffers.Binary.BinaryPrimitives.ReadUInt64LittleEndian(data[offset..]); offset += 8; return v; }
    }
}

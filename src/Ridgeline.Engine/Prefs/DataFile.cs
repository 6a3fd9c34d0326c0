using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Ridgeline.Engine;

/// <summary>
/// Reads the game's own files (preferences, bindings, settings, content) safely: only regular files, and never more
/// than a limit. A folder, a pipe or a device in a file's place is refused at once instead of being read: a pipe with
/// nobody writing to it would hold the start-up for ever.
/// </summary>
public static class DataFile
{
    /// <summary>True when anything stands at the path: a file, a folder, a pipe, a device.</summary>
    public static bool Present(string path) => File.Exists(path) || Directory.Exists(path);

    /// <summary>
    /// Reads up to <paramref name="limit"/> bytes of a regular file (a longer file gives its first limit bytes, so a
    /// caller can tell it is too long by asking one byte more than it accepts).
    /// </summary>
    /// <exception cref="FileNotFoundException">Nothing is at the path.</exception>
    /// <exception cref="IOException">It is not a regular file, or reading it failed.</exception>
    /// <exception cref="UnauthorizedAccessException">The game may not read it.</exception>
    public static byte[] Read(string path, int limit)
    {
        if (Directory.Exists(path)) throw new NotRegular(path, "a folder");
        using var fs = Open(path);
        if (!fs.CanSeek || File.GetAttributes(fs.SafeFileHandle).HasFlag(FileAttributes.Directory))
            throw new NotRegular(path, "a pipe, a device or a folder");
        // Read to the end or the limit, whatever the file's stated length: it may grow while it is read.
        var bytes = new MemoryStream((int)Math.Min(Math.Max(fs.Length, 0), limit));
        var chunk = new byte[Math.Min(limit, 64 * 1024)];
        while (bytes.Length < limit)
        {
            int n = fs.Read(chunk, 0, (int)Math.Min(chunk.Length, limit - bytes.Length));
            if (n == 0) break;
            bytes.Write(chunk, 0, n);
        }
        return bytes.ToArray();
    }

    /// <summary>Reads a regular file as UTF-8 text (a leading byte-order mark is skipped); see <see cref="Read"/>.</summary>
    public static string ReadText(string path, int limit, out bool tooLong)
    {
        var bytes = Read(path, limit + 1);
        tooLong = bytes.Length > limit;
        var span = bytes.AsSpan(0, Math.Min(bytes.Length, limit));
        if (span.StartsWith(Utf8Mark)) span = span[Utf8Mark.Length..];
        return System.Text.Encoding.UTF8.GetString(span);
    }

    /// <summary>The UTF-8 byte-order mark some editors put at the start of a file.</summary>
    public static ReadOnlySpan<byte> Utf8Mark => [0xEF, 0xBB, 0xBF];

    private static FileStream Open(string path)
    {
        if (OperatingSystem.IsWindows()) return new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        int fd;
        try
        {
            // Opened without waiting: a pipe opens at once (and is then refused as not seekable) instead of waiting
            // for a writer. Closed on exec, as the runtime's own opens are, so no started program inherits it.
            fd = Native.Open(path, OperatingSystem.IsLinux() ? LinuxNonBlock | LinuxCloseOnExec : BsdNonBlock | BsdCloseOnExec);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        }
        if (fd < 0)
        {
            int errno = Marshal.GetLastPInvokeError();
            var message = $"{Marshal.GetPInvokeErrorMessage(errno)}: '{path}'";
            throw errno switch
            {
                NoEntry or NotFolder => new FileNotFoundException(message, path),
                AccessDenied or NotPermitted => new UnauthorizedAccessException(message),
                _ => new IOException(message),
            };
        }
        return new FileStream(new SafeFileHandle(fd, ownsHandle: true), FileAccess.Read, 1);
    }

    private const int LinuxNonBlock = 0x800;
    private const int BsdNonBlock = 0x4;
    private const int LinuxCloseOnExec = 0x80000;
    private const int BsdCloseOnExec = 0x1000000;
    private const int NotPermitted = 1;
    private const int NoEntry = 2;
    private const int AccessDenied = 13;
    private const int NotFolder = 20;

    private sealed class NotRegular(string path, string what) : IOException($"'{path}' is {what}, not a regular file");

    private static class Native
    {
        [DllImport("libc", EntryPoint = "open", SetLastError = true)]
        public static extern int Open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);
    }
}

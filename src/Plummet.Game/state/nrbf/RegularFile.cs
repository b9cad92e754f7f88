using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Plummet.Game;

/// <summary>
/// Reads a save file only when it is a plain file. Something else under a save file's name (a
/// named pipe, a device, a socket, a folder) is an <see cref="IOException"/>, found without
/// waiting: an ordinary open of a named pipe waits for a writer that may never come, so on Unix
/// the file is opened non-blocking and its type checked on the open handle itself, which no
/// swap of the path between a check and the open can get round.
/// </summary>
internal static class RegularFile
{
    /// <summary>The whole file; an <see cref="InvalidDataException"/> when it is larger than <paramref name="maxBytes"/>.</summary>
    public static byte[] ReadAll(string path, long maxBytes)
    {
        using SafeFileHandle handle = Open(path);
        long length;
        try
        {
            length = RandomAccess.GetLength(handle);
        }
        catch (NotSupportedException)
        {
            // Only a handle that cannot seek is refused here: a pipe or a terminal.
            throw NotPlain(path);
        }
        if (length > maxBytes)
        {
            throw new InvalidDataException($"{path} is {length} bytes, more than a save file of its kind can be");
        }
        var bytes = new byte[length];
        int done = 0;
        while (done < bytes.Length)
        {
            int read = RandomAccess.Read(handle, bytes.AsSpan(done), done);
            if (read == 0)
            {
                // Something else cut the file while we read it: a passing fault, not damage.
                throw new IOException($"{path} shrank while it was read");
            }
            done += read;
        }
        return bytes;
    }

    private static SafeFileHandle Open(string path)
    {
        if (OperatingSystem.IsLinux() || OperatingSystem.IsMacOS() || OperatingSystem.IsFreeBSD())
        {
            return OpenUnix(path);
        }
        // Elsewhere a save folder cannot hold a named pipe; folders and devices are told by their attributes.
        FileAttributes attributes = File.GetAttributes(path);
        if ((attributes & (FileAttributes.Directory | FileAttributes.Device)) != 0)
        {
            throw NotPlain(path);
        }
        return File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.Read);
    }

    private static SafeFileHandle OpenUnix(string path)
    {
        int fd = Native.open(path, ReadFlags(), 0);
        if (fd < 0)
        {
            int errno = Marshal.GetLastPInvokeError();
            string reason = Marshal.GetPInvokeErrorMessage(errno);
            throw errno switch
            {
                Native.ENOENT => new FileNotFoundException($"{path}: {reason}", path),
                Native.EACCES or Native.EPERM => new UnauthorizedAccessException($"{path}: {reason}"),
                _ => new IOException($"{path}: {reason}"),
            };
        }
        var handle = new SafeFileHandle(fd, ownsHandle: true);
        try
        {
            if (OperatingSystem.IsLinux() && KindOf(fd) is int kind && kind != Native.S_IFREG)
            {
                throw NotPlain(path);
            }
            return handle;
        }
        catch
        {
            handle.Dispose();
            throw;
        }
    }

    /// <summary>Read only, never waiting for a pipe's writer, never taking a terminal, closed across exec.</summary>
    private static int ReadFlags()
    {
        if (OperatingSystem.IsMacOS())
        {
            return 0x0004 | 0x20000 | 0x1000000;
        }
        if (OperatingSystem.IsFreeBSD())
        {
            return 0x0004 | 0x8000 | 0x100000;
        }
        // The values every Linux architecture .NET runs on shares.
        return 0x800 | 0x100 | 0x80000;
    }

    /// <summary>
    /// The file type bits of an open file, from the one stat layout that is the same on every
    /// Linux architecture; null when the C library or kernel is too old to have it (the open
    /// already cannot wait, and an unseekable file is still refused when it is read).
    /// </summary>
    private static int? KindOf(int fd)
    {
        var status = new byte[256];
        try
        {
            if (Native.statx(fd, "", Native.AT_EMPTY_PATH, Native.STATX_TYPE, status) != 0)
            {
                return null;
            }
        }
        catch (EntryPointNotFoundException)
        {
            return null;
        }
        return BitConverter.ToUInt16(status, Native.StatxModeOffset) & Native.S_IFMT;
    }

    private static IOException NotPlain(string path) => new($"{path} is not a plain file");

    private static class Native
    {
        public const int ENOENT = 2;
        public const int EPERM = 1;
        public const int EACCES = 13;
        public const int AT_EMPTY_PATH = 0x1000;
        public const uint STATX_TYPE = 0x1;
        public const int StatxModeOffset = 28;
        public const int S_IFMT = 0xF000;
        public const int S_IFREG = 0x8000;

        [DllImport("libc", SetLastError = true)]
        public static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, int mode);

        [DllImport("libc", SetLastError = true)]
        public static extern int statx(int dirfd, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, byte[] buffer);
    }
}

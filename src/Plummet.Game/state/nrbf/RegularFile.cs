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
public static class RegularFile
{
    /// <summary>Runs before every read with its path; tests use it to stand for a disk that fails or a permission refused.</summary>
    internal static Action<string>? BeforeRead;

    /// <summary>What a name in a folder holds, seen without following a link.</summary>
    public enum Entry
    {
        Missing,
        Plain,
        /// <summary>A link, a folder, a named pipe, a device or a socket: nothing the game reads or writes through.</summary>
        Other,
    }

    /// <summary>What is at <paramref name="path"/> itself: a link is <see cref="Entry.Other"/>, whatever it points at.</summary>
    public static Entry What(string path)
    {
        if (OperatingSystem.IsLinux() && KindAt(path) is int kind)
        {
            return kind == 0 ? Entry.Missing : kind == Native.S_IFREG ? Entry.Plain : Entry.Other;
        }
        var info = new FileInfo(path);
        if (info.LinkTarget != null || (info.Exists && (info.Attributes & (FileAttributes.Directory | FileAttributes.Device | FileAttributes.ReparsePoint)) != 0))
        {
            return Entry.Other;
        }
        if (Directory.Exists(path))
        {
            return Entry.Other;
        }
        return info.Exists ? Entry.Plain : Entry.Missing;
    }

    /// <summary>The whole file as UTF-8 text (a leading byte-order mark dropped); an <see cref="InvalidDataException"/> when it is not UTF-8 or larger than the cap.</summary>
    public static string ReadText(string path, long maxBytes)
    {
        byte[] bytes = ReadAll(path, maxBytes);
        ReadOnlySpan<byte> text = WithoutByteOrderMark(bytes);
        if (!System.Text.Unicode.Utf8.IsValid(text))
        {
            throw new InvalidDataException($"{path} is not UTF-8 text");
        }
        return System.Text.Encoding.UTF8.GetString(text);
    }

    /// <summary>The bytes after a UTF-8 byte-order mark, or all of them when there is none.</summary>
    public static ReadOnlySpan<byte> WithoutByteOrderMark(ReadOnlySpan<byte> bytes) =>
        bytes.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]) ? bytes[3..] : bytes;

    /// <summary>
    /// Replaces a file of the game's in one step, as the saves are: a fresh temporary file beside
    /// it (never written through a link left at its name), forced to disk, then one rename.
    /// </summary>
    public static void Replace(string path, byte[] bytes) => SystemSave.WriteAtomically(path, bytes);

    /// <summary>
    /// Moves whatever holds <paramref name="path"/> (a file, a folder, a pipe, a link: the entry
    /// itself, never what a link points at) to the same name plus <paramref name="suffix"/>; an
    /// older copy there gives way to the newer. Returns the copy's path.
    /// </summary>
    public static string SetAside(string path, string suffix)
    {
        string copy = path + suffix;
        if (What(copy) == Entry.Plain || new FileInfo(copy).LinkTarget != null)
        {
            File.Delete(copy);
        }
        if (Directory.Exists(path) && new FileInfo(path).LinkTarget == null)
        {
            Directory.Move(path, copy);
        }
        else
        {
            File.Move(path, copy, overwrite: false);
        }
        return copy;
    }

    /// <summary>Removes a leftover temporary file: a link goes, never what it points at; a name that holds nothing is left be.</summary>
    public static void RemoveStale(string path)
    {
        try
        {
            if (What(path) != Entry.Missing && !Directory.Exists(path))
            {
                File.Delete(path);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Clutter at worst: every write makes its temporary file afresh and refuses one that is there.
        }
    }

    /// <summary>The whole file; an <see cref="InvalidDataException"/> when it is larger than <paramref name="maxBytes"/>.</summary>
    public static byte[] ReadAll(string path, long maxBytes)
    {
        BeforeRead?.Invoke(path);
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

    /// <summary>The type bits of the entry at a path, not following a link; 0 when there is none; null without statx.</summary>
    private static int? KindAt(string path)
    {
        var status = new byte[256];
        try
        {
            if (Native.statx(Native.AT_FDCWD, path, Native.AT_SYMLINK_NOFOLLOW, Native.STATX_TYPE, status) != 0)
            {
                int errno = Marshal.GetLastPInvokeError();
                return errno is Native.ENOENT or Native.ENOTDIR ? 0 : null;
            }
        }
        catch (EntryPointNotFoundException)
        {
            return null;
        }
        return BitConverter.ToUInt16(status, Native.StatxModeOffset) & Native.S_IFMT;
    }

    private const string NotPlainWords = " is not a plain file";

    private static IOException NotPlain(string path) => new(path + NotPlainWords);

    /// <summary>True for the failure of a read that found a pipe, a device or a folder under the name: nothing was read, nothing is damaged.</summary>
    public static bool IsNotPlain(IOException e) => e?.Message.EndsWith(NotPlainWords, StringComparison.Ordinal) == true;

    private static class Native
    {
        public const int ENOENT = 2;
        public const int EPERM = 1;
        public const int EACCES = 13;
        public const int ENOTDIR = 20;
        public const int AT_EMPTY_PATH = 0x1000;
        public const int AT_SYMLINK_NOFOLLOW = 0x100;
        public const int AT_FDCWD = -100;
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

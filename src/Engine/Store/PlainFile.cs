using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Calendra.Engine;

/// <summary>
/// Opens only plain files: never through a symbolic link, never a FIFO, socket or device, and
/// never in a way that can wait (a FIFO opened for reading waits for a writer for good). The
/// files the game writes beside the save and the sounds it exports go through here.
/// </summary>
public static class PlainFile
{
    public enum Kind
    {
        Missing,
        Plain,
        Folder,
        Link,
        /// <summary>A FIFO, a socket or a device.</summary>
        Special,
        /// <summary>There, but it could not be looked at (no permission).</summary>
        Unknown,
    }

    private const int O_RDONLY = 0, O_WRONLY = 1, O_CREAT = 0x40, O_APPEND = 0x400,
        O_NONBLOCK = 0x800, O_NOFOLLOW = 0x20000, O_CLOEXEC = 0x80000;

    [DllImport("libc", EntryPoint = "open", SetLastError = true)]
    private static extern int SysOpen([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, int mode);

    [DllImport("libc", EntryPoint = "fcntl", SetLastError = true)]
    private static extern int SysFcntl(int fd, int command, int argument);

    private const int F_GETFL = 3, F_SETFL = 4;

    public static string Describe(Kind kind) => kind switch
    {
        Kind.Folder => "a folder",
        Kind.Link => "a symbolic link",
        Kind.Special => "a FIFO, socket or device",
        Kind.Missing => "missing",
        Kind.Unknown => "unreadable",
        _ => "a file",
    };

    /// <summary>What is at <paramref name="path"/>, without following a link and without waiting.</summary>
    public static Kind KindOf(string path)
    {
        FileSystemInfo info = new FileInfo(path);
        try
        {
            if (info.LinkTarget is not null)
                return Kind.Link;
        }
        catch (IOException)
        {
            return Kind.Unknown;
        }
        if (Directory.Exists(path))
            return Kind.Folder;
        if (!info.Exists)
            return Kind.Missing;
        if (!OperatingSystem.IsLinux())
            return Kind.Plain;
        int fd = SysOpen(path, O_RDONLY | O_NONBLOCK | O_NOFOLLOW | O_CLOEXEC, 0);
        if (fd < 0)
            return Kind.Unknown;
        using var handle = new SafeFileHandle(fd, ownsHandle: true);
        return IsSeekable(handle) ? Kind.Plain : Kind.Special;
    }

    /// <summary>
    /// Opens <paramref name="path"/> for writing (created with mode 0644 if missing; appended to
    /// or emptied), refusing a link, a FIFO, a socket or a device with an <see cref="IOException"/>
    /// that says which it is.
    /// </summary>
    public static FileStream OpenWrite(string path, bool append, int bufferSize = 4096)
    {
        if (!OperatingSystem.IsLinux())
        {
            var kind = KindOf(path);
            if (kind is Kind.Link or Kind.Special or Kind.Folder)
                throw new IOException($"{path} is {Describe(kind)}, not a file");
            return new FileStream(path, append ? FileMode.Append : FileMode.Create, FileAccess.Write, FileShare.ReadWrite, bufferSize);
        }
        int flags = O_WRONLY | O_CREAT | O_NOFOLLOW | O_NONBLOCK | O_CLOEXEC | (append ? O_APPEND : 0);
        int fd = SysOpen(path, flags, 0b110_100_100);
        if (fd < 0)
        {
            int errno = Marshal.GetLastPInvokeError();
            var kind = KindOf(path);
            // ELOOP: a link; ENXIO: a FIFO nobody reads; EISDIR: a folder.
            if (kind is Kind.Link or Kind.Special or Kind.Folder)
                throw new IOException($"{path} is {Describe(kind)}, not a file");
            throw new IOException($"{path}: {Marshal.GetPInvokeErrorMessage(errno)}");
        }
        var handle = new SafeFileHandle(fd, ownsHandle: true);
        if (!IsSeekable(handle))
        {
            handle.Dispose();
            throw new IOException($"{path} is {Describe(Kind.Special)}, not a file");
        }
        // Writes to a plain file never wait; the flag goes so the stream sees an ordinary descriptor.
        SysFcntl(fd, F_SETFL, SysFcntl(fd, F_GETFL, 0) & ~O_NONBLOCK);
        if (!append)
            RandomAccess.SetLength(handle, 0);
        return new FileStream(handle, FileAccess.Write, bufferSize);
    }

    [DllImport("libc", EntryPoint = "lseek", SetLastError = true)]
    private static extern long SysSeek(int fd, long offset, int whence);

    /// <summary>A plain file can be sought in; a FIFO, a socket or a terminal cannot.</summary>
    private static bool IsSeekable(SafeFileHandle handle) => SysSeek((int)handle.DangerousGetHandle(), 0, 1) >= 0;
}

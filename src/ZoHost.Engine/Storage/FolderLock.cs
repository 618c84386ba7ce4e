using System.Runtime.InteropServices;

namespace ZoHost.Engine;

/// <summary>
/// An advisory lock on a folder (flock on the folder itself, so no file is added to it): at most
/// one process holds it, and it goes when the holder closes it or ends, however it ends.
/// Only Linux has it here; elsewhere every taker gets a lock that holds nothing.
/// </summary>
internal sealed class FolderLock : IDisposable
{
    private const int O_RDONLY = 0, O_DIRECTORY = 0x10000, O_CLOEXEC = 0x80000;
    private const int LOCK_EX = 2, LOCK_NB = 4, EWOULDBLOCK = 11;

    private int _fd;

    private FolderLock(int fd) => _fd = fd;

    ~FolderLock() => Release();

    /// <summary>Takes the lock on <paramref name="folder"/>; null when another process holds it.</summary>
    /// <exception cref="IOException">The folder cannot be opened or locked for another reason.</exception>
    public static FolderLock? TryTake(string folder)
    {
        if (!OperatingSystem.IsLinux()) return new FolderLock(-1);
        int fd = open(folder, O_RDONLY | O_DIRECTORY | O_CLOEXEC);
        if (fd < 0) throw new IOException($"the folder {folder} cannot be opened to lock it: {Marshal.GetLastPInvokeErrorMessage()}");
        if (flock(fd, LOCK_EX | LOCK_NB) == 0) return new FolderLock(fd);
        int error = Marshal.GetLastPInvokeError();
        var message = Marshal.GetPInvokeErrorMessage(error);
        close(fd);
        if (error == EWOULDBLOCK) return null;
        throw new IOException($"the folder {folder} cannot be locked: {message}");
    }

    public void Dispose()
    {
        Release();
        GC.SuppressFinalize(this);
    }

    private void Release()
    {
        if (_fd >= 0) close(_fd);
        _fd = -1;
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

    [DllImport("libc", SetLastError = true)]
    private static extern int flock(int fd, int operation);

    [DllImport("libc")]
    private static extern int close(int fd);
}

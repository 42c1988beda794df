using System.Runtime.InteropServices;
using System.Text;
using Microsoft.Win32.SafeHandles;

namespace Engine;

/// <summary>
/// Reads of the game's own files that cannot hang or exhaust memory: only regular files are read (a named
/// pipe put in a file's place would block the open for good), and never more than a cap suited to the file
/// (a link to an endless device would otherwise fill the memory).
/// </summary>
public static class SafeFile
{
    public const long SaveFileCap = 16L << 20;
    public const long SettingsFileCap = 4L << 20;
    public const long TableFileCap = 32L << 20;

    public static string ReadAllText(string path, long maxBytes)
    {
        var bytes = ReadAllBytes(path, maxBytes);
        using var reader = new StreamReader(new MemoryStream(bytes), Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
        return reader.ReadToEnd();
    }

    /// <summary>
    /// The whole file; an <see cref="IOException"/> for anything but a regular file, or a file above the cap;
    /// an <see cref="UnreadableFileException"/> when the file is there but the system refuses to read it.
    /// </summary>
    public static byte[] ReadAllBytes(string path, long maxBytes)
    {
        using var stream = OpenRegular(path);
        var result = new MemoryStream();
        var buffer = new byte[81920];
        while (true)
        {
            int n;
            try { n = stream.Read(buffer, 0, buffer.Length); }
            catch (IOException e) { throw new UnreadableFileException(path, ErrnoOf(e), e); }
            if (n == 0) break;
            if (result.Length + n > maxBytes)
                throw new IOException($"{path} is larger than the {maxBytes} bytes such a file may hold.");
            result.Write(buffer, 0, n);
        }
        return result.ToArray();
    }

    /// <summary>A regular file opened for reading; an <see cref="IOException"/> for anything else.</summary>
    public static FileStream OpenRead(string path) => OpenRegular(path);

    /// <summary>Owner read and write: the game's files hold ids and progress no other local user needs.</summary>
    public const UnixFileMode PrivateFileMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
    public const UnixFileMode PrivateFolderMode = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;

    /// <summary>Test hook: replaces the write of a temporary file's bytes (a full disk is hard to make on demand).</summary>
    internal static Action<string, FileStream> writeHook;

    /// <summary>
    /// Creates the folder, and every missing folder above it, for the owner only; existing folders keep
    /// their modes.
    /// </summary>
    public static void CreatePrivateFolder(string path)
    {
        if (Directory.Exists(path)) return;
        if (OperatingSystem.IsWindows())
        {
            Directory.CreateDirectory(path);
            return;
        }
        // One call with a mode gives it to the last folder only; those above would get the umask's (0777
        // under a umask of 000). So each missing folder is made on its own, from the top down.
        var missing = new Stack<string>();
        for (var dir = Path.TrimEndingDirectorySeparator(Path.GetFullPath(path)); !string.IsNullOrEmpty(dir) && !Directory.Exists(dir); dir = Path.GetDirectoryName(dir))
            missing.Push(dir);
        while (missing.Count > 0) Directory.CreateDirectory(missing.Pop(), PrivateFolderMode);
    }

    /// <summary>Whether a symbolic link stands at the path (a link is never written through).</summary>
    public static bool IsLink(string path)
    {
        try { return new FileInfo(path).LinkTarget != null; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }

    /// <summary>
    /// A new file for the owner only. Whatever holds the name (a link, a pipe, an old file) is removed
    /// first and the create refuses to follow anything put there meanwhile.
    /// </summary>
    public static FileStream CreateNewPrivate(string path, FileShare share = FileShare.None)
    {
        File.Delete(path);
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = share, BufferSize = 0 };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = PrivateFileMode;
        return new FileStream(path, options);
    }

    /// <summary>
    /// Replaces the file whole: a temporary file beside it, written and flushed to the disk, renamed over
    /// it (the old file becoming <paramref name="backupPath"/> when one is given), then the folder flushed
    /// so the rename itself survives a power cut. A failed write leaves no temporary file behind.
    /// A file several processes write at once (a shared cache) names its own temporary file; one that is
    /// only a copy of what can be made again may skip the flushes (<paramref name="durable"/> false).
    /// </summary>
    public static void WriteAtomic(string path, ReadOnlySpan<byte> bytes, string backupPath = null, Action<string> beforeRename = null,
        string tmpPath = null, bool durable = true)
    {
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir) && !Directory.Exists(dir)) CreatePrivateFolder(dir);
        var tmp = tmpPath ?? path + ".tmp";
        try
        {
            using var fs = CreateNewPrivate(tmp);
            if (writeHook != null) writeHook(tmp, fs);
            fs.Write(bytes);
            if (durable) fs.Flush(flushToDisk: true);
        }
        catch
        {
            try { File.Delete(tmp); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            throw;
        }
        beforeRename?.Invoke(tmp);
        // A link in the file's own place is renamed over, never written through.
        if (backupPath != null && File.Exists(path) && !IsLink(path)) File.Replace(tmp, path, backupPath, ignoreMetadataErrors: true);
        else File.Move(tmp, path, overwrite: true);
        if (durable) SyncFolder(dir);
    }

    /// <summary>
    /// Appends to a regular file of the owner's (created for the owner only when missing); a link, a pipe
    /// or a folder in its place is refused with an <see cref="IOException"/>, never written through.
    /// </summary>
    public static void Append(string path, ReadOnlySpan<byte> bytes)
    {
        if (IsLink(path)) throw new IOException($"{path} is a link; the game does not write through it.");
        if (!OperatingSystem.IsLinux())
        {
            using var plain = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.Read);
            plain.Write(bytes);
            return;
        }
        // O_WRONLY | O_APPEND | O_CREAT | O_NOFOLLOW | O_NONBLOCK | O_CLOEXEC: a link put there after the look
        // above fails the open, a pipe cannot hold it.
        const int flags = 0x1 | 0x400 | 0x40 | 0x20000 | 0x800 | 0x80000;
        int fd = NativeOpen(path, flags, 0x180);
        if (fd < 0)
        {
            int errno = Marshal.GetLastPInvokeError();
            throw new IOException($"{path} cannot be opened for appending (error {errno}).", errno);
        }
        using var handle = new SafeFileHandle(fd, ownsHandle: true);
        if (!IsRegular(handle))
            throw new IOException($"{path} is not a regular file; nothing is appended.");
        RandomAccess.Write(handle, bytes, RandomAccess.GetLength(handle));
    }

    // Pipes and sockets cannot seek; a folder cannot be opened for writing at all.
    static bool IsRegular(SafeFileHandle handle) => NativeLseek((int)handle.DangerousGetHandle(), 0, 1) >= 0;

    /// <summary>Flushes a folder's entries (a rename) to the disk; a folder that cannot be opened is left as it is.</summary>
    public static void SyncFolder(string dir)
    {
        if (string.IsNullOrEmpty(dir) || (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS())) return;
        // O_RDONLY | O_DIRECTORY | O_CLOEXEC
        int fd = NativeOpen(dir, OperatingSystem.IsMacOS() ? 0x100000 | 0x1000000 : 0x10000 | 0x80000, 0);
        if (fd < 0) return;
        try { NativeFsync(fd); }
        finally { NativeClose(fd); }
    }

    /// <summary>Test hook: an error number the next open of the path fails with instead of opening (0: open).</summary>
    internal static Func<string, int> openFault;

    // Permission and input/output errors are no damage of the file; a link loop or a socket in its place is
    // something else standing at the name.
    const int ENOENT = 2, ENXIO = 6, ELOOP = 40;

    static FileStream OpenRegular(string path)
    {
        if (Directory.Exists(path)) throw new IOException($"{path} is a folder, not a file.");
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS())
        {
            try { return new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read); }
            catch (UnauthorizedAccessException e) { throw new UnreadableFileException(path, UnreadableFileException.EACCES, e); }
        }
        // Opened without blocking, so a pipe cannot hold the open; pipes and sockets cannot seek.
        int fd = -1, errno = 0;
        for (int attempt = 0; attempt < 5; attempt++)
        {
            int fault = openFault?.Invoke(path) ?? 0;
            fd = fault != 0 ? -1 : NativeOpen(path, OpenFlags());
            errno = fault != 0 ? fault : fd < 0 ? Marshal.GetLastPInvokeError() : 0;
            if (fd >= 0 || !UnreadableFileException.IsTransient(errno)) break;
            Thread.Sleep(100);
        }
        if (fd < 0)
        {
            if (errno == ENOENT || !File.Exists(path)) throw new FileNotFoundException($"{path} does not exist.", path);
            if (errno is ENXIO or ELOOP) throw new IOException($"{path} cannot be opened (error {errno}).");
            throw new UnreadableFileException(path, errno);
        }
        var handle = new SafeFileHandle(fd, ownsHandle: true);
        FileStream stream;
        try { stream = new FileStream(handle, FileAccess.Read, 1); }
        catch
        {
            handle.Dispose();
            throw new IOException($"{path} is not a regular file.");
        }
        if (!stream.CanSeek)
        {
            stream.Dispose();
            throw new IOException($"{path} is not a regular file.");
        }
        return stream;
    }

    // .NET gives the system's error number as the exception's code on Unix.
    static int ErrnoOf(IOException e) => e.HResult is > 0 and < 4096 ? e.HResult : UnreadableFileException.EIO;

    // O_RDONLY | O_NONBLOCK | O_CLOEXEC
    static int OpenFlags() => OperatingSystem.IsMacOS() ? 0x0004 | 0x1000000 : 0x800 | 0x80000;

    static int NativeOpen(string path, int flags) => NativeOpen(path, flags, 0);

    [DllImport("libc", EntryPoint = "open", SetLastError = true)]
    static extern int NativeOpen([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, int mode);

    [DllImport("libc", EntryPoint = "lseek", SetLastError = true)]
    static extern long NativeLseek(int fd, long offset, int whence);

    [DllImport("libc", EntryPoint = "fsync", SetLastError = true)]
    static extern int NativeFsync(int fd);

    [DllImport("libc", EntryPoint = "close", SetLastError = true)]
    static extern int NativeClose(int fd);
}

using System.Runtime.InteropServices;

namespace Engine;

/// <summary>
/// A file that is there but cannot be read for a reason that has nothing to do with what it holds:
/// permission denied (a run with elevated rights left it to another user), an input/output error, a file
/// that stayed busy. It is no damage: nothing may be moved, replaced or started afresh because of it.
/// </summary>
public sealed class UnreadableFileException : IOException
{
    public const int EPERM = 1, EINTR = 4, EIO = 5, EAGAIN = 11, EACCES = 13, EBUSY = 16;

    public string path { get; }
    /// <summary>The system's error number (EACCES when the platform gave none).</summary>
    public int errno { get; }
    /// <summary>The user the file belongs to, null when the system does not say.</summary>
    public string owner { get; }

    public UnreadableFileException(string path, int errno, Exception inner = null)
        : base(null, inner)
    {
        this.path = Path.GetFullPath(path);
        this.errno = errno;
        owner = OwnerOf(path);
    }

    public bool permissionDenied => errno is EACCES or EPERM;

    public string reason => errno switch
    {
        EACCES or EPERM => "permission denied",
        EIO => "an input/output error",
        EBUSY or EAGAIN or EINTR => "the file stayed busy",
        _ => $"error {errno}",
    };

    public override string Message
    {
        get
        {
            string who = owner == null ? "" : $"; it belongs to {owner}, the game runs as {Environment.UserName}";
            return $"'{path}' cannot be read ({reason}{who})";
        }
    }

    /// <summary>What the player is told when start-up stops on it: which file, why, and what to do.</summary>
    public string startMessage
    {
        get
        {
            string folder = Path.GetDirectoryName(path);
            string remedy = permissionDenied
                ? $"Give it back to {Environment.UserName} (for example: sudo chown -R {Environment.UserName} '{folder}') or move it out of the folder, then start again."
                : "Check the disk it is on, then start again.";
            return $"{Message}. Nothing was changed and no progress is lost. {remedy}";
        }
    }

    /// <summary>Transient errors are tried again before a read gives up.</summary>
    public static bool IsTransient(int errno) => errno is EINTR or EAGAIN or EBUSY;

    /// <summary>The user a file belongs to; null when the system does not say.</summary>
    public static string OwnerOf(string path)
    {
        if (!OperatingSystem.IsLinux()) return null;
        try
        {
            // statx: its layout is the same on every architecture; stx_uid is at byte 20.
            const int AT_FDCWD = -100, STATX_UID = 0x8;
            Span<byte> buffer = stackalloc byte[256];
            unsafe
            {
                fixed (byte* b = buffer)
                    if (statx(AT_FDCWD, path, 0, STATX_UID, b) != 0) return null;
            }
            uint uid = BitConverter.ToUInt32(buffer[20..24]);
            IntPtr entry = getpwuid(uid);
            // struct passwd starts with pw_name.
            string name = entry == IntPtr.Zero ? null : Marshal.PtrToStringUTF8(Marshal.ReadIntPtr(entry));
            return name ?? $"user {uid}";
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return null; }
    }

    [DllImport("libc", SetLastError = true)]
    static extern unsafe int statx(int dirfd, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, byte* buffer);

    [DllImport("libc")]
    static extern IntPtr getpwuid(uint uid);
}

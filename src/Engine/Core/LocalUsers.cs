using System.Net.Sockets;
using System.Runtime.InteropServices;

namespace Engine;

/// <summary>
/// Who the game runs as, who owns a folder it keeps files in, and who is at the other end of a local socket:
/// a folder another user owns or may write in lets that user hand the game its configuration, its mails and
/// its files, and a socket another user holds would be told the player's links.
/// </summary>
public static class LocalUsers
{
    /// <summary>The user the game runs as (its effective uid); null where there are no Unix users.</summary>
    public static uint? me => OperatingSystem.IsWindows() ? null : geteuid();

    /// <summary>The owner and mode of what stands at the path (links followed); false when nothing does or it cannot be asked.</summary>
    public static bool TryOwner(string path, out uint uid, out UnixFileMode mode)
    {
        uid = 0;
        mode = 0;
        if (!OperatingSystem.IsLinux()) return false;
        var buffer = new byte[256];
        // statx, not stat: its record is laid out alike on every architecture.
        const int AtFdCwd = -100;
        const uint Want = 0x2 | 0x8; // STATX_MODE | STATX_UID
        try
        {
            if (statx(AtFdCwd, path, 0, Want, buffer) != 0) return false;
        }
        catch (EntryPointNotFoundException) { return false; }
        uid = BitConverter.ToUInt32(buffer, 20);
        mode = (UnixFileMode)(BitConverter.ToUInt16(buffer, 28) & 0xFFF);
        return true;
    }

    /// <summary>"user 'name' (uid N)", or "uid N" for a uid without a name.</summary>
    public static string Describe(uint uid)
    {
        string name = null;
        try
        {
            if (OperatingSystem.IsLinux())
            {
                // The first field of the passwd record is its name, on every architecture.
                IntPtr record = getpwuid(uid);
                if (record != IntPtr.Zero) name = Marshal.PtrToStringUTF8(Marshal.ReadIntPtr(record));
            }
        }
        catch (EntryPointNotFoundException) { }
        return string.IsNullOrEmpty(name) ? $"uid {uid}" : $"user '{name}' (uid {uid})";
    }

    /// <summary>
    /// Why a folder the game keeps files in must not be used (null when it may, or when it does not exist):
    /// another user owns it, or every user may write in it. Other modes are the owner's choice.
    /// </summary>
    public static string FolderProblem(string path)
    {
        if (me is not uint self || !TryOwner(path, out uint owner, out var mode)) return null;
        if (owner != self) return $"it belongs to {Describe(owner)}, not to you, {Describe(self)}";
        if ((mode & UnixFileMode.OtherWrite) != 0) return $"every user may write in it (mode {Convert.ToString((int)mode, 8).PadLeft(4, '0')})";
        return null;
    }

    /// <summary>The user of the process at the other end of a connected Unix socket; null where it cannot be asked.</summary>
    public static uint? PeerOf(Socket socket)
    {
        if (!OperatingSystem.IsLinux()) return null;
        // SO_PEERCRED gives the peer's pid, uid and gid, as it was when it connected or listened.
        Span<byte> credentials = stackalloc byte[12];
        try
        {
            if (socket.GetRawSocketOption(1 /* SOL_SOCKET */, 17 /* SO_PEERCRED */, credentials) < 12) return null;
        }
        catch (SocketException) { return null; }
        return BitConverter.ToUInt32(credentials[4..]);
    }

    /// <summary>Why the peer of a connected Unix socket is not to be trusted (another user); null when it is the player.</summary>
    public static string PeerProblem(Socket socket)
    {
        if (me is not uint self || PeerOf(socket) is not uint peer || peer == self) return null;
        return $"it is held by {Describe(peer)}, not by you, {Describe(self)}";
    }

    [DllImport("libc", SetLastError = true)]
    static extern uint geteuid();

    [DllImport("libc", SetLastError = true)]
    static extern int statx(int dirfd, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, byte[] buffer);

    [DllImport("libc", SetLastError = true)]
    static extern IntPtr getpwuid(uint uid);
}

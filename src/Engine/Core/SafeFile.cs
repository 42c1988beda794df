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

    /// <summary>The whole file; an <see cref="IOException"/> for anything but a regular file, or a file above the cap.</summary>
    public static byte[] ReadAllBytes(string path, long maxBytes)
    {
        using var stream = OpenRegular(path);
        var result = new MemoryStream();
        var buffer = new byte[81920];
        while (true)
        {
            int n = stream.Read(buffer, 0, buffer.Length);
            if (n == 0) break;
            if (result.Length + n > maxBytes)
                throw new IOException($"{path} is larger than the {maxBytes} bytes such a file may hold.");
            result.Write(buffer, 0, n);
        }
        return result.ToArray();
    }

    /// <summary>A regular file opened for reading; an <see cref="IOException"/> for anything else.</summary>
    public static FileStream OpenRead(string path) => OpenRegular(path);

    static FileStream OpenRegular(string path)
    {
        if (Directory.Exists(path)) throw new IOException($"{path} is a folder, not a file.");
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS())
            return new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        // Opened without blocking, so a pipe cannot hold the open; pipes and sockets cannot seek.
        int fd = NativeOpen(path, OpenFlags());
        if (fd < 0)
        {
            int errno = Marshal.GetLastPInvokeError();
            if (!File.Exists(path)) throw new FileNotFoundException($"{path} does not exist.", path);
            throw new IOException($"{path} cannot be opened (error {errno}).");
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

    // O_RDONLY | O_NONBLOCK | O_CLOEXEC
    static int OpenFlags() => OperatingSystem.IsMacOS() ? 0x0004 | 0x1000000 : 0x800 | 0x80000;

    [DllImport("libc", EntryPoint = "open", SetLastError = true)]
    static extern int NativeOpen([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);
}

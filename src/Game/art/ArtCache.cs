using System.IO.Hashing;
using System.Text;
using Engine;

namespace Game.Art;

/// <summary>
/// Painted sprites kept between launches in the user's cache folder, so a launch only paints what changed.
/// The folder is named by a key of what the pictures come from: the game's own code (its assembly's
/// build identity) and the shipped tables whose ids and kinds the painters read. A changed painter or
/// table gives a new key, so everything paints again; only the last few keys' folders are kept. A damaged or
/// missing file is painted again; a cache that cannot be written is left alone after one warning.
/// </summary>
public static class ArtCache
{
    const int Magic = 0x31415350; // "PSA1"
    // Our own pictures are at most a full screen; anything claiming more is not ours.
    const long MaxFileBytes = 12 + 4L * 2048 * 2048;

    /// <summary>How many keys' folders stay, the one in use among them.</summary>
    public const int KeptKeys = 4;

    static string _folder;
    static bool _writeFailed;

    /// <summary>The folder in use, or null when the cache is off (tests, or no usable cache folder).</summary>
    public static string folder => _folder;

    /// <summary>The user's cache folder for the game ($XDG_CACHE_HOME, else ~/.cache).</summary>
    public static string DefaultRoot()
    {
        string xdg = Environment.GetEnvironmentVariable("XDG_CACHE_HOME");
        string root = !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)
            ? xdg
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".cache");
        return Path.Combine(root, "pendulum-summit", "art");
    }

    /// <summary>Turns the cache on under root for the given inputs; false (and off) when root cannot be used.</summary>
    public static bool Open(string root, string tablesFolder)
    {
        _folder = null;
        _writeFailed = false;
        try
        {
            string key = Key(tablesFolder);
            string dir = Path.Combine(root, key);
            // Another user who owns or may write in the cache could put links there for the game to write
            // through: the game then paints without a cache, as it does when none can be made.
            foreach (var f in OwnFolders(root, dir))
                if (LocalUsers.FolderProblem(f) is string problem)
                {
                    Log.Warning($"Sprite cache is off ({f}): {problem}; pictures are painted at every launch. Remove the folder, or make it yours alone, to have the cache again.");
                    return false;
                }
            SafeFile.CreatePrivateFolder(dir);
            // The folder in use is the newest; a few others stay, so two installed builds (or checkouts)
            // taking turns do not paint everything again at every launch.
            Directory.SetLastWriteTimeUtc(dir, DateTime.UtcNow);
            var others = new DirectoryInfo(root).GetDirectories()
                .Where(d => d.Name != key)
                .OrderByDescending(d => d.LastWriteTimeUtc)
                .Skip(KeptKeys - 1);
            foreach (var old in others)
                try { old.Delete(true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            _folder = dir;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Warning($"Sprite cache is off ({root}): {e.Message}");
            return false;
        }
    }

    public static void Close() => _folder = null;

    // The folders the cache keeps its files in: the game's own folder in the user's cache, when the root
    // stands in it, the root and the key's folder.
    static IEnumerable<string> OwnFolders(string root, string dir)
    {
        var parent = Path.GetDirectoryName(Path.TrimEndingDirectorySeparator(Path.GetFullPath(root)));
        if (Path.GetFileName(parent) == App.GameFolderName) yield return parent;
        yield return root;
        yield return dir;
    }

    /// <summary>The build's identity and every shipped table, hashed.</summary>
    internal static string Key(string tablesFolder)
    {
        // A non-cryptographic hash: nothing is secret here, and a cryptographic one loads the TLS library into every start.
        var hash = new XxHash128();
        hash.Append(typeof(ArtCache).Assembly.ManifestModule.ModuleVersionId.ToByteArray());
        if (!string.IsNullOrEmpty(tablesFolder) && Directory.Exists(tablesFolder))
        {
            foreach (var f in Directory.GetFiles(tablesFolder).OrderBy(f => f, StringComparer.Ordinal))
            {
                hash.Append(Encoding.UTF8.GetBytes(Path.GetFileName(f)));
                hash.Append(SafeFile.ReadAllBytes(f, SafeFile.TableFileCap));
            }
        }
        return Convert.ToHexString(hash.GetHashAndReset(), 0, 10).ToLowerInvariant();
    }

    static string PathOf(string name)
    {
        var sb = new StringBuilder(name.Length + 4);
        foreach (char c in name) sb.Append(char.IsAsciiLetterOrDigit(c) || c == '_' || c == '-' ? c : '~');
        // Names that differ only in replaced characters stay apart.
        uint h = 2166136261;
        foreach (char c in name) h = (h ^ c) * 16777619;
        sb.Append('.').Append(h.ToString("x8")).Append(".px");
        return Path.Combine(_folder, sb.ToString());
    }

    /// <summary>The cached picture of that name, or null (tests and tools; pictures go through <see cref="LoadPatch"/>).</summary>
    public static (int width, int height, byte[] rgba)? Load(string name)
    {
        using var patch = LoadPatch(name, (_, _) => 0);
        return patch == null ? null : (patch.width, patch.height, patch.pixels.ToArray());
    }

    /// <summary>
    /// The cached picture of that name in a patch of its own with padding(width, height) clear pixels on every side, or null. The
    /// file is read in one go into the patch's tail and its rows moved forward into place, so no array is made.
    /// </summary>
    public static TexturePatch LoadPatch(string name, Func<int, int, int> padding)
    {
        if (_folder == null) return null;
        string path = PathOf(name);
        TexturePatch patch = null;
        try
        {
            if (!File.Exists(path)) return null;
            using var f = SafeFile.OpenRead(path);
            long length = f.Length;
            if (length < 12 || length > MaxFileBytes) return null;
            Span<byte> head = stackalloc byte[12];
            f.ReadExactly(head);
            if (BitConverter.ToInt32(head) != Magic) return null;
            int w = BitConverter.ToInt32(head[4..]), h = BitConverter.ToInt32(head[8..]);
            if (w <= 0 || h <= 0 || (long)w * h * 4 + 12 != length) return null;
            int pad = padding(w, h);
            patch = new TexturePatch(w + 2 * pad, h + 2 * pad);
            var px = patch.pixels;
            int row = w * 4, stride = patch.width * 4, tail = px.Length - row * h;
            f.ReadExactly(px[tail..]);
            if (pad > 0)
            {
                // Each row's place is before its source, and the rows after it are further on still.
                for (int r = 0; r < h; r++)
                    px.Slice(tail + r * row, row).CopyTo(px.Slice((r + pad) * stride + pad * 4, row));
                // What the move left behind outside the rows is cleared again.
                for (int r = 0; r < h; r++)
                {
                    px.Slice((r + pad) * stride, pad * 4).Clear();
                    px.Slice((r + pad) * stride + pad * 4 + row, pad * 4).Clear();
                }
                px[((h + pad) * stride)..].Clear();
            }
            var done = patch;
            patch = null;
            return done;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
        finally { patch?.Dispose(); }
    }

    public static void Store(string name, int width, int height, byte[] rgba)
    {
        if (_folder == null || _writeFailed) return;
        string path = PathOf(name);
        var bytes = new byte[12 + width * height * 4];
        BitConverter.TryWriteBytes(bytes, Magic);
        BitConverter.TryWriteBytes(bytes.AsSpan(4), width);
        BitConverter.TryWriteBytes(bytes.AsSpan(8), height);
        Buffer.BlockCopy(rgba, 0, bytes, 12, width * height * 4);
        try
        {
            // Games running side by side share the cache: each writes through a temporary name of its own.
            // A picture lost to a power cut is painted again, so nothing is flushed to the disk.
            SafeFile.WriteAtomic(path, bytes, tmpPath: path + "." + Guid.NewGuid().ToString("N") + ".tmp", durable: false);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _writeFailed = true;
            Log.Warning($"Sprite cache cannot be written ({_folder}): {e.Message}");
        }
    }
}

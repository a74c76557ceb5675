using System.Runtime.InteropServices;

namespace MotoCircuit.Game.content;

/// <summary>
/// Generated sample data kept on disk between runs, so a launch reads what an earlier launch of
/// the same build synthesised. Off (every call generates) until a host gives it a folder; tests
/// and the headless tools leave it off. An entry is keyed by the build of the generator: a file
/// written by another build, a damaged or short one, or one whose checksum does not match is
/// never trusted: it is generated again and rewritten.
/// </summary>
public static class ContentCache
{
    const uint Magic = 0x3243434D; // "MCC2"
    // Entries of builds that checked them with SHA-256: out of date, not damaged.
    const uint OldMagic = 0x3143434D; // "MCC1"
    const int HeaderBytes = 4 + 16 + 4, HashBytes = ContentHash.Bytes;
    // Nothing the game makes comes near this; a bigger length in a file means it is damaged.
    const int MaxSamples = 64 << 20;

    static string? folder;
    static int writeRefused;

    /// <summary>The build of the code that generates the content: another build may make other content.</summary>
    public static readonly Guid GeneratorKey = typeof(ContentCache).Assembly.ManifestModule.ModuleVersionId;

    /// <summary>The folder the cache lives in, or null for no cache.</summary>
    public static string? Folder
    {
        get => folder;
        set => folder = string.IsNullOrEmpty(value) ? null : value;
    }

    /// <summary>
    /// The default place for the player's cache: <c>$XDG_CACHE_HOME/motocircuit</c> or
    /// <c>~/.cache/motocircuit</c> (the local application data folder elsewhere); null (no cache)
    /// when there is no home folder to put it in.
    /// </summary>
    public static string? DefaultFolder()
    {
        string? xdg = Environment.GetEnvironmentVariable("XDG_CACHE_HOME");
        if (OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD())
        {
            if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, "motocircuit");
            string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            return Path.IsPathRooted(home) ? Path.Combine(home, ".cache", "motocircuit") : null;
        }
        string local = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData);
        return Path.IsPathRooted(local) ? Path.Combine(local, "motocircuit", "cache") : null;
    }

    /// <summary>What the last lookups did, for the log and tests.</summary>
    public static int Hits, Misses, Rejected;

    /// <summary>One array of 16-bit samples and their step by name: read from the cache, or made by <paramref name="make"/> and stored.</summary>
    public static (short[] pcm, float step) Samples(string name, Func<(short[] pcm, float step)> make) => SampleSets(name, () => [make()])[0];

    /// <summary>A set of sample arrays stored as one entry.</summary>
    public static (short[] pcm, float step)[] SampleSets(string name, Func<(short[] pcm, float step)[]> make) => SampleSets(folder, GeneratorKey, name, make);

    /// <summary>The lookup in a given folder (null: none) for a given generator build.</summary>
    internal static (short[] pcm, float step)[] SampleSets(string? dir, Guid key, string name, Func<(short[] pcm, float step)[]> make)
    {
        CheckName(name);
        return Lookup(dir, key, name, name + ".samples", make, EncodeSamples, DecodeSamples);
    }

    /// <summary>
    /// A painted picture by the text of its parameters: read from the cache, or painted by
    /// <paramref name="make"/> and stored. Any text will do; the file is named by its hash.
    /// </summary>
    public static Texture2D Picture(string parameters, Func<Texture2D> make) => Picture(folder, GeneratorKey, parameters, make);

    internal static Texture2D Picture(string? dir, Guid key, string parameters, Func<Texture2D> make)
    {
        // No folder, no file name to hash.
        if (dir == null) return make();
        string file = PictureFile(parameters);
        Note(dir, file);
        return Lookup(dir, key, parameters, file, make, t => EncodePicture(parameters, t), b => DecodePicture(parameters, b));
    }

    // ---- reading ahead ----

    // Entries a worker read and checked before the load that wants them, by path; a lookup takes its own.
    static readonly Dictionary<string, byte[]> ahead = new();
    // Bumped at the end of each noted load: a worker still reading for it keeps nothing after that.
    static int loadNumber;
    static List<string>? noted;
    static string? notedDir;
    static int notingThread;

    /// <summary>
    /// Notes the pictures the calling thread looks up from now until <see cref="StopNoting"/>, which
    /// keeps the list: the next launch reads those entries ahead on a worker (<see cref="ReadAhead"/>).
    /// </summary>
    public static void StartNoting() => StartNoting(folder);

    internal static void StartNoting(string? dir)
    {
        noted = dir == null ? null : new List<string>();
        notedDir = dir;
        notingThread = Environment.CurrentManagedThreadId;
    }

    static void Note(string dir, string file)
    {
        if (noted != null && notingThread == Environment.CurrentManagedThreadId && dir == notedDir) noted.Add(file);
    }

    /// <summary>Keeps what was noted under <paramref name="name"/> (when it changed) and lets go of whatever was read ahead and not asked for.</summary>
    public static void StopNoting(string name) => StopNoting(GeneratorKey, name);

    internal static void StopNoting(Guid key, string name)
    {
        var list = noted;
        string? dir = notedDir;
        noted = null;
        notedDir = null;
        lock (ahead)
        {
            loadNumber++;
            ahead.Clear();
        }
        if (list == null || dir == null || list.Count == 0) return;
        CheckName(name);
        byte[] text = System.Text.Encoding.UTF8.GetBytes(string.Join('\n', list));
        string path = Path.Combine(dir, name + ".reads");
        if (TryRead(path, key, out var old, out _) && old.AsSpan().SequenceEqual(text)) return;
        Write(path, key, text);
    }

    /// <summary>On a worker: reads and checks the entries the last launch's load of <paramref name="name"/> looked up, so this one finds them read.</summary>
    public static int ReadAhead(string name) => ReadAhead(folder, GeneratorKey, name);

    internal static int ReadAhead(string? dir, Guid key, string name)
    {
        if (dir == null) return 0;
        CheckName(name);
        int load;
        lock (ahead) load = loadNumber;
        if (!TryRead(Path.Combine(dir, name + ".reads"), key, out var list, out _)) return 0;
        int read = 0;
        foreach (string file in System.Text.Encoding.UTF8.GetString(list).Split('\n'))
        {
            // Only names of picture entries: the list cannot send the reader anywhere else.
            if (!IsPictureFile(file)) continue;
            string path = Path.Combine(dir, file);
            // One that does not check out is left to the lookup, which says why and makes it again.
            if (!TryRead(path, key, out var payload, out _)) continue;
            lock (ahead)
            {
                if (loadNumber != load) break;
                ahead[path] = payload;
            }
            read++;
        }
        return read;
    }

    static bool IsPictureFile(string file)
    {
        const string Start = "picture-", End = ".pixels";
        if (file.Length != Start.Length + 32 + End.Length || !file.StartsWith(Start, StringComparison.Ordinal) || !file.EndsWith(End, StringComparison.Ordinal)) return false;
        foreach (char c in file.AsSpan(Start.Length, 32))
            if (!char.IsAsciiHexDigitUpper(c) && !char.IsAsciiDigit(c)) return false;
        return true;
    }

    static byte[]? TakeReadAhead(string path)
    {
        lock (ahead) return ahead.Remove(path, out var payload) ? payload : null;
    }

    static string PictureFile(string parameters)
    {
        Span<byte> hash = stackalloc byte[ContentHash.Bytes];
        ContentHash.Compute(System.Text.Encoding.UTF8.GetBytes(parameters), hash);
        return "picture-" + Convert.ToHexString(hash) + ".pixels";
    }

    static T Lookup<T>(string? dir, Guid key, string what, string file, Func<T> make, Func<T, byte[]> encode, Func<byte[], T?> decode) where T : class
    {
        if (dir == null) return make();
        string path = Path.Combine(dir, file);
        string why = "";
        // Read and checked ahead by a worker, or read now.
        byte[]? early = TakeReadAhead(path);
        byte[] payload = early ?? [];
        if (early != null || TryRead(path, key, out payload, out why))
        {
            if (decode(payload) is { } found)
            {
                Interlocked.Increment(ref Hits);
                return found;
            }
            why = "damaged";
        }
        if (why.Length > 0)
        {
            Interlocked.Increment(ref Rejected);
            Log.Warning($"content cache: {what} not used ({why}); made again");
        }
        else Interlocked.Increment(ref Misses);
        var made = make();
        Write(path, key, encode(made));
        return made;
    }

    static void CheckName(string name)
    {
        if (name.Length == 0) throw new ArgumentException("a content name is needed", nameof(name));
        foreach (char c in name)
            if (!char.IsAsciiLetterOrDigit(c) && c != '_' && c != '-') throw new ArgumentException($"content name '{name}' is not a plain word", nameof(name));
    }

    // Each set: its length, its step, then its 16-bit samples.
    static byte[] EncodeSamples((short[] pcm, float step)[] sets)
    {
        long length = 4;
        foreach (var s in sets) length += 8 + (long)s.pcm.Length * 2;
        var bytes = new byte[length];
        BitConverter.TryWriteBytes(bytes.AsSpan(0), sets.Length);
        int at = 4;
        foreach (var (pcm, step) in sets)
        {
            BitConverter.TryWriteBytes(bytes.AsSpan(at), pcm.Length);
            BitConverter.TryWriteBytes(bytes.AsSpan(at + 4), step);
            at += 8;
            MemoryMarshal.AsBytes(pcm.AsSpan()).CopyTo(bytes.AsSpan(at));
            at += pcm.Length * 2;
        }
        return bytes;
    }

    static (short[] pcm, float step)[]? DecodeSamples(byte[] body)
    {
        if (body.Length < 4) return null;
        int count = BitConverter.ToInt32(body, 0);
        if (count < 0 || count > 1024) return null;
        int at = 4;
        var result = new (short[] pcm, float step)[count];
        for (int i = 0; i < count; i++)
        {
            if (at + 8 > body.Length) return null;
            int n = BitConverter.ToInt32(body, at);
            float step = BitConverter.ToSingle(body, at + 4);
            at += 8;
            if (n < 0 || n > MaxSamples || (long)at + (long)n * 2 > body.Length || !(step > 0f) || float.IsInfinity(step)) return null;
            result[i] = (MemoryMarshal.Cast<byte, short>(body.AsSpan(at, n * 2)).ToArray(), step);
            at += n * 2;
        }
        return at == body.Length ? result : null;
    }

    // A picture: its parameters (to tell a hash collision), name, size, filter, then the pixels.
    static byte[] EncodePicture(string parameters, Texture2D t)
    {
        var ms = new MemoryStream();
        using (var w = new BinaryWriter(ms, System.Text.Encoding.UTF8, leaveOpen: true))
        {
            w.Write(parameters);
            w.Write(t.name);
            w.Write(t.width);
            w.Write(t.height);
            w.Write((int)t.filterMode);
            w.Write(MemoryMarshal.AsBytes(t.pixels.AsSpan(0, t.width * t.height)));
        }
        return ms.ToArray();
    }

    static Texture2D? DecodePicture(string parameters, byte[] body)
    {
        try
        {
            using var r = new BinaryReader(new MemoryStream(body), System.Text.Encoding.UTF8);
            if (r.ReadString() != parameters) return null;
            string name = r.ReadString();
            int w = r.ReadInt32(), h = r.ReadInt32(), filter = r.ReadInt32();
            if (w <= 0 || h <= 0 || (long)w * h > MaxSamples || !Enum.IsDefined((FilterMode)filter)) return null;
            long left = r.BaseStream.Length - r.BaseStream.Position;
            if (left != (long)w * h * 4) return null;
            var t = new Texture2D(w, h, name) { filterMode = (FilterMode)filter };
            r.BaseStream.ReadExactly(MemoryMarshal.AsBytes(t.pixels.AsSpan()));
            return t;
        }
        catch (Exception e) when (e is EndOfStreamException or IOException or System.Text.DecoderFallbackException)
        {
            return null;
        }
    }

    /// <summary>Reads an entry's payload; false with an empty reason when there is none, with the reason when it is not trusted.</summary>
    static bool TryRead(string path, Guid key, out byte[] payload, out string why)
    {
        payload = [];
        why = "";
        byte[] bytes;
        try
        {
            if (!File.Exists(path)) return false;
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            why = e.Message;
            return false;
        }
        if (bytes.Length >= 4 && BitConverter.ToUInt32(bytes, 0) == OldMagic) return false;
        if (bytes.Length < HeaderBytes + HashBytes) { why = "too short"; return false; }
        var body = bytes.AsSpan(0, bytes.Length - HashBytes);
        Span<byte> hash = stackalloc byte[HashBytes];
        ContentHash.Compute(body, hash);
        if (!hash.SequenceEqual(bytes.AsSpan(bytes.Length - HashBytes))) { why = "checksum does not match"; return false; }
        if (BitConverter.ToUInt32(bytes, 0) != Magic) { why = "not a cache entry"; return false; }
        // Left by another build of the game: not damage, simply out of date.
        if (new Guid(bytes.AsSpan(4, 16)) != key) return false;
        int length = BitConverter.ToInt32(bytes, 20);
        if (length != body.Length - HeaderBytes) { why = "damaged"; return false; }
        payload = body[HeaderBytes..].ToArray();
        return true;
    }

    /// <summary>Writes an entry through a temporary file, so a reader never sees half of one; a cache that cannot be written is only logged.</summary>
    static void Write(string path, Guid key, byte[] payload)
    {
        var bytes = new byte[HeaderBytes + payload.Length + HashBytes];
        BitConverter.TryWriteBytes(bytes.AsSpan(0), Magic);
        key.TryWriteBytes(bytes.AsSpan(4, 16));
        BitConverter.TryWriteBytes(bytes.AsSpan(20), payload.Length);
        payload.CopyTo(bytes.AsSpan(HeaderBytes));
        ContentHash.Compute(bytes.AsSpan(0, HeaderBytes + payload.Length), bytes.AsSpan(HeaderBytes + payload.Length));
        string temp = path + "." + Guid.NewGuid().ToString("N") + ".tmp";
        try
        {
            string dir = Path.GetDirectoryName(path)!;
            Directory.CreateDirectory(dir);
            // What a run stopped in the middle of a write left behind.
            foreach (var stale in Directory.EnumerateFiles(dir, Path.GetFileName(path) + ".*.tmp"))
                if (File.GetLastWriteTimeUtc(stale) < DateTime.UtcNow.AddMinutes(-1)) File.Delete(stale);
            File.WriteAllBytes(temp, bytes);
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Said once: a folder that takes no files refuses them all.
            if (Interlocked.Exchange(ref writeRefused, 1) == 0) Log.Warning($"content cache: cannot write {path} ({e.Message}); what is made is not kept");
            try { File.Delete(temp); } catch (Exception d) when (d is IOException or UnauthorizedAccessException) { }
        }
    }
}

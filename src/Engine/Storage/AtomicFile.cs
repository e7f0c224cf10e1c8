using System.Runtime.InteropServices;
using System.Text;
using Microsoft.Win32.SafeHandles;

namespace Brimvale.Engine;

/// <summary>
/// Files that survive a crash in the middle of a write. A write goes to "name.tmp", is flushed to disk, then
/// replaces the file in one rename while the previous copy is kept as "name.bak". A reader that finds the file
/// missing or unusable falls back to the previous copy.
/// </summary>
public static class AtomicFile
{
    private static readonly UTF8Encoding s_Utf8 = new(false);

    public static string TempPath(string path) => path + ".tmp";
    public static string BackupPath(string path) => path + ".bak";

    /// <summary>Whether the entry is a symbolic link (to anything, or to nothing).</summary>
    public static bool IsLink(string path)
    {
        try { return new FileInfo(path).LinkTarget is not null; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }

    /// <summary>
    /// The game writes only files of its own: a link where one of its files belongs (to another file of the
    /// player's, or to nothing) is never written through. It is moved aside like a damaged copy, so the game's
    /// own file is made in its place and what it pointed at stays as it was. True when no link is left there.
    /// </summary>
    public static bool MoveLinkAside(string path)
    {
        if (!IsLink(path)) return true;
        var target = new FileInfo(path).LinkTarget;
        var kept = KeepAside(path);
        EngineLog.Warning($"'{Path.GetFileName(path)}' is a link to {target}; the game writes only its own files: " +
            (kept is null ? "it could not be moved aside" : "the link is kept as " + Path.GetFileName(kept) + " and the file made in its place"));
        return kept is not null;
    }

    /// <summary>
    /// Reads the whole file as text (UTF-8, or as its byte-order mark says), refusing one of more than
    /// <paramref name="maxBytes"/>. A FIFO reads as empty instead of waiting for a writer, and a device that
    /// never ends (a link to /dev/zero) is cut off at the bound.
    /// </summary>
    public static string ReadAllTextBounded(string path, long maxBytes)
    {
        using var stream = OpenForReading(path);
        using var buffer = new MemoryStream();
        var chunk = new byte[81920];
        int read;
        while ((read = stream.Read(chunk, 0, chunk.Length)) > 0)
        {
            if (buffer.Length + read > maxBytes) throw new InvalidDataException($"the file is larger than {maxBytes >> 20} MB");
            buffer.Write(chunk, 0, read);
        }
        buffer.Position = 0;
        using var reader = new StreamReader(buffer, s_Utf8, detectEncodingFromByteOrderMarks: true);
        return reader.ReadToEnd();
    }

    /// <summary>
    /// Nothing is there, or a plain file of the game's own: not a link, a pipe or a folder. What the runtime reads
    /// and writes itself (the start's code profile) is given only such a path.
    /// </summary>
    public static bool IsPlainFileOrAbsent(string path)
    {
        if (IsLink(path) || Directory.Exists(path)) return false;
        if (!File.Exists(path)) return true;
        try
        {
            using var stream = OpenForReading(path);
            // A pipe cannot seek; a file can.
            return stream.CanSeek;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }

    private static FileStream OpenForReading(string path)
    {
        // A link is no file of the game's: reading it would take what another file (or a device) holds for a save.
        if (IsLink(path)) throw new IOException($"it is a link to {new FileInfo(path).LinkTarget}, not a file of the game's own");
        if (OperatingSystem.IsWindows()) return new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        var name = Encoding.UTF8.GetBytes(Path.GetFullPath(path) + "\0");
        var flags = OperatingSystem.IsMacOS() ? 0x4 | 0x1000000 : 0x800 | 0x80000;
        var fd = open(name, flags);
        if (fd < 0)
        {
            var error = Marshal.GetLastPInvokeError();
            if (!File.Exists(path)) throw new FileNotFoundException("the file is missing", path);
            throw new IOException($"the file cannot be opened (error {error})");
        }
        return new FileStream(new SafeFileHandle(fd, ownsHandle: true), FileAccess.Read, 1);
    }

    // Opened without blocking (O_NONBLOCK, O_CLOEXEC): an ordinary open of a FIFO waits until something writes to it.
    [DllImport("libc", SetLastError = true)]
    private static extern int open(byte[] path, int flags);

    /// <summary>
    /// Writes <paramref name="text"/> to <paramref name="path"/>. With <paramref name="keepBackup"/> false the current
    /// file is not kept as the previous copy (because it is known to be damaged), so a good backup is not overwritten.
    /// </summary>
    public static void WriteAllText(string path, string text, bool keepBackup = true, Encoding? encoding = null)
    {
        encoding ??= s_Utf8;
        Write(path, encoding.GetPreamble(), encoding.GetBytes(text), keepBackup);
    }

    /// <summary>
    /// Writes <paramref name="bytes"/> to <paramref name="path"/> as <see cref="WriteAllText"/> does. On Linux a write
    /// where no link stands (the file, its copy and its unfinished write all plain or absent) goes straight through
    /// the system's calls with the paths kept from the last write of the same file: the preferences are written
    /// while a level plays, and the framework's file objects and path strings would be garbage every time.
    /// </summary>
    public static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes, bool keepBackup = true)
    {
        if (OperatingSystem.IsLinux() && TryWriteDirect(path, bytes, keepBackup)) return;
        Write(path, [], bytes, keepBackup);
    }

    private static void Write(string path, ReadOnlySpan<byte> preamble, ReadOnlySpan<byte> body, bool keepBackup)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        MoveLinkAside(path);
        MoveLinkAside(BackupPath(path));
        var temp = TempPath(path);
        // An unfinished write is always the game's own: a link there goes, or the write would go through it.
        if (IsLink(temp)) File.Delete(temp);
        try
        {
            WriteFault?.Invoke(path);
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                stream.Write(preamble);
                stream.Write(body);
                // On disk before the rename, or a power cut could leave the new name on empty data.
                stream.Flush(flushToDisk: true);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A write cut short (a full disk) leaves a part of a file: gone, it can never be taken for a copy.
            try { File.Delete(temp); }
            catch (Exception d) when (d is IOException or UnauthorizedAccessException) { }
            throw;
        }
        if (File.Exists(path))
        {
            if (keepBackup) File.Replace(temp, path, BackupPath(path), ignoreMetadataErrors: true);
            else File.Move(temp, path, overwrite: true);
        }
        else File.Move(temp, path);
    }

    // The last file written directly, its unfinished write and its previous copy, as the system takes paths.
    private static string? s_DirectPath;
    private static byte[] s_DirectName = [], s_DirectTemp = [], s_DirectBackup = [];
    private static readonly byte[] s_NoLink = new byte[1];
    private static readonly object s_DirectGate = new();

    private static bool TryWriteDirect(string path, ReadOnlySpan<byte> bytes, bool keepBackup)
    {
        lock (s_DirectGate)
        {
            if (!ReferenceEquals(path, s_DirectPath))
            {
                var full = Path.GetFullPath(path);
                s_DirectName = Encoding.UTF8.GetBytes(full + "\0");
                s_DirectTemp = Encoding.UTF8.GetBytes(TempPath(full) + "\0");
                s_DirectBackup = Encoding.UTF8.GetBytes(BackupPath(full) + "\0");
                s_DirectPath = path;
            }
            // A link anywhere, or a folder not there: the ordinary write deals with it (and says so).
            if (readlink(s_DirectName, s_NoLink, 1) >= 0 || readlink(s_DirectTemp, s_NoLink, 1) >= 0
                || readlink(s_DirectBackup, s_NoLink, 1) >= 0) return false;
            WriteFault?.Invoke(path);
            // Write only, created or emptied, closed on exec; read and write for the owner, read for the rest.
            var fd = open(s_DirectTemp, 0x1 | 0x40 | 0x200 | 0x80000, 0x1A4);
            if (fd < 0) return false;
            var written = 0;
            var ok = true;
            while (written < bytes.Length)
            {
                var n = write(fd, ref MemoryMarshal.GetReference(bytes[written..]), bytes.Length - written);
                if (n < 0)
                {
                    if (Marshal.GetLastPInvokeError() == 4) continue; // interrupted
                    ok = false;
                    break;
                }
                written += (int)n;
            }
            // On disk before the rename, or a power cut could leave the new name on empty data.
            if (ok && fsync(fd) != 0) ok = false;
            var error = ok ? 0 : Marshal.GetLastPInvokeError();
            close(fd);
            if (!ok)
            {
                // A write cut short (a full disk) leaves a part of a file: gone, it can never be taken for a copy.
                unlink(s_DirectTemp);
                throw new IOException($"'{path}' could not be written (error {error})");
            }
            // The file as it was becomes the previous copy (a file missing in between reads from that copy), as a
            // replace does.
            if (keepBackup && rename(s_DirectName, s_DirectBackup) != 0 && Marshal.GetLastPInvokeError() != 2)
                throw new IOException($"'{path}' could not be kept as its previous copy (error {Marshal.GetLastPInvokeError()})");
            if (rename(s_DirectTemp, s_DirectName) != 0)
                throw new IOException($"'{path}' could not be replaced (error {Marshal.GetLastPInvokeError()})");
            return true;
        }
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int open(byte[] path, int flags, int mode);

    [DllImport("libc", SetLastError = true)]
    private static extern nint write(int fd, ref byte buffer, nint count);

    [DllImport("libc", SetLastError = true)]
    private static extern int fsync(int fd);

    [DllImport("libc", SetLastError = true)]
    private static extern int close(int fd);

    [DllImport("libc", SetLastError = true)]
    private static extern int unlink(byte[] path);

    [DllImport("libc", SetLastError = true)]
    private static extern int rename(byte[] from, byte[] to);

    [DllImport("libc", SetLastError = true)]
    private static extern nint readlink(byte[] path, byte[] buffer, nint size);

    /// <summary>Called with the path before every write; a test makes it throw to stand for a full disk or a read-only folder.</summary>
    internal static Action<string>? WriteFault;

    /// <summary>
    /// Reads the file, or its previous copy when the file is missing or <paramref name="isUsable"/> rejects it.
    /// Returns null when neither can be used; <paramref name="fromBackup"/> tells which copy was read.
    /// </summary>
    public static string? ReadAllText(string path, Func<string, bool> isUsable, out bool fromBackup)
    {
        fromBackup = false;
        if (TryRead(path, isUsable) is { } main) return main;
        fromBackup = true;
        return TryRead(BackupPath(path), isUsable);
    }

    private static string? TryRead(string path, Func<string, bool> isUsable)
    {
        try
        {
            if (!File.Exists(path)) return null;
            var text = ReadAllTextBounded(path, MaxStateFileBytes);
            return isUsable(text) ? text : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException) { return null; }
    }

    /// <summary>
    /// Moves a damaged file out of the way of the next save, so no write ever replaces it: "UserDataV2.json"
    /// becomes "UserDataV2.damaged-20261227-024500.json", its previous copy "UserDataV2.bak.damaged-....json".
    /// Returns the new path, or null when the file could not be moved (it then stays where it is).
    /// </summary>
    public static string? KeepAside(string path) => Aside(path, copy: false);

    /// <summary>Like <see cref="KeepAside"/>, but the file stays where it is too.</summary>
    public static string? CopyAside(string path) => Aside(path, copy: true);

    /// <summary>Damaged copies kept aside of one file: the newest this many; older ones are deleted.</summary>
    public const int KeptAsideCopies = 3;

    private static string? Aside(string path, bool copy)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path))!;
        var name = Path.GetFileName(path);
        var kind = "";
        foreach (var suffix in new[] { ".tmp", ".bak" })
            if (name.EndsWith(suffix, StringComparison.Ordinal))
            {
                name = name[..^suffix.Length];
                kind = suffix;
            }
        var prefix = Path.GetFileNameWithoutExtension(name) + kind + ".damaged-";
        var stem = prefix + DeviceClock.UtcNow.ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture);
        var extension = Path.GetExtension(name);
        try
        {
            // After the last copy of this second, never in a gap a pruned copy left: the count is the order.
            var time = stem[prefix.Length..];
            var last = Directory.GetFiles(dir, stem + "*" + extension).Select(f => Stamp(f, prefix, extension))
                .Where(s => s.Time == time).Select(s => s.N).DefaultIfEmpty(0).Max();
            for (var n = last + 1; ; n++)
            {
                var target = Path.Combine(dir, stem + (n == 1 ? "" : "-" + n) + extension);
                if (File.Exists(target)) continue;
                if (copy) File.Copy(path, target);
                else File.Move(path, target);
                Prune(dir, prefix, extension);
                return target;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Error($"'{name}' is damaged and could not be {(copy ? "copied" : "moved")} aside: {e.Message}");
            return null;
        }
    }

    /// <summary>
    /// Deletes the file with every copy of it: the previous copy, an unfinished write and the damaged copies
    /// <see cref="KeepAside"/> made. Answers the names of the copies that could not be deleted (empty when all went).
    /// </summary>
    public static List<string> DeleteWithCopies(string path)
    {
        var failed = new List<string>();
        var dir = Path.GetDirectoryName(Path.GetFullPath(path))!;
        var name = Path.GetFileName(path);
        var stem = Path.GetFileNameWithoutExtension(name);
        var extension = Path.GetExtension(name);
        var copies = new List<string> { path, BackupPath(path), TempPath(path) };
        if (Directory.Exists(dir))
            foreach (var kind in new[] { "", ".bak", ".tmp" })
                copies.AddRange(Directory.GetFiles(dir, stem + kind + ".damaged-*" + extension));
        foreach (var copy in copies)
        {
            try { File.Delete(copy); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { failed.Add(Path.GetFileName(copy)); }
        }
        return failed;
    }

    /// <summary>The time a copy was kept aside, from its name, and its count within that second (1 for the first).</summary>
    private static (string Time, int N) Stamp(string file, string prefix, string extension)
    {
        var stamp = Path.GetFileName(file)[prefix.Length..^extension.Length];
        var dash = stamp.IndexOf('-', stamp.IndexOf('-') + 1);
        return dash < 0 ? (stamp, 1) : (stamp[..dash], int.TryParse(stamp[(dash + 1)..], out var n) ? n : 1);
    }

    /// <summary>Deletes all but the newest <see cref="KeptAsideCopies"/> kept-aside copies of one kind.</summary>
    private static void Prune(string dir, string prefix, string extension)
    {
        // Newest first: by the second in the name, then by the count within it.
        var kept = Directory.GetFiles(dir, prefix + "*" + extension).Select(f => (File: f, Stamp: Stamp(f, prefix, extension)))
            .OrderByDescending(f => f.Stamp.Time, StringComparer.Ordinal).ThenByDescending(f => f.Stamp.N).Select(f => f.File);
        foreach (var old in kept.Skip(KeptAsideCopies))
            try { File.Delete(old); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    /// <summary>A state file larger than this is damage: reading it whole would only stall the start.</summary>
    public const long MaxStateFileBytes = 16 << 20;

    /// <summary>
    /// Reads and parses the file, or its previous copy when the file is missing, unreadable or fails to
    /// parse. A copy that exists but gives no value is moved aside (<see cref="KeepAside"/>) and named in the
    /// log, so the next write cannot replace it. False when neither gives a value.
    /// </summary>
    public static bool TryRead<T>(string path, Func<string, T?> parse, out T value) where T : class
    {
        foreach (var candidate in new[] { path, BackupPath(path) })
        {
            if (!File.Exists(candidate)) continue;
            string problem;
            try
            {
                var size = new FileInfo(candidate).Length;
                var parsed = size > MaxStateFileBytes ? null : parse(ReadAllTextBounded(candidate, MaxStateFileBytes));
                if (parsed is not null)
                {
                    if (candidate != path) EngineLog.Warning($"'{Path.GetFileName(path)}' was unreadable; using its previous copy");
                    value = parsed;
                    return true;
                }
                problem = size > MaxStateFileBytes ? $"it is {size >> 20} MB" : "it holds no value";
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or InvalidCastException or ArgumentException or InvalidDataException or Newtonsoft.Json.JsonException)
            {
                problem = e.Message;
            }
            var kept = KeepAside(candidate);
            EngineLog.Error($"'{Path.GetFileName(candidate)}' is damaged ({problem}); " + (kept is null ? "it is left in place" : "kept as " + Path.GetFileName(kept)));
        }
        value = null!;
        return false;
    }
}

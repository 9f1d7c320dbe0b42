using System.Text;
using System.Text.Json;
using Engine;

namespace HotFix;

/// <summary>
/// Installs a downloaded set all or nothing. Files are downloaded into the staging folder; once every file and
/// the list are there and checked, <see cref="Commit"/> checks every target, writes a journal naming the moves
/// (files, then the list) and the deletions, and only then touches "Korat". A start that finds the journal (the
/// process died during the commit) finishes it before anything reads the list, so "Korat" always holds the old
/// set or the new one; a journal that still cannot be finished after <see cref="MaxRecoveries"/> starts is set
/// aside with "Korat", and the package's set is used.
/// One caller at a time: the downloader commits on a worker while its scene waits; the rest is main thread.
/// </summary>
[ScriptHidden]
public static class KoratInstall
{
    /// <summary>Starts that try to finish one journal before it is given up.</summary>
    public const int MaxRecoveries = 3;

    /// <summary>Logged as an install begins (the kill test times its kills on it).</summary>
    public const string InstallingLine = "Installing the update: ";

    // The journal before it was JSON: one "move PATH" or "delete PATH" per line. Still read, so a journal left
    // by an older player is finished by this one.
    const string Move = "move ";
    const string Delete = "delete ";

    static string TriesFile => KoratPath.JournalFile + ".tries";

    // Recover runs at several points of one start; only the first of each process counts as a try.
    static string? s_countedFor;

    /// <summary>
    /// Moves <paramref name="staged"/> (list paths, the list file last) from the staging folder into "Korat" and
    /// deletes <paramref name="deletions"/> there. Null on success, else what failed: nothing is touched when a
    /// target is refused; a failure after the journal leaves it, and the next start retries it.
    /// </summary>
    public static string? Commit(IReadOnlyList<string> staged, IReadOnlyList<string> deletions)
    {
        if (Problem(staged, requireStaged: true) is { } refused) return refused;
        Log.Info($"{InstallingLine}{staged.Count} files, {deletions.Count} deletions");
        var journal = KoratPath.JournalFile;
        var temp = journal + ".tmp";
        try
        {
            RemoveFolder(journal);
            RemoveFolder(temp);
            using (var file = new FileStream(temp, FileMode.Create, FileAccess.Write))
            {
                file.Write(Encode(staged, deletions));
                file.Flush(flushToDisk: true);
            }
            // The rename is the commit point: before it the old set stands, after it the new one.
            File.Move(temp, journal, overwrite: true);
            DirectorySync.Flush(Paths.Writable);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            try { File.Delete(temp); } catch (Exception d) when (d is IOException or UnauthorizedAccessException) { }
            if (!DiskSpace.IsFull(e)) return "the install journal could not be written: " + e.Message;
            // The staged set is what fills the disk, and it cannot be installed: it goes.
            DiscardStaging();
            return "the disk is full, the downloaded files are removed: " + e.Message;
        }
        return Apply(journal);
    }

    /// <summary>
    /// Why the set cannot be installed, checked before anything moves: a path refused, a target that is a folder
    /// or lies below a file, a place that cannot be written; with <paramref name="requireStaged"/>, a file not staged.
    /// </summary>
    public static string? Problem(IEnumerable<string> paths, bool requireStaged)
    {
        var probed = new HashSet<string>(StringComparer.Ordinal);
        var root = KoratPath.Root;
        foreach (var path in paths)
        {
            var to = KoratPath.Resolve(path);
            if (to == null) return $"the list path \"{path}\" is refused";
            if (Directory.Exists(to)) return $"\"{path}\" names a folder in Korat";
            if (requireStaged && KoratPath.Staged(path) is var from && (from == null || !File.Exists(from)))
                return $"\"{path}\" is not staged";
            // The nearest folder that exists must be writable, and nothing on the way to it may be a file.
            var dir = Path.GetDirectoryName(to)!;
            while (!Directory.Exists(dir))
            {
                if (File.Exists(dir)) return $"\"{path}\" lies below the file \"{Path.GetRelativePath(root, dir)}\"";
                var parent = Path.GetDirectoryName(dir);
                if (parent == null || parent == dir) break;
                dir = parent;
            }
            if (probed.Add(dir) && !Writable(dir)) return $"\"{path}\": the folder {dir} cannot be written";
        }
        return null;
    }

    static bool Writable(string dir)
    {
        var probe = Path.Combine(dir, ".ravo-write-probe-" + Environment.ProcessId);
        try
        {
            using (File.Create(probe, 1, FileOptions.DeleteOnClose)) { }
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }

    /// <summary>
    /// Finishes an install that a stopped process left half done, and repairs what would make every later
    /// install fail (a folder where the journal or the staging folder goes); leftovers of a wiped folder go too.
    /// </summary>
    public static void Recover()
    {
        var old = KoratPath.Root + ".old";
        if (Directory.Exists(old)) TryDelete(old);
        var journal = KoratPath.JournalFile;
        // Commit only ever renames a file into place: a folder there means no install was committed.
        if (RemoveFolder(journal)) Log.Error($"{journal} was a folder: removed");
        RemoveFolder(journal + ".tmp");
        if (File.Exists(KoratPath.StagingRoot))
        {
            TryDeleteFile(KoratPath.StagingRoot);
            Log.Error($"{KoratPath.StagingRoot} was a file: removed");
        }
        if (!File.Exists(journal))
        {
            TryDeleteFile(TriesFile);
            return;
        }
        int tries = CountTry();
        Log.Info("An update was being installed when the game stopped: finishing it");
        var problem = Apply(journal);
        if (problem == null)
        {
            TryDeleteFile(TriesFile);
            return;
        }
        if (tries < MaxRecoveries)
        {
            Log.Error($"The update could not be finished (try {tries} of {MaxRecoveries}): {problem}");
            return;
        }
        GiveUp(problem, tries);
    }

    /// <summary>Forgets that this process has counted its try (tests simulate several starts in one process).</summary>
    internal static void NewStart() => s_countedFor = null;

    static int CountTry()
    {
        int tries = 0;
        try
        {
            if (File.Exists(TriesFile)) _ = int.TryParse(File.ReadAllText(TriesFile).Trim(), out tries);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        if (s_countedFor == KoratPath.JournalFile) return Math.Max(tries, 1);
        s_countedFor = KoratPath.JournalFile;
        tries = Math.Max(tries, 0) + 1;
        try { File.WriteAllText(TriesFile, tries.ToString(System.Globalization.CultureInfo.InvariantCulture)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        return tries;
    }

    // "Korat" is a mix of two sets that cannot be put right: it goes (its files are useless without a list that
    // matches them), the journal is kept beside it for a look, and the package's set is the one played.
    static void GiveUp(string problem, int tries)
    {
        var journal = KoratPath.JournalFile;
        var kept = journal + ".failed";
        try
        {
            File.Move(journal, kept, overwrite: true);
            DeleteKorat();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"The update could not be finished after {tries} starts and could not be set aside: {e.Message}");
            return;
        }
        DiscardStaging();
        TryDeleteFile(TriesFile);
        Log.Error($"The update could not be finished after {tries} starts ({problem}): its journal is set aside as {kept}, the downloaded files removed; the package's files are used");
    }

    /// <summary>Drops everything staged (a package newer than the downloads makes them useless).</summary>
    public static void DiscardStaging()
    {
        var staging = KoratPath.StagingRoot;
        if (Directory.Exists(staging)) TryDelete(staging);
        else if (File.Exists(staging)) TryDeleteFile(staging);
    }

    /// <summary>
    /// Deletes the writable "Korat" folder as one step: it is renamed first, so a stop half-way never leaves a list
    /// beside some of its files.
    /// </summary>
    public static void DeleteKorat()
    {
        var root = KoratPath.Root;
        if (!Directory.Exists(root)) return;
        var old = root + ".old";
        if (Directory.Exists(old)) TryDelete(old);
        Directory.Move(root, old);
        DirectorySync.Flush(Paths.Writable);
        TryDelete(old);
    }

    static byte[] Encode(IReadOnlyList<string> staged, IReadOnlyList<string> deletions)
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteStartArray("moves");
            foreach (var path in staged) w.WriteStringValue(path);
            w.WriteEndArray();
            w.WriteStartArray("deletions");
            foreach (var path in deletions) w.WriteStringValue(path);
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return buffer.ToArray();
    }

    /// <summary>The moves and deletions a journal names, in either format; null with the reason when it does not read.</summary>
    static (List<string> Moves, List<string> Deletions)? Decode(byte[] bytes, out string? problem)
    {
        problem = null;
        var moves = new List<string>();
        var deletions = new List<string>();
        var text = Utf8Text.Decode(bytes);
        if (text.TrimStart().StartsWith('{'))
        {
            try
            {
                using var doc = JsonDocument.Parse(bytes);
                foreach (var path in doc.RootElement.GetProperty("moves").EnumerateArray()) moves.Add(path.GetString() ?? "");
                foreach (var path in doc.RootElement.GetProperty("deletions").EnumerateArray()) deletions.Add(path.GetString() ?? "");
            }
            catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException)
            {
                problem = "the install journal does not read: " + e.Message;
                return null;
            }
            return (moves, deletions);
        }
        foreach (var line in text.Split('\n'))
        {
            if (line.StartsWith(Move, StringComparison.Ordinal)) moves.Add(line[Move.Length..]);
            else if (line.StartsWith(Delete, StringComparison.Ordinal)) deletions.Add(line[Delete.Length..]);
            else if (line.Length > 0)
            {
                problem = $"the install journal holds the line \"{line}\"";
                return null;
            }
        }
        return (moves, deletions);
    }

    // Each step can be repeated: a file already moved is no longer staged, a file already deleted is gone.
    static string? Apply(string journal)
    {
        (List<string> Moves, List<string> Deletions)? steps;
        string? problem;
        try { steps = Decode(File.ReadAllBytes(journal), out problem); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return e.Message; }
        if (steps == null) return problem;
        var touched = new HashSet<string>(StringComparer.Ordinal) { KoratPath.Root };
        try
        {
            foreach (var path in steps.Value.Moves)
            {
                string? from = KoratPath.Staged(path), to = KoratPath.Resolve(path);
                if (from == null || to == null) continue;
                if (File.Exists(from))
                {
                    var dir = Path.GetDirectoryName(to)!;
                    Directory.CreateDirectory(dir);
                    File.Move(from, to, overwrite: true);
                    touched.Add(dir);
                }
                else if (!File.Exists(to)) return $"{path} is neither staged nor installed";
            }
            foreach (var path in steps.Value.Deletions)
            {
                // The list is replaced by the moves, never deleted: a set without its list cannot be played.
                if (path == KoratPath.ListFileName || KoratPath.Resolve(path) is not { } gone) continue;
                if (File.Exists(gone))
                {
                    File.Delete(gone);
                    touched.Add(Path.GetDirectoryName(gone)!);
                }
            }
            // The renames must be on disk before the journal that names them goes.
            foreach (var dir in touched) DirectorySync.Flush(dir);
            File.Delete(journal);
            DirectorySync.Flush(Paths.Writable);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return e.Message; }
        DiscardStaging();
        return null;
    }

    /// <summary>Deletes a folder standing where a file goes; true when there was one.</summary>
    static bool RemoveFolder(string path)
    {
        if (!Directory.Exists(path)) return false;
        TryDelete(path);
        return true;
    }

    static void TryDeleteFile(string file)
    {
        try { File.Delete(file); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Error($"Could not delete {file}: {e.Message}"); }
    }

    static void TryDelete(string folder)
    {
        try { Directory.Delete(folder, recursive: true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Error($"Could not delete {folder}: {e.Message}"); }
    }
}

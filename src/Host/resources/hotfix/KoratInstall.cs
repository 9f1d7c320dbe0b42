using System.Text;
using Engine;

namespace HotFix;

/// <summary>
/// Installs a downloaded set all or nothing. Files are downloaded into the staging folder; once every file and
/// the list are there and checked, <see cref="Commit"/> writes a journal naming the moves (files, then the list)
/// and the deletions, and only then touches "Korat". A start that finds the journal (the process died during the
/// commit) finishes it before anything reads the list, so "Korat" always holds the old set or the new one.
/// One caller at a time: the downloader commits on a worker while its scene waits; the rest is main thread.
/// </summary>
[ScriptHidden]
public static class KoratInstall
{
    const string Move = "move ";
    const string Delete = "delete ";

    /// <summary>
    /// Moves <paramref name="staged"/> (list paths, the list file last) from the staging folder into "Korat" and
    /// deletes <paramref name="deletions"/> there. Null on success, else what failed (the journal then stays, and
    /// the next start retries it).
    /// </summary>
    public static string? Commit(IReadOnlyList<string> staged, IReadOnlyList<string> deletions)
    {
        var text = new StringBuilder();
        foreach (var path in staged) text.Append(Move).Append(path).Append('\n');
        foreach (var path in deletions) text.Append(Delete).Append(path).Append('\n');
        var journal = KoratPath.JournalFile;
        var temp = journal + ".tmp";
        try
        {
            using (var file = new FileStream(temp, FileMode.Create, FileAccess.Write))
            {
                file.Write(Encoding.UTF8.GetBytes(text.ToString()));
                file.Flush(flushToDisk: true);
            }
            // The rename is the commit point: before it the old set stands, after it the new one.
            File.Move(temp, journal, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            try { File.Delete(temp); } catch (IOException) { }
            return "the install journal could not be written: " + e.Message;
        }
        return Apply(journal);
    }

    /// <summary>Finishes an install that a stopped process left half done; leftovers of a wiped folder go too.</summary>
    public static void Recover()
    {
        var old = KoratPath.Root + ".old";
        if (Directory.Exists(old)) TryDelete(old);
        var journal = KoratPath.JournalFile;
        if (!File.Exists(journal)) return;
        Log.Info("An update was being installed when the game stopped: finishing it");
        if (Apply(journal) is { } problem) Log.Error("The update could not be finished: " + problem);
    }

    /// <summary>Drops everything staged (a package newer than the downloads makes them useless).</summary>
    public static void DiscardStaging()
    {
        if (Directory.Exists(KoratPath.StagingRoot)) TryDelete(KoratPath.StagingRoot);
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
        TryDelete(old);
    }

    // Each step can be repeated: a file already moved is no longer staged, a file already deleted is gone.
    static string? Apply(string journal)
    {
        string[] lines;
        try { lines = File.ReadAllLines(journal); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return e.Message; }
        try
        {
            foreach (var line in lines)
            {
                if (line.StartsWith(Move, StringComparison.Ordinal))
                {
                    var path = line[Move.Length..];
                    string? from = KoratPath.Staged(path), to = KoratPath.Resolve(path);
                    if (from == null || to == null) continue;
                    if (File.Exists(from))
                    {
                        Directory.CreateDirectory(Path.GetDirectoryName(to)!);
                        File.Move(from, to, overwrite: true);
                    }
                    else if (!File.Exists(to)) return $"{path} is neither staged nor installed";
                }
                else if (line.StartsWith(Delete, StringComparison.Ordinal) && KoratPath.Resolve(line[Delete.Length..]) is { } gone)
                {
                    if (File.Exists(gone)) File.Delete(gone);
                }
            }
            File.Delete(journal);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return e.Message; }
        DiscardStaging();
        return null;
    }

    static void TryDelete(string folder)
    {
        try { Directory.Delete(folder, recursive: true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Error($"Could not delete {folder}: {e.Message}"); }
    }
}

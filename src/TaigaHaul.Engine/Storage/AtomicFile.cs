namespace TaigaHaul.Engine.Storage;

/// <summary>
/// Crash-safe file writes: the bytes go to a temporary file beside the target, are flushed to disk, and then
/// replace the target in one rename, keeping the previous file as a backup when asked.
/// </summary>
public static class AtomicFile
{
    /// <summary>Suffix of the backup kept by <see cref="Write"/> when keepBackup is set.</summary>
    public const string BackupSuffix = ".bak";

    /// <summary>Test hook: called with each temporary file after it is written, before the rename.</summary>
    internal static Action<string>? BeforeReplace { get; set; }

    public static void Write(string path, ReadOnlySpan<byte> bytes, bool keepBackup = false)
    {
        string full = Path.GetFullPath(path);
        string dir = Path.GetDirectoryName(full)!;
        Directory.CreateDirectory(dir);
        string tmp = Path.Combine(dir, "." + Path.GetFileName(full) + "." + Environment.ProcessId + ".tmp");
        try
        {
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }

            BeforeReplace?.Invoke(tmp);
            if (keepBackup && File.Exists(full))
            {
                File.Replace(tmp, full, full + BackupSuffix, ignoreMetadataErrors: true);
            }
            else
            {
                File.Move(tmp, full, overwrite: true);
            }
        }
        finally
        {
            if (File.Exists(tmp))
            {
                TryDelete(tmp);
            }
        }
    }

    public static void WriteText(string path, string text, bool keepBackup = false) =>
        Write(path, System.Text.Encoding.UTF8.GetBytes(text), keepBackup);

    /// <summary>
    /// True when files can be created in <paramref name="dir"/> (made if missing): a small probe file is written and
    /// removed. Otherwise <paramref name="reason"/> says why (a file in the way, no permission, a full disk).
    /// </summary>
    public static bool CanWriteIn(string dir, out string reason)
    {
        reason = string.Empty;
        try
        {
            Directory.CreateDirectory(dir);
            string probe = Path.Combine(dir, ".write-test." + Environment.ProcessId + ".tmp");
            using (var fs = new FileStream(probe, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                fs.WriteByte(0);
                fs.Flush(flushToDisk: true);
            }

            File.Delete(probe);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            reason = e.Message;
            return false;
        }
    }

    /// <summary>Moves a broken file aside (name.broken-N) so it is kept for inspection; returns the new path or null.</summary>
    public static string? MoveAside(string path, string reason = "broken")
    {
        if (!File.Exists(path))
        {
            return null;
        }

        for (int i = 1; i < 1000; i++)
        {
            string target = path + "." + reason + (i == 1 ? string.Empty : "-" + i);
            if (!File.Exists(target))
            {
                File.Move(path, target);
                return target;
            }
        }

        return null;
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }
}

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

    private static readonly HashSet<string> s_swept = new(StringComparer.Ordinal);

    /// <summary>
    /// Writes <paramref name="bytes"/> to <paramref name="path"/> so that a crash at any moment leaves either the old
    /// or the new file whole. With <paramref name="keepBackup"/>, the old file becomes name.bak first, by a copy
    /// renamed over the old backup, so some backup exists at every moment too. Throws the write's IOException or
    /// UnauthorizedAccessException; the target is untouched then.
    /// </summary>
    public static void Write(string path, ReadOnlySpan<byte> bytes, bool keepBackup = false)
    {
        string full = Path.GetFullPath(path);
        string dir = Path.GetDirectoryName(full)!;
        Directory.CreateDirectory(dir);
        SweepOnce(full);
        string tmp = TempName(full, string.Empty);
        string? backupTmp = null;
        try
        {
            WriteFlushed(tmp, bytes);
            BeforeReplace?.Invoke(tmp);
            if (keepBackup && File.Exists(full))
            {
                // File.Replace unlinks the old backup before it links the new one: a kill in between left none.
                backupTmp = TempName(full, BackupSuffix);
                WriteFlushed(backupTmp, File.ReadAllBytes(full));
                File.Move(backupTmp, full + BackupSuffix, overwrite: true);
            }

            File.Move(tmp, full, overwrite: true);
        }
        finally
        {
            foreach (string? left in new[] { tmp, backupTmp })
            {
                if (left is not null && File.Exists(left))
                {
                    TryDelete(left);
                }
            }
        }
    }

    /// <summary>
    /// Removes temporary files that earlier, killed runs left beside <paramref name="path"/> (name.PID.tmp of a process
    /// no longer running). Done once per file per run.
    /// </summary>
    public static void SweepOnce(string path)
    {
        string full = Path.GetFullPath(path);
        lock (s_swept)
        {
            if (!s_swept.Add(full))
            {
                return;
            }
        }

        string dir = Path.GetDirectoryName(full)!;
        string prefix = "." + Path.GetFileName(full) + ".";
        try
        {
            foreach (string file in Directory.EnumerateFiles(dir, prefix + "*.tmp"))
            {
                string[] parts = Path.GetFileName(file)[prefix.Length..].Split('.');
                if (parts.Length >= 2 && int.TryParse(parts[^2], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int pid)
                    && pid != Environment.ProcessId && !IsRunning(pid))
                {
                    TryDelete(file);
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }

    private static string TempName(string full, string kind) =>
        Path.Combine(Path.GetDirectoryName(full)!, "." + Path.GetFileName(full) + kind + "." + Environment.ProcessId + ".tmp");

    private static void WriteFlushed(string file, ReadOnlySpan<byte> bytes)
    {
        using var fs = new FileStream(file, FileMode.Create, FileAccess.Write, FileShare.None);
        fs.Write(bytes);
        fs.Flush(flushToDisk: true);
    }

    private static bool IsRunning(int pid)
    {
        try
        {
            using var process = System.Diagnostics.Process.GetProcessById(pid);
            return !process.HasExited;
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or System.ComponentModel.Win32Exception)
        {
            return false;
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

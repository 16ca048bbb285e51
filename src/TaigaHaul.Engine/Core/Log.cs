using System.Collections.Concurrent;
using System.Globalization;
using System.Text;

namespace TaigaHaul.Engine.Core;

/// <summary>Severity of a log line.</summary>
public enum LogLevel
{
    Info,
    Warning,
    Error,
}

/// <summary>One line of the engine log.</summary>
public readonly record struct LogEntry(LogLevel Level, string Message, double RealTime);

/// <summary>
/// The engine log. Game rules report missing references and unmatched names here instead of throwing.
/// Recent lines stay in memory so tests can assert on them; a file sink is attached by the executable.
/// </summary>
public static class Log
{
    private const int Capacity = 2000;
    private static readonly object s_fileLock = new();
    private static StreamWriter? s_file;

    /// <summary>Raised for every line, on the thread that wrote it.</summary>
    public static event Action<LogEntry>? Written;

    // Recent lines are the running engine's (so parallel tests read their own); the file is the process's.
    private static ConcurrentQueue<LogEntry> s_recent => HostState<ConcurrentQueue<LogEntry>>.Current;

    /// <summary>When true, lines are also echoed to the console (off in tests by default).</summary>
    public static bool EchoToConsole { get; set; }

    public static void Info(string message) => Write(LogLevel.Info, message);

    public static void Warning(string message) => Write(LogLevel.Warning, message);

    public static void Error(string message) => Write(LogLevel.Error, message);

    /// <summary>Logs an exception thrown by game code; the frame goes on.</summary>
    public static void Exception(Exception e, string? context = null) =>
        Write(LogLevel.Error, context is null ? e.ToString() : context + ": " + e);

    /// <summary>The lines kept in memory, oldest first.</summary>
    public static IReadOnlyList<LogEntry> Recent => s_recent.ToArray();

    /// <summary>True when a kept line contains the text (and has the level, if given).</summary>
    public static bool Contains(string text, LogLevel? level = null)
    {
        foreach (var e in s_recent)
        {
            if ((level is null || e.Level == level) && e.Message.Contains(text, StringComparison.Ordinal))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Forgets the kept lines (tests call this between cases).</summary>
    public static void Clear() => s_recent.Clear();

    /// <summary>Starts writing lines to a file, keeping up to <paramref name="keep"/> older copies (name.1.log …).</summary>
    public static void OpenFile(string path, int keep = 3)
    {
        lock (s_fileLock)
        {
            CloseFile();
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
                Rotate(path, keep);
                s_file = new StreamWriter(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read), new UTF8Encoding(false))
                {
                    AutoFlush = true,
                };
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine("Cannot open the log file " + path + ": " + e.Message);
            }
        }
    }

    public static void CloseFile()
    {
        lock (s_fileLock)
        {
            s_file?.Dispose();
            s_file = null;
        }
    }

    private static void Rotate(string path, int keep)
    {
        string stem = Path.Combine(Path.GetDirectoryName(path)!, Path.GetFileNameWithoutExtension(path));
        string ext = Path.GetExtension(path);
        for (int i = keep - 1; i >= 1; i--)
        {
            string from = stem + "." + i + ext;
            if (File.Exists(from))
            {
                File.Move(from, stem + "." + (i + 1) + ext, overwrite: true);
            }
        }

        if (keep >= 1 && File.Exists(path))
        {
            File.Move(path, stem + ".1" + ext, overwrite: true);
        }
    }

    private static void Write(LogLevel level, string message)
    {
        var entry = new LogEntry(level, message, Time.RealtimeSinceStartup);
        s_recent.Enqueue(entry);
        while (s_recent.Count > Capacity && s_recent.TryDequeue(out _))
        {
        }

        string line = string.Create(CultureInfo.InvariantCulture, $"[{entry.RealTime,9:F3}] {Prefix(level)}{message}");
        if (EchoToConsole)
        {
            (level == LogLevel.Error ? Console.Error : Console.Out).WriteLine(line);
        }

        lock (s_fileLock)
        {
            s_file?.WriteLine(line);
        }

        Written?.Invoke(entry);
    }

    private static string Prefix(LogLevel level) => level switch
    {
        LogLevel.Warning => "warning: ",
        LogLevel.Error => "error: ",
        _ => string.Empty,
    };
}

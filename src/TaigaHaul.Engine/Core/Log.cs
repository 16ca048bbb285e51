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

    /// <summary>Longest message kept whole; the rest of a longer one is cut (a flood of text is not a log).</summary>
    public const int MaxMessageLength = 16 * 1024;

    /// <summary>Size at which the log file is rotated during a run, so a fault that logs every step cannot fill the disk.</summary>
    public const long MaxFileBytes = 16L * 1024 * 1024;

    private static readonly object s_fileLock = new();
    private static StreamWriter? s_file;
    private static string? s_filePath;
    private static int s_keep;
    private static long s_fileBytes;

    /// <summary>The rotation size in use (tests lower it).</summary>
    internal static long FileLimit { get; set; } = MaxFileBytes;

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

    /// <summary>A host that shuts down leaves its recent lines to the code that runs after it (what it said on quitting).</summary>
    internal static void KeepAfter(EngineHost host)
    {
        var own = HostState<ConcurrentQueue<LogEntry>>.Of(host);
        var idle = HostState<ConcurrentQueue<LogEntry>>.Idle;
        if (ReferenceEquals(own, idle))
        {
            return;
        }

        while (own.TryDequeue(out var entry))
        {
            idle.Enqueue(entry);
        }

        while (idle.Count > Capacity && idle.TryDequeue(out _))
        {
        }
    }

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
                s_filePath = path;
                s_keep = keep;
                s_fileBytes = 0;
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

    /// <summary>
    /// One log line per call, whatever the message holds: continuation lines (a stack trace) are indented, other control
    /// characters escaped, so text quoted from a file cannot pass for a line of its own; overlong messages are cut.
    /// </summary>
    internal static string Clean(string message)
    {
        bool clean = message.Length <= MaxMessageLength;
        foreach (char c in message)
        {
            if (IsBreaking(c))
            {
                clean = false;
                break;
            }
        }

        if (clean)
        {
            return message;
        }

        var sb = new StringBuilder(Math.Min(message.Length, MaxMessageLength) + 64);
        for (int i = 0; i < message.Length && i < MaxMessageLength; i++)
        {
            char c = message[i];
            if (c == '\n')
            {
                sb.Append("\n    ");
            }
            else if (c == '\r')
            {
                if (i + 1 >= message.Length || message[i + 1] != '\n')
                {
                    sb.Append("\\r");
                }
            }
            else if (IsBreaking(c))
            {
                sb.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
            }
            else
            {
                sb.Append(c);
            }
        }

        if (message.Length > MaxMessageLength)
        {
            sb.Append(CultureInfo.InvariantCulture, $"… ({message.Length - MaxMessageLength} more characters)");
        }

        return sb.ToString();
    }

    private static bool IsBreaking(char c) => (char.IsControl(c) && c != '\t') || c is '\u2028' or '\u2029';

    private static void Write(LogLevel level, string message)
    {
        message = Clean(message ?? string.Empty);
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
            if (s_file is not null)
            {
                s_file.WriteLine(line);
                s_fileBytes += line.Length + 1;
                if (s_fileBytes > FileLimit && s_filePath is { } path)
                {
                    s_file.WriteLine("[log continues in a new file: this one reached its size limit]");
                    OpenFile(path, s_keep);
                }
            }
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

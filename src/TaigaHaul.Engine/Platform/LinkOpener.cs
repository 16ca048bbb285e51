using System.ComponentModel;
using System.Diagnostics;
using TaigaHaul.Engine.Core;

namespace TaigaHaul.Engine.Platform;

/// <summary>
/// Opens links with the desktop's URL handler: xdg-open on Linux, open on macOS, the shell's open verb on
/// Windows. The link goes to the handler as one argument, never through a command shell, and only links
/// with a web, mail or store scheme are handed on. Nothing here throws: a refused link or a missing handler
/// is a log line.
/// </summary>
public static class LinkOpener
{
    public const int MaxLinkLength = 2048;

    private static readonly string[] s_schemes = ["http", "https", "market", "mailto"];

    /// <summary>When set, links go here instead of to the desktop (tests, the headless runner).</summary>
    public static Action<string>? Interceptor { get; set; }

    /// <summary>Hands the link to the desktop; true when a handler was started (or the interceptor took it).</summary>
    public static bool Open(string? link)
    {
        if (!IsAllowed(link, out string why))
        {
            Log.Warning("Link not opened: " + why);
            return false;
        }

        if (Interceptor is { } intercept)
        {
            Log.Info("Opened link " + link);
            intercept(link!);
            return true;
        }

        var info = BuildStartInfo(link!, CurrentPlatform());
        if (info is null)
        {
            Log.Warning("Link not opened: no URL handler is known on this system (" + link + ")");
            return false;
        }

        try
        {
            var process = Process.Start(info);
            Log.Info("Opened link " + link);
            if (process is not null)
            {
                WatchExit(process, link!);
            }

            return true;
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            Log.Warning("Link not opened: the URL handler " + info.FileName + " could not be started (" + e.Message + ") for " + link);
            return false;
        }
    }

    /// <summary>True for an absolute link of at most 2048 characters with an allowed scheme and no spaces or control characters.</summary>
    public static bool IsAllowed(string? link, out string reason)
    {
        reason = string.Empty;
        if (string.IsNullOrEmpty(link))
        {
            reason = "the link is empty";
            return false;
        }

        if (link.Length > MaxLinkLength)
        {
            reason = "the link is longer than " + MaxLinkLength + " characters";
            return false;
        }

        foreach (char c in link)
        {
            if (char.IsControl(c) || char.IsWhiteSpace(c))
            {
                reason = "the link contains spaces or control characters";
                return false;
            }
        }

        int colon = link.IndexOf(':', StringComparison.Ordinal);
        string scheme = colon > 0 ? link[..colon].ToLowerInvariant() : string.Empty;
        if (!s_schemes.Contains(scheme) || !Uri.TryCreate(link, UriKind.Absolute, out _))
        {
            reason = "only http, https, mailto and market links are opened (" + (link.Length > 80 ? link[..80] + "…" : link) + ")";
            return false;
        }

        return true;
    }

    public enum DesktopOs
    {
        Linux,
        MacOS,
        Windows,
        Other,
    }

    /// <summary>Test hook: the program started in place of xdg-open or open.</summary>
    internal static string? HandlerProgram { get; set; }

    /// <summary>The start-up of the handler for the link on the platform, or null when none is known.</summary>
    internal static ProcessStartInfo? BuildStartInfo(string link, DesktopOs platform)
    {
        switch (platform)
        {
            case DesktopOs.Windows:
                // The OS's own open verb on the link itself; no command interpreter is involved.
                return new ProcessStartInfo { FileName = link, UseShellExecute = true };
            case DesktopOs.Linux or DesktopOs.MacOS:
                var info = new ProcessStartInfo
                {
                    FileName = HandlerProgram ?? (platform == DesktopOs.Linux ? "xdg-open" : "open"),
                    UseShellExecute = false,
                    RedirectStandardOutput = false,
                    RedirectStandardError = false,
                    CreateNoWindow = true,
                };
                info.ArgumentList.Add(link);
                return info;
            default:
                return null;
        }
    }

    internal static DesktopOs CurrentPlatform() =>
        OperatingSystem.IsWindows() ? DesktopOs.Windows
        : OperatingSystem.IsMacOS() ? DesktopOs.MacOS
        : OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD() ? DesktopOs.Linux
        : DesktopOs.Other;

    // The handler reports "no application for this scheme" only through its exit code, later.
    private static void WatchExit(Process process, string link)
    {
        try
        {
            process.EnableRaisingEvents = true;
            process.Exited += (_, _) =>
            {
                try
                {
                    if (process.ExitCode != 0)
                    {
                        Log.Warning("The URL handler found no application for " + link + " (exit code " + process.ExitCode + ")");
                    }
                }
                catch (InvalidOperationException)
                {
                }
                finally
                {
                    process.Dispose();
                }
            };
        }
        catch (InvalidOperationException)
        {
            process.Dispose();
        }
    }
}

using System.ComponentModel;
using System.Diagnostics;

namespace Arrowsong.Platform.Services;

/// <summary>Opens a URL with whatever the user has set up for it (usually the web browser).</summary>
public interface IUrlOpener
{
    /// <summary>
    /// Opens <paramref name="url"/> if it is an absolute URL whose scheme is one of
    /// <paramref name="allowedSchemes"/> (compared case-insensitively). Returns whether it was opened.
    /// </summary>
    bool Open(string url, IReadOnlyCollection<string> allowedSchemes);

    /// <summary>
    /// Whether the system has a program for URLs of <paramref name="scheme"/> (such as "market"); where
    /// that cannot be told, true. http and https always have one.
    /// </summary>
    bool HasHandler(string scheme) => true;
}

/// <summary>Hands URLs to the system's handler (xdg-open, open, explorer), never through a shell.</summary>
public sealed class SystemUrlOpener : IUrlOpener
{
    private readonly GameLog _log;
    private readonly string? _handler;

    /// <param name="log">Where refusals and failures are said.</param>
    /// <param name="handler">The program that opens URLs; null for the system's (xdg-open, open, explorer).</param>
    public SystemUrlOpener(GameLog log, string? handler = null)
    {
        ArgumentNullException.ThrowIfNull(log);
        _log = log;
        _handler = handler;
    }

    public bool HasHandler(string scheme) =>
        !OperatingSystem.IsLinux() || SchemeHandlers.HasDesktopHandler(scheme, SchemeHandlers.LinuxApplicationFolders(Environment.GetEnvironmentVariable));

    public bool Open(string url, IReadOnlyCollection<string> allowedSchemes)
    {
        if (!UrlPolicy.Check(url, allowedSchemes, _log, out Uri? uri))
        {
            return false;
        }

        string handler = _handler ?? (OperatingSystem.IsWindows() ? "explorer"
            : OperatingSystem.IsMacOS() ? "open"
            : "xdg-open");
        var start = new ProcessStartInfo(handler) { UseShellExecute = false };
        // The text exactly as the caller gave it, when it is made of URL characters only: Uri
        // rewrites the path of a scheme it does not know ("market://details?id=x" becomes
        // "market://details/?id=x", which a store does not take). Anything else goes in the
        // escaped form, so no space, quote or control character reaches the handler.
        start.ArgumentList.Add(UrlPolicy.IsPlainUrlText(url) ? url : uri.AbsoluteUri);
        try
        {
            using Process? process = Process.Start(start);
            if (process is null)
            {
                _log.Warning($"could not open URL {UrlPolicy.Printable(url)}: {handler} did not start");
                return false;
            }
            return true;
        }
        catch (Exception ex) when (ex is Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            _log.Warning($"could not open URL {UrlPolicy.Printable(url)}: {handler} failed: {ex.Message}");
            return false;
        }
    }
}

/// <summary>
/// Checks URLs exactly as <see cref="SystemUrlOpener"/> does but only records the ones it
/// would open (headless runs and tests).
/// </summary>
public sealed class RecordingUrlOpener : IUrlOpener
{
    private readonly object _gate = new();
    private readonly List<string> _opened = [];
    private readonly GameLog? _log;

    public RecordingUrlOpener(GameLog? log = null) => _log = log;

    /// <summary>Schemes this pretend desktop has no program for (tests set it); empty by default.</summary>
    public ISet<string> UnhandledSchemes { get; } = new HashSet<string>(StringComparer.OrdinalIgnoreCase);

    public bool HasHandler(string scheme) => !UnhandledSchemes.Contains(scheme);

    /// <summary>The URLs opened so far, as the callers gave them, in order; a snapshot.</summary>
    public IReadOnlyList<string> Opened
    {
        get
        {
            lock (_gate)
            {
                return _opened.ToArray();
            }
        }
    }

    public bool Open(string url, IReadOnlyCollection<string> allowedSchemes)
    {
        if (!UrlPolicy.Check(url, allowedSchemes, _log, out _))
        {
            return false;
        }
        lock (_gate)
        {
            _opened.Add(url);
        }
        return true;
    }
}

internal static class UrlPolicy
{
    public static bool Check(string? url, IReadOnlyCollection<string> allowedSchemes, GameLog? log, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out Uri? uri)
    {
        ArgumentNullException.ThrowIfNull(allowedSchemes);
        uri = null;
        string? refusal;
        if (string.IsNullOrWhiteSpace(url))
        {
            refusal = "the URL is empty";
        }
        else if (!Uri.TryCreate(url, UriKind.Absolute, out uri) || url.TrimStart()[0] == '/' || url.TrimStart()[0] == '\\')
        {
            // On Unix, Uri also takes "/some/path" as an absolute file URL; it is a path, not a URL.
            uri = null;
            refusal = "not an absolute URL";
        }
        else if (!IsAllowed(uri.Scheme, allowedSchemes))
        {
            refusal = $"scheme \"{uri.Scheme}\" is not allowed here";
            uri = null;
        }
        else
        {
            return true;
        }

        log?.Warning($"refused to open URL {Printable(url ?? string.Empty)}: {refusal}");
        return false;
    }

    /// <summary>Only the characters a URL may hold as it is (RFC 3986: unreserved, reserved, and %-escapes).</summary>
    public static bool IsPlainUrlText(string url)
    {
        foreach (char c in url)
        {
            if (!char.IsAsciiLetterOrDigit(c) && "-._~:/?#[]@!$&()*+,;=%".IndexOf(c, StringComparison.Ordinal) < 0)
            {
                return false;
            }
        }

        return url.Length > 0;
    }

    private static bool IsAllowed(string scheme, IReadOnlyCollection<string> allowedSchemes)
    {
        foreach (string allowed in allowedSchemes)
        {
            if (string.Equals(allowed, scheme, StringComparison.OrdinalIgnoreCase))
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>The URL on one line and of a sane length, for the log.</summary>
    public static string Printable(string url)
    {
        const int MaxLength = 200;
        string flat = string.Concat(url.Select(c => char.IsControl(c) ? '?' : c));
        return flat.Length <= MaxLength ? $"\"{flat}\"" : $"\"{flat[..MaxLength]}…\"";
    }
}

namespace Tapville.Desktop.Links;

using System.Diagnostics;
using Tapville.Engine.Services;

/// <summary>
/// Hands an absolute https address to the desktop's own opener as a single argument, never through a shell
/// command line: xdg-open on Linux, open on macOS, the shell's handler for the address on Windows.
/// Anything else is refused with an error line.
/// </summary>
public sealed class DesktopLinkOpener : ILinkOpener
{
    private readonly ErrorLog _log;
    private readonly Func<ProcessStartInfo, bool> _start;

    /// <param name="start">Starts the process; replaced in tests. Returns false when nothing was started.</param>
    public DesktopLinkOpener(ErrorLog log, Func<ProcessStartInfo, bool>? start = null)
    {
        _log = log;
        _start = start ?? StartProcess;
    }

    public bool Open(string address)
    {
        if (!TryValidate(address, out Uri? uri, out string reason))
        {
            _log.Write($"Link refused: {reason}");
            return false;
        }
        ProcessStartInfo info = StartInfoFor(uri!.AbsoluteUri);
        try
        {
            if (_start(info))
                return true;
            _log.Write($"Link \"{uri.AbsoluteUri}\" not opened: {info.FileName} did not start");
        }
        catch (Exception e)
        {
            _log.Write($"Link \"{uri.AbsoluteUri}\" not opened: {info.FileName} failed: {e.Message}");
        }
        return false;
    }

    public static bool TryValidate(string? address, out Uri? uri, out string reason)
    {
        uri = null;
        if (string.IsNullOrWhiteSpace(address))
        {
            reason = "empty address";
            return false;
        }
        if (!Uri.TryCreate(address, UriKind.Absolute, out Uri? parsed) || parsed.IsFile || parsed.IsUnc)
        {
            reason = $"\"{address}\" is not an absolute address";
            return false;
        }
        if (!string.Equals(parsed.Scheme, Uri.UriSchemeHttps, StringComparison.Ordinal))
        {
            reason = $"\"{address}\" is not an https address";
            return false;
        }
        if (parsed.Host.Length == 0 || address.Any(char.IsControl) || address.Any(char.IsWhiteSpace))
        {
            reason = $"\"{address}\" is not a well-formed https address";
            return false;
        }
        uri = parsed;
        reason = "";
        return true;
    }

    /// <summary>The process that opens the address on this operating system, with the address as its only argument.</summary>
    public static ProcessStartInfo StartInfoFor(string address)
    {
        if (OperatingSystem.IsWindows())
            return new ProcessStartInfo(address) { UseShellExecute = true };
        var info = new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false };
        info.ArgumentList.Add(address);
        return info;
    }

    private static bool StartProcess(ProcessStartInfo info)
    {
        using Process? p = Process.Start(info);
        return p is not null;
    }
}

using System.Diagnostics;

namespace Fernwick.Engine;

/// <summary>Checks addresses handed to <see cref="Application.OpenURL"/> and starts the desktop's opener.</summary>
static class UrlOpener
{
    static readonly string[] AllowedSchemes = { "http", "https", "mailto" };

    /// <summary>The address as the opener receives it, or null with the reason when it is refused.</summary>
    public static string? Check(string? url, out string reason)
    {
        reason = "";
        if (string.IsNullOrWhiteSpace(url)) { reason = "the address is empty"; return null; }
        if (!Uri.TryCreate(url.Trim(), UriKind.Absolute, out var uri)) { reason = "it is not an absolute address"; return null; }
        if (!AllowedSchemes.Contains(uri.Scheme, StringComparer.OrdinalIgnoreCase))
        {
            reason = $"the scheme \"{uri.Scheme}\" is not one of http, https, mailto";
            return null;
        }
        // The escaped form starts with the scheme, so an opener can never read it as an option.
        return uri.AbsoluteUri;
    }

    /// <summary>Starts the operating system's opener with the address as a single argument; no shell
    /// ever parses it.</summary>
    public static void OpenWithDesktop(string address)
    {
        var start = new ProcessStartInfo { UseShellExecute = false };
        if (OperatingSystem.IsWindows())
        {
            start.FileName = address;
            start.UseShellExecute = true;
        }
        else
        {
            start.FileName = OperatingSystem.IsMacOS() ? "open" : "xdg-open";
            start.ArgumentList.Add(address);
        }
        using var process = Process.Start(start);
    }
}

/*
 * Asks the `fc-match` tool for its sans font on Linux, and takes the first existing path from a
 * fixed list when that gives nothing or on other systems. Failures along the way become null, so
 * `Find` falls through to the next source. Nothing is cached: each call on Linux starts the
 * process again.
 */
using System.Diagnostics;

namespace Tessel.Engine.Rendering.Raylib;

/// <summary>Finds a sans-serif TTF on this machine: fontconfig on Linux, else the usual font folders.</summary>
public static class SystemFont
{
    /// <summary>
    /// Order is priority, since the first file that exists wins.
    /// </summary>
    private static readonly string[] KnownFiles =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/TTF/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Regular.ttf",
        "/Library/Fonts/Arial.ttf",
        "/System/Library/Fonts/Supplemental/Arial.ttf",
        @"C:\Windows\Fonts\segoeui.ttf",
        @"C:\Windows\Fonts\arial.ttf",
    ];

    /// <summary>Path of a usable TTF/OTF file, or null when none is found.</summary>
    public static string? Find()
    {
        if (OperatingSystem.IsLinux() && FromFontconfig() is { } fc)
        {
            return fc;
        }

        return KnownFiles.FirstOrDefault(File.Exists);
    }

    private static string? FromFontconfig()
    {
        try
        {
            var psi = new ProcessStartInfo("fc-match", ["-f", "%{file}", "sans"])
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            using var p = Process.Start(psi);
            if (p is null)
            {
                return null;
            }

            string path = p.StandardOutput.ReadToEnd().Trim();
            if (!p.WaitForExit(3000))
            {
                p.Kill();
                return null;
            }

            // fc-match prints its closest match, which can be in another font format, so only a
            // .ttf or .otf that exists on disk is passed on; otherwise the fixed list gets its
            // turn.
            bool usable = path.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || path.EndsWith(".otf", StringComparison.OrdinalIgnoreCase);
            return usable && File.Exists(path) ? path : null;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return null; // no fontconfig installed
        }
    }
}

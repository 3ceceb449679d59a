// Facts about the running application that game code asks for: version, frame rate, focus, quitting,
// opening links, the local clock and whether the network is reachable.
using System.Diagnostics;
using System.Reflection;

namespace Tessel.Engine.Core;

public sealed class AppInfo
{
    private readonly World world;

    internal AppInfo(World world)
    {
        this.world = world;
        var asm = typeof(AppInfo).Assembly;
        string? info = asm.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
        // Drop the "+commit" suffix the SDK appends.
        Version = (info ?? asm.GetName().Version?.ToString(3) ?? "0.0.0").Split('+')[0];
    }

    /// <summary>The game's version text, e.g. "0.1.0".</summary>
    public string Version { get; set; }

    /// <summary>Frames per second the window aims for; -1 means the platform default.</summary>
    public int TargetFrameRate { get; set; } = 60;

    public bool HasFocus { get; private set; } = true;

    /// <summary>Raised with true when the window gains focus and false when it loses it.</summary>
    public event Action<bool>? FocusChanged;

    /// <summary>The application is in the background (minimised); false again when it is restored.</summary>
    public bool IsInBackground { get; private set; }

    /// <summary>Raised with true when the application goes to the background and false when it comes back.</summary>
    public event Action<bool>? BackgroundChanged;

    public bool QuitRequested { get; private set; }

    public event Action? Quitting;

    /// <summary>Replaces the system link opener (tests).</summary>
    public Func<Uri, bool>? LinkOpener { get; set; }

    /// <summary>Forces the reachability answer (tests, offline mode); null asks the system.</summary>
    public bool? ReachabilityOverride { get; set; }

    /// <summary>Replaces the local clock (tests of expiry and waiting days); null reads the system clock.</summary>
    public Func<DateTime>? Clock { get; set; }

    /// <summary>The local date and time.</summary>
    public DateTime Now => Clock?.Invoke() ?? DateTime.Now;

    public void Quit()
    {
        if (QuitRequested) return;
        QuitRequested = true;
        world.Log.Info("Quit requested.");
        Quitting?.Invoke();
        world.Settings.Save();
    }

    public void SetFocus(bool focused)
    {
        if (HasFocus == focused) return;
        HasFocus = focused;
        FocusChanged?.Invoke(focused);
    }

    public void SetInBackground(bool background)
    {
        if (IsInBackground == background) return;
        IsInBackground = background;
        BackgroundChanged?.Invoke(background);
    }

    public bool InternetReachable => ReachabilityOverride ?? NetworkReachability.IsAvailable;

    /// <summary>Opens an http or https address with the system's handler; anything else is refused and logged.</summary>
    public bool OpenUrl(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            world.Log.Warning($"Refused to open a link that is not http or https: '{url}'");
            return false;
        }

        if (LinkOpener is not null) return LinkOpener(uri);
        try
        {
            var psi = new ProcessStartInfo { UseShellExecute = false };
            if (OperatingSystem.IsWindows())
            {
                psi.FileName = uri.AbsoluteUri;
                psi.UseShellExecute = true;
            }
            else
            {
                psi.FileName = OperatingSystem.IsMacOS() ? "open" : "xdg-open";
                psi.ArgumentList.Add(uri.AbsoluteUri);
            }

            using var p = Process.Start(psi);
            return p is not null || psi.UseShellExecute;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            world.Log.Warning($"Could not open link '{uri}': {e.Message}");
            return false;
        }
    }
}

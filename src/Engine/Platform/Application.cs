using System.Diagnostics;

namespace MotoCircuit.Engine;

public static class SleepTimeout
{
    public const int NeverSleep = -1;
    public const int SystemSetting = -2;
}

/// <summary>The screen as the game sees it; the host keeps the size current.</summary>
public static class Screen
{
    public static int width { get; internal set; } = 1280;
    public static int height { get; internal set; } = 720;

    /// <summary>NeverSleep keeps the display awake while the game runs (the desktop host honours it).</summary>
    public static int sleepTimeout { get; set; } = SleepTimeout.SystemSetting;

    public static void SetSize(int w, int h)
    {
        width = Math.Max(1, w);
        height = Math.Max(1, h);
    }

    internal static void Reset()
    {
        width = 1280;
        height = 720;
        sleepTimeout = SleepTimeout.SystemSetting;
    }
}

/// <summary>Device services: quitting and opening web addresses.</summary>
public static partial class Application
{
    public static bool isQuitting { get; private set; }
    public static bool runInHeadlessHost { get; internal set; }

    /// <summary>Addresses opened so far in this run (tests read it; the desktop host also hands them to the system).</summary>
    public static readonly List<string> openedUrls = new();

    /// <summary>Set by the desktop host to actually open an address; headless runs only record it.</summary>
    public static Action<string>? UrlOpener;

    public static void Quit() => isQuitting = true;

    /// <summary>Opens an http(s) address in the user's browser; anything else is refused.</summary>
    public static void OpenURL(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeHttp))
        {
            Log.Warning($"not opening '{url}': only web addresses are opened");
            return;
        }
        openedUrls.Add(uri.AbsoluteUri);
        UrlOpener?.Invoke(uri.AbsoluteUri);
    }

    /// <summary>The desktop way to open an address: the desktop's opener, started directly with the address as one argument (no shell).</summary>
    public static void OpenWithSystem(string url)
    {
        try
        {
            var psi = new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false };
            psi.ArgumentList.Add(url);
            Process.Start(psi)?.Dispose();
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Log.Warning($"cannot open {url}: {e.Message}");
        }
    }

    internal static void Reset()
    {
        isQuitting = false;
        openedUrls.Clear();
        ResetServices();
    }
}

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

    public const int DefaultWindowWidth = 1280, DefaultWindowHeight = 720;

    static bool fullScreenV;

    /// <summary>Full screen (a borderless window over the monitor) or windowed; the host applies a change at the next frame.</summary>
    public static bool fullScreen
    {
        get => fullScreenV;
        set
        {
            if (fullScreenV == value) return;
            fullScreenV = value;
            fullScreenChanged?.Invoke(value);
        }
    }

    /// <summary>Every change of <see cref="fullScreen"/>, the full-screen keys' toggles included (the settings store it).</summary>
    public static event Action<bool>? fullScreenChanged;

    /// <summary>The window's size when windowed, in pixels, as asked for; the host applies it.</summary>
    public static int windowWidth { get; private set; } = DefaultWindowWidth;
    public static int windowHeight { get; private set; } = DefaultWindowHeight;

    public static void SetWindowSize(int w, int h)
    {
        windowWidth = Math.Clamp(w, 320, 16384);
        windowHeight = Math.Clamp(h, 200, 16384);
    }

    /// <summary>Wait for the display's refresh before showing each frame.</summary>
    public static bool vSync { get; set; }

    /// <summary>F11, or Alt+Enter: full screen on or off, from any screen.</summary>
    internal static void CheckFullScreenKeys()
    {
        bool alt = Input.GetKey(KeyCode.LeftAlt) || Input.GetKey(KeyCode.RightAlt);
        if (Input.GetKeyDown(KeyCode.F11) || (alt && Input.GetKeyDown(KeyCode.Return))) fullScreen = !fullScreen;
    }

    internal static void Reset()
    {
        width = 1280;
        height = 720;
        sleepTimeout = SleepTimeout.SystemSetting;
        fullScreenV = false;
        fullScreenChanged = null;
        windowWidth = DefaultWindowWidth;
        windowHeight = DefaultWindowHeight;
        vSync = false;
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

    /// <summary>Withdraws a quit request: a test run that plays on past the game's own quit button.</summary>
    public static void CancelQuit() => isQuitting = false;

    public const int DefaultFrameRate = 60;

    /// <summary>The frame-rate cap without vsync, frames per second; 0 for none. The host applies it.</summary>
    public static int targetFrameRate
    {
        get => frameRate;
        set => frameRate = Math.Clamp(value, 0, 1000);
    }

    static int frameRate = DefaultFrameRate;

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
        frameRate = DefaultFrameRate;
        ResetServices();
    }
}

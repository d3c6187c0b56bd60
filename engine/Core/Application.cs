using System.Diagnostics;
using System.Net.NetworkInformation;
using System.Reflection;

namespace Slashline.Engine;

public enum NetworkReachability { NotReachable, ReachableViaLocalAreaNetwork }

/// <summary>Program-wide facts: data folder, versions, reachability, opening web pages, quitting.</summary>
public static class Application
{
    static string? dataPath;

    /// <summary>Where preferences, logs, screenshots and caches live (XDG data home, unless overridden).</summary>
    public static string PersistentDataPath
    {
        get => dataPath ??= DefaultDataPath();
        set => dataPath = Path.GetFullPath(value);
    }

    public static string DefaultDataPath()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (string.IsNullOrEmpty(xdg) || !Path.IsPathRooted(xdg))
        {
            var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            if (OperatingSystem.IsWindows()) return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData), "Slashline");
            if (OperatingSystem.IsMacOS()) return Path.Combine(home, "Library", "Application Support", "Slashline");
            xdg = Path.Combine(home, ".local", "share");
        }
        return Path.Combine(xdg, "slashline");
    }

    public static string ProductName => "Slashline";

    /// <summary>The game's version (from the executable's informational version).</summary>
    public static string Version
    {
        get
        {
            var asm = Assembly.GetEntryAssembly() ?? typeof(Application).Assembly;
            var v = asm.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? asm.GetName().Version?.ToString() ?? "0.0.0";
            var plus = v.IndexOf('+');
            return plus > 0 ? v[..plus] : v;
        }
    }

    /// <summary>The runtime's version string.</summary>
    public static string EngineVersion => "Slashline engine " + typeof(Application).Assembly.GetName().Version + " on .NET " + Environment.Version;

    public static string Platform => OperatingSystem.IsLinux() ? "Linux" : OperatingSystem.IsWindows() ? "Windows" : OperatingSystem.IsMacOS() ? "macOS" : "Other";

    /// <summary>Whether a non-loopback network interface is up; says nothing of any particular server.</summary>
    public static NetworkReachability InternetReachability
    {
        get
        {
            try
            {
                foreach (var ni in NetworkInterface.GetAllNetworkInterfaces())
                    if (ni.OperationalStatus == OperationalStatus.Up && ni.NetworkInterfaceType != NetworkInterfaceType.Loopback)
                        return NetworkReachability.ReachableViaLocalAreaNetwork;
            }
            catch (NetworkInformationException) { }
            return NetworkReachability.NotReachable;
        }
    }

    /// <summary>Set by tests to see what would be opened instead of starting a browser.</summary>
    public static Action<Uri>? UrlOpener { get; set; }

    /// <summary>Opens an http or https page in the user's browser, without a shell. Anything else is refused.</summary>
    public static bool OpenUrl(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            Log.Warning("refused to open a page that is not http or https");
            return false;
        }
        if (UrlOpener != null) { UrlOpener(uri); return true; }
        try
        {
            var opener = OperatingSystem.IsWindows() ? "explorer.exe" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";
            var psi = new ProcessStartInfo(opener) { UseShellExecute = false };
            psi.ArgumentList.Add(uri.AbsoluteUri);
            using var p = Process.Start(psi);
            return p != null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Log.Warning("cannot open a browser: " + e.Message);
            return false;
        }
    }

    internal static bool QuitRequested { get; set; }

    /// <summary>Ends the program after the current frame.</summary>
    public static void Quit() => QuitRequested = true;
}

/// <summary>Screen size in pixels (output resolution) and dots per inch.</summary>
public static class Screen
{
    public static int Width { get; internal set; } = 540;
    public static int Height { get; internal set; } = 960;
    public static float Dpi { get; internal set; } = 96f;
    /// <summary>Window size; differs from Width/Height when the output resolution is set lower.</summary>
    public static int WindowWidth { get; internal set; } = 540;
    public static int WindowHeight { get; internal set; } = 960;
    public static bool FullScreen { get; set; }

    /// <summary>Asks for full screen or a window, as F11 switches them.</summary>
    public static void SetFullScreen(bool on)
    {
        if (Host.Backend is { } backend) backend.SetFullScreen(on);
        else FullScreen = on;
    }

    /// <summary>Sets the output resolution (the size the world is drawn at before it is shown in the window).</summary>
    public static void SetResolution(int width, int height)
    {
        Width = Math.Max(1, width);
        Height = Math.Max(1, height);
        ResolutionChanged?.Invoke();
    }

    internal static event Action? ResolutionChanged;

    /// <summary>The backend reports a new window size; the output resolution follows it.</summary>
    public static void SetWindowSize(int width, int height, float dpi = 96f)
    {
        WindowWidth = Width = Math.Max(1, width);
        WindowHeight = Height = Math.Max(1, height);
        Dpi = dpi;
        ResolutionChanged?.Invoke();
    }
}

using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Slashline.Engine;

namespace Slashline.Tests.Rendering;

/// <summary>Real mouse events for the game's window, sent to the X server through xdotool.</summary>
sealed class XMouse
{
    readonly string window;

    XMouse(string window) => this.window = window;

    /// <summary>The newest window titled like the game; fails the test where xdotool is missing.</summary>
    public static XMouse ForGameWindow()
    {
        if (!File.Exists("/usr/bin/xdotool") && !File.Exists("/usr/local/bin/xdotool"))
            Assert.Fail("xdotool is needed to send mouse events (Debian package xdotool; .ci/run installs it)");
        var psi = new ProcessStartInfo("xdotool", "search --name Slashline") { RedirectStandardOutput = true, RedirectStandardError = true };
        using var p = Process.Start(psi)!;
        var text = p.StandardOutput.ReadToEnd();
        p.WaitForExit(5000);
        var id = text.Split('\n', StringSplitOptions.RemoveEmptyEntries).LastOrDefault();
        Assert.NotNull(id);
        return new XMouse(id!);
    }

    static void Run(params string[] args)
    {
        var psi = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        p.WaitForExit(5000);
    }

    static string Px(float v) => ((int)MathF.Round(v)).ToString(CultureInfo.InvariantCulture);

    /// <summary>Moves to a point of the game's screen (pixels, origin bottom-left).</summary>
    public void MoveTo(Vector2 screen) => Run("mousemove", "--window", window, Px(screen.X), Px(Screen.WindowHeight - screen.Y));
    public void Down() => Run("mousedown", "1");
    public void Up() => Run("mouseup", "1");
    /// <summary>Press and release at once: both reach the window before its next frame.</summary>
    public void Click() => Run("click", "1");
    /// <summary>A key by its X name ("Escape", "Right").</summary>
    public void Key(string name) => Run("key", "--window", window, name);
}

/*
 * Checks the engine's entry points from outside: complete headless runs through Host.Run with
 * their exit codes, the turning of command-line words into HostOptions, and the filter in front of
 * Application.OpenUrl. The run tests hand Host.Run a content folder under the test's Dir, so the
 * scene file written there, or left out, decides how the run ends.
 */
using Slashline.Engine;

namespace Slashline.Tests.Core;

public class HostRunTests : EngineTest
{
    sealed class Quitter : Component
    {
        /// <summary>
        /// The scene file sets this field by name to 4, which replaces the 3. Four updates then
        /// count 3, 2, 1, 0, and the fourth calls Quit.
        /// </summary>
        public int quitAfter = 3;
        protected internal override void Update()
        {
            if (--quitAfter <= 0) Application.Quit();
        }
    }

    [Fact]
    public void RunsHeadlessFromTheStartSceneAndWritesItsLog()
    {
        WriteContent("Scenes/Game.json", """{ "objects": [ { "name": "Driver", "components": [ { "type": "Slashline.Tests.Core.HostRunTests.Quitter", "quitAfter": 4 } ] } ] }""");
        var data = Path.Combine(Dir, "data");
        var code = Host.Run(new HostOptions { Headless = true, DataDir = data, ContentDir = Path.Combine(Dir, "content") }, null);
        Assert.Equal(0, code);
        // The frame that calls Quit is counted and no other follows it.
        Assert.Equal(4, Time.FrameCount);
        var log = File.ReadAllText(Path.Combine(data, "slashline.log"));
        Assert.Contains("starting (headless)", log);
        Assert.Contains("Slashline stopped", log);
    }

    [Fact]
    public void AMissingStartSceneEndsWithCode2()
    {
        var code = Host.Run(new HostOptions { Headless = true, Frames = 3, Scene = "Nope", DataDir = Path.Combine(Dir, "data"), ContentDir = Path.Combine(Dir, "content") }, null);
        Assert.Equal(2, code);
    }

    /// <summary>
    /// Each row pairs arguments with a fragment of the expected message. The row with the largest
    /// int on both sides matters because each side parses, while their product would wrap to 1 in
    /// int arithmetic.
    /// </summary>
    public static TheoryData<string[], string> BadArguments => new()
    {
        { new[] { "--frames" }, "--frames needs a value" },
        { new[] { "--frames", "-2" }, "needs a whole number" },
        { new[] { "--size", "10x10" }, "from 64x64" },
        { new[] { "--size", "99999x99999" }, "to 16384x16384" },
        { new[] { "--size", "2147483647x2147483647" }, "to 16384x16384" },
        { new[] { "--data-dir", "" }, "--data-dir needs a value, not an empty one" },
        { new[] { "--content", " " }, "--content needs a value, not an empty one" },
        { new[] { "--scene", "../etc" }, "scene name, not a path" },
        { new[] { "--bogus" }, "unknown option '--bogus'" },
    };

    [Theory]
    [MemberData(nameof(BadArguments))]
    public void RejectsBadArgumentsWithAClearMessage(string[] args, string message)
    {
        var e = Assert.Throws<ArgumentException>(() => HostOptions.Parse(args));
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void ParsesOptions()
    {
        var o = HostOptions.Parse(new[] { "--headless", "--frames", "12", "--scene", "DuelSandbox", "--size", "800x600", "--no-audio", "--seed", "5" });
        Assert.True(o.Headless);
        Assert.Equal(12, o.Frames);
        Assert.Equal("DuelSandbox", o.Scene);
        Assert.Equal((800, 600), (o.Width, o.Height));
        Assert.True(o.NoAudio);
        Assert.Equal(5, o.Seed);
    }

    [Theory]
    [InlineData("https://example.org/privacy", true)]
    [InlineData("http://example.org/", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("example.org; rm -rf /", false)]
    public void OpensOnlyWebPages(string url, bool opened)
    {
        var seen = new List<Uri>();
        // The opener is static, so the finally block must clear it for later tests. While set, it
        // collects addresses in place of opening them.
        Application.UrlOpener = seen.Add;
        try { Assert.Equal(opened, Application.OpenUrl(url)); }
        finally { Application.UrlOpener = null; }
        // A refused address must not reach the opener at all; a false result alone would not prove
        // that.
        Assert.Equal(opened ? 1 : 0, seen.Count);
    }
}

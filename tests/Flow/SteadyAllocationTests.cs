using System.Numerics;
using Slashline.Engine;
using Tovik;

namespace Slashline.Tests.Flow;

/// <summary>What the game allocates while a level is in play, counted in bytes (not timed).</summary>
public class SteadyAllocationTests
{
    /// <summary>
    /// After a few levels, every frame from the stroke's drawing until the level's result shows allocates nothing: the stroke,
    /// the swing, hits, cuts, a sword let go and becoming a body of its own, and deaths. Frames that set a level up are
    /// left out.
    /// </summary>
    [Fact]
    public void Drawing_and_swinging_allocate_nothing_once_levels_have_been_played()
    {
        // The process-wide analytics sink may be a test's recorder; the game's own one writes without allocating.
        AnalyticsSdk.Sink = new JsonLinesAnalytics();
        using var g = new GameRig(configure: GameFlowTests.NoInterstitials);
        g.WarmResourceCache();
        // The start-up's background work (the analytics check, the remote-config fetch) reaches the main thread on
        // whatever frame the thread pool gets it there: on a loaded machine, well into the measured levels, where it
        // allocates. It is taken in here, between frames, so that the levels play as they would on any machine.
        var firebase = g.Main.systemService!.firebase!;
        var waited = System.Diagnostics.Stopwatch.StartNew();
        while (firebase.StartingUp)
        {
            Assert.True(waited.Elapsed < TimeSpan.FromMinutes(1), "the start-up's background work never finished");
            Thread.Sleep(5);
            MainThread.Drain();
        }
        var cuts = 0;
        void OnBroken(Joint j) => cuts++;
        var measured = 0;
        var releases = 0;
        var allocating = new List<string>();

        // Play ends with the result: a won level is stored then, and writing the file makes the file's objects.
        bool InPlay() => !g.Main.settingUpLevel && g.Main.level != null && g.Main.state is Main.State.Drawing or Main.State.Playing
            && !(g.Main.mainUi?.ResultShown ?? false);
        (bool, bool) Swords() => (g.Hero.HasSword, g.Enemy.HasSword);

        void Frame(bool measuring)
        {
            var level = g.Main.level;
            var inPlay = InPlay();
            var swords = inPlay ? Swords() : default;
            var before = GC.GetAllocatedBytesForCurrentThread();
            Host.Frame(1f / 60f);
            var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            if (!measuring || !inPlay || !InPlay() || g.Main.level != level) return;
            if (Swords() != swords) releases++;
            measured++;
            if (bytes > 0) allocating.Add("frame " + Time.FrameCount + " (" + g.Main.state + "): " + bytes + " B");
        }

        Slashline.Engine.Physics.JointBroken += OnBroken;
        try
        {
            for (var n = 0; n < 6; n++)
            {
                var measuring = n >= 3;
                if (n == 3) cuts = 0;
                for (var i = 0; !InPlay() || g.Main.state != Main.State.Drawing; i++)
                {
                    Assert.True(i < 20 * 60, "level " + n + " never reached its drawing phase");
                    Frame(measuring);
                }
                for (var i = 0; i < 20; i++) Frame(measuring);
                var points = GameFlowTests.Candidates[n % GameFlowTests.Candidates.Length](g.Level).Select(g.ToScreen).ToArray();
                Pointer.Press(points[0]);
                Frame(measuring);
                for (var i = 1; i < points.Length; i++)
                    for (var k = 1; k <= 4; k++)
                    {
                        Pointer.MoveTo(Vector2.Lerp(points[i - 1], points[i], k / 4f));
                        Frame(measuring);
                    }
                Pointer.Release();
                var finished = g.Main.levelsFinished;
                for (var i = 0; g.Main.levelsFinished == finished; i++)
                {
                    Assert.True(i < 40 * 60, "level " + n + " never ended");
                    g.OpenOffer?.OnDownDecline("");
                    Frame(measuring);
                }
            }
        }
        finally { Slashline.Engine.Physics.JointBroken -= OnBroken; }

        Assert.True(measured > 600, "only " + measured + " frames were in play");
        Assert.True(cuts > 0, "nothing was cut off in the levels measured");
        Assert.True(releases > 0, "no sword was let go in the levels measured");
        Assert.True(allocating.Count == 0, "frames in play allocated:\n" + string.Join("\n", allocating));
    }
}

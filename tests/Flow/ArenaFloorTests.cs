using Slashline.Engine;

namespace Slashline.Tests.Flow;

/// <summary>The arenas as the shipped content puts them into the environment scenes.</summary>
public class ArenaFloorTests
{
    static float Top(SceneObject o)
    {
        var r = o.GetComponent<MeshRenderer>()!;
        var scaleY = r.parts.Count > 0 ? r.parts[0].scale.Y : 1f;
        var offsetY = r.parts.Count > 0 ? r.parts[0].position.Y : 0f;
        return o.Transform.Position.Y + (offsetY + scaleY * 0.5f) * o.Transform.LossyScale.Y;
    }

    [Fact]
    public void EveryEnvironmentsFloorLiesFlushUnderEveryArenaSoTheArenasSideNeverShowsAsABand()
    {
        using var g = new GameRig(configure: GameFlowTests.NoInterstitials);
        g.WaitForDrawing(0f);
        var table = g.Main.levelTable!;
        var holder = new SceneObject("Arenas");
        holder.SetActive(false);
        var arenaTops = Enumerable.Range(0, table.Count)
            .Select(i => Top(table.Instantiate(i, holder.Transform)!.Transform.Find("Ground")!.SceneObject)).Distinct().ToList();
        foreach (var name in g.Main.envSceneNames)
        {
            var op = SceneManager.LoadSceneAdditiveAsync(name);
            Assert.True(g.RunUntil(() => op.IsDone, 5f) && op.Succeeded, name);
            var floor = op.Scene!.RootObjects.Select(r => r.Transform.Find("Floor")).First(f => f != null)!.SceneObject;
            var floorTop = Top(floor);
            // Just under the arena's top: its sides are hidden, and the two surfaces do not fight for the same pixels.
            foreach (var top in arenaTops) Assert.InRange(top - floorTop, 0.0005f, 0.005f);
            SceneManager.UnloadSceneAsync(op.Scene);
        }
    }
}

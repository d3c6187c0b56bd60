using Slashline.Engine;

namespace Slashline.Bench;

/// <summary>The host's own cost per frame: headless, an empty scene, steady state.</summary>
public sealed class HostBench : IBenchmark
{
    public string Name => "host";

    sealed class Idle : Component
    {
        protected internal override void Update() { }
        protected internal override void FixedUpdate() { }
    }

    public void Run(BenchReport report)
    {
        Host.StartHeadless();
        Log.ConsoleLevel = LogKind.Warning;
        report.Measure("empty scene frame", 200_000, () => Host.Frame(1f / 60f));

        // A scene the size of a duel's object count with idle components, to show the walk's cost.
        for (var i = 0; i < 4; i++)
        {
            var root = new SceneObject("root" + i);
            for (var j = 0; j < 40; j++)
            {
                var o = new SceneObject("o" + j);
                o.Transform.SetParent(root.Transform, false);
                o.AddComponent<Idle>();
            }
        }
        report.Measure("160 idle components frame", 50_000, () => Host.Frame(1f / 60f));
        SceneManager.UnloadAll();
    }
}

using Slashline.Engine;

namespace Slashline.Bench;

/// <summary>The host's own cost per frame (headless, an empty scene, steady state), component switching and canvas layout.</summary>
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

        // A pooled hit effect switched off and on, as a duel does on every hit, among a duel's worth of renderers.
        for (var i = 0; i < 60; i++) new SceneObject("part" + i).AddComponent<MeshRenderer>();
        var fx = new SceneObject("Hit");
        fx.AddComponent<ParticleEffect>();
        fx.AddComponent<ParticleRenderer>();
        report.Measure("pooled effect off and on (registries)", 200_000, () => { fx.SetActive(false); fx.SetActive(true); });

        // A screen the size of the main screen laid out once, as the drawing does each frame.
        var canvas = new SceneObject("Canvas").AddComponent<Canvas>();
        canvas.referenceResolution = new System.Numerics.Vector2(1080, 1920);
        canvas.SceneObject.AddComponent<UiRect>();
        for (var i = 0; i < 24; i++)
        {
            var o = new SceneObject("Panel" + i);
            o.Transform.SetParent(canvas.Transform, false);
            var r = o.AddComponent<UiRect>();
            r.anchorMin = r.anchorMax = new System.Numerics.Vector2(i % 4 / 4f, i / 4 / 6f);
            r.sizeDelta = new System.Numerics.Vector2(120, 80);
            o.AddComponent<Image>();
            if (i % 3 == 0) o.AddComponent<Text>().text = "LEVEL " + i;
        }
        report.Measure("canvas layout, 24 panels and 8 texts", 50_000, canvas.Rebuild);
        SceneManager.UnloadAll();
    }
}

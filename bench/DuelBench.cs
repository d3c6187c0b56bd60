using Slashline.Engine;

namespace Slashline.Bench;

/// <summary>
/// One fixed step of a full duel on the real content: both fighters' controllers, the sword contacts and
/// the physics step, in steady state while both fighters swing. The fighters get hit points that never run
/// out, so the blades keep cutting without ending the swing.
/// </summary>
public sealed class DuelBench : IBenchmark
{
    public string Name => "duel";

    const int Steps = 3000;
    // Contact records, effect buffers and child lists grow to their high-water marks in the first swings.
    const int Warm = 20000;

    public void Run(BenchReport report)
    {
        Host.StartHeadless(new HostOptions { Headless = true, NoAudio = true, HeadlessFrameTime = 0.01f });
        Rng.Seed(1);
        var scene = SceneManager.LoadScene("DuelSandbox") ?? throw new InvalidOperationException("DuelSandbox scene missing");
        var sandbox = scene.Find("Sandbox")!.GetComponent<DuelSandbox>()!;
        sandbox.loop = false;
        sandbox.standTime = 1e6f;
        var hp = sandbox.playerSettings.hp;
        hp.main = hp.head = hp.upperArm = hp.forearm = hp.hand = hp.leg = hp.foot = 1e9f;
        Host.RunFrames(1);
        var level = sandbox.level ?? throw new InvalidOperationException("the sandbox started no level");
        var dt = Time.FixedDeltaTime;

        // Stand, then swing until the pools and lists stop growing.
        for (var i = 0; i < 100; i++) sandbox.Step(dt);
        sandbox.BeginSwing();
        for (var i = 0; i < Warm; i++) Step(sandbox, dt);

        var hits = 0;
        foreach (var p in level.Players) p.man!.SwordHandRigidbody.SceneObject.AddComponent<ContactCounter>();
        report.Line("fixed step", dt * 1000f, "ms");
        report.Line("warm-up steps", Warm, "");
        report.Measure("duel step (controllers, contacts, physics)", Steps, () => Step(sandbox, dt));
        foreach (var p in level.Players) hits += p.man!.SwordHandRigidbody.SceneObject.GetComponent<ContactCounter>()!.Count;
        report.Line("sword-hand contact reports per step", (double)hits / (Steps + Steps / 10), "");
        report.Measure("  level.ManualFixedUpdate (nine controllers x2)", Steps, () => level.ManualFixedUpdate(dt));
        report.Measure("  Physics.Simulate (with contact routing)", Steps, () => Physics.Simulate(dt));
        SceneManager.UnloadAll();
    }

    static void Step(DuelSandbox sandbox, float dt)
    {
        if (!sandbox.playing) sandbox.BeginSwing();
        sandbox.Step(dt);
    }

    sealed class ContactCounter : Component, IContactListener
    {
        public int Count;
        public void OnContactEnter(Contact contact) => Count++;
        public void OnContactStay(Contact contact) => Count++;
    }
}

/*
 * Runs full physics duels through DuelRig and judges the outcome by bodies, hit points and sounds.
 * Single-fighter tests measure balance and how closely the sword follows a path; the cut tests
 * share SwingThrough, which lets the fighters settle, aims at one body part and starts the swing,
 * after which the test steps until the expected result or a time limit. The last test plays
 * hundreds of seeded random duels, with TouchProbe components separating fighters that were
 * touched from those that fell on their own. Limits are tolerances on simulated motion, so a
 * change in tuning or step order can move the measured values.
 */
using System.Numerics;
using Slashline.Engine;
using Xunit.Abstractions;

namespace Slashline.Tests.Duel;

/// <summary>How the tuned fighters behave on the real content: standing, swinging, cutting, and many duels.</summary>
public class DuelBehaviourTests(ITestOutputHelper output)
{
    /// <summary>
    /// Points are first respaced to 0.1 units, which makes travel along the spline even however
    /// unevenly the caller placed them.
    /// </summary>
    static CubicSpline Spline(IEnumerable<Vector3> points) => new(PathPointEqualizer.Equalize(points.ToList(), 0.1f), 0.01f);

    /// <summary>
    /// Tests a point low on the foot, 0.08 below its origin and 0.05 forward in the foot's own
    /// axes, so a tipped foot can fail even when its centre is low.
    /// </summary>
    static bool FootOnGround(RigidBody foot) => foot.Transform.TransformPoint(new Vector3(0, -0.08f, 0.05f)).Y < 0.03f;

    [Fact]
    public void ALoneFighterStands()
    {
        using var rig = new DuelRig(level: "Tests/LoneFighter");
        var f = rig.Level.Players[0];
        var parts = f.man!.Parts;
        float worstHeight = 0, worstTilt = 0;
        var feetDown = 0;
        var steps = DuelRig.StepsIn(10f);
        // Measures after each single step, so a brief wobble or a lifted foot counts even if the
        // fighter recovers by the end.
        for (var i = 0; i < steps; i++)
        {
            rig.Steps(1);
            worstHeight = MathF.Max(worstHeight, MathF.Abs(parts.Pelvis.Position.Y - f.PelvisGoal().Y));
            worstTilt = MathF.Max(worstTilt, DuelRig.UpTilt(parts.Pelvis));
            if (FootOnGround(parts.LeftFoot) && FootOnGround(parts.RightFoot)) feetDown++;
        }
        output.WriteLine($"worst pelvis height error {worstHeight:F3}, worst tilt {worstTilt:F1} deg, both feet down {feetDown}/{steps}");
        Assert.True(worstHeight < 0.1f, "pelvis height error " + worstHeight);
        Assert.True(worstTilt < 25f, "pelvis tilt " + worstTilt);
        // Both feet must be down in every step; one step with a raised foot fails the test.
        Assert.Equal(steps, feetDown);
    }

    [Fact]
    public void AnArmedFighterFollowsACurvedTrajectory()
    {
        using var rig = new DuelRig(level: "Tests/LoneFighter");
        var f = rig.Level.Players[0];
        // The stance has to settle before the tip is read, since the path starts from that point.
        rig.Seconds(0.5f);
        // A loop in front of the fighter (it faces -x): up from the blade, over, and down across.
        var start = f.SwordTipPoisiton;
        var points = new List<Vector3> { start };
        // The angle runs from 0 to 1.5 pi. The first point is (-0.55, 1.58, 0), x reaches -0.85 at
        // a quarter turn, and the last point is about (-0.25, 1.4, 0.18).
        for (var i = 0; i <= 40; i++)
        {
            var a = MathF.PI * 1.5f * i / 40f;
            points.Add(new Vector3(-0.55f - 0.3f * MathF.Sin(a), 1.3f + 0.35f * MathF.Cos(a) * 0.8f + 0.1f * i / 40f, 0.25f * MathF.Sin(a * 0.5f)));
        }
        var spline = Spline(points);
        // The fighter is given the path's first point before the goal starts moving along it.
        f.OnStartPlay(spline.Evaluate(0f));
        var t = 0f;
        float sum = 0, worst = 0;
        var n = 0;
        var dt = Time.FixedDeltaTime;
        while (t < spline.EndTime)
        {
            // The goal is set before the step and the error measured after it, so the distance
            // includes the fighter's lag behind the moving goal.
            f.swordPositionGoal = spline.Evaluate(t);
            t += 1f / 0.1f * dt; // one world unit per second
            rig.Steps(1);
            var cp = f.man!.ConvertSwordHandLocalOffsetToWorldPoint(f.swordControlOffset);
            var e = Vector3.Distance(cp, f.swordPositionGoal);
            sum += e;
            worst = MathF.Max(worst, e);
            n++;
        }
        output.WriteLine($"mean distance {sum / n:F3}, worst {worst:F3}, over {n} steps");
        // Only the mean is limited; the worst distance is printed for tuning but does not fail the
        // test.
        Assert.True(sum / n < 0.15f, "mean distance " + sum / n);
    }

    public enum Target { Torso, SwordArm, Head }

    /// <summary>The enemy stands unarmed-still; the hero's blade is drawn from its tip through one part of the enemy.</summary>
    static void SwingThrough(DuelRig rig, Target target)
    {
        // Both fighters settled into their stances first.
        rig.Seconds(0.9f);
        var enemy = rig.Enemy.man!.Parts;
        // The aim is a fixed world point taken once, after settling; it does not follow the enemy
        // if it moves during the swing. Offsets are in the part's own axes, and Head falls to the
        // default arm.
        var aim = target switch
        {
            Target.Torso => enemy.Chest.Transform.TransformPoint(new Vector3(0, 0.2f, 0)),
            Target.SwordArm => enemy.RightForearm.Transform.TransformPoint(new Vector3(0, -0.12f, 0)),
            _ => enemy.Head.Transform.TransformPoint(new Vector3(0, 0.14f, 0)),
        };
        var tip = rig.Hero.SwordTipPoisiton;
        // With no path of its own the enemy makes no stroke, so any wound comes from the hero's
        // blade.
        rig.Sandbox.enemySpline = null;
        // The path rises 0.25 above the midpoint, comes down on the aim and carries on 0.25
        // further and 0.2 lower. Without that last point the blade would stop in the body instead
        // of passing through.
        rig.Sandbox.heroSpline = Spline(new[]
        {
            tip, Vector3.Lerp(tip, aim, 0.5f) + new Vector3(0, 0.25f, 0), aim, aim + new Vector3(0.25f, -0.2f, 0),
        });
        rig.Sandbox.BeginSwing();
    }

    [Fact]
    public void ACutThroughTheTorsoKills()
    {
        using var rig = new DuelRig();
        var sound = Tovik.SoundManager.Instance!;
        SwingThrough(rig, Target.Torso);
        var enemy = rig.Enemy;
        // The limit of 4 simulated seconds turns a missed cut into a failed assertion instead of
        // an endless loop.
        var step = 0;
        while (!enemy.Dead && step++ < DuelRig.StepsIn(4f)) rig.Steps(1);
        Assert.True(enemy.Dead, "the enemy survived a cut through the torso");
        Assert.Equal(1, rig.Vibrator.strong);
        // The loop stops on the very step of death, so the fade timer has not advanced yet. A
        // death by the head differs: its timer starts at 1 or more.
        Assert.Equal(0f, enemy.deadTimer);
        Assert.True(enemy.hp.head > 0f, "the head was not touched");
        Assert.True(rig.Level.IsSettled());
        // Control fades; the sword goes once exp(-2t) falls below 0.2, about 0.8 s after death.
        var releasedAfter = -1f;
        for (var i = 0; i < DuelRig.StepsIn(1.5f) && releasedAfter < 0; i++)
        {
            rig.Steps(1);
            // Checked once, 0.1 s after death. A clip that is still loading also passes, since
            // loading may take longer than the simulated time.
            if (i == DuelRig.StepsIn(0.1f)) Assert.True(sound.SePlaying(Player.DeathSeName) || sound.IsClipLoading(Player.DeathSeName), "no death sound");
            if (!enemy.HasSword) releasedAfter = enemy.deadTimer;
        }
        output.WriteLine($"sword released {releasedAfter:F2} s after death");
        // exp(-2t) = 0.2 gives t = ln(5)/2, about 0.805 s; the range leaves about 0.025 s on both
        // sides for whole steps.
        Assert.InRange(releasedAfter, 0.78f, 0.83f);
        // A held sword is carried by the hand; a body of its own shows that it was really
        // released.
        Assert.NotNull(enemy.man!.sword!.rigidbody);
        Assert.False(enemy.man.Parts.Chest.Transform.Parent == null);
    }

    [Fact]
    public void ACutAtTheSwordArmTakesItOffAndDropsTheSword()
    {
        using var rig = new DuelRig();
        SwingThrough(rig, Target.SwordArm);
        var enemy = rig.Enemy;
        var step = 0;
        while (enemy.HasSword && step++ < DuelRig.StepsIn(4f)) rig.Steps(1);
        Assert.False(enemy.HasSword, "the sword was not dropped");
        var hp = enemy.hp;
        // Which segment the blade meets depends on the physics, so a cut through any of the three
        // counts.
        Assert.True(hp.rightHand <= 0f || hp.rightForearm <= 0f || hp.rightUpperArm <= 0f, "no part of the sword arm was cut");
        rig.Seconds(0.3f);
        // The cut part hangs on no joint any more; the sword flies free on its own body.
        var cut = hp.rightForearm <= 0f ? enemy.man!.Parts.RightForearm : hp.rightHand <= 0f ? enemy.man!.Parts.RightHand : enemy.man!.Parts.RightUpperArm;
        Assert.Null(cut.SceneObject.GetComponent<Joint>());
        Assert.NotNull(enemy.man!.sword!.rigidbody);
    }

    [Fact]
    public void ACutAtTheHeadTakesItOffAndKills()
    {
        using var rig = new DuelRig();
        SwingThrough(rig, Target.Head);
        var enemy = rig.Enemy;
        // Waits for both conditions, because the same stroke could kill through another part
        // before the head comes off.
        var step = 0;
        while (!(enemy.Dead && enemy.hp.head <= 0f) && step++ < DuelRig.StepsIn(4f)) rig.Steps(1);
        Assert.True(enemy.hp.head <= 0f, "the head stayed on");
        Assert.True(enemy.Dead);
        // At a timer of 1 control is exp(-2), about 0.14 and already under the 0.2 limit, which is
        // why the sword must be gone three steps later.
        Assert.True(enemy.deadTimer >= 1f, "a death by the head starts the fade at once");
        Assert.True(enemy.man!.headCutEffect!.SceneObject.ActiveSelf);
        rig.Steps(3);
        Assert.False(enemy.HasSword);
        Assert.True(rig.Level.IsSettled());
        rig.Seconds(1f);
        // Either sign of separation is enough: a head that has dropped low, or one that has moved
        // away while still high.
        Assert.True(enemy.man.Parts.Head.Position.Y < 1.0f || Vector3.Distance(enemy.man.Parts.Head.Position, enemy.man.Parts.Chest.Position) > 0.7f,
            "the head should fall away from the body");
    }

    /// <summary>Notes which fighters' bodies the other fighter (body or blade) has touched.</summary>
    sealed class TouchProbe : Component, IContactListener
    {
        /// <summary>
        /// The owner of the body this probe sits on. It is set right after AddComponent, before any
        /// step can deliver a contact.
        /// </summary>
        public Player? fighter;
        /// <summary>
        /// One set shared by the probes of a duel, so a touch on any body marks its whole fighter.
        /// </summary>
        public HashSet<Player>? touched;

        public void OnContactEnter(Contact contact) => Note(contact);
        public void OnContactStay(Contact contact) => Note(contact);

        void Note(Contact contact)
        {
            var other = contact.Collider.SceneObject.GetComponentInParent<Player>();
            // Ground and scenery have no Player above them, and contact between a fighter's own
            // parts is expected; neither counts as a touch.
            if (other != null && other != fighter) touched!.Add(fighter!);
        }
    }

    /// <summary>
    /// Gives 2 to 5 points, since Next excludes its upper bound. They reach from 0.3 behind the
    /// fighter to 1.6 in front, 0.2 to 2.2 high and 0.45 to either side. With ownX 1 and facing -1,
    /// x lies between 1.3 and -0.6.
    /// </summary>
    static List<Vector3> RandomStroke(System.Random r, float ownX, float facing)
    {
        var points = new List<Vector3>();
        var n = r.Next(2, 6);
        for (var i = 0; i < n; i++)
        {
            var x = ownX + facing * (float)(r.NextDouble() * 1.9 - 0.3);
            points.Add(new Vector3(x, (float)(0.2 + r.NextDouble() * 2.0), (float)(r.NextDouble() * 0.9 - 0.45)));
        }
        return points;
    }

    /// <summary>On its feet: the pelvis well off the ground (a deep bow after a low stroke still counts).</summary>
    static bool Standing(Player p) => p.man!.Parts.Pelvis.Position.Y > 0.6f;

    /// <summary>
    /// NaN and infinity spread through a physics solver, so one bad component is enough to reject
    /// the vector.
    /// </summary>
    static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    [Fact]
    public void ManyRandomDuelsRunCleanlyAndUntouchedFightersStand()
    {
        const int duels = 500;
        using var rig = new DuelRig();
        var errors = new List<string>();
        var fallen = new List<string>();
        var exceptions = 0;
        // Exceptions go into the errors list as well as the counter, so the report subtracts them
        // to show plain errors separately.
        void OnLog(string text, string stack, LogKind kind)
        {
            if (kind is LogKind.Error or LogKind.Exception) errors.Add(text);
            if (kind == LogKind.Exception) exceptions++;
        }
        Log.MessageReceived += OnLog;
        // The fixed seed makes a failing duel repeatable. Later duels depend on the draws before
        // them, so adding, removing or reordering a draw changes the rest of the series.
        var random = new System.Random(20261223);
        int played = 0, fighters = 0, standing = 0, untouchedStanding = 0, untouched = 0, kills = 0, doubleDeaths = 0, nonFinite = 0;
        var notFinite = new List<string>();
        try
        {
            for (var d = 0; d < duels; d++)
            {
                rig.Sandbox.StartRound(null);
                Host.Frame(0f); // the replaced arena leaves at the end of this frame
                // A fresh set per round keeps touches from the previous duel from excusing a fall
                // in this one.
                var touched = new HashSet<Player>();
                foreach (var p in rig.Level.Players)
                    foreach (var b in p.SceneObject.GetComponentsInChildren<RigidBody>())
                    {
                        if (!b.Enabled) continue; // a held sword's body, waiting for the release
                        var probe = b.SceneObject.AddComponent<TouchProbe>();
                        probe.fighter = p;
                        probe.touched = touched;
                    }
                // A random wait of 0.20 to 0.59 s, so strokes begin at different moments of the
                // stance.
                rig.Seconds((20 + random.Next(40)) * 0.01f);
                var hero = rig.Hero;
                var enemy = rig.Enemy;
                var heroStroke = RandomStroke(random, hero.CenterPosition.X, 1f);
                // The hero's path starts at its blade tip; the enemy's starts directly at its
                // first random point.
                heroStroke.Insert(0, hero.SwordTipPoisiton);
                rig.Sandbox.heroSpline = Spline(heroStroke);
                var enemyStroke = RandomStroke(random, enemy.CenterPosition.X, -1f);
                rig.Sandbox.enemySpline = Spline(enemyStroke);
                rig.Sandbox.BeginSwing();
                var steps = 0;
                while (rig.Sandbox.playing && steps++ < DuelRig.StepsIn(6f)) rig.Steps(1);
                // Half a second more lets a fighter who lost balance during the swing actually go
                // down before it is judged.
                rig.Seconds(0.5f);
                played++;
                fighters += rig.Level.Players.Count;
                if (rig.Level.Players.All(p => p.Dead)) doubleDeaths++;
                foreach (var p in rig.Level.Players)
                {
                    var bad = p.SceneObject.GetComponentsInChildren<RigidBody>().FirstOrDefault(b => !Finite(b.Position) || !Finite(b.Velocity));
                    if (bad != null)
                    {
                        nonFinite++;
                        notFinite.Add($"duel {d}: {bad.Name} of {p.Name} is not finite");
                        // A NaN height would fail the standing test and be reported as a fall, so
                        // such fighters are left out of the other counts.
                        continue;
                    }
                    if (p.Dead) kills++;
                    if (Standing(p)) standing++;
                    // A touched fighter may rightly be knocked over; only those the opponent never
                    // reached must still stand.
                    if (touched.Contains(p)) continue;
                    untouched++;
                    // Records the stroke this fighter was following, so the fall can be replayed
                    // by itself.
                    if (!Standing(p)) { fallen.Add($"duel {d}: {p.Name} pelvis {p.man!.Parts.Pelvis.Position} tilt {DuelRig.UpTilt(p.man.Parts.Pelvis):F0} dead {p.Dead} stroke {string.Join(" ", (p.Playable ? heroStroke : enemyStroke).Select(v => $"({v.X:F1},{v.Y:F1},{v.Z:F1})"))}"); continue; }
                    untouchedStanding++;
                }
            }
        }
        finally
        {
            // The log event is static, so a handler left attached would keep collecting messages
            // from later tests. The report is written here too, and so appears even if a duel
            // throws.
            Log.MessageReceived -= OnLog;
            output.WriteLine($"{played} of {duels} duels played: {fighters} fighters, {standing} upright at the end (pelvis above 0.6 m), {kills} dead "
                + $"({doubleDeaths} double deaths), {untouched} never touched of which {untouchedStanding} upright, "
                + $"{nonFinite} with non-finite bodies, {errors.Count - exceptions} errors and {exceptions} exceptions logged");
            foreach (var f in notFinite.Concat(fallen)) output.WriteLine(f);
        }
        Assert.Empty(notFinite);
        Assert.Empty(fallen);
        Assert.Empty(errors);
    }
}

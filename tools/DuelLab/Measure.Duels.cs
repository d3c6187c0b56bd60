/*
 * Plays a series of duels with random strokes and gathers figures about them in one DuelStats. For
 * each duel RandomDuels starts a round, hangs a DepthProbe on the fighters' enabled bodies, lists
 * their colliders with Pieces, lets the fighters stand a moment, swings, and then watches the
 * survivors for 1.5 s. Penetration is measured in two ways: the probes read the solver's contacts,
 * and Overlaps compares the colliders' poses after the step. Both write into the same DuelStats,
 * so its duel index has to be set before a duel's first step.
 */
using System.Globalization;
using System.Numerics;
using Slashline;
using Slashline.Engine;
using Tovik;

namespace DuelLab;

public static partial class Measure
{
    // ---- random duels -------------------------------------------------------------------------

    sealed class DuelStats
    {
        /// <summary>
        /// Deepest overlaps found from the collider poses, with the duel and a description of each;
        /// the duel stays -1 and the text empty while nothing has overlapped.
        /// </summary>
        public float bodyDepth, bladeDepth;
        public int bodyDuel = -1, bladeDuel = -1;
        public string bodyWhat = "", bladeWhat = "";
        /// <summary>
        /// bodyOver and bladeOver count steps, bladeOverFirst and bladeOverStay count contact
        /// points, so one step can add 1 to bladeOver and several to the other two.
        /// </summary>
        public int bodyOver, bladeOver, bladeOverFirst, bladeOverStay;
        public float bladeOverSpeed, contactBodyDepth, contactBladeDepth;
        public int doubleDeaths, singleDeaths, untouched, untouchedStanding;
        public int recoverable, recovered, uprightAtEnd, legless;
        public float slowest;
        public List<string> misses = new();
        public Dictionary<string, int> deepParts = new();
        public int bursts, peakParticles;
        public float longestBurst;
        public float swingSeconds;
        public List<float> torsoTilts = new();
        public int torsoOverDuels;
        public bool torsoOverThisDuel;
        public int duel;
        /// <summary>
        /// Step clears these and Overlaps sets them, so that many overlaps in one step raise
        /// bodyOver or bladeOver by just 1.
        /// </summary>
        public bool bodyOverThisStep, bladeOverThisStep;
    }

    /// <summary>Watches one body of a fighter: how deep the other fighter's bodies and blades sit in it.</summary>
    sealed class DepthProbe : Component, IContactListener
    {
        public Player? fighter;
        public Func<bool>? cut;
        public DuelStats? stats;
        public HashSet<Player>? touched;

        public void OnContactEnter(Contact contact) => Note(contact, true);
        public void OnContactStay(Contact contact) => Note(contact, false);

        void Note(Contact contact, bool first)
        {
            var other = contact.Collider.SceneObject.GetComponentInParent<Player>();
            if (other == null || other == fighter) return;
            // Noted before the blade filter below, so a contact through the fighter's own blade
            // also counts as touched.
            touched!.Add(fighter!);
            var blade = contact.Collider.SceneObject.GetComponentInParent<Sword>() != null;
            var ownBlade = contact.ThisCollider.SceneObject.GetComponentInParent<Sword>() != null;
            if (ownBlade) return; // blade against blade, or the own blade in the other's body (seen from there)
            var s = stats!;
            foreach (var point in contact.Points)
            {
                // Separation is negative when the shapes overlap: -0.04 gives a depth of 0.04. A
                // gap gives a negative depth, which the maxima, starting at 0, ignore.
                var depth = -point.Separation;
                if (blade)
                {
                    // Blades in parts already cut off do not count. The test runs at each contact,
                    // since a part can be lost in the middle of a duel.
                    if (cut!()) continue;
                    if (depth > 0.03f)
                    {
                        if (first) s.bladeOverFirst++;
                        else s.bladeOverStay++;
                        s.bladeOverSpeed = MathF.Max(s.bladeOverSpeed, contact.RelativeVelocity.Length());
                    }
                    s.contactBladeDepth = MathF.Max(s.contactBladeDepth, depth);
                    if (s.duel == Trace) Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"      contact step {Physics.StepCount} {(first ? "enter" : "stay")}: {contact.Collider.Name} on {contact.ThisCollider.Name} depth {depth:F3} n ({point.Normal.X:F2},{point.Normal.Y:F2},{point.Normal.Z:F2}) pts {contact.Points.Count} rel {contact.RelativeVelocity.Length():F1}"));
                }
                else s.contactBodyDepth = MathF.Max(s.contactBodyDepth, depth);
            }
        }
    }

    /// <summary>One collider of a fighter, with what it is: a blade, or a body part and whether that part is cut off.</summary>
    static readonly int Trace = int.TryParse(Environment.GetEnvironmentVariable("DUELLAB_TRACE"), out var t) ? t : -1;

    sealed record Piece(Player Owner, Collider Collider, bool Blade, Func<bool> Cut);

    static List<Piece> Pieces(Player p)
    {
        var list = new List<Piece>();
        foreach (var c in p.SceneObject.GetComponentsInChildren<Collider>())
        {
            var blade = c.SceneObject.GetComponentInParent<Sword>() != null;
            var body = c.AttachedRigidBody;
            // Blades and colliders without a body get a test that stays false; for the others the
            // attached body decides which hit points are read.
            list.Add(new Piece(p, c, blade, blade || body == null ? () => false : CutTest(p, body)));
        }
        return list;
    }

    /// <summary>End-of-step overlaps between the two fighters, from the colliders' current poses.</summary>
    static void Overlaps(List<Piece> a, List<Piece> b, DuelStats s)
    {
        foreach (var x in a)
        {
            var bx = x.Collider.Bounds;
            foreach (var y in b)
            {
                if (x.Blade && y.Blade) continue;
                var by = y.Collider.Bounds;
                // Cheap rejection before the exact test: bounds apart on one axis are enough, such
                // as 0 to 1 against 1.2 to 2 in X. Bounds that just meet go on to Penetration.
                if (bx.Max.X < by.Min.X || by.Max.X < bx.Min.X || bx.Max.Y < by.Min.Y || by.Max.Y < bx.Min.Y || bx.Max.Z < by.Min.Z || by.Max.Z < bx.Min.Z) continue;
                var depth = Physics.Penetration(x.Collider, y.Collider);
                if (depth <= 0f) continue;
                if (x.Blade || y.Blade)
                {
                    var (blade, part) = x.Blade ? (x, y) : (y, x);
                    if (part.Cut()) continue;
                    if (depth > 0.03f)
                    {
                        s.bladeOverThisStep = true;
                        // Counted per overlapping pair, not per step: two blade colliders deep in
                        // one part add 2 here but 1 to bladeOver. Parts of a dead fighter get a
                        // key of their own.
                        var key = part.Collider.SceneObject.Name + (part.Owner.Dead ? " (dead)" : "");
                        s.deepParts[key] = s.deepParts.GetValueOrDefault(key) + 1;
                    }
                    if (depth > 0.03f && s.duel == Trace)
                    {
                        var hand = blade.Owner.man!.SwordHandRigidbody;
                        var cp = blade.Owner.man.ConvertSwordHandLocalOffsetToWorldPoint(blade.Owner.swordControlOffset);
                        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                            $"    trace step {Physics.StepCount}: {blade.Owner.Name}'s blade {depth:F3} in {part.Owner.Name}'s {part.Collider.SceneObject.Name}; hand speed {hand.Velocity.Length():F1} spin {hand.AngularVelocity.Length():F1}, goal error {Vector3.Distance(cp, blade.Owner.swordPositionGoal):F2}, part speed {part.Collider.AttachedRigidBody!.Velocity.Length():F1}, has sword {blade.Owner.HasSword}"));
                    }
                    if (depth > s.bladeDepth)
                    {
                        s.bladeDepth = depth;
                        s.bladeDuel = s.duel;
                        s.bladeWhat = $"{blade.Owner.Name}'s {blade.Collider.SceneObject.GetComponentInParent<Sword>()!.Name} in {part.Owner.Name}'s {part.Collider.SceneObject.Name}";
                    }
                }
                else
                {
                    if (depth > 0.03f) s.bodyOverThisStep = true;
                    if (depth > s.bodyDepth)
                    {
                        s.bodyDepth = depth;
                        s.bodyDuel = s.duel;
                        s.bodyWhat = $"{x.Owner.Name}'s {x.Collider.SceneObject.Name} in {y.Owner.Name}'s {y.Collider.SceneObject.Name}";
                    }
                }
            }
        }
    }

    /// <summary>
    /// Finds by identity which part the body is and returns a test that reads p.hp again at each
    /// call, because the pieces are listed once per duel and a part can be cut off later in it. A
    /// part at exactly 0 counts as cut. Bodies not listed here give a test that stays false.
    /// </summary>
    static Func<bool> CutTest(Player p, RigidBody b)
    {
        var parts = p.man!.Parts;
        var hp = () => p.hp;
        if (b == parts.Head) return () => hp().head <= 0f;
        if (b == parts.LeftHand) return () => hp().leftHand <= 0f;
        if (b == parts.RightHand) return () => hp().rightHand <= 0f;
        if (b == parts.LeftForearm) return () => hp().leftForearm <= 0f;
        if (b == parts.RightForearm) return () => hp().rightForearm <= 0f;
        if (b == parts.LeftUpperArm) return () => hp().leftUpperArm <= 0f;
        if (b == parts.RightUpperArm) return () => hp().rightUpperArm <= 0f;
        if (b == parts.LeftLeg) return () => hp().leftLeg <= 0f;
        if (b == parts.RightLeg) return () => hp().rightLeg <= 0f;
        if (b == parts.LeftFoot) return () => hp().leftFoot <= 0f;
        if (b == parts.RightFoot) return () => hp().rightFoot <= 0f;
        return () => false;
    }

    /// <summary>Where the enemy's random stroke begins: at its blade's tip like the hero's ("tip"), at the blade point
    /// nearest its first point ("near"), or at that first point wherever it is ("off").</summary>
    static readonly string EnemyStart = Environment.GetEnvironmentVariable("DUELLAB_ENEMY_START") ?? "tip";

    /// <summary>The point of the fighter's blade nearest to where its stroke begins.</summary>
    static Vector3 OnBlade(Player p, Vector3 first)
    {
        var hand = p.SwordHandPosition;
        // The second argument is the vector from hand to tip, not the tip itself.
        return GeometryUtil.GetNearestInLineSegment(hand, p.SwordTipPoisiton - hand, first);
    }

    const float WideAhead = 2.8f, WideHigh = 3.2f;

    /// <summary>
    /// Draws 2 to 5 points, as the upper bound of Next is exclusive. With ownX 1 and facing -1 a
    /// normal stroke has X between 1.3 and -0.6, that is from 0.3 behind to 1.6 ahead; a wide one
    /// reaches 2.8 ahead and 3.2 high. Both kinds take the same number of draws, so wide rescales
    /// the points without shifting the random sequence.
    /// </summary>
    public static List<Vector3> RandomStroke(Random r, float ownX, float facing, bool wide = false)
    {
        var points = new List<Vector3>();
        var n = r.Next(2, 6);
        for (var i = 0; i < n; i++)
        {
            var x = ownX + facing * (float)(r.NextDouble() * (wide ? WideAhead + 0.3 : 1.9) - 0.3);
            points.Add(new Vector3(x, (float)(0.2 + r.NextDouble() * (wide ? WideHigh - 0.2 : 2.0)), (float)(r.NextDouble() * 0.9 - 0.45)));
        }
        return points;
    }

    /// <summary>
    /// The draws do not depend on how a fight goes, so two runs with one seed give each duel the
    /// same waiting time and the same strokes relative to the fighters, whatever content or
    /// EnemyStart is used. A draw added inside the loop would change the duels after it.
    /// </summary>
    static DuelStats RandomDuels(int duels, int seed, bool wide = false)
    {
        var sandbox = Sandbox();
        var s = new DuelStats();
        var random = new Random(seed);
        var burstAge = new Dictionary<ParticleEffect, float>();
        List<Piece> heroPieces = new(), enemyPieces = new();
        // Runs one physics step and then samples it. It captures the piece lists as variables, so
        // assigning new lists for a duel points it at the new fighters.
        void Step()
        {
            s.bodyOverThisStep = s.bladeOverThisStep = false;
            Steps(1);
            Overlaps(heroPieces, enemyPieces, s);
            if (s.bodyOverThisStep) s.bodyOver++;
            if (s.bladeOverThisStep) s.bladeOver++;
            foreach (var p in sandbox.level!.Players)
            {
                if (p.Dead || !Whole(p)) continue;
                var tilt = Tilt(p.man!.Parts.Chest);
                s.torsoTilts.Add(tilt);
                if (tilt > 45f) s.torsoOverThisDuel = true;
            }
            var alive = 0;
            foreach (var e in sandbox.level!.SceneObject.GetComponentsInChildren<ParticleEffect>())
            {
                alive += e.AliveCount;
                if (e.AliveCount > 0)
                {
                    // The age is unbroken time with live particles: 30 steps of 0.01 s give 0.3 s.
                    // A missing key yields 0, and an effect without particles is removed so that
                    // its next burst starts from 0.
                    burstAge.TryGetValue(e, out var age);
                    burstAge[e] = age + Time.FixedDeltaTime;
                    s.longestBurst = MathF.Max(s.longestBurst, age + Time.FixedDeltaTime);
                }
                else burstAge.Remove(e);
            }
            s.peakParticles = Math.Max(s.peakParticles, alive);
        }
        for (var d = 0; d < duels; d++)
        {
            s.duel = d;
            // The flag belongs to the duel just finished, so it is counted at the start of the
            // next one; the last duel is counted after the loop.
            if (s.torsoOverThisDuel) s.torsoOverDuels++;
            s.torsoOverThisDuel = false;
            sandbox.StartRound(null);
            Host.Frame(0f);
            burstAge.Clear();
            var level = sandbox.level!;
            var touched = new HashSet<Player>();
            foreach (var p in level.Players)
                foreach (var b in p.SceneObject.GetComponentsInChildren<RigidBody>())
                {
                    if (!b.Enabled) continue; // a held sword's body, waiting for the release
                    var probe = b.SceneObject.AddComponent<DepthProbe>();
                    probe.fighter = p;
                    probe.cut = CutTest(p, b);
                    probe.stats = s;
                    probe.touched = touched;
                }
            heroPieces = Pieces(level.Players[0]);
            enemyPieces = Pieces(level.Players[1]);
            var lethalIndex = 0;
            for (var i = StepsIn((20 + random.Next(40)) * 0.01f); i > 0; i--) Step();
            var hero = level.Players[0];
            var enemy = level.Players[1];
            var heroStroke = RandomStroke(random, hero.CenterPosition.X, 1f, wide);
            heroStroke.Insert(0, hero.SwordTipPoisiton);
            sandbox.heroSpline = Spline(heroStroke);
            // A drawn stroke begins on the blade, and so does each stroke of the levels. One that begins away from it
            // makes the hand jump there at full speed on the first step, through whatever is in between ("off").
            var enemyStroke = RandomStroke(random, enemy.CenterPosition.X, -1f, wide);
            if (EnemyStart == "tip") enemyStroke.Insert(0, enemy.SwordTipPoisiton);
            else if (EnemyStart == "near") enemyStroke.Insert(0, OnBlade(enemy, enemyStroke[0]));
            sandbox.enemySpline = Spline(enemyStroke);
            sandbox.BeginSwing();
            var steps = 0;
            var bursts = 0;
            void Count()
            {
                var now = level.lethalEffectIndex;
                // The index runs round the pool of effects, so the difference is taken modulo the
                // pool's size: from 6 to 1 in a pool of 8 gives (1 - 6 + 8) % 8 = 3 bursts. A full
                // round between two reads would look like none, hence a read after each step.
                if (now != lethalIndex) bursts += (now - lethalIndex + level.lethalEffects.Count) % Math.Max(1, level.lethalEffects.Count);
                lethalIndex = now;
            }
            while (sandbox.playing && steps++ < StepsIn(6f)) { Step(); Count(); }
            s.swingSeconds += steps * Time.FixedDeltaTime;
            var watch = new Dictionary<Player, float>();
            foreach (var p in level.Players)
            {
                if (p.Dead) continue;
                if (!LegsIntact(p)) { s.legless++; continue; }
                s.recoverable++;
                // -1 marks a fighter not yet seen upright; later the value is the time of its
                // first upright step, and a fall after that does not change it.
                watch[p] = -1f;
            }
            for (var i = 1; i <= StepsIn(1.5f); i++)
            {
                Step();
                Count();
                foreach (var p in watch.Keys.ToList())
                    if (watch[p] < 0f && !p.Dead && Upright(p)) watch[p] = i * Time.FixedDeltaTime;
            }
            s.bursts += bursts;
            foreach (var (p, t) in watch)
            {
                // Killed or cut down after the swing: no longer a living fighter on two legs.
                if (p.Dead || !LegsIntact(p)) { s.recoverable--; continue; }
                if (t >= 0f) { s.recovered++; s.slowest = MathF.Max(s.slowest, t); }
                else if (s.misses.Count < 8)
                {
                    var pelvis = p.man!.Parts.Pelvis;
                    var arm = p.hp.rightHand > 0f && p.hp.rightForearm > 0f && p.hp.rightUpperArm > 0f;
                    s.misses.Add(string.Create(CultureInfo.InvariantCulture,
                        $"duel {d} {p.Name}: tilt {Tilt(pelvis):F0} deg, height {pelvis.Position.Y:F2} for {p.PelvisGoal().Y:F2}, sword arm {(arm ? "whole" : "cut")}, left arm {(p.hp.leftHand > 0f && p.hp.leftForearm > 0f && p.hp.leftUpperArm > 0f ? "whole" : "cut")}, hand at {p.SwordHandPosition.X - p.CenterPosition.X:F2} ahead, {p.SwordHandPosition.Y:F2} up, main hp {p.hp.main:F2}, opponent {((p == hero ? enemy : hero).Dead ? "dead" : "alive")}, blade {(Blocked(p) ? "touching the opponent" : "free")}"));
                }
                // Asks about the last step only, while recovered needs one upright moment within
                // the 1.5 s; a fighter that rose and fell again is in recovered but not here.
                if (Upright(p)) s.uprightAtEnd++;
            }
            if (hero.Dead && enemy.Dead) s.doubleDeaths++;
            else if (hero.Dead || enemy.Dead) s.singleDeaths++;
            foreach (var p in level.Players)
            {
                if (touched.Contains(p)) continue;
                s.untouched++;
                if (p.man!.Parts.Pelvis.Position.Y > 0.6f) s.untouchedStanding++;
            }
        }
        if (s.torsoOverThisDuel) s.torsoOverDuels++;
        SceneManager.UnloadAll();
        return s;
    }
}

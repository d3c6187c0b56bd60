/*
 * Holds the fixture shared by the duel tests, plus the tests for who has won, whom the hero faces
 * and how a level starts. Arena starts a headless host, builds the sound manager and the fighters,
 * and only then calls ManualStart, which fails on a level without fighters. From there a test
 * feeds in contacts or calls ManualFixedUpdate, and reads the result from hit points,
 * accelerations, the vibrator, the sound channels or the log. Dispose unloads the scenes so that
 * they do not carry over into the next test.
 */
using System.Numerics;
using Slashline.Engine;

namespace Slashline.Tests.Duel;

/// <summary>
/// The duel's rules on the real fighter, sword, helmet and effect templates: who has won, where the
/// fighters look, what a blade contact does, how parts come off and the sword is let go.
/// </summary>
public sealed partial class DuelRulesTests : IDisposable
{
    /// <summary>
    /// One fixed step in seconds, and also the hit points a single chest or limb contact takes, so
    /// steps times Dt can be compared with hit points.
    /// </summary>
    const float Dt = 0.01f;
    readonly RecordingVibrator vibrator = new();
    readonly List<string> log = new();

    /// <summary>
    /// Log.MessageReceived is static and outlives the test object, so Dispose has to remove the
    /// handler again.
    /// </summary>
    public DuelRulesTests() => Log.MessageReceived += OnLog;

    void OnLog(string text, string stack, LogKind kind) => log.Add(kind + ": " + text);

    public void Dispose()
    {
        Log.MessageReceived -= OnLog;
        SceneManager.UnloadAll();
    }

    // ---- fixture ------------------------------------------------------------------------------

    /// <summary>
    /// An arena made in code: a hero at the origin and enemies at x = +3, −3, ... (all unturned), started
    /// with three hit effects and two lethal effects. Nothing steps the physics here.
    /// </summary>
    Level Arena(int enemies = 1, Player.Settings? settings = null, ObjectTemplate? heroHelmet = null,
        Action<SceneObject>? beforeStart = null, TextAsset? locus = null)
    {
        Host.StartHeadless(new HostOptions { Headless = true, NoAudio = true, HeadlessFrameTime = Dt });
        Time.FixedDeltaTime = Dt;
        // A fixed seed keeps draws from Rng the same from run to run.
        Rng.Seed(3);
        new SceneObject("Sound").AddComponent<Tovik.SoundManager>();
        var root = new SceneObject("Arena");
        var level = root.AddComponent<Level>();
        level.locusJson = locus;
        var hero = SceneObject.Instantiate("Fighters/Hero", root.Transform)!;
        hero.Transform.Position = Vector3.Zero;
        for (var i = 0; i < enemies; i++)
        {
            var e = SceneObject.Instantiate("Fighters/Enemy", root.Transform)!;
            e.Name = "Enemy" + i;
            // Even numbers stand at +3 and odd ones at −3, so a third enemy would share the first
            // one's place.
            e.Transform.Position = new Vector3(i % 2 == 0 ? 3f : -3f, 0f, 0f);
            e.Transform.Rotation = Quaternion.Identity;
        }
        // Runs once the fighters exist but before the level starts, so ManualStart sees the
        // changes made here.
        beforeStart?.Invoke(root);
        level.ManualStart(Template("Effects/Lethal"), 2, Template("Effects/Hit"), 3, settings ?? new Player.Settings(),
            null, null, null, heroHelmet, vibrator);
        return level;
    }

    static ObjectTemplate Template(string path) =>
        Resources.Load<ObjectTemplate>(path) ?? throw new InvalidOperationException(path + " is missing");

    /// <summary>
    /// Gives a count and not a yes or no, so a sound playing on two channels at once shows as 2.
    /// </summary>
    static int SePlaying(string clip) => Tovik.SoundManager.Instance!.seChannels.Count(c => c.Busy && c.ClipName == clip);

    static RigidBody Part(Player p, string name) => name switch
    {
        "head" => p.man!.Parts.Head,
        "chest" => p.man!.Parts.Chest,
        "pelvis" => p.man!.Parts.Pelvis,
        "leftHand" => p.man!.Parts.LeftHand,
        "rightHand" => p.man!.Parts.RightHand,
        "leftForearm" => p.man!.Parts.LeftForearm,
        "rightForearm" => p.man!.Parts.RightForearm,
        "leftUpperArm" => p.man!.Parts.LeftUpperArm,
        "rightUpperArm" => p.man!.Parts.RightUpperArm,
        "leftLeg" => p.man!.Parts.LeftLeg,
        "rightLeg" => p.man!.Parts.RightLeg,
        "leftFoot" => p.man!.Parts.LeftFoot,
        "rightFoot" => p.man!.Parts.RightFoot,
        _ => throw new ArgumentException(name),
    };

    /// <summary>Contact steps on one body until a step reports a cut or a death; the number of that step.</summary>
    static int StepsUntilTrue(Player victim, RigidBody body, int max = 1000)
    {
        // Counting from 1 makes the result the number of contacts applied, the reporting one
        // included; −1 means that max contacts passed without a cut or a death.
        for (var i = 1; i <= max; i++)
            if (victim.OnDamage(body)) return i;
        return -1;
    }

    static Contact Touch(Collider other, RigidBody? body, Vector3 normal, Vector3 relativeVelocity = default)
    {
        // The same collider stands on both sides of the contact, and its transform's position
        // serves as the contact point.
        var c = new Contact { Collider = other, Body = body, ThisCollider = other, RelativeVelocity = relativeVelocity };
        c.points.Add(new ContactPoint(other.Transform.Position, normal, 0f, other, other));
        return c;
    }

    static Contact Touch(RigidBody body) => Touch(body.SceneObject.GetComponent<Collider>()!, body, Vector3.UnitY);

    // ---- settled and target ---------------------------------------------------------------------

    [Theory]
    [InlineData(0.3f, 0.3f, false)]
    [InlineData(0.3f, -0.01f, true)]
    [InlineData(-0.01f, 0.3f, true)]
    [InlineData(-0.01f, -0.01f, true)]
    [InlineData(0.3f, 0f, true)]
    [InlineData(0f, 0.3f, true)]
    [InlineData(0.3f, 1e-7f, false)]
    public void Settled_when_the_hero_or_every_enemy_is_dead(float heroMain, float enemyMain, bool settled)
    {
        var level = Arena();
        // Hit points are written directly, without going through OnDamage. Exactly 0 counts as
        // dead and 1e-7 as alive, so the check has no tolerance.
        level.Players[0].hp.main = heroMain;
        level.Players[1].hp.main = enemyMain;
        Assert.Equal(settled, level.IsSettled());
    }

    [Theory]
    // enemy 0 stands at +x, enemy 1 at −x; the hero steers toward the last living enemy, else the first
    [InlineData(0.3f, 0.3f, 1, false)]
    [InlineData(0.3f, 0f, 0, false)]
    [InlineData(0f, 0.3f, 1, false)]
    [InlineData(0f, 0f, 0, true)]
    public void With_two_enemies_the_hero_faces_the_last_living_one(float first, float second, int target, bool settled)
    {
        // Only the pelvis turn has a gain, so the pelvis's yaw acceleration tells which way the hero faces.
        var settings = new Player.Settings { pelvisRotationPidSettings = new PidSettings { kp = 1f } };
        var level = Arena(enemies: 2, settings: settings);
        var hero = level.Hero!;
        Assert.Same(level.Players[0], hero);
        var pelvis = hero.man!.Parts.Pelvis;

        // Learns which sign of yaw means +x, so the test does not depend on the turning
        // convention.
        hero.ManualFixedUpdate(Dt, hero.CenterPosition + Vector3.UnitX);
        var towardPlusX = MathF.Sign(pelvis.AngularAcceleration.Y);
        // With a sign of 0 the later comparison could not tell one side from the other.
        Assert.NotEqual(0, towardPlusX);
        // Cleared so that the sign read later comes from the level's update alone.
        pelvis.AngularAcceleration = Vector3.Zero;

        level.Players[1].hp.main = first;
        level.Players[2].hp.main = second;
        // The level chooses the opponent here. With 0.3 and 0 only enemy 0 lives, so the sign must
        // match +x; with 0 and 0 the choice falls back to that same enemy.
        level.ManualFixedUpdate(Dt);
        var expected = target == 0 ? towardPlusX : -towardPlusX;
        Assert.Equal(expected, MathF.Sign(pelvis.AngularAcceleration.Y));
        Assert.Equal(settled, level.IsSettled());
    }

    [Fact]
    public void A_level_without_fighters_fails_with_its_name()
    {
        Host.StartHeadless(new HostOptions { Headless = true, NoAudio = true });
        var level = new SceneObject("Empty Arena").AddComponent<Level>();
        var e = Assert.ThrowsAny<Exception>(() => level.ManualStart(null, 1, null, 1, new Player.Settings(), null, null, null, null, null));
        Assert.Equal("No Player In Level: Empty Arena", e.Message);
    }

    [Fact]
    public void Enemy_stroke_points_are_never_none()
    {
        Assert.Empty(Arena().EnemyLocusPoints);
        Assert.Empty(Arena(locus: new TextAsset("{ not a stroke", Array.Empty<byte>())).EnemyLocusPoints);
        // Broken JSON is logged and not thrown, so the level still starts with an empty list; the
        // kind in front of the text comes from OnLog.
        Assert.Contains(log, l => l.StartsWith("Exception: JsonException", StringComparison.Ordinal));
        var level = Arena(locus: new TextAsset("{\"points\": [{\"x\": 1, \"y\": 2, \"z\": 3}, {\"x\": 4, \"y\": 5, \"z\": 6}]}", Array.Empty<byte>()));
        Assert.Equal(new[] { new Vector3(1, 2, 3), new Vector3(4, 5, 6) }, level.EnemyLocusPoints);
    }
}

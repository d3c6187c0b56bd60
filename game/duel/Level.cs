using System.Numerics;
using Slashline.Engine;
using Tovik.HyperCasual;

namespace Slashline;

/// <summary>The arena of one duel: starts its fighters, steps them, and turns their sword contacts into
/// effects, sound and damage.</summary>
public class Level : Component
{
    public const string HitSeName = "手持ち花火2";
    public const string ClashSeName = "blade_clash";
    public const string CutSeName = "cut";

    public TextAsset? locusJson;
    /// <summary>A stroke that wins this level, shown to a player who keeps failing it (see <see cref="StrokeHint"/>).</summary>
    public TextAsset? hintJson;
    public ObjectTemplate? enemySwordPrefab;
    public ObjectTemplate? enemyHelmetPrefab;
    Player? hero;
    List<Vector3>? enemyLocusPoints;
    public Player[] players = Array.Empty<Player>();
    public List<ParticleEffect> lethalEffects = new();
    public int lethalEffectIndex;
    public List<ParticleEffect> hitEffects = new();
    public int hitEffectIndex;
    /// <summary>Blade speed at a contact (world units per second) whose burst has its template's size; faster
    /// blades throw bigger bursts, slower ones smaller.</summary>
    public float impactReferenceSpeed = 4f;

    /// <summary>Parts cut off and fighters killed in this level so far, counted as the blows land, so that the
    /// driver can tell a step that decided something.</summary>
    [NonSerialized] public int cutCount;
    [NonSerialized] public int killCount;
    [NonSerialized] public int clashCount;

    public const int ClashEffectCapacity = 4;
    public List<ParticleEffect> clashEffects = new();
    public int clashEffectIndex;

    public IReadOnlyList<Player> Players => players;
    public Player? Hero => hero;
    public List<Vector3> EnemyLocusPoints => enemyLocusPoints ??= new List<Vector3>();
    public ObjectTemplate? EnemySwordPrefab => enemySwordPrefab;
    public ObjectTemplate? EnemyHelmetPrefab => enemyHelmetPrefab;

    /// <summary>The templates the effect pools were made from, for an <see cref="EffectShelf"/> to keep them by.</summary>
    [NonSerialized] public ObjectTemplate? lethalEffectTemplate, hitEffectTemplate;

    public void ManualStart(ObjectTemplate? lethalEffectPrefab, int lethalEffectCapacity, ObjectTemplate? hitEffectPrefab, int hitEffectCapacity,
        Player.Settings playerSettings, ObjectTemplate? heroSwordPrefab, Material? heroBladeMaterial, Material? enemyBladeMaterial,
        ObjectTemplate? heroHelmetPrefab, IVibrator? vibrator, Player.Settings? heroSettings = null, EffectShelf? shelf = null)
    {
        if (locusJson != null)
        {
            try { enemyLocusPoints = new List<Vector3>(ReadLocus(locusJson)); }
            // Logged as an exception, so that an unreadable stroke reaches analytics; the level plays without an enemy swing.
            catch (Exception e) { Log.Exception(e); }
        }
        enemyLocusPoints ??= new List<Vector3>();

        lethalEffectTemplate = lethalEffectPrefab;
        hitEffectTemplate = hitEffectPrefab;
        lethalEffects = MakePool(lethalEffectPrefab, lethalEffectCapacity, shelf);
        lethalEffectIndex = 0;
        hitEffects = MakePool(hitEffectPrefab, hitEffectCapacity, shelf);
        hitEffectIndex = 0;
        // Blades meeting throw the same sparks from a small pool of their own: a clash is no hit on a body.
        clashEffects = MakePool(hitEffectPrefab, ClashEffectCapacity, shelf);
        clashEffectIndex = 0;

        players = SceneObject.GetComponentsInChildren<Player>().ToArray();
        if (players.Length == 0) throw new InvalidOperationException("No Player In Level: " + SceneObject.Name);
        for (var i = 0; i < players.Length; i++)
        {
            var p = players[i];
            if (p.playable)
            {
                hero = p;
                p.ManualStart(this, i, heroSettings ?? playerSettings, vibrator, heroSwordPrefab, heroBladeMaterial, heroHelmetPrefab);
            }
            else p.ManualStart(this, i, playerSettings, vibrator, enemySwordPrefab, enemyBladeMaterial, enemyHelmetPrefab);
        }
        // Every hit moves an effect onto the body it struck; room on every body for all of them keeps a hit from growing
        // the body's child list mid-duel.
        var effects = hitEffects.Count + lethalEffects.Count + clashEffects.Count;
        foreach (var p in players)
        {
            if (p.man == null) continue;
            foreach (var b in p.man.rigidbodies) b.Transform.ReserveChildren(b.Transform.ChildCount + effects);
        }
    }

    // Strokes read so far, by the asset they were read from: a level played again reads its stroke's text once. Each level
    // takes a copy, which it may change (a recorder does).
    static readonly System.Runtime.CompilerServices.ConditionalWeakTable<TextAsset, List<Vector3>> ReadStrokes = new();

    /// <summary>The points of a stroke file, read once per asset and shared: a caller copies them to change them.</summary>
    internal static IReadOnlyList<Vector3> ReadLocus(TextAsset asset)
    {
        if (ReadStrokes.TryGetValue(asset, out var points)) return points;
        points = LocusDrawer.LocusData.Read(asset.Text, asset.ResourcePath).points;
        ReadStrokes.AddOrUpdate(asset, points);
        return points;
    }

    List<ParticleEffect> MakePool(ObjectTemplate? prefab, int capacity, EffectShelf? shelf)
    {
        var pool = new List<ParticleEffect>(Math.Max(0, capacity));
        if (prefab == null) return pool;
        for (var i = 0; i < capacity; i++)
        {
            var kept = shelf?.Take(prefab, Transform);
            if (kept != null)
            {
                pool.Add(kept);
                continue;
            }
            var o = SceneObject.Instantiate(prefab, Transform);
            var effect = o?.GetComponent<ParticleEffect>();
            if (o == null || effect == null) continue;
            o.SetActive(false);
            pool.Add(effect);
        }
        return pool;
    }

    public void ManualFixedUpdate(float deltaTime)
    {
        Player? target = null;
        foreach (var p in players)
        {
            if (p.playable) continue;
            if (target == null || p.MainHp > 0f) target = p;
        }
        foreach (var p in players)
        {
            var opponent = p.playable ? target : hero;
            var center = opponent != null ? opponent.CenterPosition : p.CenterPosition;
            p.ManualFixedUpdate(deltaTime, center);
        }
    }

    public void ManualUpdate(float deltaTime)
    {
        foreach (var p in players) p.lastDeltaTime = Time.UnscaledDeltaTime;
    }

    public bool IsSettled()
    {
        var playableDead = false;
        var allEnemiesDead = true;
        foreach (var p in players)
        {
            if (p.playable) playableDead |= p.MainHp <= 0f;
            else allEnemiesDead &= p.MainHp <= 0f;
        }
        return playableDead || allEnemiesDead;
    }

    static Player? GetOwner(RigidBody rigidbody) => rigidbody.SceneObject.GetComponentInParent<Player>();

    Player? Victim(Player owner, Contact collision)
    {
        if (collision.Collider.SceneObject.GetComponent<Sword>() != null) return null;
        if (collision.Body == null) return null;
        var victim = GetOwner(collision.Body);
        return victim == null || victim == owner ? null : victim;
    }

    int clashStep = -1;

    public void OnSwordHit(Player owner, Contact collision)
    {
        if (Victim(owner, collision) == null)
        {
            if (IsClash(owner, collision)) OnClash(collision);
            return;
        }
        if (hitEffects.Count > 0)
        {
            PlaceAndPlay(hitEffects[hitEffectIndex], collision, ImpactStrength(collision));
            hitEffectIndex++;
        }
        Tovik.SoundManager.Instance?.PlaySe(HitSeName, -6f, false, true, Rng.Range(0.8f, 1.2f), 0f);
        if (hitEffectIndex >= hitEffects.Count) hitEffectIndex = 0;
    }

    /// <summary>The owner's blade met a sword not its own: the other fighter's, held or dropped.</summary>
    static bool IsClash(Player owner, Contact collision)
    {
        if (collision.ThisCollider.SceneObject.GetComponentInParent<Sword>() == null) return false;
        var sword = collision.Collider.SceneObject.GetComponentInParent<Sword>();
        return sword != null && sword.SceneObject.GetComponentInParent<Player>() != owner;
    }

    /// <summary>Seconds of play after a clash in which blades meeting again (grinding along each other, or both blades
    /// reporting the same meeting) ring no new clash.</summary>
    public float clashInterval = 0.15f;

    void OnClash(Contact collision)
    {
        if (clashStep >= 0 && (Physics.StepCount - clashStep) * Time.FixedDeltaTime < clashInterval) return;
        clashStep = Physics.StepCount;
        clashCount++;
        if (clashEffects.Count > 0 && collision.Points.Count > 0)
        {
            // Left under the arena at the meeting point: a dropped sword's body has no room kept for children.
            var effect = clashEffects[clashEffectIndex];
            effect.SceneObject.SetActive(true);
            effect.Transform.SetPositionAndRotation(collision.Points[0].Point, FromToRotation(Vector3.UnitZ, collision.Points[0].Normal));
            effect.strength = ImpactStrength(collision);
            effect.Play();
            clashEffectIndex++;
            if (clashEffectIndex >= clashEffects.Count) clashEffectIndex = 0;
        }
        Tovik.SoundManager.Instance?.PlaySe(ClashSeName, -4f, false, true, Rng.Range(0.9f, 1.1f), 0f);
    }

    public void OnSwordStay(Player owner, Contact collision)
    {
        var victim = Victim(owner, collision);
        if (victim == null) return;
        var wasDead = victim.Dead;
        if (!victim.OnDamage(collision.Body!)) return;
        if (victim.Dead && !wasDead) killCount++;
        else
        {
            cutCount++;
            Tovik.SoundManager.Instance?.PlaySe(CutSeName, 0f, false, false, Rng.Range(0.9f, 1.1f), 0f);
        }
        if (lethalEffects.Count > 0)
        {
            PlaceAndPlay(lethalEffects[lethalEffectIndex], collision, ImpactStrength(collision));
            lethalEffectIndex++;
            if (lethalEffectIndex >= lethalEffects.Count) lethalEffectIndex = 0;
        }
    }

    /// <summary>The blade's speed at the contact over the reference speed: the size of the burst it throws.</summary>
    float ImpactStrength(Contact collision)
    {
        var blade = collision.ThisBody;
        if (blade == null || collision.Points.Count == 0 || impactReferenceSpeed <= 0f) return 1f;
        var arm = collision.Points[0].Point - blade.Position;
        var speed = (blade.Velocity + Vector3.Cross(blade.AngularVelocity, arm)).Length();
        return speed / impactReferenceSpeed;
    }

    static void PlaceAndPlay(ParticleEffect effect, Contact collision, float strength)
    {
        effect.strength = strength;
        var o = effect.SceneObject;
        o.SetActive(true);
        o.Transform.SetParent(collision.Body!.Transform, false);
        o.Transform.LocalPosition = Vector3.Zero;
        var normal = collision.Points.Count > 0 ? collision.Points[0].Normal : Vector3.UnitZ;
        o.Transform.Rotation = FromToRotation(Vector3.UnitZ, normal);
        effect.Play();
    }

    /// <summary>The shortest rotation turning <paramref name="from"/> onto <paramref name="to"/>.</summary>
    public static Quaternion FromToRotation(Vector3 from, Vector3 to)
    {
        var a = Vector3.Normalize(from);
        var b = to.LengthSquared() > 0f ? Vector3.Normalize(to) : a;
        var dot = Vector3.Dot(a, b);
        if (dot > 0.999999f) return Quaternion.Identity;
        if (dot < -0.999999f)
        {
            var axis = Vector3.Cross(Vector3.UnitX, a);
            if (axis.LengthSquared() < 1e-6f) axis = Vector3.Cross(Vector3.UnitY, a);
            return Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), MathF.PI);
        }
        var c = Vector3.Cross(a, b);
        return Quaternion.Normalize(new Quaternion(c.X, c.Y, c.Z, 1f + dot));
    }
}

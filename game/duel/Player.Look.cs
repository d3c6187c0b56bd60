using Slashline.Engine;

namespace Slashline;

public partial class Player
{
    /// <summary>Seconds the part under the blade stays tinted after its last step of damage.</summary>
    public const float HurtTintSeconds = 0.12f;
    /// <summary>Seconds a part that came off glows white.</summary>
    public const float CutFlashSeconds = 0.15f;

    static readonly Color HurtTint = new(1f, 0.4f, 0.35f, 1f);

    /// <summary>The body that lost hit points last, and when (game time).</summary>
    [NonSerialized] public RigidBody? hurtBody;
    [NonSerialized] public float hurtTime = float.NegativeInfinity;

    // Per body of the ragdoll, in the order of man.rigidbodies: its renderer and when it was cut off.
    MeshRenderer?[] looks = Array.Empty<MeshRenderer?>();
    float[] cutTimes = Array.Empty<float>();

    /// <summary>Some part of this fighter has lost hit points in this level.</summary>
    public bool Hurt => hurtBody != null;

    /// <summary>Main hit points left, as a share of the starting value.</summary>
    public float MainHpShare => settings.hp.main > 0f ? Math.Clamp(hp.main / settings.hp.main, 0f, 1f) : 0f;

    /// <summary>Game time at which <paramref name="body"/> came off, or negative infinity while it is on.</summary>
    public float CutTime(RigidBody body)
    {
        var i = BodyIndex(body);
        return i >= 0 ? cutTimes[i] : float.NegativeInfinity;
    }

    void StartLook()
    {
        var bodies = M.rigidbodies;
        looks = new MeshRenderer?[bodies.Length];
        cutTimes = new float[bodies.Length];
        for (var i = 0; i < bodies.Length; i++)
        {
            looks[i] = bodies[i].SceneObject.GetComponent<MeshRenderer>();
            cutTimes[i] = float.NegativeInfinity;
        }
        hurtBody = null;
        hurtTime = float.NegativeInfinity;
    }

    int BodyIndex(RigidBody body)
    {
        var bodies = M.rigidbodies;
        for (var i = 0; i < bodies.Length; i++)
            if (bodies[i] == body) return i;
        return -1;
    }

    void NoteHurt(RigidBody body)
    {
        hurtBody = body;
        hurtTime = Time.TimeSinceStart;
    }

    void NoteCut(RigidBody body)
    {
        var i = BodyIndex(body);
        if (i >= 0) cutTimes[i] = Time.TimeSinceStart;
    }

    /// <summary>Each frame: the part losing hit points is tinted, a part that just came off flashes once.</summary>
    public void UpdateLook(float now)
    {
        var bodies = M.rigidbodies;
        for (var i = 0; i < looks.Length && i < bodies.Length; i++)
        {
            var r = looks[i];
            if (r == null) continue;
            var tint = bodies[i] == hurtBody && now - hurtTime < HurtTintSeconds ? HurtTint : Color.White;
            var since = now - cutTimes[i];
            var glow = since >= 0f && since < CutFlashSeconds ? new Color(1f, 1f, 1f, 1f - since / CutFlashSeconds) : Color.Clear;
            if (r.tint != tint) r.tint = tint;
            if (r.glow != glow) r.glow = glow;
        }
    }
}

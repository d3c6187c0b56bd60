using Slashline.Engine;

namespace Slashline;

/// <summary>
/// The bursts of a finished level, kept under an inactive object for the next level's pools: every level uses the same
/// effect templates, and making thirty effects anew was much of what a level's set-up allocated. An effect taken from the
/// shelf is stopped and bursts as a new one would (its random numbers start again).
/// </summary>
public sealed class EffectShelf
{
    readonly SceneObject holder;
    readonly Dictionary<ObjectTemplate, Stack<ParticleEffect>> kept = new();

    public EffectShelf(Transform parent)
    {
        holder = new SceneObject("Effect shelf");
        holder.Transform.SetParent(parent, false);
        holder.SetActive(false);
    }

    /// <summary>Effects waiting for a level (for tests).</summary>
    public int Count
    {
        get
        {
            var n = 0;
            foreach (var s in kept.Values) n += s.Count;
            return n;
        }
    }

    /// <summary>Takes a level's effects off it before it is destroyed, wherever its duel left them.</summary>
    public void Keep(Level level)
    {
        if (holder.IsDestroyed) return;
        Keep(level.lethalEffectTemplate, level.lethalEffects);
        Keep(level.hitEffectTemplate, level.hitEffects);
        Keep(level.hitEffectTemplate, level.clashEffects);
    }

    void Keep(ObjectTemplate? template, List<ParticleEffect> effects)
    {
        if (template == null) return;
        if (!kept.TryGetValue(template, out var stack)) kept[template] = stack = new Stack<ParticleEffect>();
        foreach (var e in effects)
        {
            if (e.IsDestroyed) continue;
            e.Stop();
            e.SceneObject.SetActive(false);
            e.Transform.SetParent(holder.Transform, false);
            stack.Push(e);
        }
        effects.Clear();
    }

    /// <summary>An effect of <paramref name="template"/> placed under <paramref name="parent"/> and inactive, or none
    /// when the shelf has no such effect left.</summary>
    public ParticleEffect? Take(ObjectTemplate template, Transform parent)
    {
        if (!kept.TryGetValue(template, out var stack)) return null;
        while (stack.Count > 0)
        {
            var e = stack.Pop();
            if (e.IsDestroyed) continue;
            e.Transform.SetParent(parent, false);
            e.Seed = 0;
            e.Hidden = false;
            return e;
        }
        return null;
    }
}

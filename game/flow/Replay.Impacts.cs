namespace Slashline;

public partial class Replay
{
    // The recorded frames at which a part came off (a freeze) or a fighter was killed (slow motion), as the driver
    // weighed them live; kept in fixed arrays so that recording a swing allocates nothing.
    const int MaxImpacts = 32;
    readonly int[] impactFrames = new int[MaxImpacts];
    readonly bool[] impactKills = new bool[MaxImpacts];
    int impactCount;
    int cutsSeen, killsSeen;
    float standLeft;

    void BeginImpacts(Level level)
    {
        impactCount = 0;
        cutsSeen = level.cutCount;
        killsSeen = level.killCount;
        standLeft = 0f;
    }

    /// <summary>After a recorded step: notes a cut or a kill in it, as the frame just recorded.</summary>
    void NoteImpacts(Level level)
    {
        var killed = level.killCount > killsSeen;
        var cut = level.cutCount > cutsSeen;
        killsSeen = level.killCount;
        cutsSeen = level.cutCount;
        if (!killed && !cut || impactCount == MaxImpacts) return;
        impactFrames[impactCount] = recorder.TotalFrames - 1;
        impactKills[impactCount] = killed;
        impactCount++;
    }

    float ImpactTime(int i) => (impactFrames[i] - recorder.FirstFrame) * recorder.StepTime;

    /// <summary>Replay time after <paramref name="realSeconds"/> more: it stands on a cut's frame as long as the live
    /// freeze lasted, and runs slow after a kill for as much play as the live slow motion did.</summary>
    float AdvanceReplayTime(float t, float realSeconds)
    {
        if (standLeft > 0f)
        {
            standLeft -= realSeconds;
            return t;
        }
        var scale = 1f;
        var slowFor = main?.killSlowSeconds ?? 0f;
        var slowScale = main?.killSlowScale ?? 1f;
        for (var i = 0; i < impactCount; i++)
        {
            var at = ImpactTime(i);
            if (impactKills[i] && at >= 0f && t >= at && t < at + slowFor) scale = MathF.Min(scale, slowScale);
        }
        var next = t + realSeconds * speed * scale;
        var stand = main?.hitStopSeconds ?? 0f;
        if (stand <= 0f) return next;
        for (var i = 0; i < impactCount; i++)
        {
            var at = ImpactTime(i);
            if (impactKills[i] || at < 0f || !(at > t && at <= next)) continue;
            standLeft = stand;
            return at;
        }
        return next;
    }
}

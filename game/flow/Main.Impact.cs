using Tovik;

namespace Slashline;

public partial class Main
{
    /// <summary>Real seconds of frozen game time when a part is cut off (counted from the frame of the cut, so about a
    /// frame less is seen still); 0 for none.</summary>
    public float hitStopSeconds = 0.08f;
    /// <summary>Game time scale of the killing blow's slow motion.</summary>
    public float killSlowScale = PauseGate.SlowMotionScale;
    /// <summary>Seconds of play the killing blow runs slow for; 0 for none.</summary>
    public float killSlowSeconds = 0.5f;

    /// <summary>Clips the duel may play at any step: loaded with the game, so that the first cut or clash of a session
    /// is heard on time and allocates nothing in play.</summary>
    static readonly string[] DuelSounds =
        { Level.HitSeName, Level.ClashSeName, Level.CutSeName, Player.DeathSeName, MainUi.LevelCompleteSeName, "ground_impact", "button_click" };

    void PreloadDuelSounds()
    {
        var sounds = SoundManager.Instance;
        if (sounds == null) return;
        foreach (var name in DuelSounds) sounds.PreloadSe(name);
    }

    int cutsSeen, killsSeen;
    Level? impactLevel;

    /// <summary>After each physics step: a part that came off freezes game time for a moment, a kill slows it, and
    /// both punch the camera. Both go by the time scale alone, so the steps and what they compute stay the same.</summary>
    void OnImpacts()
    {
        var l = level;
        if (l == null) return;
        if (l != impactLevel)
        {
            impactLevel = l;
            cutsSeen = killsSeen = 0;
        }
        var killed = l.killCount > killsSeen;
        var cut = l.cutCount > cutsSeen;
        killsSeen = l.killCount;
        cutsSeen = l.cutCount;
        if (killed)
        {
            // The death itself shakes the camera already (the fighter's strong vibration).
            if (killSlowSeconds > 0f && killSlowScale > 0f && killSlowScale < 1f)
                pause.Hold(PauseReason.SlowMotion, killSlowScale, killSlowSeconds / killSlowScale);
        }
        else if (cut)
        {
            if (hitStopSeconds > 0f) pause.Hold(PauseReason.HitStop, 0f, hitStopSeconds);
            systemService?.VibrateStrong();
        }
    }
}

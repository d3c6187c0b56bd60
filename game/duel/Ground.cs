using System.Globalization;
using Slashline.Engine;

namespace Slashline;

/// <summary>A floor surface that thuds when a body lands on it, louder for heavier, faster bodies.</summary>
public class Ground : Component, IContactListener
{
    public string hitSeName = "";
    public float seVolumeBase = -24f;
    public float seVolumeFactor = 4f;
    public float sePitchFactor = 0.25f;

    public void OnContactEnter(Contact contact)
    {
        if (string.IsNullOrEmpty(hitSeName)) return;
        if (contact.Body == null) return;
        var m = contact.Body.Mass;
        var s = contact.RelativeVelocity.LengthSquared();
        var volume = MathF.Min(seVolumeBase + seVolumeFactor * MathF.Log10(m * s), 0f);
        if (!(volume > -12f)) return;
        var pitch = Rng.Range(0.8f, 1.2f) * (1f + sePitchFactor * MathF.Log10(m));
        // A debug line: built only when the debug log is on, so a thud in play allocates nothing.
        if (Log.DebugEnabled) Log.Debug("Hit " + volume.ToString(CultureInfo.InvariantCulture) + " " + pitch.ToString(CultureInfo.InvariantCulture));
        Tovik.SoundManager.Instance?.PlaySe(hitSeName, volume, false, false, pitch, 0f);
    }
}

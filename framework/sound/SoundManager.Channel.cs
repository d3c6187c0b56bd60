/*
 * Drives one audio player from a request through an optional wait and a fade to its end.
 * RequestPlay stores the request and takes a reference on the clip. ManualUpdate, called from the
 * manager's own update, lets TryPlay start the player once delay and loading are over, then moves
 * the fade and notices the end. Levels are kept in decibels and become gain only when written to
 * the player. StopImmediately and Dispose give the clip reference back, which is what lets the
 * cache evict the clip.
 */
using Slashline.Engine;

namespace Tovik;

public sealed partial class SoundManager
{
    /// <summary>One audio player and the state of the sound on it.</summary>
    public sealed class Channel
    {
        public bool Playing { get; private set; }
        public Clip? Clip { get; private set; }
        public float BaseVolume;
        public float Volume;
        public DateTime EstimatedEndTime { get; private set; }
        internal readonly AudioPlayer source;
        internal bool playRequested;
        internal bool actuallyStarted;
        internal float delay;
        internal float fadeSpeed;
        internal float fadedVolume;
        internal bool paused;

        public Channel(AudioPlayer source) { this.source = source; }

        /// <summary>
        /// Also true while a request waits for its delay, its clip or the end of a pause, so PlaySe
        /// does not take such a channel as free.
        /// </summary>
        public bool Busy => playRequested || Playing;
        public string? ClipName => Clip?.Name;
        public bool Looping => source.loop;

        public void RequestPlay(Clip clip, float baseVolume, float volumeModifier, bool loop, float pitch, float delay,
            float fadeDuration, bool startWithPaused, float silenceDb)
        {
            // A clip that failed to load is refused before the old sound is stopped, so the
            // channel keeps what it was playing.
            if (clip.Exception != null) return;
            StopImmediately();
            BaseVolume = Volume = baseVolume;
            source.loop = loop;
            source.pitch = pitch;
            Clip = clip;
            clip.Refer();
            playRequested = true;
            if (fadeDuration == 0f)
            {
                fadeSpeed = 0f;
                fadedVolume = baseVolume;
            }
            else
            {
                // From silence at -80 to a base of 0 dB in 2 s gives 40 dB per second.
                fadeSpeed = (baseVolume - silenceDb) / fadeDuration;
                fadedVolume = silenceDb;
            }
            source.volume = FromDecibel(fadedVolume + volumeModifier);
            paused = startWithPaused;
            this.delay = delay;
            // An update of no time starts a loaded, undelayed, unpaused clip within this call;
            // otherwise the request stays pending.
            ManualUpdate(0f, volumeModifier, silenceDb);
            EstimatedEndTime = loop ? DateTime.MaxValue : Now().AddSeconds(clip.Length);
        }

        public void ManualUpdate(float deltaTime, float volumeModifier, float silenceDb)
        {
            if (paused) return;
            if (playRequested) TryPlay(deltaTime);
            if (!Playing) return;
            if (fadeSpeed != 0f)
            {
                // An endless speed is a cut (a fade of no time): it lands at once, even in an update of no time.
                if (float.IsInfinity(fadeSpeed)) fadedVolume = fadeSpeed > 0f ? 0f : silenceDb;
                else fadedVolume += fadeSpeed * deltaTime;
                fadedVolume = Math.Clamp(fadedVolume, silenceDb, 0f);
                // Only a falling fade ends the sound here: a fade-in also begins at silence and
                // must survive its first update.
                if (fadedVolume <= silenceDb && fadeSpeed < 0f)
                {
                    StopImmediately();
                    return;
                }
            }
            if (source.isPlaying)
            {
                var level = fadedVolume + volumeModifier;
                if (level != Volume)
                {
                    Volume = level;
                    source.volume = FromDecibel(level);
                }
                // A position off 0 proves that playback began; only then does a player that is not
                // playing count as finished before the estimated end.
                if (!actuallyStarted && source.time != 0f) actuallyStarted = true;
            }
            else if (actuallyStarted || Now() >= EstimatedEndTime)
            {
                // Ended by itself. A sound shorter than a frame may end before its position was ever
                // seen off 0; the estimated end time frees its channel then.
                StopImmediately();
            }
        }

        public void TryPlay(float deltaTime)
        {
            // The test uses the delay from before this update: with 0.02 s left and a step of 0.03
            // the sound starts one update later. The delay also runs down while the clip loads, so
            // the two waits overlap.
            var d = delay;
            delay -= deltaTime;
            if (d > 0f || Clip == null || Clip.Loading) return;
            playRequested = false;
            if (Clip.AudioClip != null)
            {
                source.clip = Clip.AudioClip;
                source.Play();
                Playing = true;
            }
            else
            {
                // Loading failed: the channel is free again and lets go of the clip.
                StopImmediately();
            }
        }

        /// <summary>
        /// Sets only the speed; ManualUpdate does the stopping. The drop is measured from
        /// BaseVolume, so 0 dB to -80 in 0.5 s is -160 dB per second.
        /// </summary>
        public void Stop(float fadeDuration, float silenceDb) => fadeSpeed = FadeOutSpeed(silenceDb - BaseVolume, fadeDuration);

        public void StopImmediately()
        {
            source.Stop();
            // Clearing Clip along with the release keeps a repeated stop from giving the same
            // reference back twice.
            if (Clip != null)
            {
                Clip.Release();
                Clip = null;
            }
            Playing = false;
            playRequested = false;
            actuallyStarted = false;
        }

        /// <summary>
        /// Starts nothing itself; the next ManualUpdate takes up the waiting request.
        /// </summary>
        public void EndPause() => paused = false;

        public void Dispose()
        {
            source.Stop();
            if (Clip != null)
            {
                Clip.Release();
                Clip = null;
            }
            Playing = playRequested = actuallyStarted = false;
            if (!source.IsDestroyed) SceneObject.Destroy(source.SceneObject);
        }
    }
}

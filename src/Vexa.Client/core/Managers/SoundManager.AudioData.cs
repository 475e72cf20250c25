/*
 * Gives each sound a scene object with its own audio source, and holds the helper types for its
 * loading, caching and exclusion rules. A sound starts without a clip: PendingSound keeps what was
 * asked until the clip arrives, and only then is the AudioData given the clip and played. Playing,
 * stopping and volume changes check HasSource first, so they do nothing once the source is gone.
 * AudioDestroy decides which cached sounds may be evicted and tears them down.
 */
using System.Numerics;
using Vexa.Client.Data;
using Vexa.Engine;

namespace Vexa.Client.Core;

public partial class SoundManager
{
    /// <summary>One sound object: a scene object "Audio_{type}_{path}" with its own audio source.</summary>
    public class AudioData
    {
        /// <summary>
        /// Bounds of the random pitch drawn in Play, read for SKILL sounds only.
        /// </summary>
        private readonly float minPitch;
        private readonly float maxPitch;
        /// <summary>
        /// The volume given at creation, never changed after; ChangeVolume multiplies it for SKILL
        /// sounds, so a base of 0.8 and a value of 0.5 give 0.4.
        /// </summary>
        private readonly float defaultVol;

        public AudioData(string path, SoundType type, bool loop, Transform parent, Vector3 position, int priority,
            float minPitch, float maxPitch, float volume, float maxDistance, float spatialBlend)
        {
            this.path = path;
            this.type = type;
            this.minPitch = minPitch;
            this.maxPitch = maxPitch;
            defaultVol = volume;
            try
            {
                go = new SceneObject(string.Format("Audio_{0}_{1}", type, path));
                go.Transform.SetParent(parent, worldPositionStays: true);
                // Set after parenting and in world space, so the sound sits at the requested point
                // whatever the parent's own transform.
                go.Transform.Position = position;
                var source = go.AddComponent<AudioSource>();
                source.playOnAwake = false;
                source.bypassEffects = true;
                source.loop = loop;
                source.priority = priority;
                source.rolloffMode = AudioRolloffMode.Linear;
                source.dopplerLevel = 0f;
                source.maxDistance = maxDistance;
                source.volume = volume;
                source.spatialBlend = spatialBlend;
                // Assigned last: if a step above throws, the error is logged, audio stays null and
                // HasSource is false, so later calls on this sound do nothing.
                audio = source;
            }
            catch (Exception ex)
            {
                Log.Error(ex, "Create audio data error");
            }
        }

        public SceneObject? go { get; }

        public AudioSource? audio { get; }

        public SoundType type { get; }

        public string path { get; }

        internal float DefaultVolume => defaultVol;

        /// <summary>Whether the object still has its (live) audio source.</summary>
        internal bool HasSource => audio is not null && audio.IsAlive();

        public bool IsPlaying => HasSource && audio!.isPlaying;

        public void Play(float delay)
        {
            if (!HasSource)
            {
                return;
            }

            try
            {
                if (type == SoundType.SKILL)
                {
                    // Each play draws a new pitch between the bounds, so repeats vary: with 0.9
                    // and 1.1, a draw of 0.25 gives 0.95.
                    audio!.pitch = minPitch + ((float)Random.Shared.NextDouble() * (maxPitch - minPitch));
                }

                audio!.PlayDelayed(delay);
            }
            catch (Exception ex)
            {
                Log.Error(ex, "Play audio data error");
            }
        }

        /// <summary>Skill sounds scale their own volume; the others take the value as it is.</summary>
        public void ChangeVolume(float volume) => SetVolume(type == SoundType.SKILL ? defaultVol * volume : volume);

        internal void SetVolume(float volume)
        {
            if (HasSource)
            {
                audio!.volume = volume;
            }
        }

        public void Stop()
        {
            if (HasSource)
            {
                audio!.Stop();
            }
        }

        public void Destory()
        {
            if (HasSource)
            {
                audio!.clip = null;
            }

            // Checked apart from the source, so an object whose set-up failed halfway is removed
            // too.
            if (go is not null)
            {
                EngineObject.Destroy(go);
            }
        }

        public override string ToString() => path;
    }

    /// <summary>An exclusion rule of interface sounds.</summary>
    public class AudioCompatible
    {
        public AudioCompatible(string audioName, int weight, IEnumerable<string> mutexs)
        {
            AudioName = audioName;
            Weight = weight;
            // Ordinal comparison makes the names case-sensitive, and a name listed twice counts
            // once.
            Mutexs = new HashSet<string>(mutexs, StringComparer.Ordinal);
        }

        public string AudioName { get; }

        public int Weight { get; }

        public HashSet<string> Mutexs { get; }
    }

    /// <summary>Spares playing talk sounds from eviction; stops and destroys the sounds that leave the cache.</summary>
    public class AudioDestroy : CacheDestroy<string, AudioData>
    {
        /// <summary>
        /// A finished talk sound may go, and so may a sound of another type even while it plays.
        /// </summary>
        public override bool CanDestroy(string key, AudioData value) => !(value.type == SoundType.TALK && value.IsPlaying);

        public override void DestroyNode(string key, AudioData value)
        {
            value.Stop();
            value.Destory();
        }
    }

    /// <summary>A sound object waiting for its clip, with what the latest request asked of it.</summary>
    private sealed class PendingSound
    {
        public PendingSound(AudioData data) => Data = data;

        public AudioData Data { get; }

        /// <summary>
        /// Volume, Delay and Time are overwritten by each further request made during the load, so
        /// the last one wins.
        /// </summary>
        public float Volume { get; set; }

        public float Delay { get; set; }

        public float Time { get; set; }

        public bool Play { get; set; } = true;
    }
}

/*
 * Plays and stops sounds by path, with the finished path, extension included, as the key of the
 * cache. The public play methods check the name and the sound settings, build the path and volume,
 * and pass them on: a cached sound is replayed at once, while an unknown one goes through
 * RequestClip, waits in _loading, and enters the cache in OnClip when its clip arrives. A path is
 * therefore loaded once however often it is asked for meanwhile. Background music stays outside
 * the cache, in the single bgm slot. Muting through _closeSound does not stop playback; it sets
 * the volume to 0.
 */
using System.Numerics;
using Vexa.Client.Data;
using Vexa.Engine;

namespace Vexa.Client.Core;

public partial class SoundManager
{
    public void PlaySkillSound(string name, float volume, float delay, Vector3 position, int priority, bool loop,
        float minPitch, float maxPitch, string extension)
    {
        if (string.IsNullOrEmpty(name) || !CanPlaySoundEffect(SoundType.SKILL))
        {
            return;
        }

        var path = PathOf(SoundType.SKILL, name) + "." + extension;
        // The volume is a product of three factors: a setting of 0.5, a request of 0.8 and a scale
        // of 1 give 0.4.
        PlayEffect(path, SoundType.SKILL, User_Config.SoundVolumn * volume * SoundScaleValue, position, delay, 0f,
            priority, loop, minPitch, maxPitch, 25f, 0f);
    }

    public void PlaySound(string path, float delay, bool loop) => PlaySound(path, delay, 0f, loop);

    public void PlaySound(string path, float delay, float time, bool loop) => PlaySound(path, SoundType.EFFECT, delay, time, loop);

    /// <summary>Plays a sound by its full path (which carries its extension).</summary>
    public void PlaySound(string path, SoundType soundType, float delay, float time, bool loop)
    {
        if (string.IsNullOrEmpty(path) || !CanPlaySoundEffect(soundType))
        {
            return;
        }

        // RequestClip splits the extension off the path to tell the loader what to fetch, so a
        // path without one is refused here.
        if (Path.GetExtension(path).Length == 0)
        {
            Log.Error("PlaySound needs a path with an extension: " + path);
            return;
        }

        PlayEffect(path, soundType, User_Config.SoundVolumn * SoundScaleValue, Vector3.Zero, delay, time, 128, loop, 0f, 3f, 25f, 0f);
    }

    public void PlayEffectSound(string name, Vector3 position, bool loop)
    {
        if (string.IsNullOrEmpty(name) || !CanPlaySoundEffect(SoundType.EFFECT))
        {
            return;
        }

        var path = PathOf(SoundType.EFFECT, name) + ".ogg";
        PlayEffect(path, SoundType.EFFECT, EffectVolumeOf(name) * User_Config.SoundVolumn, position, 0f, 0f, 128, loop, 0f, 3f, 25f, 0f);
    }

    public void PlayTalkSound(string name, float volume, float delay, Vector3 position)
    {
        if (string.IsNullOrEmpty(name) || !CanPlaySoundEffect(SoundType.TALK))
        {
            return;
        }

        var path = PathOf(SoundType.TALK, name) + ".ogg";
        // A line that is still being spoken is left to finish instead of starting over; once it
        // has ended, the same call replays it.
        if (sounds.ContainsKey(path) && sounds[path].IsPlaying)
        {
            return;
        }

        PlayEffect(path, SoundType.TALK, User_Config.SoundVolumn * volume, position, delay, 0f, 123, false, 0f, 3f, 15f, 0f);
    }

    public void PlayButtonDownSound() => PlayUISound("button-down");

    /// <summary>Plays an interface sound, applying the exclusion rules of its name.</summary>
    public void PlayUISound(string audioPath)
    {
        if (string.IsNullOrEmpty(audioPath) || !CanPlaySoundEffect(SoundType.UI))
        {
            return;
        }

        var path = PathOf(SoundType.UI, audioPath) + ".ogg";
        var volume = EffectVolumeOf(audioPath) * User_Config.SoundVolumn;
        if (sounds.ContainsKey(path))
        {
            var data = sounds[path];
            // The cached object has lost its source, so the entry is dropped and nothing plays
            // now; the next request for this path loads it again.
            if (!data.HasSource)
            {
                sounds.Remove(path);
                return;
            }

            data.SetVolume(_closeSound ? 0f : volume);
            if (Excluded(data))
            {
                return;
            }

            // An interface sound already playing is not restarted, unlike in PlayEffect, which
            // calls Play on each request.
            if (!data.IsPlaying)
            {
                data.Play(0f);
            }

            return;
        }

        // The rules are applied in OnClip instead of here, because what is playing may change
        // while the clip loads.
        RequestClip(path, SoundType.UI, volume, Vector3.Zero, 0f, 0f, 128, false, 0f, 3f, 25f, 0f, applyRules: true);
    }

    /// <summary>Stops lower-weight mutexes; true when a playing mutex without a rule keeps this sound from playing.</summary>
    private bool Excluded(AudioData data)
    {
        // Rules are keyed by the bare file name, so a path ending in "button-down.ogg" looks up
        // "button-down".
        var fileName = Path.GetFileNameWithoutExtension(data.path);
        if (!audioCompDic.TryGetValue(fileName, out var rule))
        {
            return false;
        }

        foreach (var other in rule.Mutexs)
        {
            if (!IsPlaying(other, SoundType.UI, "ogg"))
            {
                continue;
            }

            if (!audioCompDic.TryGetValue(other, out var otherRule))
            {
                // Mutexes visited earlier in the loop may already have been stopped by then.
                return true;
            }

            // With a weight of 5 here, a playing mutex of weight 3 is stopped; one of weight 5 or
            // more plays on, and this sound still plays beside it.
            if (otherRule.Weight < rule.Weight)
            {
                StopSound(otherRule.AudioName, SoundType.UI);
            }
        }

        return false;
    }

    public void PlayBGM(string name, float volume)
    {
        if (string.IsNullOrEmpty(name) || !CanPlayBackSound())
        {
            return;
        }

        var path = PathOf(SoundType.BGM, name);
        if (bgm is not null)
        {
            // Another track frees the slot first; the same track only gets its new volume and, if
            // it had stopped, starts again.
            if (bgm.path != path)
            {
                StopBGM();
            }
            else
            {
                bgm.SetVolume(_closeSound ? 0f : volume);
                // Without a clip the load is still running, and its callback will start the music.
                if (!bgm.IsPlaying && bgm.audio?.clip is not null)
                {
                    bgm.Play(0f);
                }

                return;
            }
        }

        var music = new AudioData(path, SoundType.BGM, true, SoundParent, Vector3.Zero, 128, 1f, 1f, Math.Min(volume, 1f), 25f, 0f);
        // Stored before the load is requested, because the callback compares against this slot to
        // tell whether its music is still wanted.
        bgm = music;
        ResourceManager.LoadAudioClipBundleAsync(music.go, path, "ogg").Done(
            clip =>
            {
                // The music may have been replaced or stopped while its clip was loading.
                if (!ReferenceEquals(bgm, music) || !music.HasSource)
                {
                    return;
                }

                if (clip is null)
                {
                    Log.Error("Cant Load AudioClip! Path :" + path);
                    return;
                }

                music.audio!.clip = clip;
                music.SetVolume(_closeSound ? 0f : volume);
                music.Play(0f);
            },
            ex => Log.Error(ex, "Cant Load AudioClip! Path :" + path));
    }

    /// <summary>Replays a cached sound, or makes its sound object and requests its clip.</summary>
    private void PlayEffect(string path, SoundType type, float volume, Vector3 position, float delay, float time, int priority,
        bool loop, float minPitch, float maxPitch, float maxDistance, float spatialBlend)
    {
        if (sounds.ContainsKey(path))
        {
            // Two counted reads per replay, as the cache's use counts expect.
            _ = sounds[path];
            var data = sounds[path];
            // As in PlayUISound, an entry without a live source is removed and this request plays
            // nothing.
            if (!data.HasSource)
            {
                sounds.Remove(path);
                return;
            }

            data.SetVolume(_closeSound ? 0f : volume);
            if (data.go is { } go)
            {
                go.Transform.Position = position;
            }

            data.Play(delay);
            return;
        }

        RequestClip(path, type, volume, position, delay, time, priority, loop, minPitch, maxPitch, maxDistance, spatialBlend, applyRules: false);
    }

    private void RequestClip(string path, SoundType type, float volume, Vector3 position, float delay, float time, int priority,
        bool loop, float minPitch, float maxPitch, float maxDistance, float spatialBlend, bool applyRules)
    {
        // Joining the pending load avoids a second object and a second cache entry for one path:
        // requests at volume 0.5 and then 0.8 during the load end in one play at 0.8.
        if (_loading.TryGetValue(path, out var pending))
        {
            // The clip is on its way: this play joins the object already made for it.
            pending.Volume = volume;
            pending.Delay = delay;
            pending.Time = time;
            pending.Data.go?.Transform.SetPositionSafe(position);
            return;
        }

        var data = new AudioData(path, type, loop, SoundParent, position, priority, minPitch, maxPitch, volume, maxDistance, spatialBlend);
        pending = new PendingSound(data) { Volume = volume, Delay = delay, Time = time };
        // Registered before the load starts, so the callbacks find the entry even if they run at
        // once.
        _loading[path] = pending;
        var ext = Path.GetExtension(path);
        // The loader takes name and extension apart: "a/b.ogg" becomes "a/b" and "ogg".
        var name = ext.Length > 0 ? path[..^ext.Length] : path;
        ResourceManager.LoadAudioClipBundleAsync(data.go, name, ext.TrimStart('.')).Done(
            clip => OnClip(path, pending, clip, applyRules),
            ex =>
            {
                Log.Error(ex, "Cant Load AudioClip! Path :" + path);
                Drop(path, pending);
            });
    }

    private void OnClip(string path, PendingSound pending, AudioClip? clip, bool applyRules)
    {
        if (clip is null)
        {
            Log.Error("Cant Load AudioClip! Path :" + path);
            Drop(path, pending);
            return;
        }

        // Removed before the source is checked, so a sound whose object was destroyed during the
        // load does not hold up later requests for its path.
        _loading.Remove(path);
        var data = pending.Data;
        if (!data.HasSource)
        {
            return;
        }

        data.audio!.clip = clip;
        data.SetVolume(_closeSound ? 0f : pending.Volume);
        // Set after the clip, since the start position is a time within that clip.
        data.audio.time = pending.Time;
        // Cached before the rules are asked, so a sound they hold back is ready for its next
        // request without another load.
        sounds.Add(path, data);
        if (applyRules && Excluded(data))
        {
            return;
        }

        if (!data.IsPlaying)
        {
            data.Play(pending.Delay);
        }
    }

    /// <summary>A sound whose clip never came: its object goes, so nothing lingers unplayed under the sound parent.</summary>
    private void Drop(string path, PendingSound pending)
    {
        // Only this request's own entry is removed; one that a newer request has put under the
        // same path stays.
        if (_loading.TryGetValue(path, out var held) && ReferenceEquals(held, pending))
        {
            _loading.Remove(path);
        }

        pending.Data.Destory();
    }

    public void StopEffectSound(string name, SoundType type)
    {
        // A name without a dot gets the default extension, so "hit" becomes "hit.ogg", while a
        // name with a dot is used as given.
        if (!name.Contains('.', StringComparison.Ordinal))
        {
            name += ".ogg";
        }

        var path = PathOf(type, name);
        if (sounds.ContainsKey(path))
        {
            // Stopping keeps the sound in the cache, so a later play needs no load.
            sounds[path].Stop();
        }
    }

    /// <summary>Stops every playing cached sound of exactly that type.</summary>
    public void StopSound(SoundType soundType)
    {
        foreach (var (_, data) in sounds)
        {
            if (data.type == soundType && data.IsPlaying)
            {
                data.Stop();
            }
        }
    }

    /// <summary>
    /// Appends ".ogg" itself, so the name must come without an extension.
    /// </summary>
    public void StopSound(string audioName, SoundType type) => StopSound(PathOf(type, audioName) + ".ogg");

    /// <summary>
    /// Needs the exact cache key, extension included; an unknown path does nothing.
    /// </summary>
    public void StopSound(string audioPath)
    {
        if (sounds.ContainsKey(audioPath))
        {
            var data = sounds[audioPath];
            if (data.IsPlaying)
            {
                data.Stop();
            }
        }
    }

    /// <summary>Stops and destroys every cached sound and empties the cache.</summary>
    public void StopEffectSound() => sounds.Destroy();

    public bool IsPlaying(string name, SoundType type, string extension)
    {
        // A leading dot is trimmed, so "ogg" and ".ogg" give the same key.
        var path = PathOf(type, name) + "." + extension.TrimStart('.');
        return sounds.ContainsKey(path) && sounds[path].IsPlaying;
    }
}

internal static class TransformPositionExtensions
{
    /// <summary>
    /// The object of a pending sound can be destroyed before its clip arrives, so a request joining
    /// that load skips the move when the transform is gone.
    /// </summary>
    public static void SetPositionSafe(this Transform transform, Vector3 position)
    {
        if (!transform.IsDestroyed)
        {
            transform.Position = position;
        }
    }
}

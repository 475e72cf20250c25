/*
 * Samples the playing animation states and writes the result to the transforms their clips name.
 * ApplyPose first binds each state that has weight, which maps the clip's bones to indexes in the
 * shared _targets list. A single state then goes through PoseOne, which samples and writes bone by
 * bone; otherwise weighted sums gather in buffers parallel to _targets and are written in a second
 * pass. Binding can grow the list and replace those buffers, so it has to finish before any span
 * over them is taken.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using Vexa.Engine.Rendering;

namespace Vexa.Engine.Animation;

// The pose: each enabled state's curves sampled, blended by weight and written to the bound transforms.
public sealed partial class Animation
{
    /// <summary>
    /// Returns, for each bone of the clip, the index of its transform in _targets, or -1 when the
    /// path is not found. The map is cached per clip, so a missing transform stays -1 for as long
    /// as the entry is kept. An empty path means this component's own transform.
    /// </summary>
    private int[] BindingsOf(AnimationClip c)
    {
        if (_bindings.TryGetValue(c, out var map))
        {
            return map;
        }

        map = new int[c.Bones.Count];
        var repeats = false;
        for (var i = 0; i < map.Length; i++)
        {
            var path = c.Bones[i].Path;
            var t = path.Length == 0 ? Transform : Transform.Find(path);
            if (t is null)
            {
                map[i] = -1;
                continue;
            }

            // Clips that name the same transform share one index, which is what lets their values
            // blend.
            var index = _targets.IndexOf(t);
            if (index < 0)
            {
                index = _targets.Count;
                _targets.Add(t);
            }

            // Searches only the entries filled so far, because the rest are still 0 and would look
            // like index 0. Bones A, B, A give the map 0, 1, 0 and count as repeating.
            repeats |= Array.IndexOf(map, index, 0, i) >= 0;
            map[i] = index;
        }

        _bindings[c] = map;
        if (repeats)
        {
            (_mapsWithRepeats ??= new(ReferenceEqualityComparer.Instance)).Add(map);
        }

        // The buffers are replaced together, so the length of _pos stands for them all. Old
        // contents need no copying, as each blend starts over.
        if (_pos.Length < _targets.Count)
        {
            var n = _targets.Count;
            _pos = new Vector3[n];
            _scale = new Vector3[n];
            _rot = new Vector4[n];
            _posW = new float[n];
            _rotW = new float[n];
            _scaleW = new float[n];
        }

        return map;
    }

    private void ApplyPose()
    {
        EnsureStates();
        RefreshPlaying();
        var playing = _playing.AsSpan(0, _playingCount);
        var live = 0;
        AnimationState? only = null;
        foreach (var i in playing)
        {
            var s = _states[i];
            if (s.weight > 0f)
            {
                Bind(s);
                live++;
                only = s;
            }
        }

        // Binding has already happened at this point, even when the pose is culled.
        if (live == 0 || Culled())
        {
            return;
        }

        // A clip that names one transform twice needs the blend: PoseOne would let the second bone
        // overwrite the first instead of averaging them.
        if (live == 1 && !only!.BindingRepeats)
        {
            PoseOne(only);
            return;
        }

        var n = _targets.Count;
        var posW = _posW.AsSpan(0, n);
        var rotW = _rotW.AsSpan(0, n);
        var scaleW = _scaleW.AsSpan(0, n);
        var pos = _pos.AsSpan(0, n);
        var rot = _rot.AsSpan(0, n);
        var scale = _scale.AsSpan(0, n);
        // Only the weights are cleared. A zero weight marks a slot as empty, so the first value
        // replaces whatever old sum is there.
        posW.Clear();
        rotW.Clear();
        scaleW.Clear();
        foreach (var si in playing)
        {
            var s = _states[si];
            if (s.weight <= 0f)
            {
                continue;
            }

            var map = s.Binding!;
            var bones = CollectionsMarshal.AsSpan(s.clip.BoneList)[..map.Length];
            // Refers to the first of map.Length cursors; Unsafe.Add below has no bounds check, so
            // b must stay under that length.
            ref var cursors = ref s.CursorsFor(map.Length);
            var t = s.SampleTime;
            var w = s.weight;
            var basis = default(RotationTrack.Basis);
            for (var b = 0; b < map.Length; b++)
            {
                var ti = map[b];
                // As an unsigned number -1 is huge, so one comparison rejects both unbound bones
                // and indexes past the end.
                if ((uint)ti >= (uint)n)
                {
                    continue;
                }

                var curves = bones[b];
                var channels = curves.Channels;
                ref var slots = ref Unsafe.Add(ref cursors, b);
                if ((channels & BoneCurves.ChannelPosition) != 0)
                {
                    // No transform is written during this pass, so every state is sampled against
                    // the same current local position.
                    Accumulate(ref pos[ti], ref posW[ti], curves.Position(t, _targets[ti].LocalPosition, ref slots, map.Length), w);
                }

                if ((channels & BoneCurves.ChannelRotation) != 0)
                {
                    var q = curves.Rotation(t, ref slots, map.Length, ref basis);
                    var v = new Vector4(q.X, q.Y, q.Z, q.W);
                    ref var sum = ref rot[ti];
                    ref var sumW = ref rotW[ti];
                    // A quaternion and its negative are the same rotation, but summed they cancel.
                    // With sum (0, 0, 0, 0.5) and v (0, 0, 0, -1) at weight 0.5, flipping v gives
                    // w = 1 where the plain sum would give 0.
                    if (sumW > 0f && Vector4.Dot(sum, v) < 0f)
                    {
                        v = -v;
                    }

                    sum = sumW == 0f ? v * w : sum + (v * w);
                    sumW += w;
                }

                if ((channels & BoneCurves.ChannelScale) != 0)
                {
                    Accumulate(ref scale[ti], ref scaleW[ti], curves.Scale(t, _targets[ti].LocalScale, ref slots, map.Length), w);
                }
            }
        }

        // One write per bone, in the order the clips name them (parents first), so each change notice stops
        // at the bones already marked by their parent's.
        for (var i = 0; i < n; i++)
        {
            // Weights are kept per channel, so a bone whose position comes from one clip alone at
            // weight 0.25 still takes that position in full.
            var hasPos = posW[i] > 0f;
            var hasScale = scaleW[i] > 0f;
            if (!hasPos && !hasScale && rotW[i] <= 0f)
            {
                // Bound by a clip that does not play now: its bone is not read at all.
                continue;
            }

            var target = _targets[i];
            if (!target.IsAlive())
            {
                continue;
            }

            var hasRot = false;
            var q = Quaternion.Identity;
            if (rotW[i] > 0f)
            {
                var v = rot[i];
                var len = v.Length();
                // Rotations that nearly cancel leave no direction to normalise, so the bone keeps
                // its current rotation.
                if (len > 1e-8f)
                {
                    v /= len;
                    q = new Quaternion(v.X, v.Y, v.Z, v.W);
                    hasRot = true;
                }
            }

            if (hasPos || hasRot || hasScale)
            {
                // Positions and scales are divided by their gathered weight, so state weights need
                // not add up to 1; rotations were normalised by length instead.
                target.SetLocalPose(hasPos, hasPos ? pos[i] / posW[i] : default, hasRot, q, hasScale, hasScale ? scale[i] / scaleW[i] : default);
            }
        }
    }

    /// <summary>
    /// Resolves the map once per state and notes whether it repeats a transform, which ApplyPose
    /// checks before choosing PoseOne.
    /// </summary>
    private void Bind(AnimationState s)
    {
        if (s.Binding is null)
        {
            s.Binding = BindingsOf(s.clip);
            s.BindingRepeats = _mapsWithRepeats?.Contains(s.Binding) == true;
        }
    }

    // One clip with weight (the common case): each bone sampled and written in one step while it is in cache,
    // with the same arithmetic as the blend below (weighted sum over one state, then divided by its weight).
    private void PoseOne(AnimationState s)
    {
        // Requires a bound state with a weight above zero, since the sampled values are divided by
        // it.
        var map = s.Binding!;
        var targets = CollectionsMarshal.AsSpan(_targets);
        var n = targets.Length;
        var bones = CollectionsMarshal.AsSpan(s.clip.BoneList)[..map.Length];
        ref var cursors = ref s.CursorsFor(map.Length);
        var t = s.SampleTime;
        var w = s.weight;
        var basis = default(RotationTrack.Basis);
        for (var b = 0; b < map.Length; b++)
        {
            var ti = map[b];
            if ((uint)ti >= (uint)n)
            {
                continue;
            }

            // Looks two bones ahead; the range check matters because that entry may be -1 and is
            // used as an index.
            if (b + 2 < map.Length && (uint)map[b + 2] < (uint)n)
            {
                CacheHint.Lines(targets[map[b + 2]], 4);
            }

            var target = targets[ti];
            var curves = bones[b];
            var channels = curves.Channels;
            ref var slots = ref Unsafe.Add(ref cursors, b);
            var hasPos = (channels & BoneCurves.ChannelPosition) != 0;
            // Multiplying and dividing by w is not redundant: rounding can change the last bits,
            // and dropping it could make this path differ from the blend and from the bits
            // compared below.
            var pos = hasPos ? (curves.Position(t, target.LocalPosition, ref slots, map.Length) * w) / w : default;
            var hasRot = false;
            var q = Quaternion.Identity;
            if ((channels & BoneCurves.ChannelRotation) != 0)
            {
                var r = curves.Rotation(t, ref slots, map.Length, ref basis);
                var v = new Vector4(r.X, r.Y, r.Z, r.W) * w;
                var len = v.Length();
                if (len > 1e-8f)
                {
                    v /= len;
                    q = new Quaternion(v.X, v.Y, v.Z, v.W);
                    hasRot = true;
                }
            }

            var hasScale = (channels & BoneCurves.ChannelScale) != 0;
            var scale = hasScale ? (curves.Scale(t, target.LocalScale, ref slots, map.Length) * w) / w : default;
            // A bone the clip holds still keeps its matrices (and its children's, if they hold still too).
            hasPos = hasPos && !Same(pos, target.LocalPosition);
            hasRot = hasRot && !Same(q, target.LocalRotation);
            hasScale = hasScale && !Same(scale, target.LocalScale);
            // With every channel unchanged the transform is not written at all.
            if ((hasPos || hasRot || hasScale) && target.IsAlive())
            {
                target.SetLocalPose(hasPos, pos, hasRot, q, hasScale, scale);
            }
        }
    }

    // The same bits (a plain comparison would take -0 for 0).
    private static bool Same(Vector3 a, Vector3 b) =>
        BitConverter.SingleToInt32Bits(a.X) == BitConverter.SingleToInt32Bits(b.X)
        && BitConverter.SingleToInt32Bits(a.Y) == BitConverter.SingleToInt32Bits(b.Y)
        && BitConverter.SingleToInt32Bits(a.Z) == BitConverter.SingleToInt32Bits(b.Z);

    /// <summary>
    /// Compares bits, so a quaternion and its negative count as different and the write goes ahead.
    /// </summary>
    private static bool Same(Quaternion a, Quaternion b) =>
        Unsafe.BitCast<Quaternion, Vector128<int>>(a) == Unsafe.BitCast<Quaternion, Vector128<int>>(b);

    /// <summary>
    /// Adds a weighted value, or starts the sum anew when the weight is still 0. Adding 2 at weight
    /// 0.25 and 6 at 0.75 gives 0.5 + 4.5 = 5 with weight 1; ApplyPose later divides by that
    /// weight.
    /// </summary>
    private static void Accumulate(ref Vector3 sum, ref float weight, Vector3 value, float w)
    {
        sum = weight == 0f ? value * w : sum + (value * w);
        weight += w;
    }
}

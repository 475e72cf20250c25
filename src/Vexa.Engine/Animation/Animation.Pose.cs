using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Vexa.Engine.Rendering;

namespace Vexa.Engine.Animation;

// The pose: each enabled state's curves sampled, blended by weight and written to the bound transforms.
public sealed partial class Animation
{
    private int[] BindingsOf(AnimationClip c)
    {
        if (_bindings.TryGetValue(c, out var map))
        {
            return map;
        }

        map = new int[c.Bones.Count];
        for (var i = 0; i < map.Length; i++)
        {
            var path = c.Bones[i].Path;
            var t = path.Length == 0 ? Transform : Transform.Find(path);
            if (t is null)
            {
                map[i] = -1;
                continue;
            }

            var index = _targets.IndexOf(t);
            if (index < 0)
            {
                index = _targets.Count;
                _targets.Add(t);
            }

            map[i] = index;
        }

        _bindings[c] = map;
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
        var any = false;
        foreach (var i in playing)
        {
            var s = _states[i];
            if (s.weight > 0f)
            {
                s.Binding ??= BindingsOf(s.clip);
                any = true;
            }
        }

        if (!any || Culled())
        {
            return;
        }

        var n = _targets.Count;
        var posW = _posW.AsSpan(0, n);
        var rotW = _rotW.AsSpan(0, n);
        var scaleW = _scaleW.AsSpan(0, n);
        var pos = _pos.AsSpan(0, n);
        var rot = _rot.AsSpan(0, n);
        var scale = _scale.AsSpan(0, n);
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

            var map = s.Binding ??= BindingsOf(s.clip);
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

                var curves = bones[b];
                var channels = curves.Channels;
                ref var slots = ref Unsafe.Add(ref cursors, b);
                if ((channels & BoneCurves.ChannelPosition) != 0)
                {
                    Accumulate(ref pos[ti], ref posW[ti], curves.Position(t, _targets[ti].LocalPosition, ref slots, map.Length), w);
                }

                if ((channels & BoneCurves.ChannelRotation) != 0)
                {
                    var q = curves.Rotation(t, ref slots, map.Length, ref basis);
                    var v = new Vector4(q.X, q.Y, q.Z, q.W);
                    ref var sum = ref rot[ti];
                    ref var sumW = ref rotW[ti];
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
            var target = _targets[i];
            if (!target.IsAlive())
            {
                continue;
            }

            var hasPos = posW[i] > 0f;
            var hasScale = scaleW[i] > 0f;
            var hasRot = false;
            var q = Quaternion.Identity;
            if (rotW[i] > 0f)
            {
                var v = rot[i];
                var len = v.Length();
                if (len > 1e-8f)
                {
                    v /= len;
                    q = new Quaternion(v.X, v.Y, v.Z, v.W);
                    hasRot = true;
                }
            }

            if (hasPos || hasRot || hasScale)
            {
                target.SetLocalPose(hasPos, hasPos ? pos[i] / posW[i] : default, hasRot, q, hasScale, hasScale ? scale[i] / scaleW[i] : default);
            }
        }
    }

    private static void Accumulate(ref Vector3 sum, ref float weight, Vector3 value, float w)
    {
        sum = weight == 0f ? value * w : sum + (value * w);
        weight += w;
    }
}

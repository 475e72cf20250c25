using Vexa.Client.Baking;
using Vexa.Client.Cameras;
using Vexa.Client.Data;
using Vexa.Client.Utilities;
using Vexa.Engine;
using Vexa.Engine.Physics;
using Vexa.Engine.Rendering;

namespace Vexa.Client.Models;

#pragma warning disable IDE1006 // Member names are the ones the scripts use.

// Binding after a merge: part chains and effects moved onto the skeleton, renderer bones matched by name.
public partial class CharacterPlayerEntity
{
    /// <summary>Moves the part chains and effects onto the skeleton, then binds the merged renderer's bones by name.</summary>
    public void asyncCombine(List<Transform> bones, SkinnedMeshMerger merger)
    {
        ArgumentNullException.ThrowIfNull(bones);
        ArgumentNullException.ThrowIfNull(merger);
        rebindSwingBones(bones);
        var smr = merger.meshCombiner.resultSceneObject?.GetComponentInChildren<SkinnedMeshRenderer>(true);
        if (smr is null)
        {
            return;
        }

        BindByName(smr, bones);
    }

    // Bones without a skeleton namesake follow the pelvis, so no vertex is left unskinned at the origin. The list holds
    // the skeleton's bones, then the chain copies the rebind added: the first bone of a name wins, the last pelvis.
    private void BindByName(SkinnedMeshRenderer smr, List<Transform> bones)
    {
        var split = ChainStart(bones);
        var keep = split >= 0;
        if (!keep)
        {
            // Not the list the last rebind filled: mapped whole, and nothing kept.
            ForgetBoneMap();
            split = bones.Count;
        }

        KeepBoneMap(bones, split);
        var pelvis = _mapPelvis;
        for (var i = split; i < bones.Count; i++)
        {
            if (bones[i] is { } b && b.IsAlive() && b.Name == PelvisBone)
            {
                pelvis = b;
            }
        }

        var old = smr.bones;
        var bound = new Transform?[old.Length];
        for (var i = 0; i < old.Length; i++)
        {
            var name = old[i]?.Name;
            if (name is not null && FindBone(name, bones, split) is { } t)
            {
                bound[i] = t;
                continue;
            }

            bound[i] = pelvis;
            if (!_missingBoneLogged)
            {
                _missingBoneLogged = true;
                Log.Warning("CharacterPlayerEntity: bone " + (name ?? "(none)") + " of " + SceneObject.Name + " is not on skeleton " + skeleton + "; it follows " + PelvisBone);
            }
        }

        if (!keep)
        {
            ForgetBoneMap();
        }

        smr.rootBone = pelvis;
        smr.bones = bound;
        smr.updateWhenOffscreen = true;
    }

    private Transform? FindBone(string name, List<Transform> bones, int split)
    {
        if (!_foundByName.TryGetValue(name, out var found))
        {
            found = _bonesByName.TryGetValue(name, out var own) ? own : null;
            if (_foundByName.Count >= 4096)
            {
                _foundByName.Clear();
            }

            _foundByName[name] = found;
        }

        if (found is not null)
        {
            return found;
        }

        for (var i = split; i < bones.Count; i++)
        {
            if (bones[i] is { } b && b.IsAlive() && b.Name == name)
            {
                return b;
            }
        }

        return null;
    }

    // Where the chain copies of the last rebind begin at the end of the list (dead entries aside), or -1 when the
    // list does not end with them.
    private int ChainStart(List<Transform> bones)
    {
        if (!ReferenceEquals(_chainList, bones))
        {
            return -1;
        }

        var i = bones.Count - 1;
        for (var j = _chainBones.Count - 1; ; j--)
        {
            while (i >= 0 && (bones[i] is not { } b || !b.IsAlive()))
            {
                i--;
            }

            while (j >= 0 && !_chainBones[j].IsAlive())
            {
                j--;
            }

            if (j < 0)
            {
                return i + 1;
            }

            if (i < 0 || !ReferenceEquals(bones[i], _chainBones[j]))
            {
                return -1;
            }

            i--;
        }
    }

    // The map of the live bones before the split, built again only when they, their order or their names changed.
    private void KeepBoneMap(List<Transform> bones, int split)
    {
        var n = 0;
        var same = true;
        for (var i = 0; i < split; i++)
        {
            if (bones[i] is not { } b || !b.IsAlive())
            {
                continue;
            }

            same = same && n < _mapBones.Count && ReferenceEquals(_mapBones[n], b) && ReferenceEquals(_mapNames[n], b.Name);
            n++;
        }

        if (same && n == _mapBones.Count)
        {
            return;
        }

        ForgetBoneMap();
        for (var i = 0; i < split; i++)
        {
            if (bones[i] is not { } b || !b.IsAlive())
            {
                continue;
            }

            var name = b.Name;
            _mapBones.Add(b);
            _mapNames.Add(name);
            _bonesByName.TryAdd(name, b);
            if (name == PelvisBone)
            {
                _mapPelvis = b;
            }
        }
    }

    private void ForgetBoneMap()
    {
        _bonesByName.Clear();
        _mapBones.Clear();
        _mapNames.Clear();
        _foundByName.Clear();
        _mapPelvis = null;
    }

    /// <summary>Copies the parts' effects ("p…") and swing chains ("e…") onto the skeleton bone of their parent's name.</summary>
    public void rebindSwingBones(List<Transform> bones)
    {
        ArgumentNullException.ThrowIfNull(bones);
        _chainBones.Clear();
        _chainList = bones;
        foreach (var d in dynBones)
        {
            if (d.IsAlive())
            {
                DestroyImmediate(d);
            }
        }

        dynBones.Clear();
        var root = modelRootTrans;
        if (root is null || !root.IsAlive())
        {
            return;
        }

        // A copy's start-up could come back here; a nested call walks a list of its own.
        var walk = _walking ? new List<Transform>() : _partWalk;
        var found = _walking ? new List<Behaviour>() : _partBehaviours;
        var outer = !_walking;
        _walking = true;
        walk.Clear();
        try
        {
            CollectCandidates(root, found, walk);

            foreach (var t in walk)
            {
                var name = t.Name;
                var parentName = t.Parent?.Name;
                if (name.StartsWith('p') && t.SceneObject.GetComponent<ParticlePrefabLoader>() is { } loader)
                {
                    if (FindTarget(bones, parentName) is not { } bone)
                    {
                        continue;
                    }

                    var copy = Place(t, bone);
                    copy.GetComponent<ParticlePrefabLoader>()?.RebindSwingBonesDeal(loader.GetLastSortingOrder());
                }
                else if (name.StartsWith('e') && t.SceneObject.GetComponent<SwingBone>() is { } swing)
                {
                    if (FindTarget(bones, parentName) is not { } bone)
                    {
                        continue;
                    }

                    var copy = Place(t, bone);
                    dynBones.Add(copy);
                    var from = bones.Count;
                    Collect(copy.Transform, bones);
                    for (var k = from; k < bones.Count; k++)
                    {
                        _chainBones.Add(bones[k]);
                    }

                    if (swing.m_Colliders is { } sources && copy.GetComponent<SwingBone>() is { } copied)
                    {
                        copied.m_Colliders = MatchColliders(swing, sources);
                    }
                }
            }
        }
        finally
        {
            walk.Clear();
            found.Clear();
            if (outer)
            {
                _walking = false;
            }
        }
    }

    private List<SwingBoneCollider> MatchColliders(SwingBone swing, List<SwingBoneCollider> sources)
    {
        var list = new List<SwingBoneCollider>();
        foreach (var src in sources)
        {
            if (src is null || !src.IsAlive())
            {
                // One broken entry costs only itself; the chain keeps its other colliders.
                Log.Error("lost SwingBoneCollider in " + swing.Name + " of " + (SkeletonTrans?.Name ?? skeleton));
                continue;
            }

            SwingBoneCollider? target = null;
            foreach (var c in dynBoneColliders ?? new List<SwingBoneCollider>())
            {
                if (c.IsAlive() && c.Name == src.Name)
                {
                    target = c;
                    break;
                }
            }

            if (target is null)
            {
                Log.Error("<color=#ff0000ff>" + string.Format("lost SwingBoneCollider in skeleton {0} Collider name: {1}", skeleton, src.Name) + "</color>");
                continue;
            }

            target.m_Center = src.m_Center;
            target.m_Radius = src.m_Radius;
            target.m_Height = src.m_Height;
            target.m_Direction = src.m_Direction;
            target.m_Bound = src.m_Bound;
            list.Add(target);
        }

        return list;
    }

    private static SceneObject Place(Transform source, Transform bone)
    {
        var copy = Instantiate(source.SceneObject, bone);
        for (var i = bone.ChildCount - 1; i >= 0; i--)
        {
            var child = bone.GetChild(i);
            if (child != copy.Transform && child.Name == source.Name)
            {
                DestroyImmediate(child.SceneObject);
            }
        }

        copy.Transform.SetParent(bone, worldPositionStays: false);
        copy.Transform.LocalPosition = source.LocalPosition;
        copy.Transform.LocalScale = source.LocalScale;
        copy.Transform.LocalRotation = source.LocalRotation;
        copy.Name = source.Name;
        EngineTools.SetLayer(copy, bone.SceneObject.Layer);
        return copy;
    }

    // The last bone of that name; entries destroyed since the list was made are dropped on the way.
    private static Transform? FindTarget(List<Transform> bones, string? name)
    {
        if (name is null)
        {
            return null;
        }

        for (var i = bones.Count - 1; i >= 0; i--)
        {
            var b = bones[i];
            if (b is null || !b.IsAlive())
            {
                bones.RemoveAt(i);
                continue;
            }

            if (b.Name == name)
            {
                return b;
            }
        }

        return null;
    }

    private static void Collect(Transform t, List<Transform> into)
    {
        if (t.SceneObject.ActiveInHierarchy)
        {
            CollectActive(t, into);
        }
    }

    // The transform is active in the hierarchy, so a child is when it is alive and active itself; keep picks
    // which of the walked transforms are listed (all when null).
    private static void CollectActive(Transform t, List<Transform> into, Func<Transform, bool>? keep = null)
    {
        if (keep is null || keep(t))
        {
            into.Add(t);
        }

        for (var i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i);
            var o = child.SceneObject;
            if (o.ActiveSelf && !o.IsDestroyed)
            {
                CollectActive(child, into, keep);
            }
        }
    }

    // The active objects under the parts that may be effects ("p…") or chains ("e…"), in walk order. Only one
    // holding an effect or chain behaviour is ever copied, so the walk goes through the behaviours' search, which
    // passes the parts' bare bone chains whole.
    private static void CollectCandidates(Transform root, List<Behaviour> found, List<Transform> into)
    {
        found.Clear();
        root.SceneObject.GetComponentsInChildren(found);
        Transform? last = null;
        foreach (var b in found)
        {
            var t = b.Transform;
            if (ReferenceEquals(t, last))
            {
                continue;
            }

            last = t;
            if (t.Name is { Length: > 0 } n && (n[0] == 'p' || n[0] == 'e'))
            {
                into.Add(t);
            }
        }
    }

    // As the active walk, leaving out the "exp_" joints themselves (their children stay in).
    private static readonly Func<Transform, bool> NotAJoint = static t => !t.Name.CustomStartsWith("exp_");

    /// <summary>Every active transform under the skeleton except the "exp_" joints.</summary>
    private List<Transform> SkeletonBones()
    {
        var list = new List<Transform>();
        if (SkeletonTrans is { } s && s.SceneObject.ActiveInHierarchy)
        {
            CollectActive(s, list, NotAJoint);
        }

        return list;
    }

}

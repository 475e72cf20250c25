/*
 * Publishes the combined buffers built elsewhere in this class as a scene object and an engine
 * mesh. BuildSceneMeshObject creates or reuses a child renderer under the result object and keeps
 * it in _targetRenderer, which Apply later positions and, when skinned, enables or disables. Apply
 * copies the selected channels from the buffers into _mesh, so objects have to be added before it
 * runs. Visibility takes two steps: ShowHideObjects only flips flags, and ApplyShowHide or an
 * Apply with triangles turns them into index lists.
 */
using Vexa.Engine;
using Vexa.Engine.Rendering;

namespace Vexa.Client.Baking;

public sealed partial class MeshCombinerSingle
{
    /// <summary>
    /// The result object is created on the first call and reused afterwards. _targetRenderer takes
    /// whatever BuildSceneHierarch returns, which is null when one of its checks fails. gos serves
    /// only to pick a tag and layer, and adds no geometry.
    /// </summary>
    public void BuildSceneMeshObject(SceneObject?[]? gos = null, bool createNewChild = false)
    {
        if (_resultSceneObject is null)
        {
            _resultSceneObject = new SceneObject("CombinedMesh-" + name);
        }

        _targetRenderer = BuildSceneHierarch(this, _resultSceneObject, GetMesh(), createNewChild, gos);
    }

    /// <summary>
    /// Finds or creates the child of root that will display m, then sets up its renderer,
    /// materials, lightmap index, tag and layer. Returns null after logging if root or the bake
    /// result is missing, if root itself has a renderer, or if the existing children leave the
    /// target ambiguous. These checks come before any change to the hierarchy.
    /// </summary>
    public static Renderer? BuildSceneHierarch(MeshCombinerSingle mom, SceneObject? root, Mesh m, bool createNewChild = false, SceneObject?[]? objsToBeAdded = null)
    {
        if (mom.LOG_LEVEL >= BakeLogLevel.trace)
        {
            BakeLog.Trace("Building Scene Hierarchy createNewChild=" + createNewChild);
        }

        if (root is null)
        {
            BakeLog.Error("root was null.");
            return null;
        }

        if (mom.textureBakeResults is null)
        {
            BakeLog.Error("textureBakeResults must be set.");
            return null;
        }

        if (root.GetComponent<Renderer>() is not null)
        {
            BakeLog.Error("root game object cannot have a renderer component");
            return null;
        }

        // While t stays null a new child is made further down. With createNewChild set the whole
        // search is skipped, so existing children are left alone.
        Transform? t = null;
        if (!createNewChild)
        {
            if (mom.targetRenderer is { } tr && tr.IsAlive())
            {
                t = tr.Transform;
            }
            else
            {
                var found = root.GetComponentsInChildren<Renderer>(true);
                if (found.Length > 1)
                {
                    BakeLog.Error("Result Scene Object had multiple child objects with renderers attached. Only one allowed. Try using a game object with no children as the Result Scene Object.");
                    return null;
                }

                // A single existing renderer is adopted only if it sits directly under root. With
                // none found, t stays null and a child is created.
                if (found.Length == 1)
                {
                    if (!ReferenceEquals(found[0].Transform.Parent, root.Transform))
                    {
                        BakeLog.Error("Target Renderer is not an immediate child of Result Scene Object. Try using a game object with no children as the Result Scene Object..");
                        return null;
                    }

                    t = found[0].Transform;
                }
            }
        }

        // Only a live targetRenderer can fail this test, since the search above has already
        // rejected a wrong parent. A renderer belonging to another root is left where it is and a
        // new child is created instead.
        if (t is not null && !ReferenceEquals(t.Parent, root.Transform))
        {
            t = null;
        }

        if (t is null)
        {
            var child = new SceneObject(mom.name + "-mesh");
            child.Transform.SetParent(root.Transform, false);
            t = child.Transform;
        }

        var go = t.SceneObject;
        Renderer renderer;
        // A reused child may still carry components for the other render type, so those are
        // removed before the wanted ones are fetched or added. Components of the right type are
        // kept and just given the new mesh.
        if (mom.renderType == MergeRenderType.skinnedMeshRenderer)
        {
            EngineObject.DestroyImmediate(go.GetComponent<MeshRenderer>());
            EngineObject.DestroyImmediate(go.GetComponent<MeshFilter>());
            var smr = go.GetComponent<SkinnedMeshRenderer>() ?? go.AddComponent<SkinnedMeshRenderer>();
            smr.sharedMesh = m;
            renderer = smr;
        }
        else
        {
            EngineObject.DestroyImmediate(go.GetComponent<SkinnedMeshRenderer>());
            var mf = go.GetComponent<MeshFilter>() ?? go.AddComponent<MeshFilter>();
            mf.SharedMesh = m;
            renderer = go.GetComponent<MeshRenderer>() ?? go.AddComponent<MeshRenderer>();
        }

        var tbr = mom.textureBakeResults;
        renderer.SharedMaterials = tbr.doMultiMaterial
            ? tbr.resultMaterials.Where(r => r.combinedMaterial is not null).Select(r => r.combinedMaterial!).ToArray()
            : tbr.resultMaterial is { } rm ? new[] { rm } : Array.Empty<Material>();
        if (renderer is SkinnedMeshRenderer skinned)
        {
            skinned.bones = mom.bones;
        }

        renderer.LightmapIndex = mom.GetLightmapIndex();
        if (mom.lightmapOption is MergeLightmapOption.preserve_current_lightmapping or MergeLightmapOption.generate_new_UV2_layout)
        {
            go.IsStatic = true;
        }

        var present = objsToBeAdded?.Where(o => o is not null).ToArray() ?? Array.Empty<SceneObject?>();
        // Tag and layer are copied only when the first entry is non-null and the other non-null
        // entries agree with it; each is decided separately. For example, layers 8, null, 8 put
        // root and child on layer 8, while 8, 9 leaves both layers unchanged.
        if (objsToBeAdded is { Length: > 0 } && objsToBeAdded[0] is { } first)
        {
            if (present.All(o => o!.Tag == first.Tag))
            {
                root.Tag = go.Tag = first.Tag;
            }

            if (present.All(o => o!.Layer == first.Layer))
            {
                root.Layer = go.Layer = first.Layer;
            }
        }

        t.SetParent(root.Transform, false);
        return renderer;
    }

    /// <summary>
    /// Takes the channel flags from the baker's own settings, so the mismatch errors for normals,
    /// tangents, uvs, uv2 and colors do not arise through this overload.
    /// </summary>
    public override void Apply(GenerateUV2Delegate? uv2GenerationMethod) =>
        Apply(true, true, doNorm, doTan, doUV, doUV2, doUV3, doUV4, doCol, Skinned, doBlendShapes, uv2GenerationMethod);

    /// <summary>
    /// Writes only the flagged channels to _mesh. A requested channel that was not generated is
    /// logged and skipped, and the rest are still written.
    /// </summary>
    public override void Apply(bool triangles, bool vertices, bool normals, bool tangents, bool uvs, bool uv2, bool uv3, bool uv4, bool colors,
        bool bones = false, bool blendShapesFlag = false, GenerateUV2Delegate? uv2GenerationMethod = null)
    {
        if (validationLevel >= BakeValidationLevel.quick && !ValidateTargRendererAndMeshAndResultSceneObj())
        {
            return;
        }

        if (_mesh is null)
        {
            BakeLog.Error("Need to add objects to this meshbaker before calling Apply");
            return;
        }

        var m = _mesh;
        if (triangles)
        {
            // The argument is true only when triangles is requested without any vertex channel or
            // bones; blendShapesFlag plays no part in the test.
            m.Clear(!(vertices || normals || tangents || uvs || colors || uv3 || uv4 || uv2 || bones));
        }
        else if (m.VertexCount != verts.Length)
        {
            m.Clear(false);
        }

        if (vertices && verts.Length > 0)
        {
            var positions = verts;
            var centre = System.Numerics.Vector3.Zero;
            // Moves the bounds centre into the transform. With bounds from (2,0,0) to (6,4,0) the
            // centre is (4,2,0): vertex (2,0,0) is stored as (-2,-2,0) and the renderer is placed
            // at (4,2,0), so the point stays put. verts itself is not modified. Without
            // recentering, centre is zero and the renderer goes to the origin.
            if (recenterVertsToBoundsCenter && !Skinned)
            {
                var min = verts[0];
                var max = verts[0];
                foreach (var v in verts)
                {
                    min = System.Numerics.Vector3.Min(min, v);
                    max = System.Numerics.Vector3.Max(max, v);
                }

                centre = (max + min) / 2f;
                positions = verts.Select(v => v - centre).ToArray();
            }

            if (_targetRenderer is not null)
            {
                _targetRenderer.Transform.Position = centre;
            }

            m.Vertices = positions;
        }

        // Triangles follow the vertices because their indices refer to them. A missing bake result
        // skips only this step; the other channels are still written.
        if (_textureBakeResults is null)
        {
            BakeLog.Error("Material Bake Result was not set.");
        }
        else if (triangles)
        {
            WriteTriangles(m);
        }

        if (normals)
        {
            if (doNorm)
            {
                m.Normals = this.normals;
            }
            else
            {
                BakeLog.Error("normal flag was set in Apply but MeshBaker didn't generate normals");
            }
        }

        if (tangents)
        {
            if (doTan)
            {
                m.Tangents = this.tangents;
            }
            else
            {
                BakeLog.Error("tangent flag was set in Apply but MeshBaker didn't generate tangents");
            }
        }

        if (uvs)
        {
            if (doUV)
            {
                m.Uv = this.uvs;
            }
            else
            {
                BakeLog.Error("uv flag was set in Apply but MeshBaker didn't generate uvs");
            }
        }

        if (colors)
        {
            if (doCol)
            {
                m.Colors = this.colors;
            }
            else
            {
                BakeLog.Error("color flag was set in Apply but MeshBaker didn't generate colors");
            }
        }

        if (uv3)
        {
            m.Uv3 = uv3s;
        }

        if (uv4)
        {
            m.Uv4 = uv4s;
        }

        if (uv2)
        {
            if (doUV2)
            {
                m.Uv2 = uv2s;
            }
            else
            {
                BakeLog.Error("uv2 flag was set in Apply but lightmapping option was set to " + lightmapOption);
            }
        }

        // Depends on the lightmap option, not on the uv2 flag. It runs after vertices and
        // triangles are written because the delegate works on the mesh itself.
        if (lightmapOption == MergeLightmapOption.generate_new_UV2_layout)
        {
            if (Skinned)
            {
                Warn("UV2 cannot be generated for SkinnedMeshRenderer objects.");
            }
            else if (uv2GenerationMethod is not null)
            {
                uv2GenerationMethod(m, uv2UnwrappingParamsHardAngle, uv2UnwrappingParamsPackMargin);
            }
            else
            {
                BakeLog.Error("No GenerateUV2Delegate method was supplied. UV2 cannot be generated.");
            }
        }

        if (Skinned && _targetRenderer is SkinnedMeshRenderer smr)
        {
            // An empty combined mesh switches the skinned renderer off, and a later Apply with
            // vertices switches it on again.
            smr.Enabled = verts.Length > 0;
        }

        if (bones)
        {
            m.BindPoses = bindPoses;
            m.BoneWeights = boneWeights;
        }

        if (triangles || vertices)
        {
            m.RecalculateBounds();
        }

        m.MarkModified();
    }

    /// <summary>
    /// Needs a non-null _textureBakeResults, which both callers check first. Multi-material bakes
    /// get one submesh per list; otherwise only the first list is used, or an empty one if there
    /// are no lists.
    /// </summary>
    private void WriteTriangles(Mesh m)
    {
        var lists = GetSubmeshTrisWithShowHideApplied();
        var tbr = _textureBakeResults!;
        if (tbr.doMultiMaterial)
        {
            m.SubMeshCount = lists.Length;
            for (var i = 0; i < lists.Length; i++)
            {
                m.SetTriangles(lists[i], i);
            }
        }
        else
        {
            m.Triangles = lists.Length > 0 ? lists[0] : Array.Empty<int>();
        }
    }

    /// <summary>
    /// Returns one index list per submesh, leaving out hidden objects. When everything is shown, or
    /// there are no objects, the result is the live submeshTris array and not a copy, so callers
    /// must not modify it.
    /// </summary>
    public int[][] GetSubmeshTrisWithShowHideApplied()
    {
        if (dynamicObjectsInCombinedMesh.All(r => r.show))
        {
            return submeshTris;
        }

        var result = new int[submeshTris.Length][];
        for (var i = 0; i < submeshTris.Length; i++)
        {
            var shown = dynamicObjectsInCombinedMesh.Where(r => r.show).ToList();
            // Each shown object's run is packed end to end. With runs of 6, 3 and 6 indices and
            // the middle object hidden, the list holds 12 and the copies land at 0 and 6. Index
            // values are unchanged, so they still refer to the full vertex array, hidden objects
            // included.
            var list = new int[shown.Sum(r => r.submeshNumTris[i])];
            var at = 0;
            foreach (var r in shown)
            {
                Array.Copy(submeshTris[i], r.submeshTriIdxs[i], list, at, r.submeshNumTris[i]);
                at += r.submeshNumTris[i];
            }

            result[i] = list;
        }

        return result;
    }

    /// <summary>
    /// Null arrays count as empty. Both lists are checked before any flag changes, so one null or
    /// unknown object returns false and leaves visibility as it was. Hiding is done before showing,
    /// so an object in both lists ends up shown. The mesh itself is not touched here.
    /// </summary>
    public bool ShowHideObjects(SceneObject?[]? toShow, SceneObject?[]? toHide)
    {
        toShow ??= Array.Empty<SceneObject?>();
        toHide ??= Array.Empty<SceneObject?>();
        foreach (var (list, verb) in new[] { (toHide, "hide"), (toShow, "show") })
        {
            foreach (var go in list)
            {
                if (go is null || !_instance2combined_map.ContainsKey(go.InstanceId))
                {
                    Warn("Trying to " + verb + " an object " + go?.Name + " that is not in combined mesh. Did you initially bake with 'clear buffers after bake' enabled?");
                    return false;
                }
            }
        }

        foreach (var go in toHide)
        {
            _instance2combined_map[go!.InstanceId].show = false;
        }

        foreach (var go in toShow)
        {
            _instance2combined_map[go!.InstanceId].show = true;
        }

        return true;
    }

    /// <summary>
    /// Rebuilds the mesh's triangles from the current show flags, without regenerating the combined
    /// buffers. It needs a mesh from an earlier bake, and writes no triangles when the bake result
    /// is null.
    /// </summary>
    public void ApplyShowHide()
    {
        if (validationLevel > BakeValidationLevel.none && !ValidateTargRendererAndMeshAndResultSceneObj())
        {
            return;
        }

        if (_mesh is null)
        {
            BakeLog.Error("Need to add objects to this meshbaker before calling ApplyShowHide");
            return;
        }

        if (!Skinned)
        {
            _mesh.Clear(true);
            _mesh.Vertices = verts;
        }

        if (_textureBakeResults is not null)
        {
            WriteTriangles(_mesh);
        }

        if (LOG_LEVEL >= BakeLogLevel.trace)
        {
            BakeLog.Trace("ApplyShowHide");
        }
    }
}

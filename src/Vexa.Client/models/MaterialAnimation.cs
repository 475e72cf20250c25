/*
 * Drives material properties of a renderer from a list of timed motions. UpdateMapping sorts the
 * motions in mLayers into groups that share a target, and ValidateIndices fits each group's
 * material index to the renderer. Every frame Update checks the material count and calls Apply,
 * which evaluates each group at the game time and writes one combined value per group. The first
 * motion of a group, its head, decides the material, the property and the kind of write. Code that
 * edits mLayers directly must call UpdateMapping afterwards, because Apply reads only the groups.
 */
using System.Numerics;
using Vexa.Engine;
using Vexa.Engine.Animation;
using Vexa.Engine.Rendering;

namespace Vexa.Client.Models;

public enum MotionPropertyType
{
    Color = 0,
    Vector = 1,
    Float = 2,
    Range = 3,
    TexEnv = 4,
}

public enum TextureMotionType
{
    scroll = 0,
    scale = 1,
    flipbook = 2,
}

/// <summary>One authored motion of a material property: a gradient, a curve or a pair of curves over time.</summary>
public class MotionAnim
{
    public string AnimName = string.Empty;
    public bool Foldout;
    public int mMaterialID;
    public string mShaderProperty = string.Empty;
    public MotionPropertyType mMotionProperty;
    public AnimationCurve mAnimCurveX = Diagonal();
    public AnimationCurve mAnimCurveY = Diagonal();
    public TextureMotionType mTextureMotionType = TextureMotionType.scroll;
    public float mSpeed = 1f;
    public int mRows;
    public int mCollumns;
    public int mStartFrame;
    public int mEndFrame;
    public Gradient mGradient = new();

    /// <summary>
    /// A straight line from 0 to 1 that repeats on both sides of that range, so at speed 1 a time
    /// of 2.25 evaluates to 0.25.
    /// </summary>
    private static AnimationCurve Diagonal()
    {
        var c = AnimationCurve.Linear(0f, 0f, 1f, 1f);
        c.preWrapMode = WrapMode.Loop;
        c.postWrapMode = WrapMode.Loop;
        return c;
    }

    public Color EvaluateColor(float pTime)
    {
        // The gradient is read over 0 to 1, so time is wrapped here: speed 2 at time 0.75 gives
        // 1.5 and reads the gradient at 0.5.
        var t = (mSpeed * pTime) % 1f;
        return mGradient.Evaluate(t);
    }

    /// <summary>
    /// Time is passed on unwrapped; the curve's own wrap modes decide what happens beyond its last
    /// key.
    /// </summary>
    public float EvaluateFloat(float pTime) => mAnimCurveX.Evaluate(mSpeed * pTime);

    public Vector2 EvaluateVector2(float pTime) => new(mAnimCurveX.Evaluate(mSpeed * pTime), mAnimCurveY.Evaluate(mSpeed * pTime));
}

/// <summary>
/// Animates material properties of its object's renderer from authored motions; motions that drive the same
/// property of the same material are grouped and their results combined each frame.
/// </summary>
public class MaterialAnimation : Behaviour
{
    public List<MotionAnim> mLayers = new();

    private readonly List<List<MotionAnim>> mMapping = new();
    private int mMaterialCount;
    private Renderer? renderer;

    public IReadOnlyList<List<MotionAnim>> Mapping => mMapping;

    public MotionAnim AddAnimClip()
    {
        var clip = new MotionAnim { Foldout = true };
        mLayers.Add(clip);
        // Numbered by the count after adding, so the first clip is "Anim_1". Names can repeat once
        // clips have been removed, so don't use them as keys.
        clip.AnimName = "Anim_" + mLayers.Count;
        UpdateMapping();
        return clip;
    }

    /// <summary>
    /// An index outside the list is ignored.
    /// </summary>
    public void RemoveAnimClip(int pIndex)
    {
        if (pIndex >= 0 && pIndex < mLayers.Count)
        {
            mLayers.RemoveAt(pIndex);
            UpdateMapping();
        }
    }

    public void Reset()
    {
        mLayers.Clear();
        AddAnimClip();
        UpdateMapping();
        ValidateIndices();
    }

    /// <summary>
    /// Rebuilds the groups from scratch. Clips join when material, property kind, property name and
    /// texture motion all match: with A and B alike and C different, the result is [A, B] and [C].
    /// Groups and their members keep the order of mLayers.
    /// </summary>
    public void UpdateMapping()
    {
        mMapping.Clear();
        // Compares by reference, so a clip listed twice is placed once, while two equal but
        // separate clips both count.
        var placed = new HashSet<MotionAnim>(ReferenceEqualityComparer.Instance);
        foreach (var clip in mLayers)
        {
            if (clip is null || !placed.Add(clip))
            {
                continue;
            }

            var group = new List<MotionAnim> { clip };
            foreach (var other in mLayers)
            {
                if (other is not null && !ReferenceEquals(other, clip) && !placed.Contains(other)
                    && other.mMaterialID == clip.mMaterialID && other.mMotionProperty == clip.mMotionProperty
                    && other.mShaderProperty == clip.mShaderProperty && other.mTextureMotionType == clip.mTextureMotionType)
                {
                    group.Add(other);
                    placed.Add(other);
                }
            }

            mMapping.Add(group);
        }
    }

    public bool ValidateIndices()
    {
        var n = renderer?.SharedMaterials.Length ?? 0;
        foreach (var group in mMapping)
        {
            // Only the head is changed, as Apply takes the index from there. With two materials,
            // an index of 5 becomes 1.
            group[0].mMaterialID = Math.Clamp(group[0].mMaterialID, 0, Math.Max(n - 1, -1));
            if (n == 0)
            {
                return false;
            }
        }

        mMaterialCount = n;
        return true;
    }

    protected override void Start()
    {
        // One live instance per object is kept. The first to start while another exists removes
        // itself, and instances already waiting for destruction are not counted.
        if (SceneObject.GetComponents<MaterialAnimation>().Count(c => c.IsAlive() && !c.IsDestroyPending) > 1)
        {
            Log.Warning("MaterialAnimation script already added to gameobject: " + SceneObject.Name);
            DestroyImmediate(this);
            return;
        }

        renderer = GetComponent<Renderer>();
        UpdateMapping();
        ValidateIndices();
    }

    protected override void Update()
    {
        if (mLayers.Count == 0 || renderer is null || !renderer.IsAlive())
        {
            return;
        }

        // Indices are checked again only when the number of materials has changed since the last
        // successful check.
        if (mMaterialCount != renderer.SharedMaterials.Length && !ValidateIndices())
        {
            return;
        }

        Apply(Time.Now);
    }

    /// <summary>Writes every group at game time <paramref name="t"/>.</summary>
    public void Apply(float t)
    {
        var materials = renderer?.SharedMaterials ?? Array.Empty<Material>();
        foreach (var group in mMapping)
        {
            var head = group[0];
            // The cast turns a negative index into a very large number, so one comparison rejects
            // both ends of the range. An empty material slot is skipped too.
            if ((uint)head.mMaterialID >= (uint)materials.Length || materials[head.mMaterialID] is not { } m)
            {
                continue;
            }

            switch (head.mMotionProperty)
            {
                case MotionPropertyType.Float or MotionPropertyType.Range:
                    {
                        // Numbers are added, not averaged: motions giving 0.25 and 0.5 write 0.75.
                        var sum = 0f;
                        foreach (var c in group)
                        {
                            sum += c.EvaluateFloat(t);
                        }

                        m.SetFloat(head.mShaderProperty, sum);
                        break;
                    }

                case MotionPropertyType.Color:
                    {
                        var sum = new Color(0, 0, 0, 0);
                        foreach (var c in group)
                        {
                            sum += c.EvaluateColor(t);
                        }

                        // Colours are averaged over the group, alpha included, so opaque red and
                        // opaque blue give (0.5, 0, 0.5, 1).
                        m.SetColor(head.mShaderProperty, sum * (1f / group.Count));
                        break;
                    }

                case MotionPropertyType.TexEnv:
                    {
                        var sum = Vector2.Zero;
                        foreach (var c in group)
                        {
                            sum += c.EvaluateVector2(t);
                        }

                        if (head.mTextureMotionType == TextureMotionType.scale)
                        {
                            m.SetTextureScale(head.mShaderProperty, sum);
                        }
                        else
                        {
                            // The whole part is dropped and the sign kept, so 2.25 is written as
                            // 0.25. A scale is written in full, since wrapping would change the
                            // size.
                            m.SetTextureOffset(head.mShaderProperty, new Vector2(sum.X % 1f, sum.Y % 1f));
                        }

                        break;
                    }
            }
        }
    }
}

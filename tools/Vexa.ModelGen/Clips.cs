/*
 * Defines the animation clips as a table of amplitudes and samples them into keyframes. Rotations
 * picks a formula by bone name and clip settings, then evaluates it at evenly spaced times;
 * PelvisTranslation does the same for the pelvis position. Both use the same key times and the
 * same helpers: Phase for swings that return to zero, and Progress for one-way movements such as
 * falling. Nothing is stored between calls, so a clip and a bone name fully determine the rotation
 * keys.
 */
using System.Numerics;

namespace Vexa.ModelGen;

/// <summary>A generated clip: a length, whether it loops, and how hard it swings limbs, bobs and leans.</summary>
internal sealed record ClipShape(string Name, float Length, bool Loop, float Legs, float Arms, float Bob, float Lean = 0f, float Attack = 0f, float Fall = 0f, float Twist = 0f, float Sit = 0f)
{
    public string? Event { get; init; }

    /// <summary>
    /// Measured on the same scale as Length. For "attack" it is 0.4 of 0.8, the moment when the
    /// forearm swing in Rotations reaches its full 1.6 radians.
    /// </summary>
    public float EventTime { get; init; }
}

/// <summary>The clips every rig gets: the walk cycle family, fights, reactions, mounts and poses.</summary>
internal static class Clips
{
    /// <summary>
    /// Legs, Lean, Attack, Fall, Twist and Sit act as angles in radians, while Bob is a distance
    /// added to the pelvis height. A negative Fall, as in "standup", plays the fall backwards in
    /// time. Length must stay above zero because the helpers divide by it.
    /// </summary>
    public static IReadOnlyList<ClipShape> All { get; } = new List<ClipShape>
    {
        new("idle", 2f, true, 0f, 0.05f, 0.02f),
        new("walk", 1f, true, 0.45f, 0.35f, 0.03f),
        new("run", 0.6f, true, 0.8f, 0.7f, 0.06f, Lean: 0.15f),
        new("attack", 0.8f, false, 0.1f, 0.2f, 0.02f, Attack: 1.6f) { Event = "OnAttackHit", EventTime = 0.4f },
        new("show", 1.5f, false, 0f, 0.6f, 0.04f, Twist: 0.6f),
        new("die", 1.2f, false, 0f, 0.3f, 0f, Fall: 1.4f),
        new("run01", 0.6f, true, 0.8f, 0.7f, 0.06f, Lean: 0.15f),
        new("run02", 0.55f, true, 0.9f, 0.6f, 0.07f, Lean: 0.2f),
        new("dash", 0.5f, false, 0.3f, 0.1f, 0.02f, Lean: 0.5f),
        new("attack01", 0.7f, false, 0.1f, 0.2f, 0.02f, Attack: 1.4f),
        new("attack02", 0.7f, false, 0.15f, 0.2f, 0.02f, Attack: 1.7f, Twist: 0.3f),
        new("attack03", 0.8f, false, 0.2f, 0.3f, 0.03f, Attack: 1.9f, Twist: -0.3f),
        new("attack04", 1f, false, 0.25f, 0.3f, 0.05f, Attack: 2.2f, Lean: 0.2f),
        new("skill01", 1.2f, false, 0.1f, 0.5f, 0.05f, Attack: 1.2f, Twist: 0.8f),
        new("skill02", 1.4f, false, 0.2f, 0.6f, 0.08f, Attack: 2f, Twist: -0.8f),
        new("hurt", 0.4f, false, 0f, 0.2f, 0f, Lean: -0.3f),
        new("hurtfly", 0.9f, false, 0.3f, 0.4f, 0.2f, Lean: -0.6f),
        new("down01", 0.8f, false, 0f, 0.2f, 0f, Fall: 1.3f),
        new("down02", 1f, true, 0f, 0.05f, 0f, Fall: 1.5f),
        new("standup", 0.9f, false, 0.2f, 0.2f, 0f, Fall: -1.2f),
        new("stun", 1f, true, 0f, 0.1f, 0.01f, Twist: 0.2f),
        new("appear", 1f, false, 0f, 0.4f, 0.1f, Twist: 1f),
        new("jump01", 0.3f, false, 0.3f, 0.4f, 0.15f),
        new("jump02", 0.5f, true, 0.2f, 0.3f, 0.05f),
        new("jump03", 0.3f, false, 0.4f, 0.3f, 0.12f),
        new("rideidle", 2f, true, 0.05f, 0.05f, 0.02f, Sit: 1.3f),
        new("riderun", 0.6f, true, 0.1f, 0.2f, 0.08f, Sit: 1.3f),
        new("sit01", 2f, true, 0f, 0.05f, 0.01f, Fall: 0.6f),
        new("dodge", 0.5f, false, 0.3f, 0.2f, 0.03f, Lean: 0.3f, Twist: 0.9f),
        new("chooseIdle", 2.5f, true, 0f, 0.08f, 0.02f, Twist: 0.15f),
    };

    /// <summary>
    /// Counts both end points, so there are eight intervals, and the value must be at least 2
    /// because the spacing divides by Keys - 1. With nine keys, the sine peaks at one and three
    /// quarters of the clip fall exactly on keys 2 and 6.
    /// </summary>
    public const int Keys = 9;

    /// <summary>Rotation keys of one bone for a clip; null when the clip leaves it still.</summary>
    public static SortedDictionary<float, Quaternion>? Rotations(ClipShape c, string bone)
    {
        // Arms are tried from the top, so the guarded Sit cases must stay above the plain thigh
        // and calf cases or riding clips would get the walking pose. In "rideidle" the thighs
        // pitch by -1.3 and the calves by +1.3, which cancels out. The left and right thighs use
        // opposite signs so that they swing against each other.
        Func<float, Quaternion>? f = bone switch
        {
            // Astride: thighs forward and apart, calves hanging down again.
            "Bip001 L Thigh" when c.Sit != 0f => t => Quaternion.CreateFromYawPitchRoll(0f, -c.Sit, 0.35f) * X(c.Legs * Wave(c, t, 1f)),
            "Bip001 R Thigh" when c.Sit != 0f => t => Quaternion.CreateFromYawPitchRoll(0f, -c.Sit, -0.35f) * X(-c.Legs * Wave(c, t, 1f)),
            "Bip001 L Calf" or "Bip001 R Calf" when c.Sit != 0f => t => X(c.Sit),
            "Bip001 L Thigh" or "Bip001 R UpperArm" => t => X(c.Legs * Wave(c, t, bone.Contains("UpperArm") ? c.Arms / Math.Max(c.Legs, 0.01f) : 1f)),
            "Bip001 R Thigh" or "Bip001 L UpperArm" => t => X(-c.Legs * Wave(c, t, bone.Contains("UpperArm") ? c.Arms / Math.Max(c.Legs, 0.01f) : 1f)),
            "Bip001 L Calf" or "Bip001 R Calf" => t => X(-MathF.Abs(c.Legs * 0.8f * Wave(c, t, 1f))),
            "Bip001 Spine" => t => Quaternion.CreateFromYawPitchRoll(c.Twist * MathF.Sin(Phase(c, t)), c.Lean + (c.Fall * 0.4f * Progress(c, t)), 0f),
            "Bip001 R Forearm" when c.Attack != 0f => t => X(-c.Attack * MathF.Sin(MathF.PI * Progress(c, t))),
            "Bip001 Pelvis" when c.Fall != 0f => t => X(-c.Fall * Progress(c, t)),
            "Bip001 Head" => t => X(0.05f * MathF.Sin(Phase(c, t))),
            "eTail01" => t => Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.3f * MathF.Sin(Phase(c, t))),
            _ => null,
        };
        // Null depends on the bone name and on Sit, Attack and Fall, not on the computed motion: a
        // thigh in "idle" has Legs 0 and still gets nine identity keys.
        if (f is null)
        {
            return null;
        }

        var keys = new SortedDictionary<float, Quaternion>();
        for (var i = 0; i < Keys; i++)
        {
            // For "walk", with length 1, the times are 0, 0.125, 0.25 and so on up to 1; the last
            // key lands exactly on Length.
            var t = c.Length * i / (Keys - 1);
            // Normalizing removes the rounding error that the quaternion products above can leave.
            keys[t] = Quaternion.Normalize(f(t));
        }

        return keys;
    }

    /// <summary>The pelvis bob as translation keys around its rest place.</summary>
    public static SortedDictionary<float, Vector3> PelvisTranslation(ClipShape c, Vector3 rest)
    {
        var keys = new SortedDictionary<float, Vector3>();
        for (var i = 0; i < Keys; i++)
        {
            var t = c.Length * i / (Keys - 1);
            // The clamp limits the sink to 0.6 of the rest height: "die" has Fall 1.4 and ends at
            // 0.4 of rest.Y, while "sit01" with 0.6 sinks by 0.36 of it. A zero or negative Fall
            // adds no drop.
            var drop = c.Fall > 0 ? -0.6f * rest.Y * Math.Clamp(c.Fall, 0f, 1f) * Progress(c, t) : 0f;
            // The absolute value gives two rises per clip and keeps the bob from going below the
            // rest height.
            keys[t] = rest + new Vector3(0, (c.Bob * MathF.Abs(MathF.Sin(Phase(c, t)))) + drop, 0);
        }

        return keys;
    }

    /// <summary>
    /// Runs from 0 to a full turn over the clip, so sines of it start and end at zero.
    /// </summary>
    private static float Phase(ClipShape c, float t) => 2f * MathF.PI * t / c.Length;

    /// <summary>
    /// Runs from 0 to 1, or from 1 to 0 for a negative Fall, so that such a clip starts fully
    /// tilted and ends with no fall rotation.
    /// </summary>
    private static float Progress(ClipShape c, float t) => c.Fall < 0 ? 1f - (t / c.Length) : t / c.Length;

    // Loops swing with the cycle; one-shot clips swing once and come back.
    private static float Wave(ClipShape c, float t, float scale) => scale * MathF.Sin(Phase(c, t));

    private static Quaternion X(float angle) => Quaternion.CreateFromAxisAngle(Vector3.UnitX, angle);
}

/*
 * Holds the fixed tables the models are built from: bones with their offsets and covering boxes,
 * and the boxes of the avatar parts. ModelGenerator takes a rig list, makes its nodes in list
 * order and uses the list position as joint number, so a parent has to come before its children
 * and a reordering changes the joint numbers. PartBoxes places its boxes on bones of the Humanoid
 * rig by name. The rigs share names such as "Bip001 Pelvis", which the clip and swing code looks
 * up.
 */
using System.Numerics;

namespace Vexa.ModelGen;

/// <summary>A bone of a generated rig, in glTF space (right-handed, y up, facing +z), with the box that covers it.</summary>
internal sealed record Bone(string Name, string? Parent, Vector3 Local, Vector3 BoxCenter = default, Vector3 BoxHalf = default)
{
    /// <summary>
    /// Bones without a box are pure attachment points or colliders: they become nodes and joints
    /// but add no geometry.
    /// </summary>
    public bool HasBox => BoxHalf != Vector3.Zero;
}

/// <summary>A box of an avatar part, placed relative to its bone's world position, in the sub-mesh it belongs to.</summary>
internal sealed record PartBox(string Bone, Vector3 Center, Vector3 Half, int SubMesh = 0);

/// <summary>The skeletons the generator knows.</summary>
internal static class Rigs
{
    /// <summary>
    /// Offsets are relative to the parent, and the left side is +x because the figure faces +z. The
    /// leg adds up to 0.95 − 0.05 − 0.43 − 0.42 = 0.05 for the foot bone; its box reaches another
    /// 0.02 + 0.03 down, so the soles stand at y = 0. Keep that sum in mind when changing a leg
    /// length. The limb boxes hang below their joint and reach the next one: the upper arm's ends
    /// at −0.29, where the forearm starts.
    /// </summary>
    public static List<Bone> Humanoid() => new()
    {
        new("Bip001", null, Vector3.Zero),
        new("exp_bottom", "Bip001", Vector3.Zero),
        new("Bip001 Pelvis", "Bip001", new(0, 0.95f, 0), new(0, 0, 0), new(0.17f, 0.1f, 0.11f)),
        new("exp_horse", "Bip001 Pelvis", new(0, -0.1f, 0)),
        new("Bip001 Spine", "Bip001 Pelvis", new(0, 0.1f, 0), new(0, 0.22f, 0), new(0.19f, 0.22f, 0.12f)),
        new("exp_center", "Bip001 Spine", new(0, 0.2f, 0)),
        new("Bip001 Neck", "Bip001 Spine", new(0, 0.46f, 0), new(0, 0.04f, 0), new(0.05f, 0.05f, 0.05f)),
        new("Bip001 Head", "Bip001 Neck", new(0, 0.1f, 0), new(0, 0.13f, 0.01f), new(0.12f, 0.14f, 0.12f)),
        new("Bip001 L UpperArm", "Bip001 Spine", new(0.25f, 0.42f, 0), new(0, -0.14f, 0), new(0.06f, 0.15f, 0.06f)),
        new("Bip001 L Forearm", "Bip001 L UpperArm", new(0, -0.29f, 0), new(0, -0.13f, 0), new(0.05f, 0.14f, 0.05f)),
        new("Bip001 L Hand", "Bip001 L Forearm", new(0, -0.27f, 0), new(0, -0.06f, 0), new(0.045f, 0.06f, 0.03f)),
        new("exp_lwpn", "Bip001 L Hand", new(0, -0.08f, 0)),
        new("Bip001 R UpperArm", "Bip001 Spine", new(-0.25f, 0.42f, 0), new(0, -0.14f, 0), new(0.06f, 0.15f, 0.06f)),
        new("Bip001 R Forearm", "Bip001 R UpperArm", new(0, -0.29f, 0), new(0, -0.13f, 0), new(0.05f, 0.14f, 0.05f)),
        new("Bip001 R Hand", "Bip001 R Forearm", new(0, -0.27f, 0), new(0, -0.06f, 0), new(0.045f, 0.06f, 0.03f)),
        new("exp_rwpn", "Bip001 R Hand", new(0, -0.08f, 0)),
        new("Bip001 L Thigh", "Bip001 Pelvis", new(0.1f, -0.05f, 0), new(0, -0.21f, 0), new(0.08f, 0.22f, 0.08f)),
        new("Bip001 L Calf", "Bip001 L Thigh", new(0, -0.43f, 0), new(0, -0.2f, 0), new(0.065f, 0.21f, 0.065f)),
        new("Bip001 L Foot", "Bip001 L Calf", new(0, -0.42f, 0), new(0, -0.02f, 0.06f), new(0.06f, 0.03f, 0.11f)),
        new("Bip001 R Thigh", "Bip001 Pelvis", new(-0.1f, -0.05f, 0), new(0, -0.21f, 0), new(0.08f, 0.22f, 0.08f)),
        new("Bip001 R Calf", "Bip001 R Thigh", new(0, -0.43f, 0), new(0, -0.2f, 0), new(0.065f, 0.21f, 0.065f)),
        new("Bip001 R Foot", "Bip001 R Calf", new(0, -0.42f, 0), new(0, -0.02f, 0.06f), new(0.06f, 0.03f, 0.11f)),
        new("SwingCollider_Body", "Bip001 Spine", new(0, 0.2f, 0)),
        new("eRibbon01", "Bip001 Spine", new(0, 0.36f, -0.13f), new(0, -0.06f, -0.01f), new(0.08f, 0.07f, 0.01f)),
        new("eRibbon02", "eRibbon01", new(0, -0.14f, -0.02f), new(0, -0.06f, -0.01f), new(0.075f, 0.07f, 0.01f)),
        new("eRibbon03", "eRibbon02", new(0, -0.14f, -0.02f), new(0, -0.06f, -0.01f), new(0.07f, 0.07f, 0.01f)),
        new("eRibbon04", "eRibbon03", new(0, -0.14f, -0.02f), new(0, -0.05f, -0.01f), new(0.065f, 0.06f, 0.01f)),
    };

    /// <summary>
    /// A four-legged body that uses the arm and thigh names for its front and hind legs, so clip
    /// rotations looked up by those names can apply to it. It has no neck, forearms, calves, hands
    /// or feet. The weapon mount sits on the head, 0.3 ahead of it, and the tail is a chain of four
    /// bones running backwards in steps of 0.2.
    /// </summary>
    public static List<Bone> Monster() => new()
    {
        new("Bip001", null, Vector3.Zero),
        new("exp_bottom", "Bip001", Vector3.Zero),
        new("Bip001 Pelvis", "Bip001", new(0, 0.7f, -0.3f), new(0, 0, 0), new(0.25f, 0.22f, 0.2f)),
        new("Bip001 Spine", "Bip001 Pelvis", new(0, 0.05f, 0.2f), new(0, 0.02f, 0.25f), new(0.28f, 0.25f, 0.3f)),
        new("exp_center", "Bip001 Spine", new(0, 0.05f, 0.2f)),
        new("Bip001 Head", "Bip001 Spine", new(0, 0.15f, 0.55f), new(0, 0.05f, 0.15f), new(0.18f, 0.16f, 0.2f)),
        new("exp_rwpn", "Bip001 Head", new(0, 0, 0.3f)),
        new("Bip001 L Thigh", "Bip001 Pelvis", new(0.18f, -0.15f, 0), new(0, -0.2f, 0), new(0.07f, 0.22f, 0.07f)),
        new("Bip001 R Thigh", "Bip001 Pelvis", new(-0.18f, -0.15f, 0), new(0, -0.2f, 0), new(0.07f, 0.22f, 0.07f)),
        new("Bip001 L UpperArm", "Bip001 Spine", new(0.2f, -0.2f, 0.4f), new(0, -0.18f, 0), new(0.07f, 0.2f, 0.07f)),
        new("Bip001 R UpperArm", "Bip001 Spine", new(-0.2f, -0.2f, 0.4f), new(0, -0.18f, 0), new(0.07f, 0.2f, 0.07f)),
        new("eTail01", "Bip001 Pelvis", new(0, 0.05f, -0.2f), new(0, 0, -0.09f), new(0.07f, 0.07f, 0.1f)),
        new("eTail02", "eTail01", new(0, 0, -0.2f), new(0, 0, -0.09f), new(0.06f, 0.06f, 0.1f)),
        new("eTail03", "eTail02", new(0, 0, -0.2f), new(0, 0, -0.09f), new(0.05f, 0.05f, 0.1f)),
        new("eTail04", "eTail03", new(0, 0, -0.2f), new(0, 0, -0.08f), new(0.04f, 0.04f, 0.09f)),
    };

    /// <summary>A mount: the four-legged rig with its saddle joint on the back, where the rider sits.</summary>
    public static List<Bone> Horse()
    {
        // Monster makes a new list on each call, so adding to it leaves the monster rig alone, and
        // adding at the end keeps the other joint numbers. The saddle stands at y = 0.7 + 0.05 +
        // 0.3 = 1.05, just above the top of the spine box at 1.02, and at z = −0.1 before any
        // Forward shift.
        var bones = Monster();
        bones.Add(new("exp_horse", "Bip001 Spine", new(0, 0.3f, 0)));
        return bones;
    }

    /// <summary>A barrel lying along +z, so the −90 degrees about x the placeholder gets stands it up.</summary>
    public static List<Bone> Bucket() => new()
    {
        new("bucket", null, Vector3.Zero, new(0, 0, 0.35f), new(0.3f, 0.3f, 0.35f)),
        new("exp_bottom", "bucket", Vector3.Zero),
        new("exp_center", "bucket", new(0, 0, 0.35f)),
    };

    /// <summary>
    /// The boxes of one avatar part on the humanoid skeleton; every part is skinned to the whole skeleton so the
    /// parts share their bones and bind poses when merged.
    /// </summary>
    public static List<PartBox> PartBoxes(string part)
    {
        // Takes the boxes straight from the full figure, so these parts have its exact measures.
        // The result follows the rig's order and not that of the arguments, everything lands in
        // sub-mesh 0, and a name that is unknown or has no box is dropped without an error.
        List<PartBox> From(params string[] bones) =>
            Humanoid().Where(b => b.HasBox && bones.Contains(b.Name)).Select(b => new PartBox(b.Name, b.BoxCenter, b.BoxHalf)).ToList();

        // Centres are relative to the bone. The face plate covers z from 0.1 to 0.13 and so begins
        // exactly where the head part's box ends, −0.01 + 0.11 = 0.1; move one and the other has
        // to follow. Only the hands are split into two sub-meshes, left 0 and right 1, and so need
        // two materials. No part includes the ribbon boxes.
        return part switch
        {
            "head" => new()
            {
                new("Bip001 Neck", new(0, 0.04f, 0), new(0.05f, 0.05f, 0.05f)),
                new("Bip001 Head", new(0, 0.13f, -0.01f), new(0.12f, 0.14f, 0.11f)),
            },
            "face" => new() { new("Bip001 Head", new(0, 0.12f, 0.115f), new(0.1f, 0.1f, 0.015f)) },
            "chest" => From("Bip001 Pelvis", "Bip001 Spine", "Bip001 L UpperArm", "Bip001 L Forearm", "Bip001 R UpperArm", "Bip001 R Forearm",
                "Bip001 L Thigh", "Bip001 L Calf", "Bip001 R Thigh", "Bip001 R Calf"),
            "hand" => new()
            {
                new("Bip001 L Hand", new(0, -0.06f, 0), new(0.045f, 0.06f, 0.03f), 0),
                new("Bip001 R Hand", new(0, -0.06f, 0), new(0.045f, 0.06f, 0.03f), 1),
            },
            "feet" => From("Bip001 L Foot", "Bip001 R Foot"),
            "weapon" => new() { new("Bip001 R Hand", new(0, -0.1f, 0.3f), new(0.02f, 0.03f, 0.35f)) },
            "wings" => new()
            {
                new("Bip001 Spine", new(0.27f, 0.32f, -0.15f), new(0.22f, 0.18f, 0.01f)),
                new("Bip001 Spine", new(-0.27f, 0.32f, -0.15f), new(0.22f, 0.18f, 0.01f)),
            },
            _ => throw new InvalidDataException($"unknown avatar part \"{part}\""),
        };
    }
}

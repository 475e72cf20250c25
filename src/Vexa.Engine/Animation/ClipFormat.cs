/*
 * Turns an animation clip into one byte array and back. Write puts the fields out in a fixed order
 * with no tags or offsets, and Read consumes them in that same order, so a change to one needs the
 * matching change in the other. The order of the array from Channels decides each curve's mask
 * bit, and Read maps the indexes back to bone properties by hand. Read reports a wrong magic or
 * version, an oversized count or an early end as InvalidDataException.
 */
using System.Text;

namespace Vexa.Engine.Animation;

/// <summary>
/// The versioned binary form of a clip entry: "VXCL", version, length, frame rate, wrap mode, bone curves by
/// path (a mask of the ten channels, then keys) and events. Counts are checked against the bytes left.
/// </summary>
public static class ClipFormat
{
    /// <summary>
    /// Read accepts this value alone, so raising it makes entries already written unreadable unless
    /// Read also handles the older layout.
    /// </summary>
    public const ushort Version = 1;
    private static readonly byte[] Magic = "VXCL"u8.ToArray();

    public static byte[] Write(AnimationClip clip)
    {
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms, Encoding.UTF8);
        w.Write(Magic);
        w.Write(Version);
        w.Write(clip.length);
        w.Write(clip.frameRate);
        w.Write((int)clip.wrapMode);
        w.Write(clip.Bones.Count);
        foreach (var b in clip.Bones)
        {
            w.Write(b.Path);
            var channels = Channels(b);
            ushort mask = 0;
            for (var i = 0; i < channels.Length; i++)
            {
                // A curve with no keys still gets its bit and a key count of zero; only a null
                // curve is left out.
                if (channels[i] is not null)
                {
                    // Bit i stands for channel i: a bone with only PositionX and ScaleZ gets 1 +
                    // 512 = 513, followed by those two curves in that order.
                    mask |= (ushort)(1 << i);
                }
            }

            w.Write(mask);
            foreach (var c in channels)
            {
                if (c is null)
                {
                    continue;
                }

                w.Write((byte)c.preWrapMode);
                w.Write((byte)c.postWrapMode);
                w.Write(c.keys.Length);
                foreach (var k in c.keys)
                {
                    w.Write(k.time);
                    w.Write(k.value);
                    w.Write(k.inTangent);
                    w.Write(k.outTangent);
                }
            }
        }

        var events = clip.events;
        w.Write(events.Length);
        foreach (var e in events)
        {
            w.Write(e.time);
            w.Write(e.functionName);
            w.Write(e.intParameter);
            w.Write(e.floatParameter);
            w.Write(e.stringParameter);
        }

        w.Flush();
        return ms.ToArray();
    }

    public static AnimationClip Read(string name, byte[] bytes)
    {
        using var r = new BinaryReader(new MemoryStream(bytes, writable: false), Encoding.UTF8);
        long Left() => bytes.Length - r.BaseStream.Position;
        // Runs before an array is sized or a loop starts, so a corrupt count fails here instead of
        // asking for a huge array. The size is the fewest bytes one item can take, and the product
        // is a long, so an int count cannot overflow it.
        void Need(long count, int size, string what)
        {
            if (count < 0 || count * size > Left())
            {
                throw new InvalidDataException($"{what} count {count} exceeds the {Left()} bytes left");
            }
        }

        // 22 is 4 + 2 + 4 + 4 + 4 + 4, everything up to and including the bone count, so the magic
        // and version reads before the try cannot run short.
        if (bytes.Length < 22 || !bytes.AsSpan(0, 4).SequenceEqual(Magic))
        {
            throw new InvalidDataException("not a clip entry");
        }

        r.ReadBytes(4);
        var version = r.ReadUInt16();
        if (version != Version)
        {
            throw new InvalidDataException($"clip version {version} is not {Version}");
        }

        try
        {
            // Initializers run in the order written, so these three must stay in the order Write
            // uses.
            var clip = new AnimationClip(name) { length = r.ReadSingle(), frameRate = r.ReadSingle(), wrapMode = (WrapMode)r.ReadInt32() };
            var boneCount = r.ReadInt32();
            // An empty path takes one length byte and the mask two, hence 3; with 10 bytes left, a
            // count of 4 fails because 12 > 10.
            Need(boneCount, 3, "bone");
            for (var b = 0; b < boneCount; b++)
            {
                var bone = clip.GetBone(r.ReadString());
                var mask = r.ReadUInt16();
                // Slots whose bit is clear stay null, and all ten are assigned to the bone below.
                var curves = new AnimationCurve?[10];
                for (var i = 0; i < 10; i++)
                {
                    if ((mask & (1 << i)) == 0)
                    {
                        continue;
                    }

                    var pre = (WrapMode)r.ReadByte();
                    var post = (WrapMode)r.ReadByte();
                    var count = r.ReadInt32();
                    Need(count, 16, "key");
                    var keys = new Keyframe[count];
                    for (var k = 0; k < count; k++)
                    {
                        keys[k] = new Keyframe(r.ReadSingle(), r.ReadSingle(), r.ReadSingle(), r.ReadSingle());
                    }

                    curves[i] = new AnimationCurve { keys = keys, preWrapMode = pre, postWrapMode = post };
                }

                (bone.PositionX, bone.PositionY, bone.PositionZ) = (curves[0], curves[1], curves[2]);
                (bone.RotationX, bone.RotationY, bone.RotationZ, bone.RotationW) = (curves[3], curves[4], curves[5], curves[6]);
                (bone.ScaleX, bone.ScaleY, bone.ScaleZ) = (curves[7], curves[8], curves[9]);
            }

            var eventCount = r.ReadInt32();
            // 14 is three four-byte numbers plus one length byte for each of two empty strings.
            Need(eventCount, 14, "event");
            for (var e = 0; e < eventCount; e++)
            {
                clip.AddEvent(new AnimationEvent
                {
                    time = r.ReadSingle(),
                    functionName = r.ReadString(),
                    intParameter = r.ReadInt32(),
                    floatParameter = r.ReadSingle(),
                    stringParameter = r.ReadString(),
                });
            }

            return clip;
        }
        catch (EndOfStreamException)
        {
            throw new InvalidDataException("the clip entry ends early");
        }
    }

    /// <summary>
    /// This order is part of the stored format: moving an entry changes its mask bit and breaks the
    /// index mapping in Read.
    /// </summary>
    private static AnimationCurve?[] Channels(BoneCurves b) => new[]
    {
        b.PositionX, b.PositionY, b.PositionZ, b.RotationX, b.RotationY, b.RotationZ, b.RotationW, b.ScaleX, b.ScaleY, b.ScaleZ,
    };
}

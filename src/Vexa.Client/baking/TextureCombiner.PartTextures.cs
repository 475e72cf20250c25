using System.Buffers.Binary;
using Vexa.Client.Core;
using Vexa.Engine.Rendering;

namespace Vexa.Client.Baking;

public sealed partial class TextureCombiner
{
    /// <summary>Raw pixels: three bytes per pixel, blue, green, red, bottom row first, no row padding.</summary>
    public sealed class TextureData
    {
        public byte[] data = Array.Empty<byte>();
        public int width;
        public int height;
        public int size;
    }

    /// <summary>A part slot: its main texture (0) and occlusion map (1) buffers.</summary>
    public sealed class PartTex
    {
        public TextureData[] datas = { new(), new() };
        public string partName = string.Empty;
    }

    public static readonly PartTex[] tempPartTex = Enumerable.Range(0, 8).Select(_ => new PartTex()).ToArray();

    public static bool initPartTexReady;

    private static readonly Vexa.Engine.HostLocal<Func<string>> PartDataPathForHost = new(static () => () => Util.DataPath);

    /// <summary>The data folder the part files are read from; the game's data folder unless a test or tool sets it.</summary>
    public static Func<string> PartDataPath
    {
        get => PartDataPathForHost.Value;
        set => PartDataPathForHost.Value = value;
    }

    private static byte[] _recordBuffer = Array.Empty<byte>();

    public static void initPartTexs()
    {
        if (initPartTexReady)
        {
            return;
        }

        setPartTex(0, 512, "chest");
        setPartTex(1, 128, "face");
        setPartTex(2, 128, "feet");
        setPartTex(3, 256, "head");
        setPartTex(4, 128, "L_hand");
        setPartTex(5, 128, "R_hand");
        setPartTex(6, 256, "weapon");
        setPartTex(7, 256, "wings");
        initPartTexReady = true;
    }

    public static void setPartTex(int index, int w, string name)
    {
        var slot = tempPartTex[index];
        slot.partName = name;
        slot.datas = new[] { MakeBuffer(w), MakeBuffer(w) };
    }

    /// <summary>A fresh pair of buffers shaped like a slot's, for a second material of one slot in one bake.</summary>
    public static PartTex MakeSlotCopy(PartTex slot) => new()
    {
        partName = slot.partName,
        datas = new[] { MakeBuffer(slot.datas[0].width), MakeBuffer(slot.datas[1].width) },
    };

    /// <summary>The slot a material name maps to, or null: "wings" for five characters, "weapon" for seven, else the text from index 8.</summary>
    public static PartTex? FindSlot(string materialName)
    {
        initPartTexs();
        string slotName;
        if (materialName.Length == 5)
        {
            slotName = "wings";
        }
        else if (materialName.Length == 7)
        {
            slotName = "weapon";
        }
        else if (materialName.Length > 8)
        {
            slotName = materialName[8..];
        }
        else
        {
            return null;
        }

        foreach (var slot in tempPartTex)
        {
            if (string.Equals(slot.partName, slotName, StringComparison.Ordinal))
            {
                return slot;
            }
        }

        return null;
    }

    /// <summary>The slot buffer of a material name: kind "png" the main texture, any other the occlusion map.</summary>
    public static TextureData? getTextureData(string materialName, string kind) =>
        FindSlot(materialName) is { } slot ? slot.datas[kind == "png" ? 0 : 1] : null;

    /// <summary>
    /// Reads the material's part file into its slot's buffers: entry 0 the main texture, entry 1 the occlusion map.
    /// A refused or broken file logs its record's error and returns false with the slot untouched; a file that
    /// cannot be opened throws <see cref="IOException"/> (or <see cref="UnauthorizedAccessException"/>) for the caller to report.
    /// </summary>
    public bool LoadTextureDataArray(List<ShaderTextureProperty> texPropertyNames, Material mat, out TextureData?[] datas, PartTex? into = null)
    {
        datas = new TextureData?[texPropertyNames.Count];
        var name = PartTexturePaths.CombinerName(mat.Name);
        var dataPath = PartDataPath();
        var path = PartTexturePaths.FileFor(dataPath, name);
        if (path is null)
        {
            BakeLog.Error("path0: " + PartTexturePaths.Describe(dataPath, name) + " can't find. ");
            return false;
        }

        var slot = into ?? FindSlot(name);
        using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        var main = ReadRecord(file, slot?.datas[0], CxImageLoad.KindPng, "path0: ", path);
        if (main is null)
        {
            return false;
        }

        var occlusion = ReadRecord(file, slot?.datas[1], CxImageLoad.KindJpeg, "path1: ", path);
        if (occlusion is null)
        {
            return false;
        }

        // Both records are good: only now do the shared buffers change.
        Buffer.BlockCopy(main, 0, slot!.datas[0].data, 0, main.Length);
        Buffer.BlockCopy(occlusion, 0, slot.datas[1].data, 0, occlusion.Length);
        if (datas.Length > 0)
        {
            datas[0] = slot.datas[0];
        }

        if (datas.Length > 1)
        {
            datas[1] = slot.datas[1];
        }

        return true;
    }

    /// <summary>One length-prefixed record decoded and checked against its slot buffer; null after logging its error.</summary>
    private static byte[]? ReadRecord(FileStream file, TextureData? target, int kind, string prefix, string path)
    {
        var left = file.Length - file.Position;
        Span<byte> head = stackalloc byte[4];
        if (left < 4 || file.Read(head) != 4)
        {
            BakeLog.Error(prefix + path + " can't find. ");
            return null;
        }

        var n = BinaryPrimitives.ReadUInt32LittleEndian(head);
        if (n == 0 || n > left - 4)
        {
            BakeLog.Error(prefix + path + " can't find. ");
            return null;
        }

        if (_recordBuffer.Length < n)
        {
            _recordBuffer = new byte[n];
        }

        file.ReadExactly(_recordBuffer, 0, (int)n);
        CxImageLoad.LoadPixels(_recordBuffer, (int)n, out var pixels, kind, out var w, out var h, out var size);
        if (pixels is null)
        {
            BakeLog.Error(prefix + path + " can't find. ");
            return null;
        }

        try
        {
            if (target is null || w != target.width || h != target.height || size != target.size || size != pixels.Length)
            {
                BakeLog.Error(prefix + path + " can't create.");
                return null;
            }

            return pixels;
        }
        finally
        {
            CxImageLoad.Destory();
        }
    }

    private static TextureData MakeBuffer(int w) => new() { data = new byte[w * w * 3], width = w, height = w, size = w * w * 3 };
}

using System.Buffers.Binary;
using StbImageSharp;
using Vexa.Client.Baking;
using Vexa.Client.Core;
using Vexa.Engine;
using Vexa.Engine.Rendering;
using Anim = Vexa.Engine.Animation.Animation;

namespace Vexa.Client.Models;

#pragma warning disable IDE1006 // Member names are the ones the scripts use.

/// <summary>
/// One avatar part (a head, a weapon, wings) shown by itself. Part templates carry no textures of their own:
/// the main texture and the occlusion map come from the part's texture file in the data folder.
/// </summary>
public class CharacterPlayerPartEntity : SingleAssetEntity
{
    /// <summary>Largest image edge read from a part-texture file.</summary>
    public const int MaxEdge = 2048;

    private static readonly HostLocal<Func<string>> DataPathForHost = new(static () => () => Util.DataPath);

    /// <summary>Where the part-texture files' folder lives; the data folder unless a test says otherwise.</summary>
    public static Func<string> DataPath
    {
        get => DataPathForHost.Value;
        set => DataPathForHost.Value = value;
    }

    /// <summary>One decoded image: three bytes a pixel (red, green, blue), bottom row first.</summary>
    public class TextureData
    {
        public byte[] data = Array.Empty<byte>();
        public int width;
        public int height;
        public int size;
    }

    public CharacterPlayerPartEntity()
    {
        loadWeight = 90f;
    }

    protected override bool ReportFailedLoad => false;

    protected override bool LoadBucketAfterFailure => false;

    protected override string LoadErrorText => "Cant load player part entity ! Path is ";

    /// <summary>A clip the part lacks is logged with the part's asset, and still asked for.</summary>
    public override void Play(string clip)
    {
        if (isLoaded && HasAnimator && animator!.GetState(clip) is null)
        {
            Log.Error("animation " + clip + " not found ! asset path: " + assetPath);
        }

        base.Play(clip);
    }

    public override bool SetOrderInLayer(int layerIndex)
    {
        OrderLayer = layerIndex;
        var first = RenderersUnder(MeshRoot);
        if (first.Length == 0)
        {
            return false;
        }

        first[0].SortingOrder = layerIndex;
        return true;
    }

    protected override Anim? FindAnimation(SceneObject go) => go.GetComponent<Anim>();

    protected override void BindMaterials(Renderer renderer)
    {
        var mat = renderer.Material;
        if (mat is null)
        {
            return;
        }

        if (!isBucket)
        {
            LoadTexture(mat);
        }

        CMaterial.AddMat(mat);
        mat.SetShaderPassEnabled("Always", false);
        mat.SetShaderPassEnabled("ForwardBase", true);
    }

    protected override void OnNoRenderer(SceneObject go) =>
        Log.Warning(string.Format("CharacterPlayerPartEntity Cant find Mesh Render! GameObject Name: {0}", go.Name));

    /// <summary>Reads the part-texture file of the material and puts its two images on it; false when they are unusable.</summary>
    public bool LoadTexture(Material mat)
    {
        ArgumentNullException.ThrowIfNull(mat);
        if (!LoadTextureData(mat, out var textures))
        {
            return false;
        }

        var main = new Texture2D(textures[0].width, textures[0].height) { Name = mat.Name + "_MainTex" };
        main.LoadRawTextureData(textures[0].data, TextureFormat.RGB24, textures[0].width, textures[0].height);
        main.Apply();
        var occlusion = new Texture2D(textures[1].width, textures[1].height) { Name = mat.Name + "_OcclusionMap" };
        occlusion.LoadRawTextureData(textures[1].data, TextureFormat.RGB24, textures[1].width, textures[1].height);
        occlusion.Apply();
        if (meshRootTrans is { } owner && owner.IsAlive())
        {
            RuntimeAssets.Track(main, owner.SceneObject);
            RuntimeAssets.Track(occlusion, owner.SceneObject);
        }

        mat.SetTexture("_MainTex", main);
        mat.SetTexture("_OcclusionMap", occlusion);
        return true;
    }

    /// <summary>The file step of <see cref="LoadTexture"/>: both records decoded, or false (logged) and the material untouched.</summary>
    public bool LoadTextureData(Material mat, out TextureData[] textures)
    {
        ArgumentNullException.ThrowIfNull(mat);
        textures = new TextureData[2];
        var dataPath = DataPath();
        var name = PartTexturePaths.PartModelName(mat.Name ?? string.Empty);
        var path = PartTexturePaths.FileFor(dataPath, name);
        var shown = path ?? PartTexturePaths.Describe(dataPath, name);
        byte[] bytes;
        try
        {
            if (path is null || !File.Exists(path))
            {
                Log.Error("path0: " + shown + " can't create.");
                return false;
            }

            bytes = File.ReadAllBytes(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error("path0: " + shown + " can't create. " + ex.Message);
            return false;
        }

        var offset = 0;
        for (var i = 0; i < 2; i++)
        {
            var image = ReadRecord(bytes, ref offset);
            if (image is null)
            {
                Log.Error("path" + i + ": " + shown + " can't create.");
                return false;
            }

            textures[i] = image;
        }

        return true;
    }

    /// <summary>An empty square buffer, or null when the image is not square.</summary>
    public TextureData? getTextureData(string matName, string ext, int width, int height, int size)
    {
        if (width != height || width <= 0)
        {
            return null;
        }

        return new TextureData { data = new byte[width * width * 3], width = width, height = height, size = width * width * 3 };
    }

    private TextureData? ReadRecord(byte[] bytes, ref int offset)
    {
        if (bytes.Length - offset < 4)
        {
            return null;
        }

        var length = BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(offset, 4));
        offset += 4;
        if (length == 0 || length > (uint)(bytes.Length - offset))
        {
            return null;
        }

        var start = offset;
        offset += (int)length;
        try
        {
            using var stream = new MemoryStream(bytes, start, (int)length, writable: false);
            var info = ImageInfo.FromStream(stream);
            if (info is not { Width: > 0 and <= MaxEdge, Height: > 0 and <= MaxEdge })
            {
                return null;
            }

            stream.Position = 0;
            var image = ImageResult.FromStream(stream, ColorComponents.RedGreenBlue);
            if (image.Width != image.Height)
            {
                return null;
            }

            // The decoder gives the top row first; textures take the bottom row first. The decoded array becomes the buffer.
            var data = image.Data;
            var row = image.Width * 3;
            var scratch = row <= 8192 ? stackalloc byte[row] : new byte[row];
            for (int top = 0, bottom = image.Height - 1; top < bottom; top++, bottom--)
            {
                var a = data.AsSpan(top * row, row);
                var b = data.AsSpan(bottom * row, row);
                a.CopyTo(scratch);
                b.CopyTo(a);
                scratch.CopyTo(b);
            }

            return new TextureData { data = data, width = image.Width, height = image.Height, size = data.Length };
        }
        catch (Exception ex) when (ex is InvalidOperationException or ArgumentException or IOException or IndexOutOfRangeException or OverflowException)
        {
            return null;
        }
    }
}

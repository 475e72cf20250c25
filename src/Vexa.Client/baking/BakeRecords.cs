using Vexa.Engine.Rendering;

namespace Vexa.Client.Baking;

/// <summary>A combined material and the source materials it stands for.</summary>
public sealed class MultiMaterial
{
    public Material? combinedMaterial;

    public List<Material> sourceMaterials = new();
}

/// <summary>The output of one result material's bake: its atlases and where each source material lies in them.</summary>
public sealed class AtlasesAndRects
{
    public Texture2D?[] atlases = Array.Empty<Texture2D?>();

    public List<MaterialAndUVRect> mat2rect_map = new();

    public string[] texPropertyNames = Array.Empty<string>();
}

/// <summary>One source material's place in the atlas.</summary>
public sealed class MaterialAndUVRect
{
    public Material? material;
    public Rect atlasRect;
    public string srcObjName;
    public Rect samplingRectMatAndUVTiling;
    public Rect sourceMaterialTiling;
    public Rect samplingEncapsulatinRect;

    public MaterialAndUVRect(Material? mat, string objName, Rect destRect, Rect samplingRectMatAndUVTiling, Rect sourceMaterialTiling, Rect samplingEncapsulatingRect)
    {
        material = mat;
        srcObjName = objName ?? string.Empty;
        atlasRect = destRect;
        this.samplingRectMatAndUVTiling = samplingRectMatAndUVTiling;
        this.sourceMaterialTiling = sourceMaterialTiling;
        samplingEncapsulatinRect = samplingEncapsulatingRect;
    }

    public override bool Equals(object? obj) =>
        obj is MaterialAndUVRect o && ReferenceEquals(material, o.material) && samplingEncapsulatinRect.Equals(o.samplingEncapsulatinRect);

    public override int GetHashCode() => (material?.InstanceId ?? 0) ^ samplingEncapsulatinRect.GetHashCode();
}

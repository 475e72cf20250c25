using Vexa.Engine;

namespace Vexa.Client.Models;

/// <summary>Names a shader property set and a key on a renderer's object; no key rule is chosen yet, so a set key always warns.</summary>
public class ShaderSetting : Behaviour
{
    public ShaderAsset? Property;
    public string ShaderKey = string.Empty;

    protected override void Start()
    {
        if (Property is null)
        {
            Log.Error("请先绑定Property Shader Asset! 目录Assets/Res/ShaderPropertys");
            return;
        }

        if (string.IsNullOrEmpty(ShaderKey))
        {
            Log.Error("请设置对应Property shader 查询的Shader key!!");
            return;
        }

        Log.Warning("找不到对应Shader key !请检查Property shader asset 文件是否包含" + ShaderKey);
    }
}

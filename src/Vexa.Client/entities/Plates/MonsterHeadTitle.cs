using System.Numerics;
using Vexa.Engine.UI;

namespace Vexa.Client.Entities;

#pragma warning disable IDE1006 // Member names are the ones the scripts use.

/// <summary>The image title over a monster.</summary>
public class MonsterHeadTitle : TitlePlate
{
    public Image? m_imageTitle { get; set; }

    /// <summary>A name line; monsters never fill it.</summary>
    public Text? m_name { get; set; }

    protected override Image? ImageTitle => m_imageTitle;

    public void SetName(string? name)
    {
    }

    public override void Clear()
    {
        m_imageTitle?.SceneObject.SetActive(false);
        if (m_name is not null)
        {
            m_name.Value = string.Empty;
            m_name.SceneObject.SetActive(false);
        }

        m_owerRT = null;
        m_off = Vector3.Zero;
    }

    /// <summary>Hides the title image without freeing the plate (a reused monster shows only its own title).</summary>
    public void HideImage() => m_imageTitle?.SceneObject.SetActive(false);
}

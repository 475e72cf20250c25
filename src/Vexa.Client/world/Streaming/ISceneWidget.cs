using Vexa.Client.Data;
using Vexa.Engine;
using Vexa.Engine.Rendering;

namespace Vexa.Client.World;

/// <summary>How the widget loader, the chunks and the quadtree scene see a widget.</summary>
public interface ISceneWidget
{
    Rect Bounds { get; }

    /// <summary>Centre (footprint centre x, 0, centre y), size (width, 0, height).</summary>
    Bounds Bounds3 { get; }

    /// <summary>The placed copy; none before placing.</summary>
    SceneObject? Widget { get; }

    SceneWidgetAsset WidgetAsset { get; }

    /// <summary>The load priority written by the loader.</summary>
    float Liveness { get; set; }

    /// <summary>The copy has been placed.</summary>
    bool IsInit { get; }

    void OnInit();

    ALoadOperation OnLoadAsync();

    void OnBoundEnter();

    void OnBoundExit();

    bool IsEnterCompleted();

    bool IsExitCompleted();

    void OnUpdate();

    void OnDestroy();
}

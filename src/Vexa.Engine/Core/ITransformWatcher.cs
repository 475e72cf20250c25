namespace Vexa.Engine;

/// <summary>Told once when a watched transform's matrix changes (its own placement, a parent's, or its parent).</summary>
internal interface ITransformWatcher
{
    void TransformChanged(Transform transform);
}

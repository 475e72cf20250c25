namespace Vexa.Engine;

/// <summary>An asset that stands for an engine object (a mesh): stored-tree fields of that object's type get <see cref="Value"/>.</summary>
public interface IAssetValue
{
    object Value { get; }
}

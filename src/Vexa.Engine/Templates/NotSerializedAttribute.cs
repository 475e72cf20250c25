namespace Vexa.Engine;

/// <summary>Keeps a public field or property out of templates and instantiate copies.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class NotSerializedAttribute : Attribute
{
}

namespace Vexa.Engine;

/// <summary>Stores a non-public field in templates and copies it on instantiate.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SerializeFieldAttribute : Attribute
{
}

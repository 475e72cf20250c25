namespace Vexa.Engine.Behaviours;

/// <summary>A tree asset that names an unknown task kind or parameter, or holds a value of the wrong shape.</summary>
public sealed class BehaviourTreeFormatException(string message) : Exception(message);

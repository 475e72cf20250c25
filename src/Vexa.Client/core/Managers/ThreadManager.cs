namespace Vexa.Client.Core;

/// <summary>Hands worker events to the worker pool; the events themselves attach here.</summary>
public partial class ThreadManager : Manager
{
}

namespace Vexa.Client.Core;

/// <summary>The worker-event manager registered with the facade; its events are in the worker-events file.</summary>
public partial class ThreadManager : Manager
{
}

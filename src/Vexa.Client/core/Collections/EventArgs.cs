namespace Vexa.Client.Core;

/// <summary>Event argument carrying one value.</summary>
public class EventArgs<T> : EventArgs
{
    public T? Data { get; set; }
}

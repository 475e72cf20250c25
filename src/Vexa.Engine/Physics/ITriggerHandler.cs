namespace Vexa.Engine.Physics;

/// <summary>
/// A behaviour told of trigger contacts: on the trigger's object, on the other collider's object, and on the
/// objects of their rigid bodies. Enter comes in the fixed step the two start to overlap, stay in each later
/// step, exit in the step they part or one of them goes.
/// </summary>
/// <remarks>
/// Only pairs that some enabled, listening handler would hear are tracked, so a crowd nobody listens to costs no
/// pair tests. A contact is tracked from the first step either side listens: a listener that comes (or starts
/// listening) while two colliders already overlap hears an enter then, unless the other side was already
/// listening, in which case the contact goes on as it was and it hears stays.
/// </remarks>
public interface ITriggerHandler
{
    /// <summary>
    /// Whether the handler wants contacts now; one that says no is not told. The answer is kept between steps:
    /// a handler whose answer changes calls <see cref="PhysicsWorld.TriggerListenersChanged"/>.
    /// </summary>
    bool ListensToTriggers => true;

    void OnTriggerEnter(Collider other)
    {
    }

    void OnTriggerStay(Collider other)
    {
    }

    void OnTriggerExit(Collider other)
    {
    }
}

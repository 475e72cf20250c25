namespace Vexa.Engine.Physics;

/// <summary>
/// A behaviour told of trigger contacts: on the trigger's object, on the other collider's object, and on the
/// objects of their rigid bodies. Enter comes in the fixed step the two start to overlap, stay in each later
/// step, exit in the step they part or one of them goes.
/// </summary>
public interface ITriggerHandler
{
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

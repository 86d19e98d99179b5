namespace Moonhost.Engine.Physics;

/// <summary>
/// Told, on the object of a collider, when another collider starts to overlap it, keeps
/// overlapping on a later fixed tick, or stops (also because one of them was disabled or
/// removed), where at least one of the two is a trigger.
/// </summary>
public interface ITriggerHandler
{
    void OnTriggerEnter(Collider other);

    void OnTriggerStay(Collider other);

    void OnTriggerExit(Collider other);
}

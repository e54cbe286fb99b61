namespace Kiln.Physics;

/// <summary>
/// A behaviour on a collider's object that hears of overlaps where either collider is a
/// trigger. <paramref name="other"/> is the collider on the other side of the pair.
/// </summary>
public interface ITriggerReceiver
{
    void OnTriggerEnter(Collider other);

    void OnTriggerStay(Collider other);

    void OnTriggerExit(Collider other);
}

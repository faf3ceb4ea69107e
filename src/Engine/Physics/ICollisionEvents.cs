namespace Engine;

/// <summary>A component told at the fixed step when a collision with its object begins, lasts and ends.</summary>
public interface ICollisionEvents
{
    void OnCollisionEnter(Collision collision);

    void OnCollisionStay(Collision collision);

    void OnCollisionExit(Collision collision);
}

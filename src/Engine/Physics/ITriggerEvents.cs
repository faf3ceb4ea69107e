namespace Engine;

/// <summary>A component told at the fixed step when another collider enters, stays in or leaves its object's trigger volume.</summary>
public interface ITriggerEvents
{
    void OnTriggerEnter(Component other);

    void OnTriggerStay(Component other);

    void OnTriggerExit(Component other);
}

namespace Engine;

/// <summary>Trigger events queued by <see cref="IQueuedTriggerEvents"/> receivers, delivered together in the order they were queued.</summary>
public interface ITriggerEventQueue
{
    void Flush();
}

namespace Engine;

/// <summary>
/// A trigger receiver whose events are cheaper delivered together. The simulation flushes the queue before any other
/// handler runs and at the end of the step, so all handlers still see the events in step order.
/// </summary>
public interface IQueuedTriggerEvents : ITriggerEvents
{
    /// <summary>Queues one event; returns the queue it went to, or null when it was delivered at once or dropped.</summary>
    ITriggerEventQueue? Queue(ContactPhase phase, Component other);
}

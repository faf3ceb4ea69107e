namespace morvik;

/// <summary>A target of the timer manager's ticks.</summary>
public interface ITimerBehaviour
{
    void TimerUpdate();
}

using Engine;

namespace morvik;

/// <summary>One registered timer target and its tick count.</summary>
public class TimerInfo
{
    public long tick;
    public bool stop;
    public bool delete;
    public EngineObject target;
    public string className;

    public TimerInfo(string className, EngineObject target)
    {
        this.className = className;
        this.target = target;
        delete = false;
    }
}

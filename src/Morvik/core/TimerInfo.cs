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

    // The manager that lists this record, so that it answers "is it registered?" without a lookup (a record listed
    // by several managers is known to the others through their own sets).
    internal TimerManager? listedBy;

    public TimerInfo(string className, EngineObject target)
    {
        this.className = className;
        this.target = target;
        delete = false;
    }
}

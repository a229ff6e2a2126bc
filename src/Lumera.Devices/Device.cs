/// <summary>One game's device of one kind: the source the program plugged in, or the stand-in for a machine without one.</summary>
public sealed class Device<T>
{
    public Device(T none)
    {
        Current = none;
    }

    public T Current { get; set; }
}

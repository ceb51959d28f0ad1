/// <summary>A callback recorded on the replay clock, re-run when the timeline plays forward over it.</summary>
public sealed class ReplayableEvent
{
    public readonly float TimeStamp;
    public readonly Action EventAction;

    public ReplayableEvent(float timeStamp, Action eventAction)
    {
        TimeStamp = timeStamp;
        EventAction = eventAction;
    }
}

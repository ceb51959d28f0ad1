namespace Slingtown.Engine.UI;

/// <summary>
/// An ordered list of parameterless listeners. Adding appends (the same listener twice is called twice),
/// removing takes out the last equal one, and invoking calls the list as it was when the call began.
/// A listener that throws is logged and the others still run.
/// </summary>
public sealed class ClickEvent
{
    readonly List<Action> _listeners = new();

    public int ListenerCount => _listeners.Count;

    public void AddListener(Action listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _listeners.Add(listener);
    }

    public void RemoveListener(Action listener)
    {
        int i = _listeners.LastIndexOf(listener);
        if (i >= 0) _listeners.RemoveAt(i);
    }

    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke()
    {
        if (_listeners.Count == 0) return;
        foreach (var l in _listeners.ToArray())
        {
            try { l(); }
            catch (Exception e) { Log.Error($"A click listener failed: {e}"); }
        }
    }
}

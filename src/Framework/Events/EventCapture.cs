namespace Framework.Events;

/// <summary>The listener map of the event hub: listeners run on every send of their id and their results are dropped.</summary>
public class EventCapture
{
    private readonly Dictionary<uint, RegistFunction?> m_listenMap = [];

    /// <summary>Adds <paramref name="pFunction"/> last to the listeners of the id (a null function still creates the entry).</summary>
    public void RegistEvent(uint EventID, RegistFunction? pFunction) => EventMaps.Add(m_listenMap, EventID, pFunction);

    /// <summary>Takes the last occurrence of <paramref name="pFunction"/> out of the id's listeners; the entry stays.</summary>
    public void UnRegistEvent(uint EventID, RegistFunction? pFunction) => EventMaps.Remove(m_listenMap, EventID, pFunction);

    /// <summary>Runs the id's listeners with the sender; an exception stops the rest and reaches the caller.</summary>
    public void ListenEvent(uint EventID, object? pSender) => EventMaps.Find(m_listenMap, EventID)?.Invoke(pSender);
}

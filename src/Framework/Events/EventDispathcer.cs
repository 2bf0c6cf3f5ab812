namespace Framework.Events;

/// <summary>The handler map of the event hub: a send answers the result of the id's last handler.</summary>
public class EventDispathcer
{
    private readonly Dictionary<uint, RegistFunction?> m_dispathcerMap = [];

    /// <summary>Adds <paramref name="pFunction"/> last to the handlers of the id (a null function still creates the entry).</summary>
    public void RegistEvent(uint EventID, RegistFunction? pFunction) => EventMaps.Add(m_dispathcerMap, EventID, pFunction);

    /// <summary>Takes the last occurrence of <paramref name="pFunction"/> out of the id's handlers; the entry stays.</summary>
    public void UnRegistEvent(uint EventID, RegistFunction? pFunction) => EventMaps.Remove(m_dispathcerMap, EventID, pFunction);

    /// <summary>Runs the id's handlers in registration order; answers the last one's result, or null without handlers.</summary>
    public object? HandleEvent(uint EventID, object? pSender) => EventMaps.Find(m_dispathcerMap, EventID)?.Invoke(pSender);
}

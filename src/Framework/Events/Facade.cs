using Delve.Engine.Objects;

namespace Framework.Events;

/// <summary>
/// The event hub: a component whose most recently constructed instance is the process-wide one. Sends are
/// synchronous: the id's handlers run first (their last result is answered), then its listeners.
/// </summary>
/// <remarks>Main thread only. A destroyed hub keeps working for callers that hold it; <see cref="Singleton"/> still answers it.</remarks>
public class Facade : Component
{
    private readonly EventCapture m_pEventListener = new();
    private readonly EventDispathcer m_pEventDispathcer = new();
    private static Facade? m_Interface;

    // Only added as a component. The maps exist (field initialisers) before the base constructor runs,
    // so the hub is usable the moment it becomes the instance.
    private Facade()
    {
        m_Interface = this;
    }

    /// <summary>The most recently constructed hub, or null; it may have been destroyed (test with <c>IsAlive()</c>).</summary>
    public static Facade? Singleton() => m_Interface;

    public void RegistListen(uint EventID, RegistFunction? pFunction) => m_pEventListener.RegistEvent(EventID, pFunction);

    public void UnRegistListen(uint EventID, RegistFunction? pFunction) => m_pEventListener.UnRegistEvent(EventID, pFunction);

    public void RegistEvent(uint EventID, RegistFunction? pFunction) => m_pEventDispathcer.RegistEvent(EventID, pFunction);

    public void UnRegistEvent(uint EventID, RegistFunction? pFunction) => m_pEventDispathcer.UnRegistEvent(EventID, pFunction);

    /// <summary>Runs the handlers, then the listeners of the id; answers the handlers' result.</summary>
    /// <remarks>An exception of a handler or listener stops the send and reaches the caller.</remarks>
    public object? SendEvent(uint EventID, object? pSender)
    {
        var result = m_pEventDispathcer.HandleEvent(EventID, pSender);
        m_pEventListener.ListenEvent(EventID, pSender);
        return result;
    }

    /// <summary>Sends with a number as the sender (boxed as a 32-bit float).</summary>
    public object? SendEventLuaFloat(uint EventID, float pSender) => SendEvent(EventID, pSender);

    /// <summary>Forgets the process-wide instance (tests).</summary>
    internal static void ResetInstance() => m_Interface = null;
}

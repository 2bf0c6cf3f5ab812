using Delve.Engine.Objects;

namespace Framework.Events;

/// <summary>A component base for script-side classes that talk through the current event hub.</summary>
public class Controller : Component
{
    /// <exception cref="InvalidOperationException">No hub was ever constructed.</exception>
    protected void RegistListen(uint EventID, RegistFunction? pFunction) => Hub().RegistListen(EventID, pFunction);

    /// <exception cref="InvalidOperationException">No hub was ever constructed.</exception>
    protected void UnRegistListen(uint EventID, RegistFunction? pFunction) => Hub().UnRegistListen(EventID, pFunction);

    /// <exception cref="InvalidOperationException">No hub was ever constructed.</exception>
    protected void RegistEvent(uint EventID, RegistFunction? pFunction) => Hub().RegistEvent(EventID, pFunction);

    /// <exception cref="InvalidOperationException">No hub was ever constructed.</exception>
    protected void UnRegistEvent(uint EventID, RegistFunction? pFunction) => Hub().UnRegistEvent(EventID, pFunction);

    /// <summary>Sends through the current hub; null without dispatching when there is no live hub.</summary>
    protected object? SendEvent(uint EventID, object? pSender)
    {
        var hub = Facade.Singleton();
        return hub.IsAlive() ? hub.SendEvent(EventID, pSender) : null;
    }

    // Registration deliberately skips the validity test: a destroyed hub still takes registrations.
    private static Facade Hub() =>
        Facade.Singleton() ?? throw new InvalidOperationException("No event hub (Facade) has been created yet.");
}

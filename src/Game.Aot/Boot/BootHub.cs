using Delve.Engine.Diagnostics;
using Delve.Engine.Objects;
using Framework.Events;

namespace Game.Aot.Boot;

/// <summary>The first step of both boot components' creation: the event hub.</summary>
internal static class BootHub
{
    /// <summary>
    /// Adds the event hub to the component's own object unless a live one exists; then it logs
    /// <paramref name="liveHubWarning"/> and answers false. A hub whose object was destroyed does not count.
    /// </summary>
    public static bool AddUnlessLive(Component entry, string liveHubWarning)
    {
        if (Facade.Singleton().IsAlive())
        {
            Log.Warning(liveHubWarning);
            return false;
        }
        entry.Owner.AddComponent(typeof(Facade));
        return true;
    }
}

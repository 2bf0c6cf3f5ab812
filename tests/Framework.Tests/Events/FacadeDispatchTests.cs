/*
 * Checks the event hub Facade and the Controller that reaches it through the static singleton.
 * SendEvent runs the handlers of an id in registration order, keeps the last result, then runs the
 * listeners with the same sender and drops their results. The singleton is set when the component
 * is added and outlives a test, so it is reset on both sides of each one. The other tests cover
 * removal, exceptions, registration during a send, nested sends and destroyed or missing hubs.
 */
using Delve.Engine.Objects;
using Delve.Testing;
using Framework.Events;

namespace Framework.Tests.Events;

public sealed class FacadeDispatchTests : IDisposable
{
    private readonly TestWorld _world = new();
    private readonly Facade _hub;

    public FacadeDispatchTests()
    {
        // The reset comes before the new hub is added, because adding it is what sets the
        // singleton; the other order would wipe it out.
        Facade.ResetInstance();
        _hub = new SceneObject("Hub").AddComponent<Facade>();
    }

    public void Dispose()
    {
        Facade.ResetInstance();
        _world.Dispose();
    }

    [Fact]
    public void AddedHubBecomesTheInstanceAndTheLatestOneWins()
    {
        Assert.Same(_hub, Facade.Singleton());
        // No explicit registration is needed: adding a second component replaces the instance at
        // once.
        var second = new SceneObject("Hub2").AddComponent<Facade>();
        Assert.Same(second, Facade.Singleton());
    }

    [Fact]
    public void SendOfUnregisteredIdReturnsNull() => Assert.Null(_hub.SendEvent(123, "x"));

    [Fact]
    public void HandlersRunInOrderAndTheLastResultIsAnsweredThenListenersSeeTheSameSender()
    {
        var order = new List<string>();
        var sender = new object();
        object? seen = null;
        _hub.RegistEvent(7, _ => { order.Add("a"); return "a"; });
        _hub.RegistEvent(7, _ => { order.Add("b"); return "b"; });
        // The listener's return value must not replace "b", the result of the last handler.
        _hub.RegistListen(7, s => { order.Add("listen"); seen = s; return "dropped"; });

        Assert.Equal("b", _hub.SendEvent(7, sender));
        Assert.Equal(["a", "b", "listen"], order);
        Assert.Same(sender, seen);
    }

    [Fact]
    public void DuplicateListenerRunsTwiceAndOneRemovalLeavesOne()
    {
        var count = 0;
        RegistFunction f = _ => { count++; return null; };
        _hub.RegistListen(1, f);
        _hub.RegistListen(1, f);
        _hub.SendEvent(1, null);
        Assert.Equal(2, count);

        _hub.UnRegistListen(1, f);
        _hub.SendEvent(1, null);
        // Two calls from the first send plus one from the second: removal takes away a single
        // registration, not every equal one.
        Assert.Equal(3, count);
    }

    [Fact]
    public void RemovalTakesTheLastOccurrenceOnly()
    {
        var order = new List<string>();
        RegistFunction a = _ => { order.Add("a"); return "a"; };
        RegistFunction b = _ => { order.Add("b"); return "b"; };
        _hub.RegistEvent(2, a);
        _hub.RegistEvent(2, b);
        _hub.RegistEvent(2, a);
        // The list a, b, a becomes a, b, so the send answers "b". Removing the first occurrence
        // instead would leave b, a and answer "a".
        _hub.UnRegistEvent(2, a);
        Assert.Equal("b", _hub.SendEvent(2, null));
        Assert.Equal(["a", "b"], order);
    }

    [Fact]
    public void NullRegistrationAndFullRemovalLeaveAnEmptyEntryThatSendsNull()
    {
        // Registering null does not throw and adds nothing to call, and the id stays usable for a
        // real handler afterwards.
        _hub.RegistEvent(3, null);
        Assert.Null(_hub.SendEvent(3, null));
        RegistFunction f = _ => "real";
        _hub.RegistEvent(3, f);
        Assert.Equal("real", _hub.SendEvent(3, null));
        _hub.UnRegistEvent(3, f);
        // The second removal finds nothing left and must pass silently.
        _hub.UnRegistEvent(3, f);
        Assert.Null(_hub.SendEvent(3, null));
    }

    [Fact]
    public void ThrowingHandlerStopsLaterHandlersAndListeners()
    {
        var ran = new List<string>();
        // The exception reaches the sender unchanged, and because listeners run after all
        // handlers, one failing handler silences them too.
        _hub.RegistEvent(4, _ => throw new InvalidOperationException("boom"));
        _hub.RegistEvent(4, _ => { ran.Add("later"); return null; });
        _hub.RegistListen(4, _ => { ran.Add("listener"); return null; });
        Assert.Throws<InvalidOperationException>(() => _hub.SendEvent(4, null));
        Assert.Empty(ran);
    }

    [Fact]
    public void ChangesDuringASendAffectOnlyLaterSendsExceptListenersAddedByHandlers()
    {
        var ran = new List<string>();
        RegistFunction late = _ => { ran.Add("late-handler"); return null; };
        _hub.RegistEvent(5, _ =>
        {
            ran.Add("handler");
            // The handlers for this send are already fixed, so the late one waits for the next
            // send. Listeners are looked up only after the handlers have run, so the one added on
            // the next line still runs now.
            _hub.RegistEvent(5, late);
            _hub.RegistListen(5, _ => { ran.Add("listener-from-handler"); return null; });
            return null;
        });
        _hub.SendEvent(5, null);
        Assert.Equal(["handler", "listener-from-handler"], ran);
    }

    [Fact]
    public void NestedSendsCompleteBeforeTheOuterOneGoesOn()
    {
        var order = new List<string>();
        // Sends are synchronous and not queued: id 11 is handled in full inside the handler of id
        // 10.
        _hub.RegistEvent(10, _ => { order.Add("outer-start"); _hub.SendEvent(11, null); order.Add("outer-end"); return null; });
        _hub.RegistEvent(11, _ => { order.Add("inner"); return null; });
        _hub.SendEvent(10, null);
        Assert.Equal(["outer-start", "inner", "outer-end"], order);
    }

    [Fact]
    public void LuaFloatSendBoxesASingle()
    {
        object? got = null;
        _hub.RegistEvent(6, s => got = s);
        _hub.SendEventLuaFloat(6, 2.5f);
        // IsType demands the exact type, so a value widened to double on the way would fail here
        // even though 2.5 compares equal.
        Assert.IsType<float>(got);
        Assert.Equal(2.5f, (float)got!);
    }

    [Fact]
    public void DestroyedHubStaysTheSingletonButControllerSendsNothing()
    {
        var controller = new SceneObject("Script").AddComponent<ProbeController>();
        var calls = 0;
        controller.Listen(8, _ => { calls++; return "old"; });
        Assert.Equal("old", controller.Send(8));

        // Destroying the owner does not clear the singleton or its handlers. The controller treats
        // the destroyed hub as absent and answers null, while a direct call on it still runs the
        // handler, hence two calls in total.
        EngineObject.DestroyImmediate(_hub.Owner);
        Assert.Null(controller.Send(8));
        Assert.Same(_hub, Facade.Singleton());
        Assert.Equal("old", Facade.Singleton()!.SendEvent(8, null));
        Assert.Equal(2, calls);
    }

    [Fact]
    public void ControllerRegistrationWithoutAnyHubFailsAndSendAnswersNull()
    {
        Facade.ResetInstance();
        var controller = new SceneObject("Script").AddComponent<ProbeController>();
        // Without a hub, registering throws but sending only answers null, so a controller must
        // not register before a hub exists.
        Assert.Throws<InvalidOperationException>(() => controller.Listen(1, _ => null));
        Assert.Null(controller.Send(1));
    }

    [Fact]
    public void IdTablesHoldTheirNumbers()
    {
        // These values are fixed numbers that other code may rely on, so renumbering a table has
        // to fail here.
        Assert.Equal(1000008u, GameEvent.WebEvent.EVENT_WEB_CONNECT_TIME_OUT);
        Assert.Equal(40000000u, GameEvent.AseetEvent.EVENT_RESOURCES_INIT);
        Assert.Equal(40000001u, GameEvent.AseetEvent.EVENT_RESOURCES_INITED);
        Assert.Equal(50000000u, GameEvent.SceneEvent.EVENT_SCENE_SWITCH);
        Assert.Equal(30000206u, GameEvent.DataEvent.EVENT_DATA_ERROR_INIT_CONFIG);
        Assert.Equal(60000007u, GameEvent.EventWwise.PersonEffect);
    }

    /// <summary>
    /// Passes calls on to the inherited RegistEvent and SendEvent so that the tests can drive a
    /// controller from outside; the sender is always null.
    /// </summary>
    private sealed class ProbeController : Controller
    {
        public void Listen(uint id, RegistFunction f) => RegistEvent(id, f);

        public object? Send(uint id) => SendEvent(id, null);
    }
}

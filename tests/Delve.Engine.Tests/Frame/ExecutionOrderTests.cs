/*
 * Checks that the ExecutionOrder attribute sorts components within both the update and the late
 * update phase: lower numbers first, components without the attribute between -5 and 100. Each
 * recorder adds its phase and object name to a static list, which the constructor clears for each
 * test.
 */
using Delve.Engine.Objects;
using Delve.Testing;

namespace Delve.Engine.Tests.Frame;

public sealed class ExecutionOrderTests : IDisposable
{
    private static readonly List<string> s_calls = [];
    private readonly TestWorld _world = new();

    public ExecutionOrderTests() => s_calls.Clear();

    public void Dispose() => _world.Dispose();

    private abstract class Recorder : Component
    {
        protected override void OnUpdate() => s_calls.Add("update " + Name);

        protected override void OnLateUpdate() => s_calls.Add("late " + Name);
    }

    private sealed class Plain : Recorder
    {
    }

    [ExecutionOrder(100)]
    private sealed class Late : Recorder
    {
    }

    [ExecutionOrder(-5)]
    private sealed class Early : Recorder
    {
    }

    [Fact]
    public void OrderedComponentsRunBeforeOrAfterTheDefaultOnesWhateverTheyWereEnabledAfter()
    {
        // Added in a mixed order on purpose: creation order alone would give late, plain1, early,
        // plain2. The two plain ones keep their order of creation.
        new SceneObject("late").AddComponent<Late>();
        new SceneObject("plain1").AddComponent<Plain>();
        new SceneObject("early").AddComponent<Early>();
        new SceneObject("plain2").AddComponent<Plain>();
        _world.Step();
        Assert.Equal(
            ["update early", "update plain1", "update plain2", "update late", "late early", "late plain1", "late plain2", "late late"],
            s_calls);

        s_calls.Clear();
        // Removing the first component must leave the order of the others as it was.
        EngineObject.DestroyImmediate(SceneObject.Find("early"));
        _world.Step();
        Assert.Equal(["update plain1", "update plain2", "update late", "late plain1", "late plain2", "late late"], s_calls);
    }
}

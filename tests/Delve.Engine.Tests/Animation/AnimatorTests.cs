/*
 * Checks the animator's parameter store: setting and reading values by name and kind, approaching
 * a target with damping, and doing both without allocating. Each test adds an Animator to an
 * object in a test world and gives it a controller that declares the parameters. A setter takes
 * effect when name and kind both match a declared parameter.
 */
using Delve.Engine.Animation;
using Delve.Engine.Objects;
using Delve.Testing;

namespace Delve.Engine.Tests.Animation;

public sealed class AnimatorTests : IDisposable
{
    private readonly TestWorld _world = new();

    public void Dispose() => _world.Dispose();

    [Fact]
    public void ParametersOfEachKindAndUnknownNamesWarn()
    {
        var animator = new SceneObject("rig").AddComponent<Animator>();
        animator.Controller = new AnimatorController
        {
            Parameters =
            [
                new() { Name = "Speed", Kind = AnimatorParameterKind.Float },
                new() { Name = "Weapon", Kind = AnimatorParameterKind.Int },
                new() { Name = "Crouch", Kind = AnimatorParameterKind.Bool },
                new() { Name = "Jump", Kind = AnimatorParameterKind.Trigger },
            ],
        };
        animator.SetFloat("Speed", 2f);
        animator.SetInteger("Weapon", 3);
        animator.SetBool("Crouch", true);
        animator.SetTrigger("Jump");
        Assert.Equal(2f, animator.GetFloat("Speed"));
        Assert.Equal(3, animator.GetInteger("Weapon"));
        Assert.True(animator.GetBool("Crouch"));
        Assert.True(animator.IsTriggerSet("Jump"));
        animator.ResetTrigger("Jump");
        Assert.False(animator.IsTriggerSet("Jump"));

        animator.SetFloat("Missing", 1f);
        Assert.True(_world.Log.Contains("Parameter 'Missing' does not exist."));
        // The parameter exists as a float, so the integer setter must leave it alone; the next
        // line still reads the 2 set earlier.
        animator.SetInteger("Speed", 1); // wrong kind
        Assert.Equal(2f, animator.GetFloat("Speed"));
    }

    [Fact]
    public void DampedFloatApproachesTargetWithoutOvershoot()
    {
        var animator = new SceneObject("rig").AddComponent<Animator>();
        animator.Controller = new AnimatorController { Parameters = [new() { Name = "Speed", Kind = AnimatorParameterKind.Float }] };
        var last = 0f;
        // 120 calls of 1/60 s make 2 s, which is twenty times the damping time of 0.1 s, long
        // enough to be within three decimals of the target.
        for (var i = 0; i < 120; i++)
        {
            animator.SetFloat("Speed", 1f, 0.1f, 1f / 60f);
            var v = animator.GetFloat("Speed");
            // The value may not fall back or pass the target in any frame; comparing with the
            // previous value catches oscillation that the final check would miss.
            Assert.True(v >= last && v <= 1f);
            last = v;
        }
        Assert.Equal(1f, last, 3);
    }

    [Fact]
    public void SettingAndCheckingKnownParametersEveryFrameAllocatesNothing()
    {
        var animator = new SceneObject("rig").AddComponent<Animator>();
        animator.Controller = new AnimatorController
        {
            Parameters = [new() { Name = "Speed", Kind = AnimatorParameterKind.Float }, new() { Name = "Grounded", Kind = AnimatorParameterKind.Bool }],
        };
        void Frame(int i)
        {
            animator.SetFloat("Speed", i % 7, 0.1f, 1f / 60f);
            animator.SetBool("Grounded", i % 2 == 0);
            Assert.True(animator.HasParameter("Speed", AnimatorParameterKind.Float));
            Assert.False(animator.HasParameter("Speed", AnimatorParameterKind.Int));
        }
        // A first frame outside the measurement takes one-time costs, such as compiling the
        // methods and filling caches, so they do not count against the later frames.
        Frame(0);
        // The counter belongs to the current thread, so allocations by tests running in parallel
        // do not disturb it.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 1; i <= 100; i++) Frame(i);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}

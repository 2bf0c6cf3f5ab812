using Delve.Engine.Objects;

/// <summary>The audio controller (stand-in) on the framework template's "WwiseGlobal/WwiseControl" node.</summary>
public sealed class SoundControl : Component
{
    private static SoundControl? s_instance;

    public static SoundControl? Instance() => s_instance.IsAlive() ? s_instance : null;

    protected override void OnCreate() => s_instance = this;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(s_instance, this)) s_instance = null;
    }
}

using Delve.Engine.Diagnostics;
using Delve.Engine.Objects;

namespace Delve.Engine.Animation;

/// <summary>The kinds of animation parameter.</summary>
public enum AnimatorParameterKind
{
    Float,
    Int,
    Bool,
    Trigger,
}

/// <summary>A parameter an animation controller defines.</summary>
public sealed class AnimatorParameter
{
    public string Name = "";
    public AnimatorParameterKind Kind;
}

/// <summary>An animation controller: the parameters a rig's animator accepts, and its layer names.</summary>
public sealed class AnimatorController : EngineObject
{
    public List<AnimatorParameter> Parameters = [];
    public List<string> Layers = ["Base Layer"];
}

/// <summary>
/// Holds a rig's animation parameters (float with optional damping, int, bool, trigger) and layer weights.
/// Setting a parameter the controller does not define logs a warning and changes nothing, as rigs expect.
/// Pose evaluation is not part of this engine layer: the values are what gameplay code and tests read.
/// </summary>
public sealed class Animator : Component
{
    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> _ints = new(StringComparer.Ordinal);
    private readonly Dictionary<string, bool> _bools = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> _floatVelocity = new(StringComparer.Ordinal);
    private readonly Dictionary<int, float> _layerWeights = [];

    /// <summary>The controller; null means no parameter exists.</summary>
    public AnimatorController? Controller;

    /// <summary>Playback speed multiplier.</summary>
    public float Speed = 1f;

    public bool HasParameter(string name, AnimatorParameterKind kind)
    {
        // A loop, not a query: rigs ask every frame, and a query's closure would be garbage each time.
        if (Controller is not { } controller) return false;
        foreach (var p in controller.Parameters)
        {
            if (p.Name == name && p.Kind == kind) return true;
        }
        return false;
    }

    public float GetFloat(string name) => _floats.GetValueOrDefault(name);

    public int GetInteger(string name) => _ints.GetValueOrDefault(name);

    public bool GetBool(string name) => _bools.GetValueOrDefault(name);

    /// <summary>Whether the trigger is set and not yet consumed or reset.</summary>
    public bool IsTriggerSet(string name) => HasParameter(name, AnimatorParameterKind.Trigger) && _bools.GetValueOrDefault(name);

    public void SetFloat(string name, float value)
    {
        if (!Check(name, AnimatorParameterKind.Float)) return;
        _floats[name] = value;
        _floatVelocity[name] = 0;
    }

    /// <summary>Moves a float towards <paramref name="value"/> with a critically damped spring of time <paramref name="dampTime"/>.</summary>
    public void SetFloat(string name, float value, float dampTime, float deltaTime)
    {
        if (!Check(name, AnimatorParameterKind.Float)) return;
        if (dampTime <= 0 || deltaTime <= 0)
        {
            _floats[name] = value;
            _floatVelocity[name] = 0;
            return;
        }
        var current = _floats.GetValueOrDefault(name);
        var velocity = _floatVelocity.GetValueOrDefault(name);
        _floats[name] = SmoothDamp(current, value, ref velocity, dampTime, deltaTime);
        _floatVelocity[name] = velocity;
    }

    public void SetInteger(string name, int value)
    {
        if (Check(name, AnimatorParameterKind.Int)) _ints[name] = value;
    }

    public void SetBool(string name, bool value)
    {
        if (Check(name, AnimatorParameterKind.Bool)) _bools[name] = value;
    }

    public void SetTrigger(string name)
    {
        if (Check(name, AnimatorParameterKind.Trigger)) _bools[name] = true;
    }

    public void ResetTrigger(string name)
    {
        if (Check(name, AnimatorParameterKind.Trigger)) _bools[name] = false;
    }

    public int LayerCount => Controller?.Layers.Count ?? 0;

    public float GetLayerWeight(int layer) => layer == 0 ? 1f : _layerWeights.GetValueOrDefault(layer);

    public void SetLayerWeight(int layer, float weight)
    {
        if (layer <= 0 || layer >= LayerCount) return;
        _layerWeights[layer] = Math.Clamp(weight, 0f, 1f);
    }

    public int GetLayerIndex(string layerName) => Controller?.Layers.IndexOf(layerName) ?? -1;

    private bool Check(string name, AnimatorParameterKind kind)
    {
        if (HasParameter(name, kind)) return true;
        Log.Warning($"Parameter '{name}' does not exist.", this);
        return false;
    }

    /// <summary>The critically damped spring the damped float setter uses.</summary>
    public static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float deltaTime)
    {
        smoothTime = MathF.Max(0.0001f, smoothTime);
        var omega = 2f / smoothTime;
        var x = omega * deltaTime;
        var exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        var change = current - target;
        var temp = (velocity + omega * change) * deltaTime;
        velocity = (velocity - omega * temp) * exp;
        var output = target + (change + temp) * exp;
        if (target - current > 0 == output > target)
        {
            output = target;
            velocity = (output - target) / deltaTime;
        }
        return output;
    }
}

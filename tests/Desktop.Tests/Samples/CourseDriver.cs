using System.Numerics;
using Delve.Engine.Backend;
using Delve.Engine.Frame;
using Delve.Engine.Input;
using Delve.Engine.Objects;
using Delve.Testing;

namespace Desktop.Tests.Samples;

/// <summary>Plays a course headless: puts its character somewhere, holds and presses keys, moves the mouse.</summary>
internal sealed class CourseDriver(TestWorld world, string characterName)
{
    /// <summary>The scripted keys and mouse: the headless display's, or a played window's.</summary>
    public static HeadlessInput Input => (HeadlessInput)World.Backend.Input;

    public SceneObject Character => SceneObject.Find(characterName)!;

    public Vector3 Position => Character.Transform.Position;

    /// <summary>Sets the character down at a place facing +Z and lets it settle.</summary>
    public void PlaceAt(float x, float z, float y = 0.05f)
    {
        Character.Transform.Position = new Vector3(x, y, z);
        Character.Transform.Rotation = Quaternion.Identity;
        world.Step(20);
    }

    public void Press(Key key)
    {
        Input.SetKey(key, true);
        world.Step();
        Input.SetKey(key, false);
        world.Step();
    }

    public void Hold(Key key, int frames)
    {
        Input.SetKey(key, true);
        world.Step(frames);
        Input.SetKey(key, false);
    }

    /// <summary>Holds the key for that many frames; returns the highest the character's feet came.</summary>
    public float HoldTrackingHeight(Key key, int frames)
    {
        Input.SetKey(key, true);
        var highest = Position.Y;
        for (var i = 0; i < frames; i++)
        {
            world.Step();
            highest = MathF.Max(highest, Position.Y);
        }
        Input.SetKey(key, false);
        return highest;
    }

    public bool HoldUntil(Key key, Func<bool> condition, int maxFrames)
    {
        Input.SetKey(key, true);
        var reached = world.StepUntil(condition, maxFrames);
        Input.SetKey(key, false);
        return reached;
    }

    public void MoveMouse(Vector2 delta, int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            Input.MouseDelta = delta;
            world.Step();
        }
        Input.MouseDelta = Vector2.Zero;
    }
}

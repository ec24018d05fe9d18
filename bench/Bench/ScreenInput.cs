using System.Numerics;
using Slingtruck.Engine;
using Slingtruck.Engine.Hosting;
using Slingtruck.Engine.UI;

namespace Slingtruck.Bench;

/// <summary>Finding the real screens' widgets and tapping them through the input module, as a player's finger would.</summary>
static class ScreenInput
{
    /// <summary>The active component of type <typeparamref name="T"/> on the object named <paramref name="name"/>.</summary>
    public static T? Find<T>(string name) where T : Component
        => EngineObject.FindObjectsOfType<T>(includeInactive: true).FirstOrDefault(c => c.GameObject.Name == name && c.GameObject.ActiveInHierarchy);

    /// <summary>The screen point at the middle of a widget's rectangle.</summary>
    public static Vector2 Centre(RectTransform rt)
    {
        var c = new Vector3[4];
        rt.GetWorldCorners(c);
        var m = (c[0] + c[2]) / 2;
        return new Vector2(m.X, m.Y);
    }

    /// <summary>The screen point at the middle of the rectangle of a widget's object.</summary>
    public static Vector2 Centre(Component c) => Centre(c.GameObject.GetComponent<RectTransform>()!);

    /// <summary>A press and a release at <paramref name="p"/>, each followed by one frame of <paramref name="step"/>.</summary>
    public static void Tap(World world, Vector2 p, Action step)
    {
        var input = world.GetModule<InputModule>();
        input.PointerDown(p);
        step();
        input.PointerUp(p);
        step();
    }
}

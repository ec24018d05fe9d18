using System.Numerics;
using Slingtruck.Engine;
using Slingtruck.Engine.UI;

namespace Slingtruck.Game.Tests;

/// <summary>A screen rectangle in pixels (lower-left origin), as laid out.</summary>
public readonly record struct ScreenBox(float XMin, float YMin, float XMax, float YMax)
{
    public static readonly ScreenBox Empty = new(float.MaxValue, float.MaxValue, float.MinValue, float.MinValue);
    public bool IsEmpty => XMin > XMax || YMin > YMax;

    /// <summary>True when the two share more than a pixel's sliver (touching edges do not count).</summary>
    public bool Overlaps(ScreenBox o, float slack = 1f)
        => !IsEmpty && !o.IsEmpty && XMin + slack < o.XMax && o.XMin + slack < XMax && YMin + slack < o.YMax && o.YMin + slack < YMax;

    public bool Contains(ScreenBox o, float slack = 1f)
        => o.XMin >= XMin - slack && o.XMax <= XMax + slack && o.YMin >= YMin - slack && o.YMax <= YMax + slack;

    public ScreenBox Union(ScreenBox o) => new(MathF.Min(XMin, o.XMin), MathF.Min(YMin, o.YMin), MathF.Max(XMax, o.XMax), MathF.Max(YMax, o.YMax));

    public override string ToString() => IsEmpty ? "(empty)" : $"({XMin:0},{YMin:0})-({XMax:0},{YMax:0})";
}

/// <summary>
/// Where the authored screens put things and in which order they are drawn: the rectangles of the last layout and the
/// draw order of the UI (canvases by sorting order, then each canvas's objects in hierarchy order, parents first).
/// </summary>
public static class Layout
{
    public static ScreenBox Box(RectTransform rt)
    {
        var c = new Vector3[4];
        rt.GetWorldCorners(c);
        var b = ScreenBox.Empty;
        foreach (var p in c) b = b.Union(new ScreenBox(p.X, p.Y, p.X, p.Y));
        return b;
    }

    public static ScreenBox Box(GameObject go) => Box(go.GetComponent<RectTransform>()!);

    /// <summary>The union of the shown graphics of an object and everything under it.</summary>
    public static ScreenBox Drawn(GameObject go)
    {
        var b = ScreenBox.Empty;
        foreach (var g in go.GetComponentsInChildren<Graphic>())
            if (Shows(g)) b = b.Union(Box(g.RectTransform));
        return b;
    }

    /// <summary>The first object of that name, shown or not.</summary>
    public static GameObject Named(string name)
        => EngineObject.FindObjectsOfType<RectTransform>(includeInactive: true).First(r => r.GameObject.Name == name).GameObject;

    /// <summary>The first object of that name under <paramref name="root"/>, shown or not.</summary>
    public static GameObject Named(GameObject root, string name)
        => root.GetComponentsInChildren<RectTransform>(includeInactive: true).First(r => r.GameObject.Name == name).GameObject;

    /// <summary>A graphic that puts pixels on the screen: active, enabled, not fully transparent.</summary>
    public static bool Shows(Graphic g) => g.GameObject.ActiveInHierarchy && g.Enabled && g.color.A > 0.01f && (g is not Text t || t.text.Length > 0);

    /// <summary>Every graphic on the screen, bottom-most first.</summary>
    public static List<Graphic> DrawOrder()
    {
        var canvases = EngineObject.FindObjectsOfType<Canvas>()
            .Where(c => c.IsActiveAndEnabled && c.IsRootCanvas)
            .OrderBy(c => c.renderMode == RenderMode.WorldSpace ? 0 : 1).ThenBy(c => c.sortingOrder).ToList();
        var order = new List<Graphic>();
        void Visit(GameObject go)
        {
            if (!go.ActiveInHierarchy) return;
            if (go.GetComponent<Graphic>() is { } g && Shows(g)) order.Add(g);
            foreach (var child in go.Transform.Children) Visit(child.GameObject);
        }
        foreach (var c in canvases) Visit(c.GameObject);
        return order;
    }

    public static bool IsUnder(Component c, GameObject root)
    {
        for (var t = c.Transform; t is not null; t = t.Parent) if (t == root.Transform) return true;
        return false;
    }

    public static string PathOf(Component c)
    {
        var names = new List<string>();
        for (var t = c.Transform; t is not null; t = t.Parent) names.Add(t.GameObject.Name);
        names.Reverse();
        return string.Join("/", names);
    }
}

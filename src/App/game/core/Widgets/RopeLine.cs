using System.Numerics;
using Slingtruck.Engine;

namespace Slingtruck.Game;

/// <summary>Draws a rope with a line renderer on the same object: the rope's points, every frame after it moved.</summary>
public sealed class RopeLine : Behaviour
{
    public VerletRope? rope;
    public LineRenderer? line;
    [NonSerialized] Vector3[] buffer = [];

    protected override void LateUpdate()
    {
        var r = rope != null ? rope : GetComponent<VerletRope>();
        var l = line != null ? line : GetComponent<LineRenderer>();
        if (r == null || l == null) return;
        var pts = r.Points;
        if (pts.Length < 2) return;
        if (buffer.Length != pts.Length) buffer = new Vector3[pts.Length];
        pts.CopyTo(buffer);
        l.useWorldSpace = true;
        l.SetPositions(buffer);
    }
}

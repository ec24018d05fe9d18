using Slingtruck.Engine;

namespace Slingtruck.Game;

/// <summary>
/// Authored look of a part built from an engine primitive: when the object wakes it takes the primitive's shared mesh
/// into its mesh filter and a material of the given colour into its renderer (both added when missing). A mesh
/// collider on the same object without a mesh takes the primitive too.
/// </summary>
public sealed class Shape : Behaviour
{
    public PrimitiveType shape = PrimitiveType.Cube;
    public Color color = Color.White;
    /// <summary>Drawn without lighting (lines, glows).</summary>
    public bool unlit;
    public bool castShadows = true;

    protected override void Awake() => Apply();

    public void Apply()
    {
        var mesh = Primitives.SharedMesh(shape);
        var filter = GetComponent<MeshFilter>() ?? GameObject.AddComponent<MeshFilter>();
        filter.sharedMesh ??= mesh;
        var renderer = GetComponent<MeshRenderer>() ?? GameObject.AddComponent<MeshRenderer>();
        if (renderer.SharedMaterial is null || renderer.SharedMaterial == Material.DefaultLit)
            renderer.SharedMaterial = new Material(color, Name) { shader = unlit ? "Unlit/Color" : "Standard" };
        if (!castShadows) renderer.shadowCastingMode = ShadowCastingMode.Off;
        var collider = GetComponent<MeshCollider>();
        if (collider != null && collider.SharedMesh is null) collider.SharedMesh = filter.sharedMesh;
    }
}

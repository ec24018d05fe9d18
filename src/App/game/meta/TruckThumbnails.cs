using System.Collections;
using System.Globalization;
using System.Numerics;
using Slingtruck.Engine;
using Slingtruck.Engine.UI;

namespace Slingtruck.Game;

/// <summary>A picture that shows one truck's thumbnail.</summary>
[Serializable]
public sealed class TruckThumbnailTarget
{
    public int truckId;
    public RawImage? image;
}

/// <summary>
/// Renders each truck's thumbnail from its real model: the body and suspension of the truck's current evolution stage
/// are built on a small stage far below the level (on a layer of their own), and a disabled camera per truck draws
/// them once into that truck's render texture. The models are hidden again at the end of the frame, so the thumbnails
/// cost nothing while they are shown; <see cref="Refresh"/> draws again only the trucks whose stage changed.
/// Headless there is no drawing: the textures stay blank but keep their size.
/// </summary>
public sealed class TruckThumbnailStudio : Behaviour
{
    public List<TruckData> trucks = new();
    public List<TruckThumbnailTarget> targets = new();
    public int width = 420;
    public int height = 300;
    public Color background = new(0.75f, 0.88f, 1f, 1f);
    /// <summary>The layer of the stage's models; the thumbnail cameras draw nothing else.</summary>
    public int layer = 31;
    /// <summary>The distance between two trucks on the stage.</summary>
    public float spacing = 25f;
    /// <summary>The direction from a truck to its camera; the distance is chosen so the whole model fits the picture.</summary>
    public Vector3 cameraDirection = new(-0.62f, 0.34f, 0.7f);
    public float fieldOfView = 34f;
    /// <summary>How much of the picture's height the model's bounding sphere spans (below 1 the sphere's rim is cut, which a truck's corners allow).</summary>
    public float fill = 1.45f;

    sealed class Slot
    {
        public TruckData truck = null!;
        public GameObject holder = null!;
        public Camera camera = null!;
        public RenderTexture texture = null!;
        public int stage = -1;
    }

    [NonSerialized] readonly List<Slot> slots = new();
    [NonSerialized] bool hideQueued;

    /// <summary>How many thumbnails were asked to be drawn since the studio started (each stage change draws one).</summary>
    public int RenderRequests { get; private set; }

    protected override void OnEnable() => GameEvents.OnUpgradeTruckComplete += Refresh;
    protected override void OnDisable() => GameEvents.OnUpgradeTruckComplete -= Refresh;

    protected override void Start() => Refresh();

    /// <summary>The render texture of a truck, or null when the truck has no thumbnail.</summary>
    public RenderTexture? TextureOf(int truckId) => slots.FirstOrDefault(s => s.truck.id == truckId)?.texture;

    /// <summary>Builds the thumbnails that are missing and draws again those whose truck changed stage.</summary>
    public void Refresh()
    {
        bool any = false;
        for (int i = 0; i < trucks.Count; i++)
        {
            var truck = trucks[i];
            if (truck is null) continue;
            var slot = slots.FirstOrDefault(s => s.truck == truck) ?? AddSlot(truck, i);
            int stage = truck.evolutionMeta?.EvolutionIndex ?? 0;
            if (slot.stage == stage) continue;
            BuildModel(slot, stage);
            slot.holder.SetActive(true);
            Frame(slot);
            // Only a window draws: a headless world never serves render requests, and the engine would keep them
            // (and the cameras with their scenes) queued for good.
            if (Application.IsWindowed) slot.camera.Render();
            RenderRequests++;
            any = true;
        }
        foreach (var t in targets)
        {
            if (t?.image == null) continue;
            var tex = TextureOf(t.truckId);
            if (tex is null) Debug.LogWarning($"TruckThumbnailStudio: no truck {t.truckId.ToString(CultureInfo.InvariantCulture)} for the picture '{t.image.Name}'");
            else t.image.texture = tex;
        }
        if (any && !hideQueued)
        {
            hideQueued = true;
            StartCoroutine(HideAfterDrawing());
        }
    }

    Slot AddSlot(TruckData truck, int index)
    {
        var origin = Transform.Position + new Vector3(index * spacing, 0f, 0f);
        var holder = new GameObject("Thumbnail " + truck.id.ToString(CultureInfo.InvariantCulture));
        holder.SetActive(false);
        holder.Transform.SetParent(Transform, false);
        holder.Transform.Position = origin;
        var camGo = new GameObject("ThumbnailCamera " + truck.id.ToString(CultureInfo.InvariantCulture));
        camGo.Transform.SetParent(Transform, false);
        var cam = camGo.AddComponent<Camera>();
        cam.Enabled = false;                              // drawn on request only
        cam.fieldOfView = fieldOfView;
        cam.nearClipPlane = 0.3f;
        cam.farClipPlane = 100f;
        cam.clearFlags = CameraClearFlags.SolidColor;
        cam.backgroundColor = background;
        cam.cullingMask = 1 << (layer & 31);
        var tex = new RenderTexture(Math.Max(1, width), Math.Max(1, height)) { Name = "TruckThumbnail" + truck.id.ToString(CultureInfo.InvariantCulture) };
        cam.targetTexture = tex;
        var slot = new Slot { truck = truck, holder = holder, camera = cam, texture = tex };
        slots.Add(slot);
        return slot;
    }

    /// <summary>The stage's body and suspension, stripped of everything but their meshes, under the (inactive) holder.</summary>
    void BuildModel(Slot slot, int stage)
    {
        slot.holder.SetActive(false);
        for (int i = slot.holder.Transform.ChildCount - 1; i >= 0; i--) DestroyImmediate(slot.holder.Transform.GetChild(i).GameObject);
        slot.stage = stage;
        var list = slot.truck.evolutionMeta?.evolutions;
        if (list is null || list.Count == 0)
        {
            Debug.LogWarning($"TruckThumbnailStudio: truck {slot.truck.id.ToString(CultureInfo.InvariantCulture)} has no evolution stages; its thumbnail stays empty");
            return;
        }
        var e = list[Math.Clamp(stage, 0, list.Count - 1)];
        foreach (var template in new[] { e?.bodyTemplate, e?.suspensionTemplate })
        {
            if (template == null) continue;
            var part = Instantiate(template, slot.holder.Transform, false);
            part.SetActive(true);   // still asleep: its holder is inactive
            foreach (var c in part.GetComponentsInChildren<Component>(includeInactive: true))
                if (c is not (Slingtruck.Engine.Transform or MeshFilter or MeshRenderer or Shape)) DestroyImmediate(c);
            foreach (var t in part.GetComponentsInChildren<Slingtruck.Engine.Transform>(includeInactive: true)) t.GameObject.Layer = layer & 31;
        }
    }

    /// <summary>Aims the truck's camera at the model's bounds from <see cref="cameraDirection"/>, far enough for it to fit.</summary>
    void Frame(Slot slot)
    {
        var renderers = slot.holder.GetComponentsInChildren<MeshRenderer>();
        var origin = slot.holder.Transform.Position;
        Bounds b = new(origin + new Vector3(0, 0.6f, 0), new Vector3(2.5f, 2f, 4f));
        for (int i = 0; i < renderers.Length; i++)
        {
            var rb = renderers[i].Bounds;
            if (i == 0) b = rb;
            else { b.Encapsulate(rb.Min); b.Encapsulate(rb.Max); }
        }
        float radius = Math.Max(0.5f, b.Extents.Length());
        float distance = radius / (fill * MathF.Sin(fieldOfView * 0.5f * MathF.PI / 180f));
        var dir = cameraDirection.LengthSquared() > 1e-6f ? Vector3.Normalize(cameraDirection) : Vector3.Normalize(new Vector3(-1, 0.5f, 1));
        var eye = b.Center + dir * distance;
        slot.camera.Transform.Position = eye;
        slot.camera.Transform.Rotation = VectorMath.LookRotation(Vector3.Normalize(b.Center - eye));
    }

    IEnumerator HideAfterDrawing()
    {
        yield return new WaitForEndOfFrame();
        hideQueued = false;
        foreach (var s in slots) if (s.holder != null) s.holder.SetActive(false);
    }

    protected override void OnDestroy()
    {
        foreach (var s in slots) s.texture.Release();
        slots.Clear();
    }
}

using System.Collections;
using System.Numerics;
using Slashline.Engine;
using Tovik;
using Tovik.HyperCasual;

namespace Slashline;

/// <summary>Offers a new sword after a won level for a rewarded advertisement: the sword spins on a
/// virtual trackball, the accept button starts the advertisement, the decline button ends the offer.</summary>
public class NewSwordUi : Component, IPointerDownHandler, IPointerUpHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public float swordScale = 400f;
    public float canvasWidthByPixel = 720f;
    public float cameraDistance = 5f;
    public Vector3 swordOffset = new(0f, -200f, -50f);
    /// <summary>Canvas units the model may reach from the centre of its root in any turn; 0 leaves it as placed.</summary>
    public float maxSwordRadius;
    public float rotationRadius = 1f;
    public float rotationK = 1f;
    public float rotationD = 2f;
    public float rotationDownD = 16f;
    public Canvas? canvas;
    public UiRect? swordRoot;
    /// <summary>Where the model goes under the root (a fixed turn that stands the sword up); the root when none.</summary>
    public Transform? swordMount;
    /// <summary>Shows the offered sword's name.</summary>
    public Text? nameText;
    public UiRect? contentsRoot;
    public RewardButton? acceptButton;
    public DownButton? declineButton;
    /// <summary>How long a press waits for the advertisement to load before the button says there is none.</summary>
    public float adWaitSeconds = 8f;
    /// <summary>What the accept button says when no advertisement could be had; a press tries again.</summary>
    public string unavailableText = "NO VIDEO NOW\nTAP TO TRY AGAIN";

    internal Vector3 swordAngularVelocity;
    internal Quaternion swordRotation = Quaternion.Identity;
    internal SystemService? systemService;
    internal bool accepted;
    internal bool declined;
    internal bool down;
    Camera? camera;
    SceneObject? model;
    ObjectTemplate? modelTemplate;
    Action? onAccept;
    Action<string>? onDecline;

    /// <summary>The reward was received.</summary>
    public bool Gotten { get; private set; }

    /// <summary>Builds the offered sword into the screen ahead of <see cref="CoShow"/>: the game makes its offer with the
    /// level, out of sight, so that opening it at the level's end builds little.</summary>
    public void Prepare(ObjectTemplate? swordPrefab)
    {
        if (model != null && (swordPrefab == null || swordPrefab == modelTemplate)) return;
        // A screen kept from an earlier offer shows another sword now.
        if (model != null) SceneObject.DestroyImmediate(model);
        model = null;
        if (onAccept == null)
        {
            onAccept = OnDownAccept;
            onDecline = OnDownDecline;
            canvas?.ReserveGraphics(SceneObject.GetComponentsInChildren<Graphic>(true).Count);
        }
        modelTemplate = swordPrefab;
        model = SceneObject.Instantiate(swordPrefab, swordMount ?? swordRoot?.Transform ?? Transform);
        if (model == null) return;
        foreach (var r in model.GetComponentsInChildren<Renderer>(true))
        {
            r.SortingOrder = SwordSelectionItem.OverUiSortingOrder;
            // Its shapes are merged now rather than on the first frame the offer is drawn.
            if (r is MeshRenderer mesh) _ = mesh.Geometry;
        }
    }

    /// <summary>Shows the offer (the sword prepared for it, else <paramref name="swordPrefab"/>) until it is declined or
    /// the reward is received.</summary>
    public IEnumerator CoShow(Camera camera, SystemService? systemService, ObjectTemplate? swordPrefab, Material? bladeMaterial)
    {
        this.camera = camera;
        this.systemService = systemService;
        if (canvas != null) canvas.WorldCamera = camera;
        Prepare(swordPrefab);
        if (model != null)
        {
            if (nameText != null) nameText.text = model.Name;
            if (bladeMaterial != null) model.GetComponent<Sword>()?.SetBladeMaterial(bladeMaterial);
            model.Transform.LocalRotation = Quaternion.Identity;
            PlaceModel(model);
        }
        swordAngularVelocity = new Vector3(0.2f, 0.2f, 0.2f);
        swordRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 45f * (MathF.PI / 180f));
        acceptButton?.ManualStart(onAccept, false, null);
        declineButton?.ManualStart(onDecline);
        while (true)
        {
            if (Gotten || declined) yield break;
            while (!accepted)
            {
                if (declined) yield break;
                ManualUpdate(camera, Time.DeltaTime);
                yield return null;
            }
            // The press is taken at once; the advertisement follows the moment it is ready, or the button says why not.
            if (systemService != null && !systemService.RewardedReady)
            {
                var failures = systemService.RewardedLoadFailCount;
                systemService.LoadRewarded();
                systemService.RewardedAwaited = true;
                var waited = 0f;
                var unavailable = false;
                while (!systemService.RewardedReady && !declined)
                {
                    // A load that failed since the press, or none ready in time: no advertisement to be had now.
                    unavailable = systemService.RewardedLoadFailCount > failures || waited >= adWaitSeconds;
                    if (unavailable) break;
                    ManualUpdate(camera, Time.DeltaTime);
                    waited += Time.UnscaledDeltaTime;
                    yield return null;
                }
                systemService.RewardedAwaited = false;
                if (declined) yield break;
                if (unavailable)
                {
                    Log.Message("Rewarded Unavailable");
                    acceptButton?.ShowUnavailable(unavailableText);
                    accepted = false;
                    continue;
                }
            }
            // The model draws over every canvas, the advertisement's too; it stays hidden while that shows.
            model?.SetActive(false);
            if (systemService != null) yield return systemService.CoShowRewarded();
            model?.SetActive(true);
            if (systemService != null && systemService.LastRewardedReceived)
            {
                Log.Message("Rewarded Received.");
                Gotten = true;
            }
            else
            {
                acceptButton?.Reset();
                accepted = false;
            }
        }
    }

    /// <summary>At <see cref="swordScale"/> and <see cref="swordOffset"/>; with <see cref="maxSwordRadius"/> set, centred on
    /// its own middle instead and made smaller where need be, so that a long sword stays whole on screen however it turns.</summary>
    void PlaceModel(SceneObject model)
    {
        var mesh = maxSwordRadius > 0f ? model.GetComponent<MeshRenderer>()?.Geometry : null;
        if (mesh == null || !(mesh.BoundsRadius > 0f))
        {
            model.Transform.LocalPosition = swordOffset;
            model.Transform.LocalScale = new Vector3(swordScale);
            return;
        }
        var scale = MathF.Min(swordScale, maxSwordRadius / mesh.BoundsRadius);
        model.Transform.LocalScale = new Vector3(scale);
        model.Transform.LocalPosition = -mesh.BoundsCenter * scale;
    }

    /// <summary>Made ready for another offer after this one ended, as a new screen would be: kept for the next offer, the
    /// screen and its sword are not built again.</summary>
    public void Rearm()
    {
        Gotten = false;
        accepted = false;
        declined = false;
        down = false;
        acceptButton?.Reset();
    }

    public void OnDownAccept()
    {
        Log.Message("Rewarded Accepted");
        accepted = true;
    }

    public void OnDownDecline(string message) => declined = true;

    void ManualUpdate(Camera camera, float deltaTime)
    {
        var dt = deltaTime;
        swordAngularVelocity *= Math.Clamp(1f - (down ? rotationDownD : rotationD) * dt, 0f, 1f);
        var w = swordAngularVelocity;
        var q = new Quaternion(w.X * dt, w.Y * dt, w.Z * dt, 0f);
        var p = q * swordRotation;
        swordRotation = Quaternion.Normalize(swordRotation + p * 0.5f);
        if (swordRoot != null) swordRoot.Transform.LocalRotation = swordRotation;
        var aspect = camera.Aspect;
        var size = new Vector2(canvasWidthByPixel, canvasWidthByPixel / aspect);
        if (contentsRoot != null) contentsRoot.SizeDelta = size;
        var screen = canvas != null ? canvas.Transform : Transform;
        var canvasRect = screen.SceneObject.GetComponent<UiRect>();
        if (canvasRect != null) canvasRect.SizeDelta = size * 2f;
        var ct = camera.Transform;
        screen.SetPositionAndRotation(ct.Position + camera.Forward * cameraDistance, ct.Rotation);
        var scale = MathF.Tan(camera.FieldOfView * 0.0174532924f * 0.5f) * aspect * (cameraDistance * 2f) / canvasWidthByPixel;
        screen.LocalScale = new Vector3(scale);
        acceptButton?.ManualUpdate(systemService != null && systemService.RewardedReady, dt);
    }

    public void OnPointerDown(PointerEvent eventData) => down = true;
    public void OnPointerUp(PointerEvent eventData) => down = false;
    public void OnBeginDrag(PointerEvent eventData) { }
    public void OnEndDrag(PointerEvent eventData) { }

    /// <summary>Virtual trackball: the drag rolls the sphere around the sword root under the pointer.</summary>
    public void OnDrag(PointerEvent eventData)
    {
        if (camera == null || swordRoot == null) return;
        var ray = camera.ScreenPointToRay(new Vector3(eventData.position, 0f));
        var o = ray.Origin;
        var d = ray.Direction;
        var c = swordRoot.Transform.Position;
        var oc = o - c;
        var a = d.LengthSquared();
        var b = 2f * Vector3.Dot(oc, d);
        var cc = oc.LengthSquared() - rotationRadius * rotationRadius;
        // A ray that misses the sphere has no point to roll; such a drag adds no spin.
        if (Equations.SolveQuadratic(out var s1, out var s2, a, b, cc) < 2) return;
        var s = MathF.Min(s1, s2);
        var r = o + d * s - c;
        var delta = eventData.delta * (1f / Math.Max(Screen.Width, Screen.Height));
        if (delta == Vector2.Zero) return;
        var axis = Vector3.Cross(r, Vector3.Normalize(new Vector3(delta, 0f)));
        if (axis.LengthSquared() == 0f) return;
        swordAngularVelocity += Vector3.Normalize(axis) * delta.Length() * rotationK;
    }
}

using System.Numerics;
using Slashline.Engine;

namespace Slashline;

/// <summary>One card of the sword wheel: a button that holds a sword model among its children.</summary>
public class SwordSelectionItem : Component
{
    /// <summary>Highest drawing order: a model with it draws over every canvas below the top one.</summary>
    public const int OverUiSortingOrder = 32767;

    public DownButton? button;
    /// <summary>A card without a model among its children shows an instance of this sword, placed under <see cref="swordMount"/>.</summary>
    public ObjectTemplate? swordPrefab;
    public Transform? swordMount;
    /// <summary>Shown name; the sword's name when empty.</summary>
    public string title = "";
    public Text? label;
    /// <summary>Shown only on a locked card.</summary>
    public SceneObject? lockedMark;
    /// <summary>Shown only on the card of the sword in use.</summary>
    public SceneObject? usingMark;

    SwordSelection? parent;
    Action<SwordSelectionItem>? onSelect;

    /// <summary>The object name of the card's sword model; empty when the card holds none.</summary>
    public string SwordName { get; private set; } = "";
    public bool Locked { get; private set; }

    public void ManualStart(SwordSelection parent, Action<SwordSelectionItem> onSelect, SaveData saveData,
        Material? lockedMaterial, float swordScale, Vector3 swordOffset)
    {
        this.parent = parent;
        this.onSelect = onSelect;
        var model = SceneObject.GetComponentInChildren<Sword>(true);
        if (model == null && swordPrefab != null)
            model = SceneObject.Instantiate(swordPrefab, swordMount ?? Transform)?.GetComponent<Sword>();
        if (model != null)
        {
            var rect = button?.rectTransform ?? button?.SceneObject.GetComponent<UiRect>();
            if (rect != null)
            {
                var p = rect.AnchoredPosition3D;
                rect.AnchoredPosition3D = new Vector3(p.X, p.Y, swordOffset.Z);
            }
            var t = model.Transform;
            t.LocalScale = new Vector3(swordScale);
            t.LocalPosition = new Vector3(swordOffset.X, swordOffset.Y, 0f);
            t.LocalRotation = Quaternion.Identity;
            SwordName = model.SceneObject.Name;
            var renderers = model.SceneObject.GetComponentsInChildren<Renderer>(true);
            // Just over the wheel's own canvas: the model stands on its card, and whatever draws over the wheel
            // (the banner, an advertisement, the pause overlay) draws over the model too.
            var order = (parent.canvas?.SortingOrder ?? OverUiSortingOrder - 1) + 1;
            foreach (var r in renderers) r.SortingOrder = order;
            Locked = !saveData.IsUnlockedSword(SwordName);
            if (Locked)
            {
                foreach (var r in renderers)
                {
                    var slots = new Material?[r.sharedMaterials.Length];
                    Array.Fill(slots, lockedMaterial);
                    r.sharedMaterials = slots;
                }
            }
        }
        if (label != null) label.text = title.Length > 0 ? title : SwordName;
        lockedMark?.SetActive(Locked);
        usingMark?.SetActive(model != null && SwordName == saveData.UsingSwordName);
        if (button == null) return;
        button.ManualStart(OnSelect);
        button.DownCallback = _ => parent.down = true;
        button.UpCallback = _ => parent.down = false;
        button.DragCallback = parent.OnDrag;
        // A drag holds the wheel even on a locked card, whose button ignores the press itself.
        button.BeginDragCallback = _ => parent.down = true;
        button.EndDragCallback = _ => parent.down = false;
        if (Locked) button.Enabled = false;
    }

    /// <summary>Card's local rotation about the screen's normal, degrees.</summary>
    public void SetAngle(float angle) =>
        Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, angle * (MathF.PI / 180f));

    public void OnSelect(string message) => onSelect?.Invoke(this);
}

using Slashline.Engine;

namespace Slashline;

/// <summary>Swapping named material slots on every active renderer under an object (blade colours, helmet colours).</summary>
public static class MaterialSlots
{
    static readonly List<Renderer> Found = new();

    /// <summary>The active, enabled renderers at and below <paramref name="root"/>, in hierarchy order.</summary>
    public static List<Renderer> ActiveRenderers(SceneObject root)
    {
        Found.Clear();
        root.GetComponentsInChildren(Found);
        Found.RemoveAll(r => !r.IsActiveAndEnabled);
        return Found;
    }

    /// <summary>Gives each active renderer a new slot list in which <paramref name="map"/> chose every entry.</summary>
    public static void Replace(SceneObject root, Func<Material?, Material?> map)
    {
        foreach (var r in ActiveRenderers(root))
        {
            var materials = r.sharedMaterials;
            var replaced = new Material?[materials.Length];
            for (var i = 0; i < materials.Length; i++) replaced[i] = map(materials[i]);
            r.sharedMaterials = replaced;
        }
    }
}

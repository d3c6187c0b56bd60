using Slashline.Engine;

/// <summary>A helmet that takes its fighter's colours.</summary>
public class Helmet : Component
{
    public void SetMaterials(Material bodyMaterial, Material jointMaterial)
    {
        foreach (var r in SceneObject.GetComponentsInChildren<Renderer>())
        {
            var materials = r.sharedMaterials;
            var replaced = new Material?[materials.Length];
            for (var i = 0; i < materials.Length; i++)
            {
                replaced[i] = materials[i]?.Name switch
                {
                    "metal_black" => bodyMaterial,
                    "plastic_white" => jointMaterial,
                    _ => materials[i],
                };
            }
            r.sharedMaterials = replaced;
        }
    }
}

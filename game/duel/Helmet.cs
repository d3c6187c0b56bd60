/*
 * Recolours a helmet by exact material name; a slot that is empty or holds a differently named
 * material passes through unchanged.
 */
using Slashline.Engine;

namespace Slashline;

/// <summary>A helmet that takes its fighter's colours.</summary>
public class Helmet : Component
{
    public void SetMaterials(Material bodyMaterial, Material jointMaterial) =>
        MaterialSlots.Replace(SceneObject, m => m?.Name switch
        {
            "metal_black" => bodyMaterial,
            "plastic_white" => jointMaterial,
            _ => m,
        });
}

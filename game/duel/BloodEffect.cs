using Slashline.Engine;

namespace Slashline;

/// <summary>A blood burst whose colour an effect template can change.</summary>
public class BloodEffect : Component
{
    public ParticleEffect? particleSystem;
    public Renderer? renderer;

    public void SetMaterial(Material material)
    {
        if (renderer != null) renderer.sharedMaterials = new Material?[] { material };
    }

    public void Play() => particleSystem?.Play();
}

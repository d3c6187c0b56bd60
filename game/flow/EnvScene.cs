using Slashline.Engine;

namespace Slashline;

/// <summary>Marks the root of an environment scene and says how the game camera clears behind it.</summary>
public class EnvScene : Component
{
    public bool useBackgroundColor;
    public Color backgroundColor = new(0.2f, 0.3f, 0.45f, 1f);

    public bool UseBackgroundColor => useBackgroundColor;
    public Color BackgroundColor => backgroundColor;
}

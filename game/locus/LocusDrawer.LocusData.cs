using System.Numerics;
using Slashline.Engine;

namespace Slashline;

public partial class LocusDrawer : Component
{
    /// <summary>A stored stroke: world points in drawing order.</summary>
    [Serializable]
    public class LocusData
    {
        public List<Vector3> points = new();
    }
}

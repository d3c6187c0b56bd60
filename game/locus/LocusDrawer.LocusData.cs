using System.Globalization;
using System.Numerics;
using Slashline.Engine;

namespace Slashline;

public partial class LocusDrawer : Component
{
    /// <summary>A stored stroke: world points in drawing order.</summary>
    [Serializable]
    public class LocusData
    {
        /// <summary>How far from the arena's centre a stored point may lie, and how long a stored stroke may be.
        /// Shipped strokes stay within 3 units and 6 long; the equalizer gives up on a path of 1000.</summary>
        public const float MaxReach = 100f;
        public const float MaxLength = 200f;

        public List<Vector3> points = new();

        /// <summary>Reads a stored stroke; throws <see cref="System.Text.Json.JsonException"/> naming the file, and the
        /// point where one is at fault, for text that does not parse or a stroke out of bounds.</summary>
        public static LocusData Read(string text, string sourceName)
        {
            var data = Json.FromJson<LocusData>(text, sourceName);
            data.points ??= new List<Vector3>();
            var length = 0f;
            for (var i = 0; i < data.points.Count; i++)
            {
                var p = data.points[i];
                var axis = Math.Abs(p.X) > MaxReach ? "x" : Math.Abs(p.Y) > MaxReach ? "y" : Math.Abs(p.Z) > MaxReach ? "z" : null;
                if (axis != null)
                {
                    var v = axis == "x" ? p.X : axis == "y" ? p.Y : p.Z;
                    throw new System.Text.Json.JsonException(sourceName + ": points[" + i + "]: " + axis + " = " + v.ToString(CultureInfo.InvariantCulture)
                        + " lies beyond the " + MaxReach.ToString(CultureInfo.InvariantCulture) + " a stroke may reach");
                }
                if (i > 0) length += Vector3.Distance(data.points[i - 1], p);
            }
            if (length > MaxLength)
                throw new System.Text.Json.JsonException(sourceName + ": points: the stroke is " + length.ToString("0.#", CultureInfo.InvariantCulture)
                    + " long, longer than the " + MaxLength.ToString(CultureInfo.InvariantCulture) + " a stroke may be");
            return data;
        }
    }
}

using System.Numerics;
using Tovik;

namespace Slashline.Tests.Numeric;

public class GeometryUtilTests
{
    public static TheoryData<Vector2, Vector2, Vector2, float, Vector2> Cases => new()
    {
        // Behind the begin point, beyond the end, off to the side, on the line.
        { new(1, 1), new(2, 0), new(-3, 5), 0f, new(1, 1) },
        { new(1, 1), new(2, 0), new(9, -2), 1f, new(3, 1) },
        { new(0, 0), new(2, 0), new(0.5f, 3), 0.25f, new(0.5f, 0) },
        { new(0, 0), new(0, -4), new(7, -1), 0.25f, new(0, -1) },
        // A segment seen end-on has shrunk to a point: time 0, the begin point, never NaN.
        { new(2, 3), new(0, 0), new(5, 5), 0f, new(2, 3) },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void NearestOnSegment(Vector2 begin, Vector2 vector, Vector2 point, float time, Vector2 nearest)
    {
        Assert.Equal(time, GeometryUtil.GetNearestTimeInLineSegment(begin, vector, point), 6);
        Assert.Equal(nearest, GeometryUtil.GetNearestInLineSegment(begin, vector, point));

        // The same case lifted into 3D at the line's depth, and at another depth (which does not move the time).
        foreach (var z in new[] { 4f, -2f })
        {
            var b3 = new Vector3(begin, 4f);
            var v3 = new Vector3(vector, 0f);
            var p3 = new Vector3(point, z);
            Assert.Equal(time, GeometryUtil.GetNearestTimeInLineSegment(b3, v3, p3), 6);
            Assert.Equal(new Vector3(nearest, 4f), GeometryUtil.GetNearestInLineSegment(b3, v3, p3));
        }
    }

    [Fact]
    public void ZeroLineVectorIn3D()
    {
        var begin = new Vector3(1, 2, 3);
        Assert.Equal(0f, GeometryUtil.GetNearestTimeInLineSegment(begin, Vector3.Zero, new Vector3(5, 5, 5)));
        Assert.Equal(begin, GeometryUtil.GetNearestInLineSegment(begin, Vector3.Zero, new Vector3(5, 5, 5)));
    }
}

/*
 * Checks one height field at a tiny and a very large resolution: samples are blended bilinearly
 * inside, held at the edge outside, and raised by the origin's Y.
 */
using System.Numerics;

namespace Hearthvale.Engine.Tests;

public class HeightFieldTests
{
    [Theory]
    [InlineData(3, 20f)]
    [InlineData(4097, 4096f)] // large enough that the far edge rounds onto the last sample
    public void Heights_are_bilinear_inside_and_held_at_the_edge_outside(int resolution, float size)
    {
        var f = new HeightField(resolution, size, new Vector3(-10, 2, 5));
        int last = resolution - 1;
        f[0, 0] = 1; f[1, 0] = 3; f[0, 1] = 5; f[1, 1] = 7;
        f[last, last] = 9; f[last - 1, last] = 4; f[last, last - 1] = 6;
        float c = f.CellSize;

        Assert.Equal(2 + 1, f.GetHeight(-10, 5), 4);
        // In mid-cell the four samples weigh a quarter each: (1 + 3 + 5 + 7) / 4 = 4, plus the
        // origin's 2.
        Assert.Equal(2 + 4, f.GetHeight(-10 + c / 2, 5 + c / 2), 4);
        Assert.Equal(2 + 2, f.GetHeight(-10 + c / 2, 5), 4);
        Assert.Equal(2 + 1, f.GetHeight(-1000, -1000), 4);
        // the far corner and beyond it
        Assert.Equal(2 + 9, f.GetHeight(-10 + size, 5 + size), 2);
        Assert.Equal(2 + 9, f.GetHeight(1e6f, 1e6f), 2);
        // Half a cell back along the far edge lies midway between 4 and 9, hence 6.5.
        Assert.Equal(2 + 6.5f, f.GetHeight(-10 + size - c / 2, 5 + size), 2);
    }
}

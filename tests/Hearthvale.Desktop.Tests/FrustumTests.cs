using System.Numerics;
using Hearthvale.Desktop.Rendering;
using Hearthvale.Engine;

namespace Hearthvale.Desktop.Tests;

public class FrustumTests
{
    private static Frustum LookingAlongZ(float near = 0.5f, float far = 100)
    {
        var view = Camera.View(Vector3.Zero, Quaternion.Identity);
        return new Frustum(view * Camera.Projection(60, 16f / 9, near, far));
    }

    [Theory]
    [InlineData(0, 0, 10, 1, true)]        // straight ahead
    [InlineData(0, 0, -10, 1, false)]      // behind
    [InlineData(0, 0, -0.2f, 1, true)]     // behind, but reaching past the near plane
    [InlineData(0, 0, -1.2f, 1, false)]    // behind, wholly short of the near plane
    [InlineData(40, 0, 10, 1, false)]      // far off to the right
    [InlineData(-40, 0, 10, 1, false)]     // far off to the left
    [InlineData(10.8f, 0, 10, 1, true)]    // centre just outside the right edge, the sphere reaches in
    [InlineData(12, 0, 10, 1, false)]      // a little further out
    [InlineData(0, 30, 10, 1, false)]      // above
    [InlineData(0, 0, 150, 10, false)]     // past the far plane
    [InlineData(0, 0, 105, 10, true)]      // straddling the far plane
    public void Spheres_outside_the_view_are_culled(float x, float y, float z, float radius, bool visible)
    {
        Assert.Equal(visible, LookingAlongZ().IntersectsSphere(new Vector3(x, y, z), radius));
    }

    [Fact]
    public void The_frustum_turns_with_the_camera()
    {
        var view = Camera.View(new Vector3(5, 0, 0), MathUtil.FromEuler(0, 90, 0)); // looking along +x
        var frustum = new Frustum(view * Camera.Projection(60, 1, 0.5f, 100));
        Assert.True(frustum.IntersectsSphere(new Vector3(20, 0, 0), 1));
        Assert.False(frustum.IntersectsSphere(new Vector3(0, 0, 20), 1));
        Assert.False(frustum.IntersectsSphere(new Vector3(-10, 0, 0), 1));
    }
}

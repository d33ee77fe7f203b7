using Hearthvale.Engine;

namespace Hearthvale.Tests.UI;

/// The icons of world objects that have no definition of their own, as the info panel shows them.
public sealed class IconNamesTests
{
    [Theory]
    [InlineData("Pine", "tree")]
    [InlineData("Oak", "leafy_tree")]
    [InlineData("Small Rock", "rock")]
    [InlineData("Berry Bush", "bush")]
    [InlineData("Villager", "person")]
    [InlineData("Signpost", "crate")]
    public void Each_kind_of_object_gets_a_shape_that_can_be_drawn(string name, string shape)
    {
        Assert.Equal(shape, IconNames.ForObject(name));
        Assert.True(UIIcons.Exists(shape), $"no icon shape named {shape}");
    }
}

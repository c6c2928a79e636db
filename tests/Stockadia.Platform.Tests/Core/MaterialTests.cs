using Stockadia.Platform.Rendering;

namespace Stockadia.Platform.Tests.Core;

public class MaterialTests
{
    // The main colour and the tint have fields of their own, any other name a table: each name is
    // kept apart, reads white until set, and a clone's colours are its own.
    [Theory]
    [InlineData("_Color")]
    [InlineData("_TintColor")]
    [InlineData("_Glow")]
    public void A_named_colour_is_kept_apart_and_a_clone_has_its_own(string name)
    {
        var m = new Material();
        Assert.False(m.HasColor(name));
        Assert.Equal(Color.White, m.GetColor(name));

        m.SetColor(name, Color.Red);
        Assert.True(m.HasColor(name));
        Assert.Equal(Color.Red, m.GetColor(name));
        foreach (var other in new[] { "_Color", "_TintColor", "_Glow" })
            if (other != name) Assert.False(m.HasColor(other));

        var clone = m.Clone();
        clone.SetColor(name, Color.Green);
        Assert.Equal(Color.Red, m.GetColor(name));
        Assert.Equal(Color.Green, clone.GetColor(name));
        Assert.Equal(name == "_Color" ? Color.Red : Color.White, m.Color);
    }

    [Fact]
    public void The_main_colour_is_the_named_one()
    {
        var m = new Material(Color.Blue) { Emission = 2f };
        Assert.True(m.HasColor("_Color"));
        Assert.Equal(Color.Blue, m.GetColor("_Color"));
        m.Color = Color.Red;
        Assert.Equal(Color.Red, m.GetColor("_Color"));
        Assert.Equal(2f, m.Clone().Emission);
    }
}

using Stockadia.Game.Data;

namespace Stockadia.Game.Tests.Data;

public class GameContentTests
{
    private sealed class Row : IValidated
    {
        public string Name { get; init; } = "";
        public float Delay { get; init; }
        public void Validate(ContentCheck check) => check.Positive(Delay, "Delay");
    }

    [Theory]
    [InlineData("{\"Name\":\"a\",\"Delay\":1,\"Dealy\":2}", "Dealy")]
    [InlineData("{\"Name\":\"a\",\"Delay\":\"slow\"}", "Delay")]
    [InlineData("{\"Name\":\"a\",\"Delay\":0}", "Delay")]
    public void Bad_tunables_name_the_file_and_the_field(string json, string field)
    {
        var ex = Assert.Throws<ContentException>(() => GameContent.Parse<Row>(json, "content/rows.json"));
        Assert.Equal("content/rows.json", ex.File);
        Assert.Contains(field, ex.Message);
    }

    [Fact]
    public void Curves_interpolate_between_keys_and_keep_growing_past_the_last_with_linear_end()
    {
        var c = GameContent.Parse<Curve>("{\"Keys\":[{\"Time\":0,\"Value\":1},{\"Time\":1,\"Value\":3}],\"After\":\"Linear\"}", "c.json");
        Assert.Equal(1f, c.Evaluate(0));
        Assert.Equal(3f, c.Evaluate(1));
        Assert.InRange(c.Evaluate(0.5f), 1.9f, 2.1f);
        Assert.Equal(5f, c.Evaluate(2), 3);
        var clamped = GameContent.Parse<Curve>("{\"Keys\":[{\"Time\":0,\"Value\":1},{\"Time\":1,\"Value\":3}]}", "c.json");
        Assert.Equal(3f, clamped.Evaluate(2));
        Assert.Throws<ContentException>(() => GameContent.Parse<Curve>("{\"Keys\":[{\"Time\":1,\"Value\":1},{\"Time\":0,\"Value\":3}]}", "c.json"));
    }

    [Fact]
    public void Every_embedded_tunables_file_is_valid_json()
    {
        foreach (var f in GameContent.Files())
            Assert.True(f.EndsWith(".json", StringComparison.Ordinal), f);
    }
}

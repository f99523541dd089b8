/*
 * Checks the Json helpers that read a reply shaped as an object of row objects, and that turn
 * single values into text. TryReadRows yields rows in reply order and reports malformed input by
 * returning false; TryGetText is strict about strings, while AsText accepts any kind of value.
 */
using System.Text.Json;
using Airvantorix.Engine.Network;

namespace Airvantorix.Engine.Tests.Network;

public sealed class JsonTests
{
    [Fact]
    public void RowsComeInReplyOrderWithTheirValues()
    {
        const string reply = """
            {"9": {"name": "Ace", "score": "7000"}, "1": {"name": "Bee", "gold": 250}, "9": {}}
            """;

        Assert.True(Json.TryReadRows(reply, out var rows));

        // The key "9" appears twice and both rows are kept, so the outer keys neither merge nor
        // sort the rows.
        Assert.Equal(3, rows.Count);
        Assert.Equal("Ace", rows[0]["name"].GetString());
        Assert.Equal(JsonValueKind.Number, rows[1]["gold"].ValueKind);
        Assert.Empty(rows[2]);
    }

    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("<html>502 Bad Gateway</html>")]
    [InlineData("[{\"name\": \"Ace\"}]")]
    [InlineData("\"text\"")]
    [InlineData("{\"0\": {\"name\": \"Ace\"}")]
    public void ATextThatIsNotAnObjectGivesNoRows(string reply)
    {
        Assert.False(Json.TryReadRows(reply, out var rows));
        Assert.Empty(rows);
    }

    [Fact]
    public void AMemberThatIsNotARowStopsTheReadingThere()
    {
        Assert.False(Json.TryReadRows("""{"0": {"gold": "1"}, "1": "oops", "2": {"gold": "3"}}""", out var rows));
        // The result is false, yet the row before the bad member is kept and the one after it is
        // not read.
        var row = Assert.Single(rows);
        Assert.Equal("1", row["gold"].GetString());
    }

    [Fact]
    public void TryGetTextTellsTextAbsentAndOtherKindsApart()
    {
        Json.TryReadRows("""{"0": {"gold": "250", "ban": 1, "odd": "\ud800", "none": null}}""", out var rows);
        var row = rows[0];

        Assert.True(Json.TryGetText(row, "gold", out var gold));
        Assert.Equal("250", gold);
        // An absent field succeeds with null, while a number, a null or broken text fails, so
        // callers can tell them apart.
        Assert.True(Json.TryGetText(row, "purchcoins", out var absent));
        Assert.Null(absent);
        Assert.False(Json.TryGetText(row, "ban", out _));
        Assert.False(Json.TryGetText(row, "none", out _));
        Assert.False(Json.TryGetText(row, "odd", out _));
    }

    [Theory]
    [InlineData("\"Server moves tonight\"", "Server moves tonight")]
    [InlineData("12", "12")]
    [InlineData("-1.5e3", "-1.5e3")]
    [InlineData("true", "true")]
    [InlineData("null", "")]
    [InlineData("[1, 2]", "[1, 2]")]
    [InlineData("\"\\ud800\"", "\"\\ud800\"")]
    public void AsTextReadsAnyKindAsText(string json, string expected)
    {
        Assert.True(Json.TryParse(json, out var value));
        // Text that cannot be decoded falls back to its raw JSON, quotes included, and null
        // becomes an empty string.
        Assert.Equal(expected, Json.AsText(value));
    }

    [Fact]
    public void ValuesOutliveTheParse()
    {
        Json.TryReadRows("""{"0": {"notifytext": "hello"}}""", out var rows);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        // A JsonElement throws once its JsonDocument is disposed, so the rows must not depend on
        // one that ends with the parse.
        Assert.Equal("hello", Json.AsText(rows[0]["notifytext"]));
    }
}

/*
 * Checks how missing ids are filled in, both in the text of a catalogue and on a single asset.
 * Fresh ids are random, so the tests compare their shape and number instead of their values.
 */
using System.Text.RegularExpressions;
using Pavoro.Anchors;

namespace Pavoro.Tests.Catalogue;

public partial class CatalogueIdsTests
{
    [Fact]
    public void Templates_without_an_id_get_a_fresh_uuid_and_the_rest_of_the_text_stays()
    {
        const string catalogue = """
            { "templates": [
                { "id": "", "name": "Empty" },
                { "name": "Absent", "icon": "icons/a.png" },
                {},
                { "id": "kept", "name": "Kept" } ],
              "note": "kept too" }
            """;

        var (json, assigned) = CatalogueIds.AssignMissing(catalogue);

        // The id "kept" does not have the UUID shape, so only the three assigned ids match.
        var ids = UuidPattern().Matches(json).Select(m => m.Value).ToList();
        Assert.Equal(3, assigned);
        Assert.Equal(3, ids.Distinct().Count());
        // With each fresh id turned into U the whole text can be compared, spacing included. The
        // empty object gets its id without a trailing comma.
        Assert.Equal(
            """
            { "templates": [
                { "id": "U", "name": "Empty" },
                { "id": "U", "name": "Absent", "icon": "icons/a.png" },
                {"id": "U"},
                { "id": "kept", "name": "Kept" } ],
              "note": "kept too" }
            """,
            UuidPattern().Replace(json, "U"));
        // A second pass finds no id missing, so it returns the same text and a count of 0.
        Assert.Equal((json, 0), CatalogueIds.AssignMissing(json));
    }

    [Theory]
    [InlineData("[]")]
    [InlineData("{\"templates\": {}}")]
    [InlineData("{\"templates\": [1]}")]
    [InlineData("{\"other\": []}")]
    public void Text_that_is_not_a_catalogue_is_refused(string text) =>
        Assert.ThrowsAny<System.Text.Json.JsonException>(() => CatalogueIds.AssignMissing(text));

    [Fact]
    public void An_asset_keeps_a_non_empty_id_when_edited()
    {
        var kept = new PavoroPrefab { uniqueId = "abc" };
        var fresh = new PavoroPrefab();

        Assert.False(kept.AssignIdIfMissing());
        Assert.True(fresh.AssignIdIfMissing());

        Assert.Equal("abc", kept.uniqueId);
        // A Regex turns into its pattern when joined to text; the anchors make the whole id match.
        Assert.Matches("^" + UuidPattern() + "$", fresh.uniqueId);
    }

    [GeneratedRegex("[0-9a-f]{8}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{12}")]
    private static partial Regex UuidPattern();
}

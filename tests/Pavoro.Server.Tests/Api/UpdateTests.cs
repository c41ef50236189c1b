/*
 * Posts a place with two objects, then sends an update that names only the second by its stored
 * _id and compares that object with the theory row's expected colour and author. The first object
 * must keep its colour, author and date. Both the update's reply and a fresh near query are
 * checked, so a reply that differs from what was stored fails too.
 */
using Pavoro.Server.Tests.Support;

namespace Pavoro.Server.Tests.Api;

/// <summary>An update replaces the fields it sends; a colour or author it leaves out keeps the stored value.</summary>
[Collection(ServerCollection.Name)]
public sealed class UpdateTests(PostgresFixture postgres)
{
    [Theory]
    [InlineData(StoreKind.Sqlite, """ "color":"#0000FFFF" """, "#0000FFFF", "Anonymous")]
    [InlineData(StoreKind.Postgres, """ "color":"#0000FFFF" """, "#0000FFFF", "Anonymous")]
    [InlineData(StoreKind.Sqlite, """ "author":"Bea" """, "#FF7F00FF", "Bea")]
    [InlineData(StoreKind.Postgres, """ "author":"Bea" """, "#FF7F00FF", "Bea")]
    [InlineData(StoreKind.Sqlite, """ "color":"#00FF00","author":"" """, "#00FF00", "")]
    [InlineData(StoreKind.Sqlite, "", "#FF7F00FF", "Anonymous")]
    [InlineData(StoreKind.Postgres, "", "#FF7F00FF", "Anonymous")]
    public async Task A_colour_or_author_left_out_keeps_the_stored_value(StoreKind kind, string sent, string color, string author)
    {
        await using var server = await ServerUnderTest.StartAsync(kind, postgres);
        var stored = (await server.PostPlaceAsync(Places.Post("ua-keep", 3f, 4f, objects: 2))).objects!;
        // The padding inside the raw strings is trimmed, and the comma is added only when a field
        // follows, since a trailing one would break the JSON. An empty author counts as sent: it
        // must replace "Anonymous" with "".
        var extra = sent.Trim().Length > 0 ? "," + sent.Trim() : string.Empty;
        var body = $$"""{"objects":[{"_id":"{{stored[1]._id}}","prefabid":"sphere","position":[9,0,0],"rotation":[0,0,0,1],"scale":[2,2,2]{{extra}}}]}""";

        var updated = (await server.ChangeAsync("update", "ua-keep", body)).objects!;

        var reread = Assert.Single(await server.NearAsync(3, 4)).objects!;
        foreach (var objects in new[] { updated, reread })
        {
            Assert.Equal(("sphere", 9f, 2f, color, author), (objects[1].prefabid, objects[1].position[0], objects[1].scale[0], objects[1].color, objects[1].author));
            Assert.Equal((stored[0].color, stored[0].author, stored[0].date), (objects[0].color, objects[0].author, objects[0].date));
        }
    }
}

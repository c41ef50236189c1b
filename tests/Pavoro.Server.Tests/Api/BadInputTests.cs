using System.Net;
using System.Text;
using Pavoro.Server.Tests.Support;

namespace Pavoro.Server.Tests.Api;

/// <summary>Every refused request answers 4xx with problem details, changes nothing and leaves the server serving.</summary>
[Collection(ServerCollection.Name)]
public sealed class BadInputTests(PostgresFixture postgres)
{
    private const string Stored = "ua-stored";

    private const string GoodObject = """{"prefabid":"cube","position":[1,2,3],"rotation":[0,0,0,1],"scale":[1,1,1],"color":"#FFFFFF","author":"A"}""";

    // Name -> (path under the API, body or null for a GET, status, field the problem must name).
    // "{id}" stands for the stored place's object id.
    private static readonly Dictionary<string, (string Path, string? Body, HttpStatusCode Status, string Field)> Cases = new()
    {
        ["malformed JSON"] = ("", """{"cloudanchor":"ua-x","coordinates":[1,2]""", HttpStatusCode.BadRequest, "body"),
        ["broken token"] = ("", """{"cloudanchor":"ua-x","coordinates":[1,2x]}""", HttpStatusCode.BadRequest, "coordinates"),
        ["not an object"] = ("", "[1,2]", HttpStatusCode.BadRequest, "body"),
        ["null body"] = ("", "null", HttpStatusCode.BadRequest, "body"),
        ["empty body"] = ("", "", HttpStatusCode.BadRequest, "body"),
        ["duplicate key"] = ("", """{"cloudanchor":"ua-x","cloudanchor":"ua-y","coordinates":[1,2]}""", HttpStatusCode.BadRequest, "cloudanchor"),
        ["coordinates of wrong type"] = ("", """{"cloudanchor":"ua-x","coordinates":"1,2"}""", HttpStatusCode.BadRequest, "coordinates"),
        ["coordinate as text"] = ("", """{"cloudanchor":"ua-x","coordinates":[1,"2"]}""", HttpStatusCode.BadRequest, "coordinates[1]"),
        ["cloud anchor as number"] = ("", """{"cloudanchor":5,"coordinates":[1,2]}""", HttpStatusCode.BadRequest, "cloudanchor"),
        ["missing cloud anchor"] = ("", """{"coordinates":[1,2]}""", HttpStatusCode.BadRequest, "body"),
        ["missing coordinates"] = ("", """{"cloudanchor":"ua-x"}""", HttpStatusCode.BadRequest, "body"),
        ["null author"] = ("", """{"cloudanchor":"ua-x","coordinates":[1,2],"author":null}""", HttpStatusCode.BadRequest, "author"),
        ["one coordinate"] = ("", """{"cloudanchor":"ua-x","coordinates":[1]}""", HttpStatusCode.BadRequest, "coordinates"),
        ["three coordinates"] = ("", """{"cloudanchor":"ua-x","coordinates":[1,2,3]}""", HttpStatusCode.BadRequest, "coordinates"),
        ["latitude above 90"] = ("", """{"cloudanchor":"ua-x","coordinates":[90.5,2]}""", HttpStatusCode.BadRequest, "coordinates[0]"),
        ["latitude below -90"] = ("", """{"cloudanchor":"ua-x","coordinates":[-91,2]}""", HttpStatusCode.BadRequest, "coordinates[0]"),
        ["longitude above 180"] = ("", """{"cloudanchor":"ua-x","coordinates":[1,180.5]}""", HttpStatusCode.BadRequest, "coordinates[1]"),
        ["longitude below -180"] = ("", """{"cloudanchor":"ua-x","coordinates":[1,-181]}""", HttpStatusCode.BadRequest, "coordinates[1]"),
        ["infinite coordinate"] = ("", """{"cloudanchor":"ua-x","coordinates":[1e39,2]}""", HttpStatusCode.BadRequest, "coordinates[0]"),
        ["infinite altitude"] = ("", """{"cloudanchor":"ua-x","coordinates":[1,2],"altitude":-1e300}""", HttpStatusCode.BadRequest, "altitude"),
        ["NaN as text"] = ("", """{"cloudanchor":"ua-x","coordinates":[1,2],"horizontalaccuracy":"NaN"}""", HttpStatusCode.BadRequest, "horizontalaccuracy"),
        ["empty cloud anchor"] = ("", """{"cloudanchor":"","coordinates":[1,2]}""", HttpStatusCode.BadRequest, "cloudanchor"),
        ["too long cloud anchor"] = ("", $$"""{"cloudanchor":"{{new string('a', 129)}}","coordinates":[1,2]}""", HttpStatusCode.BadRequest, "cloudanchor"),
        ["cloud anchor with a slash"] = ("", """{"cloudanchor":"ua/../x","coordinates":[1,2]}""", HttpStatusCode.BadRequest, "cloudanchor"),
        ["cloud anchor with a quote"] = ("", """{"cloudanchor":"ua'; DROP TABLE places;--","coordinates":[1,2]}""", HttpStatusCode.BadRequest, "cloudanchor"),
        ["cloud anchor with a line break"] = ("", """{"cloudanchor":"ua-x\n","coordinates":[1,2]}""", HttpStatusCode.BadRequest, "cloudanchor"),
        ["object null"] = ("", """{"cloudanchor":"ua-x","coordinates":[1,2],"objects":[null]}""", HttpStatusCode.BadRequest, "objects[0]"),
        ["object without prefab"] = ("", """{"cloudanchor":"ua-x","coordinates":[1,2],"objects":[{"position":[1,2,3],"rotation":[0,0,0,1],"scale":[1,1,1]}]}""", HttpStatusCode.BadRequest, "objects[0]"),
        ["short position"] = ("", $$"""{"cloudanchor":"ua-x","coordinates":[1,2],"objects":[{{GoodObject.Replace("[1,2,3]", "[1,2]", StringComparison.Ordinal)}}]}""", HttpStatusCode.BadRequest, "objects[0].position"),
        ["long rotation"] = ("", $$"""{"cloudanchor":"ua-x","coordinates":[1,2],"objects":[{{GoodObject.Replace("[0,0,0,1]", "[0,0,0,1,0]", StringComparison.Ordinal)}}]}""", HttpStatusCode.BadRequest, "objects[0].rotation"),
        ["empty scale"] = ("", $$"""{"cloudanchor":"ua-x","coordinates":[1,2],"objects":[{{GoodObject.Replace("[1,1,1]", "[]", StringComparison.Ordinal)}}]}""", HttpStatusCode.BadRequest, "objects[0].scale"),
        ["infinite scale"] = ("", $$"""{"cloudanchor":"ua-x","coordinates":[1,2],"objects":[{{GoodObject.Replace("[1,1,1]", "[1,1e39,1]", StringComparison.Ordinal)}}]}""", HttpStatusCode.BadRequest, "objects[0].scale[1]"),
        ["colour by name"] = ("", $$"""{"cloudanchor":"ua-x","coordinates":[1,2],"objects":[{{GoodObject.Replace("#FFFFFF", "red", StringComparison.Ordinal)}}]}""", HttpStatusCode.BadRequest, "objects[0].color"),
        ["colour of three digits"] = ("", $$"""{"cloudanchor":"ua-x","coordinates":[1,2],"objects":[{{GoodObject.Replace("#FFFFFF", "#FFF", StringComparison.Ordinal)}}]}""", HttpStatusCode.BadRequest, "objects[0].color"),
        ["colour of seven digits"] = ("", $$"""{"cloudanchor":"ua-x","coordinates":[1,2],"objects":[{{GoodObject.Replace("#FFFFFF", "#FF00008", StringComparison.Ordinal)}}]}""", HttpStatusCode.BadRequest, "objects[0].color"),
        ["colour not hexadecimal"] = ("", $$"""{"cloudanchor":"ua-x","coordinates":[1,2],"objects":[{{GoodObject.Replace("#FFFFFF", "#GG0000", StringComparison.Ordinal)}}]}""", HttpStatusCode.BadRequest, "objects[0].color"),
        ["colour with a line break"] = ("", $$"""{"cloudanchor":"ua-x","coordinates":[1,2],"objects":[{{GoodObject.Replace("#FFFFFF", "#FFFFFF\\n", StringComparison.Ordinal)}}]}""", HttpStatusCode.BadRequest, "objects[0].color"),
        ["too many objects"] = ("", $$"""{"cloudanchor":"ua-x","coordinates":[1,2],"objects":[{{string.Join(',', Enumerable.Repeat(GoodObject, 1_001))}}]}""", HttpStatusCode.BadRequest, "objects"),
        ["body over the limit"] = ("", $$"""{"cloudanchor":"ua-x","coordinates":[1,2],"author":"{{new string('a', 1_100_000)}}"}""", HttpStatusCode.RequestEntityTooLarge, "body"),
        ["author too long"] = ("", $$"""{"cloudanchor":"ua-x","coordinates":[1,2],"author":"{{new string('a', 257)}}"}""", HttpStatusCode.BadRequest, "author"),
        ["author with a lone surrogate"] = ("", """{"cloudanchor":"ua-x","coordinates":[1,2],"author":"A\uD800B"}""", HttpStatusCode.BadRequest, "author"),
        ["author with NUL"] = ("", """{"cloudanchor":"ua-x","coordinates":[1,2],"author":"A\u0000B"}""", HttpStatusCode.BadRequest, "author"),
        ["object author too long"] = ("", $$"""{"cloudanchor":"ua-x","coordinates":[1,2],"objects":[{{GoodObject.Replace("\"A\"", $"\"{new string('a', 257)}\"", StringComparison.Ordinal)}}]}""", HttpStatusCode.BadRequest, "objects[0].author"),
        ["prefab id too long"] = ("", $$"""{"cloudanchor":"ua-x","coordinates":[1,2],"objects":[{{GoodObject.Replace("cube", new string('c', 129), StringComparison.Ordinal)}}]}""", HttpStatusCode.BadRequest, "objects[0].prefabid"),
        ["prefab id with NUL"] = ("", $$"""{"cloudanchor":"ua-x","coordinates":[1,2],"objects":[{{GoodObject.Replace("cube", "cu\\u0000be", StringComparison.Ordinal)}}]}""", HttpStatusCode.BadRequest, "objects[0].prefabid"),
        ["colour with NUL"] = ("", $$"""{"cloudanchor":"ua-x","coordinates":[1,2],"objects":[{{GoodObject.Replace("#FFFFFF", "#FFFFFF\\u0000", StringComparison.Ordinal)}}]}""", HttpStatusCode.BadRequest, "objects[0].color"),
        ["cloud anchor with NUL"] = ("", """{"cloudanchor":"ua-x\u0000","coordinates":[1,2]}""", HttpStatusCode.BadRequest, "cloudanchor"),
        ["the stored cloud anchor again"] = ("", $$"""{"cloudanchor":"{{Stored}}","coordinates":[5,6]}""", HttpStatusCode.Conflict, "cloudanchor"),

        ["near: latitude not a number"] = ("abc/2.0", null, HttpStatusCode.BadRequest, "latitude"),
        ["near: decimal comma"] = ("1,5/2.0", null, HttpStatusCode.BadRequest, "latitude"),
        ["near: latitude out of range"] = ("90.00000000000001/2.0", null, HttpStatusCode.BadRequest, "latitude"),
        ["near: longitude out of range"] = ("1.0/-180.5", null, HttpStatusCode.BadRequest, "longitude"),
        ["near: NaN"] = ("NaN/2.0", null, HttpStatusCode.BadRequest, "latitude"),
        ["near: infinity"] = ("1.0/Infinity", null, HttpStatusCode.BadRequest, "longitude"),

        ["add: unknown place"] = ("add/ua-unknown", $$"""{"objects":[{{GoodObject}}]}""", HttpStatusCode.NotFound, "cloudanchor"),
        ["add: id with a space"] = ("add/ua%20x", $$"""{"objects":[{{GoodObject}}]}""", HttpStatusCode.BadRequest, "cloudanchor"),
        ["add: id too long"] = ($"add/{new string('b', 129)}", $$"""{"objects":[{{GoodObject}}]}""", HttpStatusCode.BadRequest, "cloudanchor"),
        ["add: missing objects"] = ($"add/{Stored}", "{}", HttpStatusCode.BadRequest, "body"),
        ["add: objects not an array"] = ($"add/{Stored}", """{"objects":{}}""", HttpStatusCode.BadRequest, "objects"),
        ["add: bad colour"] = ($"add/{Stored}", $$"""{"objects":[{{GoodObject}},{{GoodObject.Replace("#FFFFFF", "#12345", StringComparison.Ordinal)}}]}""", HttpStatusCode.BadRequest, "objects[1].color"),
        ["add: too many objects"] = ($"add/{Stored}", $$"""{"objects":[{{string.Join(',', Enumerable.Repeat(GoodObject, 1_001))}}]}""", HttpStatusCode.BadRequest, "objects"),
        ["add: author with NUL"] = ($"add/{Stored}", $$"""{"objects":[{{GoodObject.Replace("\"A\"", "\"A\\u0000\"", StringComparison.Ordinal)}}]}""", HttpStatusCode.BadRequest, "objects[0].author"),
        ["add: author too long"] = ($"add/{Stored}", $$"""{"objects":[{{GoodObject.Replace("\"A\"", $"\"{new string('a', 257)}\"", StringComparison.Ordinal)}}]}""", HttpStatusCode.BadRequest, "objects[0].author"),
        ["add: not JSON"] = ($"add/{Stored}", "objects=1", HttpStatusCode.BadRequest, "body"),

        ["update: unknown place"] = ("update/ua-unknown", $$"""{"objects":[{{GoodObject.Replace("{", """{"_id":"{id}",""", StringComparison.Ordinal)}}]}""", HttpStatusCode.NotFound, "cloudanchor"),
        ["update: unknown object"] = ($"update/{Stored}", $$"""{"objects":[{{GoodObject.Replace("{", """{"_id":"{id}",""", StringComparison.Ordinal)}},{{GoodObject.Replace("{", """{"_id":"nope",""", StringComparison.Ordinal)}}]}""", HttpStatusCode.NotFound, "objects"),
        ["update: missing id"] = ($"update/{Stored}", $$"""{"objects":[{{GoodObject}}]}""", HttpStatusCode.BadRequest, "objects[0]"),
        ["update: empty id"] = ($"update/{Stored}", $$"""{"objects":[{{GoodObject.Replace("{", """{"_id":"",""", StringComparison.Ordinal)}}]}""", HttpStatusCode.BadRequest, "objects[0]._id"),
        ["update: id listed twice"] = ($"update/{Stored}", $$"""{"objects":[{{GoodObject.Replace("{", """{"_id":"{id}",""", StringComparison.Ordinal)}},{{GoodObject.Replace("{", """{"_id":"{id}",""", StringComparison.Ordinal)}}]}""", HttpStatusCode.BadRequest, "objects[1]._id"),
        ["update: missing position"] = ($"update/{Stored}", """{"objects":[{"_id":"{id}","prefabid":"cube","rotation":[0,0,0,1],"scale":[1,1,1]}]}""", HttpStatusCode.BadRequest, "objects[0]"),
        ["update: bad colour"] = ($"update/{Stored}", $$"""{"objects":[{{GoodObject.Replace("{", """{"_id":"{id}",""", StringComparison.Ordinal).Replace("#FFFFFF", "#FFFFFFFFF", StringComparison.Ordinal)}}]}""", HttpStatusCode.BadRequest, "objects[0].color"),

        ["update: author with NUL"] = ($"update/{Stored}", $$"""{"objects":[{{GoodObject.Replace("{", """{"_id":"{id}",""", StringComparison.Ordinal).Replace("\"A\"", "\"\\u0000\"", StringComparison.Ordinal)}}]}""", HttpStatusCode.BadRequest, "objects[0].author"),
        ["update: prefab id too long"] = ($"update/{Stored}", $$"""{"objects":[{{GoodObject.Replace("{", """{"_id":"{id}",""", StringComparison.Ordinal).Replace("cube", new string('c', 129), StringComparison.Ordinal)}}]}""", HttpStatusCode.BadRequest, "objects[0].prefabid"),
        ["update: id with NUL"] = ($"update/{Stored}", $$"""{"objects":[{{GoodObject.Replace("{", """{"_id":"{id}\u0000",""", StringComparison.Ordinal)}}]}""", HttpStatusCode.BadRequest, "objects[0]._id"),
        ["update: null colour"] = ($"update/{Stored}", $$"""{"objects":[{{GoodObject.Replace("{", """{"_id":"{id}",""", StringComparison.Ordinal).Replace("\"#FFFFFF\"", "null", StringComparison.Ordinal)}}]}""", HttpStatusCode.BadRequest, "objects[0].color"),
        ["delete: unknown place"] = ("delete/ua-unknown", """{"objects":[{"_id":"{id}"}]}""", HttpStatusCode.NotFound, "cloudanchor"),
        ["delete: unknown object"] = ($"delete/{Stored}", """{"objects":[{"_id":"{id}"},{"_id":"nope"}]}""", HttpStatusCode.NotFound, "objects"),
        ["delete: null id"] = ($"delete/{Stored}", """{"objects":[{"_id":null}]}""", HttpStatusCode.BadRequest, "objects[0]._id"),
        ["delete: id with NUL"] = ($"delete/{Stored}", """{"objects":[{"_id":"{id}\u0000"}]}""", HttpStatusCode.BadRequest, "objects[0]._id"),
        ["delete: bad id in path"] = ("delete/ua.x", """{"objects":[{"_id":"{id}"}]}""", HttpStatusCode.BadRequest, "cloudanchor"),
    };

    public static TheoryData<StoreKind, string> All()
    {
        var data = new TheoryData<StoreKind, string>();
        foreach (var kind in Enum.GetValues<StoreKind>())
        {
            foreach (var name in Cases.Keys)
            {
                data.Add(kind, name);
            }
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(All))]
    public async Task Is_refused_with_problem_details_and_changes_nothing(StoreKind kind, string name)
    {
        var (path, body, status, field) = Cases[name];
        await using var server = await ServerUnderTest.StartAsync(kind, postgres);
        var place = await server.PostPlaceAsync(Places.Post(Stored, 1f, 2f, objects: 2));
        var objectId = place.objects![0]._id;
        var before = await NearTextAsync(server);

        var response = body is null
            ? await server.Client.GetAsync(path)
            : await server.PostAsync(path, body.Replace("{id}", objectId, StringComparison.Ordinal));

        await Problem.AssertAsync(response, status, field);
        Assert.Equal(before, await NearTextAsync(server));
        Assert.Empty(await server.NearAsync(5, 6));
        Assert.Equal(HttpStatusCode.OK, (await server.Client.GetAsync(new Uri(server.Root, "health"))).StatusCode);
    }

    [Theory]
    [InlineData(StoreKind.Sqlite, "text/plain")]
    [InlineData(StoreKind.Postgres, "application/x-www-form-urlencoded")]
    public async Task A_body_that_is_not_declared_as_JSON_is_refused(StoreKind kind, string mediaType)
    {
        await using var server = await ServerUnderTest.StartAsync(kind, postgres);

        var response = await server.PostAsync(string.Empty, PlaceApiTests.Json(Places.Post("ua-plain", 1f, 2f)), mediaType);

        await Problem.AssertAsync(response, HttpStatusCode.UnsupportedMediaType, "Content-Type");
        Assert.Empty(await server.NearAsync(1, 2));
    }

    [Theory]
    [InlineData(StoreKind.Sqlite)]
    [InlineData(StoreKind.Postgres)]
    public async Task A_chunked_body_over_the_limit_is_refused(StoreKind kind)
    {
        await using var server = await ServerUnderTest.StartAsync(kind, postgres, s => s.Limits.MaxBodyBytes = 4_096);
        var json = $$"""{"cloudanchor":"ua-chunked","coordinates":[1,2],"author":"{{new string('a', 10_000)}}"}""";
        using var content = new StreamContent(new MemoryStream(Encoding.UTF8.GetBytes(json)));
        content.Headers.ContentType = new System.Net.Http.Headers.MediaTypeHeaderValue("application/json");
        using var request = new HttpRequestMessage(HttpMethod.Post, string.Empty) { Content = content };
        request.Headers.TransferEncodingChunked = true;

        var response = await server.Client.SendAsync(request);

        await Problem.AssertAsync(response, HttpStatusCode.RequestEntityTooLarge, "body");
        Assert.Empty(await server.NearAsync(1, 2));
    }

    [Theory]
    [InlineData(StoreKind.Sqlite, "add/ua-x%00")]
    [InlineData(StoreKind.Postgres, "update/ua-x%00")]
    public async Task A_NUL_in_the_path_is_refused_and_the_server_goes_on(StoreKind kind, string path)
    {
        await using var server = await ServerUnderTest.StartAsync(kind, postgres);

        var response = await server.PostAsync(path, """{"objects":[]}""");

        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        Assert.Equal(HttpStatusCode.OK, (await server.Client.GetAsync(new Uri(server.Root, "health"))).StatusCode);
    }

    [Theory]
    [InlineData("999/8.5", "latitude", "999")]
    [InlineData("abc/8.5", "latitude", "'abc'")]
    [InlineData("48.1/-180.5", "longitude", "-180.5")]
    [InlineData("48.1/1e400", "longitude", "1e400")]
    [InlineData("48,1/8.5", "latitude", "'48,1'")]
    public async Task A_bad_point_in_the_path_gets_a_problem_naming_the_value(string path, string field, string shown)
    {
        await using var server = await ServerUnderTest.StartAsync(StoreKind.Sqlite, postgres);

        var text = await Problem.AssertAsync(await server.Client.GetAsync(path), HttpStatusCode.BadRequest, field);

        using var body = System.Text.Json.JsonDocument.Parse(text);
        var rule = Assert.Single(body.RootElement.GetProperty("errors").GetProperty(field).EnumerateArray()).GetString();
        Assert.Contains(shown, rule, StringComparison.Ordinal);
    }

    private static async Task<string> NearTextAsync(ServerUnderTest server) =>
        await server.Client.GetStringAsync(ServerUnderTest.NearPath(1, 2));
}

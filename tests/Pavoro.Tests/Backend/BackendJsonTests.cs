using System.Text.Json;
using Pavoro.Contracts;

namespace Pavoro.Tests.Backend;

public class BackendJsonTests
{
    [Fact]
    public void A_new_place_is_one_compact_object_with_keys_in_record_order()
    {
        var post = new AnchorPost
        {
            cloudanchor = "ca",
            coordinates = [48.1f, 11.5f],
            objects = [new SceneObjectPost { prefabid = "p", position = [1f, 2f, 3f], rotation = [0f, 0f, 0f, 1f], scale = [1f, 1f, 1f], color = "#FFFFFFFF", author = "Anonymous" }],
            author = "Anonymous",
            altitude = 500f,
            horizontalaccuracy = 3.5f,
            verticalaccuracy = 2f,
        };

        Assert.Equal(
            """{"cloudanchor":"ca","coordinates":[48.1,11.5],"objects":[{"prefabid":"p","position":[1,2,3],"rotation":[0,0,0,1],"scale":[1,1,1],"color":"#FFFFFFFF","author":"Anonymous"}],"author":"Anonymous","altitude":500,"horizontalaccuracy":3.5,"verticalaccuracy":2}""",
            BackendJson.Write(post));
    }

    [Theory]
    [InlineData(0.1f)]
    [InlineData(48.1f)]
    [InlineData(-11.250001f)]
    [InlineData(float.MaxValue)]
    [InlineData(float.Epsilon)]
    [InlineData(1.0000001f)]
    public void Floats_read_back_to_the_same_32_bit_value(float value)
    {
        var json = BackendJson.Write(new SceneObjectEntriesPost { objects = [new SceneObjectPost { position = [value, -value, 0f] }] });

        var read = JsonSerializer.Deserialize(json, BackendJsonContext.Default.SceneObjectEntriesPost)!;

        Assert.Equal(BitConverter.SingleToInt32Bits(value), BitConverter.SingleToInt32Bits(read.objects[0].position[0]));
        Assert.Equal(BitConverter.SingleToInt32Bits(-value), BitConverter.SingleToInt32Bits(read.objects[0].position[1]));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    [InlineData(40)]
    public void Number_arrays_of_any_length_read_in_full(int length)
    {
        var numbers = Enumerable.Range(0, length).Select(i => i * 0.5f).ToArray();
        var json = $"[{{\"location\":{{\"coordinates\":[{string.Join(',', numbers.Select(n => n.ToString(System.Globalization.CultureInfo.InvariantCulture)))}]}}}}]";

        Assert.Equal(numbers, BackendJson.ReadListReply(json).anchors[0].location!.coordinates);
    }

    [Fact]
    public void Repeated_short_texts_read_as_equal_strings_and_escapes_still_decode()
    {
        var entries = BackendJson.ReadListReply("""
            [{"cloudanchor":"a","author":"Anonymous"},{"cloudanchor":"b","author":"Anonymous"},
             {"cloudanchor":"\u0061","author":"Anon\"ymous"},{"cloudanchor":"é","author":"Anonymous, a much longer author text past the short ones"}]
            """u8);

        Assert.Equal(["a", "b", "a", "é"], entries.anchors.Select(a => a.cloudanchor));
        Assert.Equal(["Anonymous", "Anonymous", "Anon\"ymous", "Anonymous, a much longer author text past the short ones"], entries.anchors.Select(a => a.author));
        Assert.Throws<JsonException>(() => BackendJson.ReadListReply([.. "[{\"author\":\""u8, 0xC3, 0x28, .. "\"}]"u8]));
    }

    [Fact]
    public void A_list_reply_keeps_the_servers_order_and_latitude_first()
    {
        var entries = BackendJson.ReadListReply("""
            [{"_id":"1","cloudanchor":"a","location":{"type":"Point","coordinates":[48.1,11.5]},"extra":true},
             {"_id":"2","cloudanchor":"b","location":{"coordinates":[1,2]},"objects":[{"prefabid":"x","position":[1,2,3]}]}]
            """);

        Assert.Equal(["a", "b"], entries.anchors.Select(a => a.cloudanchor));
        Assert.Equal([48.1f, 11.5f], entries.anchors[0].location!.coordinates);
        Assert.Equal("#FFFFFF", entries.anchors[1].objects![0].color);
        Assert.Empty(BackendJson.ReadListReply("[]").anchors);
    }

    [Theory]
    [InlineData("")]
    [InlineData("null")]
    [InlineData("{\"_id\":\"1\"}")]
    [InlineData("[{\"location\":{\"coordinates\":\"north\"}}]")]
    [InlineData("[1,2]")]
    [InlineData("[{\"location\":{\"coordinates\":[1,2}}]")]
    public void A_list_reply_that_is_not_an_array_of_places_is_refused(string body) =>
        Assert.Throws<JsonException>(() => BackendJson.ReadListReply(body));
}

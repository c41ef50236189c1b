/*
 * Feeds snapshots with NaN, infinite and huge numbers to DumpWriter and parses the result back.
 * JSON has no form for NaN or infinity, so those must read as null while huge finite numbers keep
 * their value. One test checks the JSON text in memory, the other the file on disk.
 */
using System.Text.Json;
using Pavoro.Engine;
using Pavoro.Hosting;

namespace Pavoro.Tests.Hosting;

/// <summary>A dump is written whatever numbers a stored object brings: those JSON cannot hold read as null.</summary>
public sealed class DumpNumberTests
{
    /// <summary>
    /// In the first case each component is finite, but 1e20 squared is 1e40, beyond the float
    /// maximum of about 3.4e38, so a length computed in floats overflows to infinity.
    /// </summary>
    [Theory]
    [InlineData(1e20f, 0f, 0f, 0f)]
    [InlineData(float.NaN, 0f, 0f, 1f)]
    [InlineData(float.PositiveInfinity, 0f, 0f, 1f)]
    [InlineData(0f, float.NegativeInfinity, 0f, float.MaxValue)]
    public void An_object_with_any_rotation_is_dumped_and_what_is_not_a_number_reads_null(float x, float y, float z, float w)
    {
        var stored = new ObjectSnapshot("t", new Vector3(float.NaN, 1e30f, float.NegativeInfinity), new Quaternion(x, y, z, w), new Vector3(float.PositiveInfinity, 1, 1), new Color(float.NaN, 1, 1, 1), "p");
        var snapshot = new RunSnapshot(3, double.NaN, new Pose(new Vector3(float.NaN, 0, 0), new Quaternion(x, y, z, w)), [stored], []);

        var root = JsonDocument.Parse(DumpWriter.ToJson(snapshot)).RootElement;

        var o = root.GetProperty("objects")[0];
        Assert.Equal(JsonValueKind.Null, o.GetProperty("position")[0].ValueKind);
        // The float nearest to 1e30 is not exactly 1e30, hence the wide tolerance.
        Assert.Equal(1e30, o.GetProperty("position")[1].GetDouble(), 1e25);
        Assert.Equal(JsonValueKind.Null, o.GetProperty("position")[2].ValueKind);
        Assert.Equal(JsonValueKind.Null, o.GetProperty("scale")[0].ValueKind);
        // A null takes the place of its number, so the arrays keep their length and readers can
        // still index them.
        Assert.Equal(4, o.GetProperty("rotation").GetArrayLength());
        Assert.Equal(3, o.GetProperty("eulerAngles").GetArrayLength());
        Assert.Equal(JsonValueKind.Null, root.GetProperty("time").ValueKind);
        Assert.Equal(JsonValueKind.Null, root.GetProperty("device").GetProperty("position")[0].ValueKind);
    }

    [Fact]
    public void A_dump_file_with_a_huge_rotation_is_written_whole()
    {
        var dir = Directory.CreateTempSubdirectory("pavoro-dump").FullName;
        try
        {
            var stored = new ObjectSnapshot("t", Vector3.Zero, new Quaternion(1e20f, 0, 0, 0), Vector3.One, Color.White, null);
            var path = Path.Combine(dir, "dump.json");

            DumpWriter.Write(path, new RunSnapshot(1, 0.5, Pose.Identity, [stored], []));

            var rotation = JsonDocument.Parse(File.ReadAllText(path)).RootElement.GetProperty("objects")[0].GetProperty("rotation");
            // The rotation is written as stored, not normalised; a unit quaternion would read 1
            // here.
            Assert.Equal(1e20, rotation[0].GetDouble(), 1e15);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}

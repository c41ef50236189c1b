using System.Text;
using System.Text.Json;
using Pavoro.Anchors;
using Pavoro.Engine;

namespace Pavoro.Catalogue;

/// <summary>
/// Authoring step for the template catalogue file: every template without an id (or with an empty one) gets a fresh
/// one. The file's text is otherwise left exactly as it was written.
/// </summary>
public static class CatalogueIds
{
    /// <summary>The command-line option that runs this step on a catalogue file and exits.</summary>
    public const string Option = "--assign-ids";

    private static readonly JsonReaderOptions ReaderOptions = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    /// <summary>Returns the catalogue text with ids filled in and how many were assigned.</summary>
    /// <exception cref="JsonException">The text is not a catalogue.</exception>
    public static (string Json, int Assigned) AssignMissing(string catalogueJson)
    {
        ArgumentNullException.ThrowIfNull(catalogueJson);
        var bytes = Encoding.UTF8.GetBytes(catalogueJson);
        var edits = FindEdits(bytes);
        if (edits.Count == 0)
        {
            return (catalogueJson, 0);
        }

        var result = new StringBuilder(catalogueJson.Length + (edits.Count * 50));
        var at = 0;
        foreach (var (start, length, text) in edits)
        {
            result.Append(Encoding.UTF8.GetString(bytes, at, start - at)).Append(text);
            at = start + length;
        }

        result.Append(Encoding.UTF8.GetString(bytes, at, bytes.Length - at));
        return (result.ToString(), edits.Count);
    }

    /// <summary>Rewrites the catalogue file in place when an id was missing; returns how many were assigned.</summary>
    public static int AssignMissingInFile(string path)
    {
        var (json, assigned) = AssignMissing(File.ReadAllText(path));
        if (assigned > 0)
        {
            AtomicFile.WriteAllText(path, json);
        }

        return assigned;
    }

    /// <summary>Byte ranges to replace, in file order: an empty id's value, or an insertion before a template's first key.</summary>
    private static List<(int Start, int Length, string Text)> FindEdits(byte[] json)
    {
        var edits = new List<(int, int, string)>();
        var reader = new Utf8JsonReader(json, ReaderOptions);
        Expect(reader.Read() && reader.TokenType == JsonTokenType.StartObject, "The catalogue is not a JSON object.");
        var found = false;
        while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
        {
            if (!reader.ValueTextEquals(CatalogueDocument.TemplatesKey))
            {
                reader.Read();
                reader.Skip();
                continue;
            }

            found = true;
            Expect(reader.Read() && reader.TokenType == JsonTokenType.StartArray, $"\"{CatalogueDocument.TemplatesKey}\" is not an array.");
            while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
            {
                Expect(reader.TokenType == JsonTokenType.StartObject, "A template entry is not a JSON object.");
                var afterBrace = (int)reader.BytesConsumed;
                var firstKey = -1;
                var hasId = false;
                while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
                {
                    firstKey = firstKey < 0 ? (int)reader.TokenStartIndex : firstKey;
                    var isId = reader.ValueTextEquals(TemplateEntry.IdKey);
                    reader.Read();
                    if (isId && (reader.TokenType == JsonTokenType.Null || (reader.TokenType == JsonTokenType.String && reader.ValueSpan.IsEmpty)))
                    {
                        edits.Add(((int)reader.TokenStartIndex, (int)(reader.BytesConsumed - reader.TokenStartIndex), $"\"{DataAssetWithId.NewId()}\""));
                    }

                    hasId |= isId;
                    reader.Skip();
                }

                if (!hasId)
                {
                    var id = $"\"{TemplateEntry.IdKey}\": \"{DataAssetWithId.NewId()}\"";
                    edits.Add(firstKey < 0
                        ? (afterBrace, 0, id)
                        : (firstKey, 0, id + "," + Encoding.UTF8.GetString(json, afterBrace, firstKey - afterBrace)));
                }
            }
        }

        Expect(found, $"The catalogue has no \"{CatalogueDocument.TemplatesKey}\" array.");
        return edits;
    }

    private static void Expect(bool condition, string problem)
    {
        if (!condition)
        {
            throw new JsonException(problem);
        }
    }
}

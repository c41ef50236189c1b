using System.Text.RegularExpressions;
using Pavoro.Contracts;
using Pavoro.Server.Settings;

namespace Pavoro.Server.Api;

/// <summary>What the server accepts beyond well-formed JSON of the right types.</summary>
internal static partial class RequestRules
{
    public const int MaxCloudAnchorLength = 128;

    public static void CloudAnchor(RuleCheck check, string field, string? id)
    {
        if (string.IsNullOrEmpty(id))
        {
            check.Fail(field, "must not be empty");
        }
        else if (id.Length > MaxCloudAnchorLength)
        {
            check.Fail(field, $"must be at most {MaxCloudAnchorLength} characters long");
        }
        else if (!CloudAnchorPattern().IsMatch(id))
        {
            check.Fail(field, "may hold only the letters A-Z and a-z, the digits 0-9, '-' and '_'");
        }
    }

    public static void Coordinates(RuleCheck check, string field, float[]? pair)
    {
        if (!Numbers(check, field, pair, 2))
        {
            return;
        }

        Latitude(check, field + "[0]", pair![0]);
        Longitude(check, field + "[1]", pair[1]);
    }

    /// <param name="shown">Added to the rule, to name the value as it was sent.</param>
    public static void Latitude(RuleCheck check, string field, double latitude, string shown = "")
    {
        if (!double.IsFinite(latitude) || latitude is < -90 or > 90)
        {
            check.Fail(field, "must be a latitude from -90 to 90 degrees" + shown);
        }
    }

    /// <param name="shown">Added to the rule, to name the value as it was sent.</param>
    public static void Longitude(RuleCheck check, string field, double longitude, string shown = "")
    {
        if (!double.IsFinite(longitude) || longitude is < -180 or > 180)
        {
            check.Fail(field, "must be a longitude from -180 to 180 degrees" + shown);
        }
    }

    public static void Finite(RuleCheck check, string field, float value)
    {
        if (!float.IsFinite(value))
        {
            check.Fail(field, "must be a finite number");
        }
    }

    public static void ObjectCount(RuleCheck check, string field, int count, int max)
    {
        if (count > max)
        {
            check.Fail(field, $"must hold at most {max} objects per request");
        }
    }

    public static void NewObject(RuleCheck check, string field, SceneObjectPost? item, LimitSettings limits)
    {
        if (item is null)
        {
            check.Fail(field, "must be an object");
            return;
        }

        Pose(check, field, item.prefabid, item.position, item.rotation, item.scale, limits);
        Color(check, field + ".color", item.color);
        Author(check, field + ".author", item.author, limits);
    }

    /// <summary>An object of an update: its id and every field that replaces the stored one; a colour or author left out (null) keeps the stored one.</summary>
    public static void ChangedObject(RuleCheck check, string field, SceneObject? item, LimitSettings limits)
    {
        if (!ObjectId(check, field, item))
        {
            return;
        }

        Pose(check, field, item!.prefabid, item.position, item.rotation, item.scale, limits);
        if (item.color is not null)
        {
            Color(check, field + ".color", item.color);
        }

        if (item.author is not null)
        {
            Author(check, field + ".author", item.author, limits);
        }
    }

    public static void Author(RuleCheck check, string field, string? author, LimitSettings limits) =>
        Text(check, field, author, limits.MaxAuthorLength, "Limits:MaxAuthorLength");

    /// <summary>A text field: there, no longer than its limit, and free of U+0000, which PostgreSQL cannot store in text.</summary>
    public static void Text(RuleCheck check, string field, string? text, int maxLength, string setting)
    {
        if (text is null)
        {
            check.Fail(field, "must be a string");
        }
        else if (text.Length > maxLength)
        {
            check.Fail(field, $"must be at most {maxLength} characters long ({setting}), not {text.Length}");
        }
        else
        {
            NoNul(check, field, text);
        }
    }

    /// <summary>Checks that the object is there and names a stored object; false when there is no object to look into.</summary>
    public static bool ObjectId(RuleCheck check, string field, SceneObject? item)
    {
        if (item is null)
        {
            check.Fail(field, "must be an object");
            return false;
        }

        if (string.IsNullOrEmpty(item._id))
        {
            check.Fail(field + "._id", "must name a stored object");
        }
        else
        {
            NoNul(check, field + "._id", item._id);
        }

        return true;
    }

    public static void DistinctIds(RuleCheck check, string field, SceneObject?[] items)
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (var i = 0; i < items.Length; i++)
        {
            if (items[i] is { _id: { Length: > 0 } id } && !seen.Add(id))
            {
                check.Fail($"{field}[{i}]._id", "must not be listed twice");
            }
        }
    }

    private static void Pose(RuleCheck check, string field, string? prefabId, float[]? position, float[]? rotation, float[]? scale, LimitSettings limits)
    {
        Text(check, field + ".prefabid", prefabId, limits.MaxPrefabIdLength, "Limits:MaxPrefabIdLength");
        Numbers(check, field + ".position", position, 3);
        Numbers(check, field + ".rotation", rotation, 4);
        Numbers(check, field + ".scale", scale, 3);
    }

    private static void Color(RuleCheck check, string field, string? color)
    {
        if (color is null || !ColorPattern().IsMatch(color))
        {
            check.Fail(field, "must be # followed by 6 or 8 hexadecimal digits (#RRGGBB or #RRGGBBAA)");
        }
    }

    private static void NoNul(RuleCheck check, string field, string text)
    {
        if (text.Contains('\0', StringComparison.Ordinal))
        {
            check.Fail(field, "must not hold the character U+0000");
        }
    }

    private static bool Numbers(RuleCheck check, string field, float[]? values, int length)
    {
        if (values is null || values.Length != length)
        {
            check.Fail(field, $"must be an array of exactly {length} numbers");
            return false;
        }

        var finite = true;
        for (var i = 0; i < values.Length; i++)
        {
            if (!float.IsFinite(values[i]))
            {
                check.Fail($"{field}[{i}]", "must be a finite number");
                finite = false;
            }
        }

        return finite;
    }

    // Route values are URL-decoded; a narrow set keeps ids plain in paths, logs and replies.
    [GeneratedRegex(@"^[A-Za-z0-9_-]+\z", RegexOptions.CultureInvariant)]
    private static partial Regex CloudAnchorPattern();

    [GeneratedRegex(@"^#[0-9A-Fa-f]{6}([0-9A-Fa-f]{2})?\z", RegexOptions.CultureInvariant)]
    private static partial Regex ColorPattern();
}

namespace Kavarix.Server.Backend.Social;

/// <summary>The "fields" of a graph request, e.g. "id,name,picture.width(100).height(100)".</summary>
public sealed record GraphFields(bool Id, bool Name, bool Picture)
{
    /// <summary>The fields, or null when one is not known; no "fields" at all means id and name.</summary>
    public static GraphFields? Parse(string? fields)
    {
        if (string.IsNullOrEmpty(fields))
        {
            return new GraphFields(true, true, false);
        }

        bool id = false, name = false, picture = false;
        foreach (var field in fields.Split(',', StringSplitOptions.TrimEntries))
        {
            switch (field)
            {
                case "id":
                    id = true;
                    break;
                case "name":
                    name = true;
                    break;
                case "picture":
                case var sized when sized.StartsWith("picture.", StringComparison.Ordinal):
                    // Every sandbox picture has one size; the requested width and height are accepted as they are.
                    picture = true;
                    break;
                default:
                    return null;
            }
        }

        return new GraphFields(id, name, picture);
    }
}

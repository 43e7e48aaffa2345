using System.Text;

namespace Kavarix.Engine.Raylib.Rendering;

/// <summary>Breaks text into the lines a text box shows: explicit line breaks, word wrap, and "…" where a line does not fit.</summary>
public static class TextLayout
{
    public const string Ellipsis = "…";

    /// <param name="measure">Width of a string in the same units as <paramref name="maxWidth"/>.</param>
    /// <param name="maxLines">Lines that fit the box; the last one kept is cut with "…" when more would follow.</param>
    public static List<string> Lines(string text, float maxWidth, bool wordWrap, Func<string, float> measure, int maxLines = int.MaxValue)
    {
        var lines = new List<string>();
        maxLines = Math.Max(1, maxLines);
        var paragraphs = text.ReplaceLineEndings("\n").Split('\n');
        foreach (var paragraph in paragraphs)
        {
            if (wordWrap)
            {
                Wrap(paragraph, maxWidth, measure, lines);
            }
            else
            {
                lines.Add(Fit(paragraph, maxWidth, measure));
            }
        }

        if (lines.Count > maxLines)
        {
            lines.RemoveRange(maxLines, lines.Count - maxLines);
            lines[^1] = Cut(lines[^1] + Ellipsis, maxWidth, measure, force: true);
        }

        return lines;
    }

    /// <summary>The line itself when it fits, else its longest start that fits followed by "…".</summary>
    public static string Fit(string line, float maxWidth, Func<string, float> measure) =>
        measure(line) <= maxWidth ? line : Cut(line, maxWidth, measure, force: false);

    private static string Cut(string line, float maxWidth, Func<string, float> measure, bool force)
    {
        var body = force && line.EndsWith(Ellipsis, StringComparison.Ordinal) ? line[..^Ellipsis.Length] : line;
        if (!force && measure(body) <= maxWidth)
        {
            return body;
        }

        // Longest prefix that still fits with the ellipsis (binary search: widths grow with length).
        int low = 0, high = body.Length;
        while (low < high)
        {
            var mid = (low + high + 1) / 2;
            if (measure(Prefix(body, mid) + Ellipsis) <= maxWidth)
            {
                low = mid;
            }
            else
            {
                high = mid - 1;
            }
        }

        return Prefix(body, low).TrimEnd() + Ellipsis;
    }

    private static string Prefix(string s, int length)
    {
        if (length > 0 && length < s.Length && char.IsHighSurrogate(s[length - 1]))
        {
            length--;
        }

        return s[..length];
    }

    private static void Wrap(string paragraph, float maxWidth, Func<string, float> measure, List<string> lines)
    {
        var words = paragraph.Split(' ');
        var current = new StringBuilder();
        foreach (var word in words)
        {
            var candidate = current.Length == 0 ? word : current + " " + word;
            if (measure(candidate) <= maxWidth)
            {
                current.Clear().Append(candidate);
                continue;
            }

            if (current.Length > 0)
            {
                lines.Add(current.ToString());
                current.Clear();
            }

            // A single word wider than the box is cut rather than spilling out of it.
            current.Append(Fit(word, maxWidth, measure));
        }

        lines.Add(current.ToString());
    }
}

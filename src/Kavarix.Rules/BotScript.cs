using System.Globalization;
using System.Text;

namespace Kavarix.Rules;

/// <summary>
/// The bot script every device of a room shares: die values and thinking times, read in lockstep through one
/// counter, so all devices play the computer players alike.
/// </summary>
public sealed class BotScript
{
    public const int ScriptLength = 100;

    /// <summary>Script positions that always hold a six.</summary>
    public static readonly IReadOnlySet<int> ForcedSixes = new HashSet<int> { 3, 6, 14, 21, 25, 26, 30, 36, 37, 40, 44, 45, 49, 55, 56 };

    public BotScript(IReadOnlyList<int> values, IReadOnlyList<float> delays)
    {
        Values = values;
        Delays = delays;
    }

    public IReadOnlyList<int> Values { get; }

    public IReadOnlyList<float> Delays { get; }

    /// <summary>The die value of a bot roll made when the counter has reached <paramref name="counter"/>; entries wrap by the number of delays.</summary>
    public int ValueAt(int counter)
    {
        var n = Delays.Count;
        return Values.Count == 0 || n == 0 ? 1 : Values[((counter + 1) % n) % Values.Count];
    }

    /// <summary>The thinking time at script position <paramref name="position"/> (2 s without a script).</summary>
    public float DelayAt(int position) => Delays.Count == 0 ? 2f : Delays[position % Delays.Count];

    /// <summary>Makes a new script text: die values and thinking times joined by ";".</summary>
    public static string Generate(RulesRandom random, float turnSeconds)
    {
        var text = new StringBuilder();
        var streak = 0;
        for (var i = 0; i < ScriptLength; i++)
        {
            int v;
            if (ForcedSixes.Contains(i))
            {
                v = MatchRules.Six;
            }
            else
            {
                v = random.Range(1, 7);
                if (v == MatchRules.Six)
                {
                    // Never three random sixes in a row.
                    if (streak == 2)
                    {
                        v = random.Range(1, 6);
                        streak = 0;
                    }

                    streak++;
                }
                else
                {
                    streak = 0;
                }
            }

            text.Append(v.ToString(CultureInfo.InvariantCulture));
            if (i < ScriptLength - 1)
            {
                text.Append(',');
            }
        }

        text.Append(';');
        var lower = Math.Max(turnSeconds / 10f, 1.5f);
        var upper = turnSeconds * 0.125f;
        for (var i = 0; i < ScriptLength; i++)
        {
            text.Append(random.Range(lower, upper).ToString("R", CultureInfo.InvariantCulture));
            if (i < ScriptLength - 1)
            {
                text.Append(',');
            }
        }

        return text.ToString();
    }

    /// <summary>Reads a script text; a malformed one gives null and says why in <paramref name="problem"/>.</summary>
    public static BotScript? Parse(string data, out string? problem)
    {
        var parts = data.Split(';');
        if (parts.Length < 2)
        {
            problem = "Bot script without delays ignored";
            return null;
        }

        var values = new List<int>();
        foreach (var piece in parts[0].Split(','))
        {
            if (!int.TryParse(piece, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) || v is < 1 or > 6)
            {
                problem = "Bot script with a bad die value ignored";
                return null;
            }

            values.Add(v);
        }

        var delays = new List<float>();
        foreach (var piece in parts[1].Split(','))
        {
            if (!float.TryParse(piece, NumberStyles.Float, CultureInfo.InvariantCulture, out var d) || !float.IsFinite(d) || d < 0)
            {
                problem = "Bot script with a bad delay ignored";
                return null;
            }

            delays.Add(d);
        }

        problem = null;
        return new BotScript(values, delays);
    }
}

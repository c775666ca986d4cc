namespace Tapville.Desktop.Tools;

using Tapville.Game.Objects;

/// <summary>Tells whether a name is an action a table may invoke and, when not, which one was probably meant.</summary>
public static class ActionNameAdvisor
{
    public static bool IsAction(string name) => ActionTable.TryGetKind(name, out _);

    /// <summary>The action that differs only in letter case, else the nearest within two edits, else null.</summary>
    public static string? Suggest(string name)
    {
        string? best = null;
        int bestDistance = 3;
        foreach (string action in ActionTable.Names)
        {
            if (string.Equals(action, name, StringComparison.OrdinalIgnoreCase))
                return action;
            int d = Distance(name.ToLowerInvariant(), action.ToLowerInvariant(), bestDistance);
            if (d < bestDistance || (d == bestDistance && best is not null && string.CompareOrdinal(action, best) < 0))
            {
                bestDistance = d;
                best = action;
            }
        }
        return best;
    }

    /// <summary>Edit distance (insert, delete, replace, swap of neighbours); stops counting past <paramref name="limit"/>.</summary>
    private static int Distance(string a, string b, int limit)
    {
        if (Math.Abs(a.Length - b.Length) > limit)
            return limit + 1;
        var prev2 = new int[b.Length + 1];
        var prev = new int[b.Length + 1];
        var cur = new int[b.Length + 1];
        for (int j = 0; j <= b.Length; j++)
            prev[j] = j;
        for (int i = 1; i <= a.Length; i++)
        {
            cur[0] = i;
            for (int j = 1; j <= b.Length; j++)
            {
                int cost = a[i - 1] == b[j - 1] ? 0 : 1;
                int v = Math.Min(Math.Min(prev[j] + 1, cur[j - 1] + 1), prev[j - 1] + cost);
                if (i > 1 && j > 1 && a[i - 1] == b[j - 2] && a[i - 2] == b[j - 1])
                    v = Math.Min(v, prev2[j - 2] + 1);
                cur[j] = v;
            }
            (prev2, prev, cur) = (prev, cur, prev2);
        }
        return prev[b.Length];
    }
}

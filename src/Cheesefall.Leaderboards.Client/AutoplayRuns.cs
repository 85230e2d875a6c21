using System.Globalization;
using System.Text;

namespace Cheesefall.Leaderboards.Client;

/// <summary>Runs of the game's built-in player made into runs a board takes, and how long a replay's frames last.</summary>
public static class AutoplayRuns
{
    /// <summary>An endless session of the built-in player (which doesn't lose), ended the way a player leaves a run: Esc, then MENU.</summary>
    public static byte[] LeaveFromPause(string session, int frames)
    {
        var lines = session.Split('\n').Where(l => l.Length > 0 && !l.StartsWith("events ", StringComparison.Ordinal) && !l.EndsWith(" end", StringComparison.Ordinal)).ToList();
        lines.Add(frames + " up 270 576");
        lines.Add(frames + 2 + " key Escape");
        lines.Add(frames + 3 + " keyup Escape");
        int at = frames + 30;
        foreach (string key in new[] { "Tab", "Tab", "Enter" })
        {
            lines.Add(at + " key " + key);
            lines.Add(at + 1 + " keyup " + key);
            at += 10;
        }
        lines.Add(frames + 300 + " end");
        return Encoding.UTF8.GetBytes(string.Join('\n', lines) + "\n");
    }

    /// <summary>The frames' lengths summed (dt lines; 1/60 s before the first).</summary>
    public static double GameSeconds(byte[] replay)
    {
        double seconds = 0, dt = 1f / 60f;
        int frame = 0, end = 0;
        foreach (string line in Encoding.UTF8.GetString(replay).Split('\n'))
        {
            var t = line.Split(' ');
            if (t.Length < 2 || !int.TryParse(t[0], NumberStyles.None, CultureInfo.InvariantCulture, out int f)) continue;
            if (t[1] == "end") { end = f; continue; }
            if (t[1] != "dt") continue;
            seconds += dt * (f - frame);
            frame = f;
            dt = float.Parse(t[2], CultureInfo.InvariantCulture);
        }
        return seconds + dt * Math.Max(0, end - frame);
    }
}

using System.Globalization;
using System.Numerics;
using Cheesefall.Platform;

namespace Cheesefall.Desktop;

/// <summary>
/// A pad played from a script instead of the pads raylib sees: for pictures and tests of the real window on a
/// machine without a pad (CHEESEFALL_PAD_SCRIPT=PATH). One step a line, frames counted from 1:
/// <c>30 press DpadDown</c>, <c>31 release DpadDown</c>, <c>40 stick 0.8 0</c>; <c>#</c> starts a comment. The pad is
/// plugged in from the first frame.
/// </summary>
internal sealed class ScriptedPads : IPadSource
{
    readonly List<(long frame, string what, PadButton button, Vector2 stick)> steps = new();
    readonly bool[] held = new bool[Enum.GetValues<PadButton>().Length];
    Vector2 stick;
    long frame;
    int next;

    ScriptedPads(string text)
    {
        foreach (var raw in text.Split('\n'))
        {
            var line = raw.Split('#')[0].Trim();
            if (line.Length == 0) continue;
            var parts = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length < 3 || !long.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out long at))
                throw new FormatException("pad script: can't read '" + line + "'");
            if (parts[1] == "stick" && parts.Length == 4
                && float.TryParse(parts[2], NumberStyles.Float, CultureInfo.InvariantCulture, out float x)
                && float.TryParse(parts[3], NumberStyles.Float, CultureInfo.InvariantCulture, out float y))
                steps.Add((at, "stick", default, new Vector2(x, y)));
            else if ((parts[1] == "press" || parts[1] == "release") && Enum.TryParse(parts[2], out PadButton b))
                steps.Add((at, parts[1], b, default));
            else throw new FormatException("pad script: can't read '" + line + "'");
        }
        steps.Sort(static (a, b) => a.frame.CompareTo(b.frame));
    }

    /// <summary>The script CHEESEFALL_PAD_SCRIPT names, or null when it names none.</summary>
    public static ScriptedPads? FromEnvironment()
    {
        string? path = Environment.GetEnvironmentVariable("CHEESEFALL_PAD_SCRIPT");
        if (string.IsNullOrEmpty(path)) return null;
        Debug.Log("pads: played from the script " + Path.GetFullPath(path));
        return new ScriptedPads(File.ReadAllText(path));
    }

    public int Slots => 1;

    public void Poll()
    {
        frame++;
        for (; next < steps.Count && steps[next].frame <= frame; next++)
        {
            var s = steps[next];
            if (s.what == "stick") stick = s.stick;
            else held[(int)s.button] = s.what == "press";
        }
    }

    public bool IsConnected(int slot) => slot == 0;

    public bool IsDown(int slot, PadButton button) => slot == 0 && held[(int)button];

    public Vector2 LeftStick(int slot) => slot == 0 ? stick : Vector2.Zero;
}

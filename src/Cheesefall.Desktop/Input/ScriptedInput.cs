using System.Globalization;
using System.Numerics;
using Cheesefall.Platform;

namespace Cheesefall.Desktop;

/// <summary>
/// The pointer and the keys played from a script instead of the mouse and keyboard: for pictures of the real window
/// (CHEESEFALL_INPUT_SCRIPT=PATH; docs/screenshots/make.sh takes every picture of the docs so). One step a line,
/// frames counted from 1, <c>#</c> starts a comment:
/// <list type="bullet">
/// <item><c>60 tap B_Shop</c>: the pointer goes down over the centre of the active interface object of that name, and
/// up again the next frame (a name may hold spaces: the rest of the line);</item>
/// <item><c>60 click 270 480</c>: the same at a point of the window, in pixels from its top left;</item>
/// <item><c>60 key Escape</c>: a key goes down, and up the next frame; <c>60 hold Left</c> and <c>90 release Left</c>
/// hold one down and let it go (the names are the replay file's);</item>
/// <item><c>60 type Ada</c>: the text is typed (into a line being edited, in the online leaderboards' screens).</item>
/// </list>
/// While the online leaderboards' screens have the window's input, the clicks, keys and typing go to them.
/// While a script plays, the mouse and the keyboard are not heard.
/// </summary>
internal sealed class ScriptedInput
{
    enum Step { Tap, Click, Key, Hold, Release, Type }

    readonly List<(long frame, Step step, string name, Vector2 at, Key key)> steps = new();
    readonly List<(long frame, Key key, bool pointer)> ups = new();
    long frame;
    int next;
    Vector2 pointer;

    internal ScriptedInput(string text)
    {
        foreach (var raw in text.Split('\n'))
        {
            var line = raw.Split('#')[0].Trim();
            if (line.Length == 0) continue;
            var parts = line.Split(' ', 3, StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length < 3 || !long.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out long at))
                throw new FormatException("input script: can't read '" + line + "'");
            switch (parts[1])
            {
                case "tap":
                    steps.Add((at, Step.Tap, parts[2].Trim(), default, Key.None));
                    break;
                case "click":
                    var xy = parts[2].Split(' ', StringSplitOptions.RemoveEmptyEntries);
                    if (xy.Length != 2 || !float.TryParse(xy[0], NumberStyles.Float, CultureInfo.InvariantCulture, out float x)
                        || !float.TryParse(xy[1], NumberStyles.Float, CultureInfo.InvariantCulture, out float y))
                        throw new FormatException("input script: can't read '" + line + "'");
                    steps.Add((at, Step.Click, "", new Vector2(x, y), Key.None));
                    break;
                case "type":
                    steps.Add((at, Step.Type, parts[2], default, Key.None));
                    break;
                case "key" or "hold" or "release":
                    if (!Enum.TryParse(parts[2].Trim(), out Key k) || k == Key.None) throw new FormatException("input script: no key '" + parts[2] + "'");
                    steps.Add((at, parts[1] == "key" ? Step.Key : parts[1] == "hold" ? Step.Hold : Step.Release, "", default, k));
                    break;
                default:
                    throw new FormatException("input script: can't read '" + line + "'");
            }
        }
        steps.Sort(static (a, b) => a.frame.CompareTo(b.frame));
    }

    /// <summary>The script CHEESEFALL_INPUT_SCRIPT names, or null when it names none.</summary>
    public static ScriptedInput? FromEnvironment()
    {
        string? path = Environment.GetEnvironmentVariable("CHEESEFALL_INPUT_SCRIPT");
        if (string.IsNullOrEmpty(path)) return null;
        Debug.Log("input: played from the script " + Path.GetFullPath(path));
        return new ScriptedInput(File.ReadAllText(path));
    }

    /// <summary>Where the frame about to be fed clicks (a <c>click</c> step), if it does.</summary>
    public Vector2? ClickDue()
    {
        for (int i = next; i < steps.Count && steps[i].frame <= frame + 1; i++)
            if (steps[i].step == Step.Click) return steps[i].at;
        return null;
    }

    /// <summary>Feeds this frame's steps (and the releases of last frame's taps and keys) into the world's input.</summary>
    public void Feed(World world)
    {
        frame++;
        var input = world.Input;
        for (int i = ups.Count - 1; i >= 0; i--)
        {
            if (ups[i].frame > frame) continue;
            if (ups[i].pointer) input.ReleasePointer(pointer);
            else input.ReleaseKey(ups[i].key);
            ups.RemoveAt(i);
        }
        for (; next < steps.Count && steps[next].frame <= frame; next++)
        {
            var s = steps[next];
            switch (s.step)
            {
                case Step.Tap:
                case Step.Click:
                    var at = s.step == Step.Click ? s.at : CentreOf(world, s.name);
                    if (at == null)
                    {
                        Debug.LogWarning("input script: no active object '" + s.name + "' at frame " + frame.ToString(CultureInfo.InvariantCulture));
                        break;
                    }
                    pointer = at.Value;
                    input.MovePointer(pointer);
                    input.PressPointer(pointer);
                    ups.Add((frame + 1, Key.None, true));
                    break;
                case Step.Key:
                    input.PressKey(s.key);
                    ups.Add((frame + 1, s.key, false));
                    break;
                case Step.Hold:
                    input.PressKey(s.key);
                    break;
                case Step.Release:
                    input.ReleaseKey(s.key);
                    break;
                case Step.Type:
                    break;
            }
        }
        input.MovePointer(pointer);
    }

    /// <summary>This frame's steps as the online screens take them, when the window's input is theirs (see <see cref="WindowInput.FeedElsewhere"/>).</summary>
    public void FeedTo(ScreenInput into)
    {
        frame++;
        for (int i = ups.Count - 1; i >= 0; i--)
        {
            if (ups[i].frame > frame) continue;
            if (ups[i].pointer) into.Pointer.Add((false, pointer));
            ups.RemoveAt(i);
        }
        for (; next < steps.Count && steps[next].frame <= frame; next++)
        {
            var s = steps[next];
            switch (s.step)
            {
                case Step.Click:
                    pointer = s.at;
                    into.Pointer.Add((true, pointer));
                    ups.Add((frame + 1, Key.None, true));
                    break;
                case Step.Key:
                    into.Keys.Add(s.key);
                    break;
                case Step.Type:
                    foreach (var r in s.name.EnumerateRunes()) into.Typed.Add(r.Value);
                    break;
                default:
                    Debug.LogWarning("input script: a '" + s.step + "' at frame " + frame.ToString(CultureInfo.InvariantCulture) + " while the online screens have the input");
                    break;
            }
        }
        into.PointerAt = pointer;
    }

    static Vector2? CentreOf(World world, string name)
    {
        var go = world.Find(name);
        var rt = go?.GetComponent<RectTransform>();
        if (rt == null) return null;
        return world.Ui.GetScreenRect(rt).Center;
    }
}

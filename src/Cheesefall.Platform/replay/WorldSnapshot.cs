using System.Buffers;
using System.Numerics;
using System.Text;
using System.Text.Json;

namespace Cheesefall.Platform;

/// <summary>
/// What a world carries over a screen load, as one line of JSON: a replay cut out of a longer session starts
/// from it. Taken at the end of a frame that asked for a load (so the next frame loads the screen anew), it holds
/// where the random source stands (draws since the seed), the clock (frame, game and real time, the fixed step's
/// backlog), what is held down and the focus, the simulation switch, the house ads' and the sign-in's state, and
/// whatever the game says it carries itself (its own state). Everything else is made anew by the load, in the
/// recorded session as in the replay.
/// </summary>
public static class WorldSnapshot
{
    static readonly JsonWriterOptions OneLine = new() { Indented = false };

    public static string Capture(World world, Action<Utf8JsonWriter>? game)
    {
        if (world.Random is not SeededRandom random) throw new InvalidOperationException("only a seeded random source can be replayed");
        var buffer = new ArrayBufferWriter<byte>(1024);
        using (var w = new Utf8JsonWriter(buffer, OneLine))
        {
            w.WriteStartObject();
            w.WriteNumber("random", random.Draws);

            var c = world.Clock;
            w.WriteStartObject("clock");
            w.WriteNumber("frame", c.FrameCount);
            w.WriteNumber("game", c.GameTime);
            w.WriteNumber("real", c.RealTime);
            w.WriteNumber("backlog", world.FixedAccumulator);
            w.WriteEndObject();

            var input = world.Input;
            w.WriteStartObject("input");
            w.WriteNumber("x", input.PointerPosition.X);
            w.WriteNumber("y", input.PointerPosition.Y);
            w.WriteBoolean("held", input.PointerHeld);
            w.WriteBoolean("focus", input.Focused);
            var keys = new List<Key>();
            input.HeldKeys(keys);
            w.WriteStartArray("keys");
            foreach (var k in keys) w.WriteStringValue(k.ToString());
            w.WriteEndArray();
            var buttons = new List<PadButton>();
            input.HeldPadButtons(buttons);
            w.WriteStartArray("pad");
            foreach (var b in buttons) w.WriteStringValue(b.ToString());
            w.WriteEndArray();
            w.WriteNumber("stickX", input.LeftStick.X);
            w.WriteNumber("stickY", input.LeftStick.Y);
            w.WriteBoolean("padUsed", input.LastDevice == InputDevice.Gamepad);
            w.WriteEndObject();

            w.WriteStartObject("physics");
            w.WriteBoolean("on", world.Physics.SimulationOn);
            w.WriteBoolean("teleport", world.Physics.TeleportPending);
            w.WriteEndObject();

            if (world.Services.AdSdk is HouseAds ads) { w.WritePropertyName("ads"); ads.WriteState(w); }
            if (world.Services.GameServices is DesktopGameServices gs) { w.WritePropertyName("signIn"); gs.WriteState(w); }
            if (game != null)
            {
                // The game writes its part through its static names: they reach this world's state.
                world.MakeCurrent();
                w.WritePropertyName("game");
                game(w);
            }
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    /// <summary>
    /// Puts a world (made with the replay's store, seed and size, its screens registered and not loaded yet) in the
    /// state <see cref="Capture"/> wrote. Every value is checked against what it could be first (<see cref="StateJson"/>,
    /// <see cref="ReplayLimits"/>): the random source's draws at most <see cref="ReplayLimits.MaxDraws"/>, so putting it
    /// back is quick. Throws <see cref="FormatException"/> naming what is missing or wrong.
    /// </summary>
    public static void Restore(World world, int seed, string json, Action<JsonElement>? game)
    {
        try
        {
            using var doc = JsonDocument.Parse(json);
            var root = doc.RootElement;
            long draws = root.Whole("random", 0, ReplayLimits.MaxDraws);

            var c = root.Part("clock");
            long frame = c.Whole("frame", 0, ReplayLimits.MaxSessionFrames);
            double gameTime = c.Number("game", 0, ReplayLimits.MaxSessionSeconds);
            double realTime = c.Number("real", 0, ReplayLimits.MaxSessionSeconds);
            // What the fixed steps have not covered yet is less than one of them.
            double backlog = c.Number("backlog", 0, (double)(decimal)world.Clock.FixedDeltaTime);

            var i = root.Part("input");
            var keys = new List<Key>();
            foreach (var k in Names(i.Part("keys"), "keys"))
            {
                if (!KeyByName.TryGetValue(k, out var key)) throw new FormatException("unknown key \"" + k + "\"");
                keys.Add(key);
            }
            var pointer = new Vector2((float)i.Number("x", -float.MaxValue, float.MaxValue), (float)i.Number("y", -float.MaxValue, float.MaxValue));
            bool held = i.Flag("held"), focus = i.Flag("focus");
            // The pad's part came later: a state without it had no pad in use.
            var buttons = new List<PadButton>();
            if (i.TryGetProperty("pad", out _))
                foreach (var b in Names(i.Part("pad"), "pad"))
                {
                    if (!PadByName.TryGetValue(b, out var button)) throw new FormatException("unknown pad button \"" + b + "\"");
                    buttons.Add(button);
                }
            var stick = i.TryGetProperty("stickX", out _) ? new Vector2((float)i.Number("stickX", -1, 1), (float)i.Number("stickY", -1, 1)) : Vector2.Zero;
            bool padUsed = i.TryGetProperty("padUsed", out _) && i.Flag("padUsed");

            var p = root.Part("physics");
            bool on = p.Flag("on"), teleport = p.Flag("teleport");

            // Checked whole before anything is put back: the generator goes last, as it is the slow part.
            world.Random = new SeededRandom(seed, draws);
            var clock = world.Clock;
            clock.FrameCount = frame;
            clock.GameTime = gameTime;
            clock.RealTime = realTime;
            world.FixedAccumulator = backlog;
            clock.FixedBacklog = backlog;
            world.Input.RestoreHeld(pointer, held, focus, keys.ToArray());
            world.Input.RestorePad(buttons.ToArray(), stick, padUsed ? InputDevice.Gamepad : InputDevice.KeyboardMouse);
            world.Physics.SimulationOn = on;
            world.Physics.TeleportPending = teleport;

            if (root.TryGetProperty("ads", out var ads))
            {
                if (world.Services.AdSdk is not HouseAds house) throw new FormatException("the replay has house ads and this world has none");
                house.ReadState(ads);
            }
            if (root.TryGetProperty("signIn", out var signIn))
            {
                if (world.Services.GameServices is not DesktopGameServices gs) throw new FormatException("the replay has the desktop's sign-in and this world has none");
                gs.ReadState(signIn);
            }
            if (game != null)
            {
                if (!root.TryGetProperty("game", out var g)) throw new FormatException("the game's part (\"game\") is missing");
                world.MakeCurrent();
                game(g);
            }
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            // A part of the wrong kind (a string for a number, say) or out of range.
            throw new FormatException(e.Message, e);
        }
    }

    // Names as the state writes them (the enum's own, in their own case): never a number, nor a list of them.
    static readonly Dictionary<string, Key> KeyByName = Enum.GetValues<Key>().Where(k => k != Key.None).ToDictionary(k => k.ToString(), StringComparer.Ordinal);
    static readonly Dictionary<string, PadButton> PadByName = Enum.GetValues<PadButton>().ToDictionary(b => b.ToString(), StringComparer.Ordinal);

    static IEnumerable<string> Names(JsonElement list, string name)
    {
        if (list.ValueKind != JsonValueKind.Array) throw new FormatException("\"" + name + "\" is not a list of names");
        foreach (var v in list.EnumerateArray())
        {
            if (v.ValueKind != JsonValueKind.String) throw new FormatException("\"" + name + "\" holds " + v.GetRawText() + ", not a name");
            yield return v.GetString()!;
        }
    }
}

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
    /// state <see cref="Capture"/> wrote. Throws <see cref="FormatException"/> naming what is missing or wrong.
    /// </summary>
    public static void Restore(World world, int seed, string json, Action<JsonElement>? game)
    {
        try
        {
            using var doc = JsonDocument.Parse(json);
            var root = doc.RootElement;
            long draws = root.Part("random").GetInt64();
            if (draws < 0) throw new FormatException("\"random\" is below zero");
            world.Random = new SeededRandom(seed, draws);

            var c = root.Part("clock");
            var clock = world.Clock;
            clock.FrameCount = c.Part("frame").GetInt64();
            clock.GameTime = Finite(c, "game");
            clock.RealTime = Finite(c, "real");
            world.FixedAccumulator = Finite(c, "backlog");
            clock.FixedBacklog = world.FixedAccumulator;

            var i = root.Part("input");
            var keys = new List<Key>();
            foreach (var k in i.Part("keys").EnumerateArray())
            {
                string name = k.GetString() ?? "";
                if (!Enum.TryParse(name, false, out Key key) || key == Key.None) throw new FormatException("unknown key \"" + name + "\"");
                keys.Add(key);
            }
            world.Input.RestoreHeld(new Vector2((float)Finite(i, "x"), (float)Finite(i, "y")), i.Part("held").GetBoolean(),
                i.Part("focus").GetBoolean(), keys.ToArray());
            // The pad's part came later: a state without it had no pad in use.
            var buttons = new List<PadButton>();
            if (i.TryGetProperty("pad", out var pad))
                foreach (var b in pad.EnumerateArray())
                {
                    string name = b.GetString() ?? "";
                    if (!Enum.TryParse(name, false, out PadButton button) || !Enum.IsDefined(button)) throw new FormatException("unknown pad button \"" + name + "\"");
                    buttons.Add(button);
                }
            var stick = i.TryGetProperty("stickX", out _) ? new Vector2((float)Finite(i, "stickX"), (float)Finite(i, "stickY")) : Vector2.Zero;
            bool padUsed = i.TryGetProperty("padUsed", out var used) && used.GetBoolean();
            world.Input.RestorePad(buttons.ToArray(), stick, padUsed ? InputDevice.Gamepad : InputDevice.KeyboardMouse);

            var p = root.Part("physics");
            world.Physics.SimulationOn = p.Part("on").GetBoolean();
            world.Physics.TeleportPending = p.Part("teleport").GetBoolean();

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

    static double Finite(JsonElement e, string name)
    {
        double v = e.Part(name).GetDouble();
        if (!double.IsFinite(v)) throw new FormatException("\"" + name + "\" is not a number");
        return v;
    }
}

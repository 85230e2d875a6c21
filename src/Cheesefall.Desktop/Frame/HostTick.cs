using System.Diagnostics;
using Cheesefall.Platform;

namespace Cheesefall.Desktop;

/// <summary>
/// One frame of the host, the same for the window, the headless run and the render comparison, in this order:
/// <list type="number">
/// <item>choose the frame's length (<see cref="IFrameTimer"/>);</item>
/// <item>feed the frame's input (<see cref="IFrameInput"/>; none headless);</item>
/// <item>the game's before-frame work (<see cref="IHostedGame.BeforeFrame"/>: the built-in player);</item>
/// <item>the world's step (<see cref="World.Step"/>, the engine's frame order), with 3, in equal parts when the timer
/// says so (<see cref="IFrameTimer.StepsOf"/>: a ranked run's long frame), up to a screen load asked for;</item>
/// <item>the sounds the step started go to the audio device (window only);</item>
/// <item>the frame is drawn and presented (window and render comparison), unless the runner left it undrawn.</item>
/// </list>
/// The length chosen at 1 and the input fed at 2 are all a frame takes from outside the game, which is what a
/// replay records (<see cref="ReplayRecorder"/>) and feeds again (<see cref="ReplayFrames"/>). The wait that paces
/// the window's frames comes after 6 (<see cref="FramePacer"/>). The loop around the tick (how many frames, when to
/// stop) belongs to each runner.
/// </summary>
internal sealed class HostTick
{
    World world;
    readonly IHostedGame game;
    readonly IFrameTimer timer;
    readonly IFrameInput? input;
    readonly AudioPlayer? audio;
    readonly FrameRenderer? renderer;
    readonly ReplayFrames? replay;

    public HostTick(World world, IHostedGame game, IFrameTimer timer, IFrameInput? input = null, AudioPlayer? audio = null,
        FrameRenderer? renderer = null)
    {
        this.world = world;
        this.game = game;
        this.timer = timer;
        this.input = input;
        this.audio = audio;
        this.renderer = renderer;
        replay = input as ReplayFrames;
    }

    /// <summary>The window goes on to a fresh game: the frames after this are its (the count goes on).</summary>
    public void GoOnWith(World next) => world = next;

    /// <summary>Frames run so far.</summary>
    public long Frames { get; private set; }

    /// <summary>The frame (counted from 1) from which drawing goes through the render texture, for a screenshot; 0: never.</summary>
    public long OffscreenFrom { get; init; }

    /// <summary>What is drawn over the interface (null: the game's overlays).</summary>
    public IReadOnlyList<IOverlay>? Overlays { get; init; }

    /// <summary>Draws the world at its own size, fitted into the window (a replay), rather than at the window's.</summary>
    public bool Fitted { get; init; }

    /// <summary>Whether the next frame is drawn (the window leaves some undrawn while unfocused; the step runs anyway).</summary>
    public bool Draw { get; set; } = true;

    /// <summary>Whether to time the game's part of each frame (before-frame and step) into <see cref="LastStepTicks"/>.</summary>
    public bool TimeSteps { get; init; }

    /// <summary>Stopwatch ticks the last frame spent in before-frame and step (with <see cref="TimeSteps"/>).</summary>
    public long LastStepTicks { get; private set; }

    public void Run()
    {
        // The before-frame work reaches the world through the static facades too: on this thread, it is this one.
        world.MakeCurrent();
        float dt = timer.NextDt();
        int steps = timer.StepsOf(dt);
        float part = steps > 1 ? dt / steps : dt;
        input?.Feed(world);
        long t0 = TimeSteps ? Stopwatch.GetTimestamp() : 0;
        for (int i = 0; i < steps; i++)
        {
            // The input fed counts once: its presses are the first part's, what is held stays held for the rest.
            game.BeforeFrame(world);
            world.Step(part, part);
            // A screen load asked for ends the frame (the window may go on to a fresh game at it): the rest of it is not played.
            if (world.ReloadPending) break;
        }
        if (TimeSteps) LastStepTicks = Stopwatch.GetTimestamp() - t0;
        replay?.AfterStep(world);
        audio?.Drain(world);
        if (renderer != null && Draw)
        {
            if (Fitted) renderer.RenderFitted(world, Overlays ?? game.Overlays);
            else renderer.Render(world, Overlays ?? game.Overlays, OffscreenFrom > 0 && Frames + 1 >= OffscreenFrom);
        }
        Frames++;
    }
}

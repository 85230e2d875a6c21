using System.Numerics;
using System.Runtime.CompilerServices;

namespace Cheesefall.Platform;

/// <summary>What a tween drives. Kinds that write the same value share a channel (see <see cref="TweenRunner"/>).</summary>
internal enum TweenKind : byte
{
    Scale,
    LocalPosition,
    Position,
    LocalX,
    LocalY,
    LocalZ,
    AnchoredPosition,
    AnchoredX,
    AnchoredY,
    GraphicColor,
    GraphicAlpha,
    GroupAlpha,
}

/// <summary>A running tween. Pooled: <see cref="id"/> changes on every reuse so old handles go inert.</summary>
internal sealed class Tweener
{
    internal int id;
    internal Component? target;
    internal TweenKind kind;
    internal Vector4 from, to;
    internal float duration;
    internal double elapsed;
    internal float delay;
    internal bool instant;
    internal Ease ease;
    internal Action? onComplete;
    /// <summary>Index in the runner's list; -1 when not running.</summary>
    internal int slot = -1;
}

readonly struct TweenKey : IEquatable<TweenKey>
{
    readonly Component target;
    readonly TweenKind channel;

    public TweenKey(Component target, TweenKind channel) { this.target = target; this.channel = channel; }

    public bool Equals(TweenKey o) => ReferenceEquals(target, o.target) && channel == o.channel;
    public override bool Equals(object? obj) => obj is TweenKey k && Equals(k);
    public override int GetHashCode() => RuntimeHelpers.GetHashCode(target) * 31 + (int)channel;
}

/// <summary>
/// A handle on a started tween. It stays valid while that tween runs; once the tween completes, is replaced
/// or is killed, every call on it does nothing (the tween's object is reused for later tweens).
/// </summary>
public readonly struct TweenHandle
{
    readonly Tweener? tween;
    readonly int id;

    internal TweenHandle(Tweener tween) { this.tween = tween; id = tween.id; }

    /// <summary>Still running (or, for a zero-duration tween, waiting to report completion).</summary>
    public bool IsActive => tween != null && tween.id == id && tween.slot >= 0;

    public TweenHandle SetEase(Ease ease)
    {
        if (IsActive) tween!.ease = ease;
        return this;
    }

    /// <summary>
    /// Waits this many seconds of game time before moving; the start value is read again when the wait ends.
    /// A zero-duration tween has already applied its end value; the wait only postpones its completion.
    /// </summary>
    public TweenHandle SetDelay(float seconds)
    {
        if (IsActive) tween!.delay = seconds > 0 ? seconds : 0;
        return this;
    }

    /// <summary>Runs once when the tween reaches its end (in the tween phase); not when it is replaced or killed.</summary>
    public TweenHandle OnComplete(Action action)
    {
        if (IsActive) tween!.onComplete = action;
        return this;
    }

    /// <summary>Stops the tween where it is, or with <paramref name="complete"/> jumps to the end and runs its completion.</summary>
    public void Kill(bool complete = false)
    {
        if (!IsActive) return;
        var runner = tween!.target!.gameObject.world.Tweens;
        runner.Kill(tween, complete);
    }
}

/// <summary>
/// Runs tweens: a value of a component eased from where it is to a target over a duration of game time.
/// <list type="bullet">
/// <item>The world advances tweens once per frame, after routines, by the frame's delta. A tween started
/// during the frame (before the tween phase) already advances in that frame: it counts as started at the
/// previous frame's end, so one 1/60 s frame into a 0.1 s tween it stands at ease(1/6). Tweens started in the
/// tween phase itself (from a completion) first move next frame.</item>
/// <item>Tweens advance in the order they were started; a replacing tween counts as started anew.</item>
/// <item>The start value is read when the tween starts (and again when a delay ends); the end value is set
/// exactly on the last frame. Zero or negative duration sets the end value inside the starting call.</item>
/// <item>A new tween on the same target and channel replaces the running one, starting from the current
/// value; the replaced one does not complete. Channels: scale; position (world and local share one);
/// local x, y and z each; anchored position; anchored x and y each; graphic colour; graphic alpha; group
/// alpha. Tweens on different channels that write the same value (say position and local x) both run; the
/// one started later writes last.</item>
/// <item>Tweens keep running on inactive objects and stop, without completing, when their target is removed.</item>
/// <item>Starting, replacing and finishing tweens allocate nothing once the pool has warmed up.</item>
/// </list>
/// </summary>
public sealed class TweenRunner
{
    readonly World world;
    readonly List<Tweener?> running = new(64);
    readonly Stack<Tweener> pool = new(64);
    readonly Dictionary<TweenKey, Tweener> byChannel = new(64);
    int holes;
    bool advancing;

    internal TweenRunner(World world) => this.world = world;

    /// <summary>Tweens running now.</summary>
    public int Count => byChannel.Count;

    public TweenHandle Scale(Transform target, Vector3 to, float duration) => Start(target, TweenKind.Scale, new Vector4(to, 0), duration);
    public TweenHandle MoveLocal(Transform target, Vector3 to, float duration) => Start(target, TweenKind.LocalPosition, new Vector4(to, 0), duration);
    public TweenHandle MoveLocalX(Transform target, float to, float duration) => Start(target, TweenKind.LocalX, new Vector4(to, 0, 0, 0), duration);
    public TweenHandle MoveLocalY(Transform target, float to, float duration) => Start(target, TweenKind.LocalY, new Vector4(to, 0, 0, 0), duration);
    public TweenHandle MoveLocalZ(Transform target, float to, float duration) => Start(target, TweenKind.LocalZ, new Vector4(to, 0, 0, 0), duration);
    public TweenHandle Move(Transform target, Vector3 to, float duration) => Start(target, TweenKind.Position, new Vector4(to, 0), duration);
    public TweenHandle AnchoredPosition(RectTransform target, Vector2 to, float duration) => Start(target, TweenKind.AnchoredPosition, new Vector4(to, 0, 0), duration);
    public TweenHandle AnchoredX(RectTransform target, float to, float duration) => Start(target, TweenKind.AnchoredX, new Vector4(to, 0, 0, 0), duration);
    public TweenHandle AnchoredY(RectTransform target, float to, float duration) => Start(target, TweenKind.AnchoredY, new Vector4(to, 0, 0, 0), duration);
    public TweenHandle Color(Graphic target, Color to, float duration) => Start(target, TweenKind.GraphicColor, new Vector4(to.r, to.g, to.b, to.a), duration);
    public TweenHandle Fade(Graphic target, float alpha, float duration) => Start(target, TweenKind.GraphicAlpha, new Vector4(alpha, 0, 0, 0), duration);
    public TweenHandle Fade(CanvasGroup target, float alpha, float duration) => Start(target, TweenKind.GroupAlpha, new Vector4(alpha, 0, 0, 0), duration);

    static TweenKind Channel(TweenKind kind) => kind == TweenKind.Position ? TweenKind.LocalPosition : kind;

    TweenHandle Start(Component target, TweenKind kind, Vector4 to, float duration)
    {
        ArgumentNullException.ThrowIfNull(target);
        if (!target.IsAlive) return default;
        var key = new TweenKey(target, Channel(kind));
        if (byChannel.TryGetValue(key, out var tw))
        {
            // Reuse the replaced tween's object: a camera restarts its follow tween every frame.
            running[tw.slot] = null;
            holes++;
        }
        else
        {
            tw = pool.Count > 0 ? pool.Pop() : new Tweener();
            byChannel.Add(key, tw);
            if (!advancing && holes > 32 && holes * 2 > running.Count) Compact();
        }
        tw.id++;
        tw.target = target;
        tw.kind = kind;
        tw.from = Read(target, kind);
        tw.to = to;
        tw.duration = duration;
        tw.elapsed = 0;
        tw.delay = 0;
        tw.ease = Ease.OutQuad;
        tw.onComplete = null;
        tw.instant = duration <= 0;
        tw.slot = running.Count;
        running.Add(tw);
        if (tw.instant) Apply(tw, to);
        return new TweenHandle(tw);
    }

    /// <summary>Stops every tween on the target without completing them.</summary>
    public void Kill(Component target)
    {
        if (byChannel.Count == 0) return;
        for (int i = 0; i < running.Count; i++)
        {
            var tw = running[i];
            if (tw != null && ReferenceEquals(tw.target, target)) Recycle(tw);
        }
    }

    /// <summary>Stops every tween without completing them.</summary>
    public void KillAll()
    {
        for (int i = 0; i < running.Count; i++)
        {
            var tw = running[i];
            if (tw != null) Recycle(tw);
        }
    }

    internal void Kill(Tweener tw, bool complete)
    {
        if (!complete) { Recycle(tw); return; }
        if (!tw.instant) Apply(tw, tw.to);
        Complete(tw);
    }

    internal void ForgetTarget(Component c) => Kill(c);

    /// <summary>The tween phase of the frame.</summary>
    internal void Advance(float dt)
    {
        advancing = true;
        try
        {
            int count = running.Count; // tweens started from a completion wait for the next frame
            for (int i = 0; i < count; i++)
            {
                var tw = running[i];
                if (tw == null) continue;
                var target = tw.target!;
                if (target.destroyed) { Recycle(tw); continue; }
                double step = dt;
                if (tw.delay > 0)
                {
                    tw.delay -= dt;
                    if (tw.delay > 0) continue;
                    step = -tw.delay;
                    tw.delay = 0;
                    if (!tw.instant) tw.from = Read(target, tw.kind);
                }
                if (tw.instant) { Complete(tw); continue; }
                tw.elapsed += step;
                // Tolerance: six 1/60 s frames of a 0.1 s tween finish on the sixth.
                if (tw.elapsed >= tw.duration - 1e-6)
                {
                    Apply(tw, tw.to);
                    Complete(tw);
                }
                else
                {
                    float e = Easing.Evaluate(tw.ease, (float)(tw.elapsed / tw.duration));
                    Apply(tw, tw.from + (tw.to - tw.from) * e);
                }
            }
        }
        finally { advancing = false; }
        Compact();
    }

    void Complete(Tweener tw)
    {
        var target = tw.target;
        var action = tw.onComplete;
        // Recycle first, so the completion may start a new tween on the same channel.
        Recycle(tw);
        if (action == null) return;
        try { action(); }
        catch (Exception e) { world.ReportError(target, e); }
    }

    void Recycle(Tweener tw)
    {
        if (tw.slot < 0) return;
        byChannel.Remove(new TweenKey(tw.target!, Channel(tw.kind)));
        running[tw.slot] = null;
        holes++;
        tw.slot = -1;
        tw.id++;
        tw.target = null;
        tw.onComplete = null;
        pool.Push(tw);
    }

    void Compact()
    {
        if (holes == 0) return;
        int w = 0;
        for (int r = 0; r < running.Count; r++)
        {
            var tw = running[r];
            if (tw == null) continue;
            tw.slot = w;
            running[w++] = tw;
        }
        running.RemoveRange(w, running.Count - w);
        holes = 0;
    }

    static Vector4 Read(Component target, TweenKind kind)
    {
        switch (kind)
        {
            case TweenKind.Scale: return new Vector4(((Transform)target).LocalScale, 0);
            case TweenKind.LocalPosition: return new Vector4(((Transform)target).LocalPosition, 0);
            case TweenKind.Position: return new Vector4(((Transform)target).Position, 0);
            case TweenKind.LocalX: return new Vector4(((Transform)target).LocalPosition.X, 0, 0, 0);
            case TweenKind.LocalY: return new Vector4(((Transform)target).LocalPosition.Y, 0, 0, 0);
            case TweenKind.LocalZ: return new Vector4(((Transform)target).LocalPosition.Z, 0, 0, 0);
            case TweenKind.AnchoredPosition: return new Vector4(((RectTransform)target).anchoredPosition, 0, 0);
            case TweenKind.AnchoredX: return new Vector4(((RectTransform)target).anchoredPosition.X, 0, 0, 0);
            case TweenKind.AnchoredY: return new Vector4(((RectTransform)target).anchoredPosition.Y, 0, 0, 0);
            case TweenKind.GraphicColor:
            {
                var c = ((Graphic)target).color;
                return new Vector4(c.r, c.g, c.b, c.a);
            }
            case TweenKind.GraphicAlpha: return new Vector4(((Graphic)target).color.a, 0, 0, 0);
            case TweenKind.GroupAlpha: return new Vector4(((CanvasGroup)target).alpha, 0, 0, 0);
            default: return default;
        }
    }

    static void Apply(Tweener tw, Vector4 v)
    {
        var target = tw.target!;
        switch (tw.kind)
        {
            case TweenKind.Scale: ((Transform)target).LocalScale = new Vector3(v.X, v.Y, v.Z); break;
            case TweenKind.LocalPosition: ((Transform)target).LocalPosition = new Vector3(v.X, v.Y, v.Z); break;
            case TweenKind.Position: ((Transform)target).Position = new Vector3(v.X, v.Y, v.Z); break;
            case TweenKind.LocalX: { var t = (Transform)target; var p = t.LocalPosition; p.X = v.X; t.LocalPosition = p; break; }
            case TweenKind.LocalY: { var t = (Transform)target; var p = t.LocalPosition; p.Y = v.X; t.LocalPosition = p; break; }
            case TweenKind.LocalZ: { var t = (Transform)target; var p = t.LocalPosition; p.Z = v.X; t.LocalPosition = p; break; }
            case TweenKind.AnchoredPosition: ((RectTransform)target).anchoredPosition = new Vector2(v.X, v.Y); break;
            case TweenKind.AnchoredX: ((RectTransform)target).anchoredPosition.X = v.X; break;
            case TweenKind.AnchoredY: ((RectTransform)target).anchoredPosition.Y = v.X; break;
            case TweenKind.GraphicColor: ((Graphic)target).color = new Color(v.X, v.Y, v.Z, v.W); break;
            case TweenKind.GraphicAlpha: ((Graphic)target).color.a = v.X; break;
            case TweenKind.GroupAlpha: ((CanvasGroup)target).alpha = v.X; break;
        }
    }
}

/// <summary>
/// Starting tweens on the world of their target. The default easing is <see cref="Ease.OutQuad"/>;
/// see <see cref="TweenRunner"/> for timing, replacement and completion rules.
/// </summary>
public static class Tween
{
    static TweenRunner Runner(Component target)
    {
        ArgumentNullException.ThrowIfNull(target);
        return target.gameObject.world.Tweens;
    }

    public static TweenHandle Scale(Transform target, Vector3 to, float duration) => Runner(target).Scale(target, to, duration);
    public static TweenHandle MoveLocal(Transform target, Vector3 to, float duration) => Runner(target).MoveLocal(target, to, duration);
    public static TweenHandle MoveLocalX(Transform target, float to, float duration) => Runner(target).MoveLocalX(target, to, duration);
    public static TweenHandle MoveLocalY(Transform target, float to, float duration) => Runner(target).MoveLocalY(target, to, duration);
    public static TweenHandle MoveLocalZ(Transform target, float to, float duration) => Runner(target).MoveLocalZ(target, to, duration);
    /// <summary>World position; shares its channel with <see cref="MoveLocal"/>.</summary>
    public static TweenHandle Move(Transform target, Vector3 to, float duration) => Runner(target).Move(target, to, duration);
    public static TweenHandle AnchoredPosition(RectTransform target, Vector2 to, float duration) => Runner(target).AnchoredPosition(target, to, duration);
    public static TweenHandle AnchoredX(RectTransform target, float to, float duration) => Runner(target).AnchoredX(target, to, duration);
    public static TweenHandle AnchoredY(RectTransform target, float to, float duration) => Runner(target).AnchoredY(target, to, duration);
    public static TweenHandle Color(Graphic target, Color to, float duration) => Runner(target).Color(target, to, duration);
    public static TweenHandle Fade(Graphic target, float alpha, float duration) => Runner(target).Fade(target, alpha, duration);
    public static TweenHandle Fade(CanvasGroup target, float alpha, float duration) => Runner(target).Fade(target, alpha, duration);
    /// <summary>Stops every tween on the target without completing them.</summary>
    public static void Kill(Component target) => Runner(target).Kill(target);
}

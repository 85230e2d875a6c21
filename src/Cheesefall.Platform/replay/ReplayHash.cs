using System.Globalization;
using System.Text;

namespace Cheesefall.Platform;

/// <summary>The parts of a replay's hash line, in the order the line writes them.</summary>
public enum HashPart
{
    /// <summary>The ball's position and velocity (a digest of their bits).</summary>
    Ball,
    /// <summary>The tower's turn: its rotation (a digest of its bits).</summary>
    Tower,
    /// <summary>Where the camera's object stands, as its logic put it (the view's jolt is drawing and not in it).</summary>
    Camera,
    /// <summary>Every rigid body's position, rotation and velocity, in the physics world's order (a digest).</summary>
    Bodies,
    /// <summary>The clock: game and real time, and the fixed step's backlog (a digest of their bits).</summary>
    Clock,
    /// <summary>The run's score.</summary>
    Score,
    /// <summary>The ball's combo (slices fallen through without a bounce).</summary>
    Combo,
    /// <summary>Draws taken from the random source since its seed.</summary>
    Draws,
    /// <summary>Objects in the world.</summary>
    Objects,
}

/// <summary>
/// One hash line of a replay: where the game stood after frame <see cref="Frame"/> was stepped, in named parts (see
/// <see cref="HashPart"/>), so a replay that plays out differently says at which frame and in what. The digests are
/// FNV-1a over the exact bits of the floats they cover; the counts are the numbers themselves. A line may give any
/// of the parts (one written by hand may check only the score); only those given are checked.
/// </summary>
public struct ReplayHash : IEquatable<ReplayHash>
{
    public const int PartCount = 9;
    static readonly string[] Names = ["ball", "tower", "camera", "bodies", "clock", "score", "combo", "draws", "objects"];

    public int Frame;
    int given;
    long ball, tower, camera, bodies, clock, score, combo, draws, objects;

    public ReplayHash(int frame) : this() => Frame = frame;

    /// <summary>How the line names <paramref name="part"/>.</summary>
    public static string NameOf(HashPart part) => Names[(int)part];

    public static bool TryParsePart(string name, out HashPart part)
    {
        int i = Array.IndexOf(Names, name);
        part = (HashPart)Math.Max(i, 0);
        return i >= 0;
    }

    /// <summary>Whether the part is written as a digest (eight hex digits) rather than a count.</summary>
    public static bool IsDigest(HashPart part) => part <= HashPart.Clock;

    public readonly bool Has(HashPart part) => (given & (1 << (int)part)) != 0;
    public readonly bool IsEmpty => given == 0;

    public readonly long this[HashPart part] => part switch
    {
        HashPart.Ball => ball,
        HashPart.Tower => tower,
        HashPart.Camera => camera,
        HashPart.Bodies => bodies,
        HashPart.Clock => clock,
        HashPart.Score => score,
        HashPart.Combo => combo,
        HashPart.Draws => draws,
        _ => objects,
    };

    public void Set(HashPart part, long value)
    {
        given |= 1 << (int)part;
        switch (part)
        {
            case HashPart.Ball: ball = value; break;
            case HashPart.Tower: tower = value; break;
            case HashPart.Camera: camera = value; break;
            case HashPart.Bodies: bodies = value; break;
            case HashPart.Clock: clock = value; break;
            case HashPart.Score: score = value; break;
            case HashPart.Combo: combo = value; break;
            case HashPart.Draws: draws = value; break;
            default: objects = value; break;
        }
    }

    /// <summary>The same line, moved to another frame (a run cut out of a session starts at its own frame 0).</summary>
    public readonly ReplayHash At(int frame)
    {
        var h = this;
        h.Frame = frame;
        return h;
    }

    /// <summary>The parts given in both that differ (none: the two agree wherever both speak).</summary>
    public static void Differences(in ReplayHash expected, in ReplayHash actual, List<HashPart> into)
    {
        into.Clear();
        for (int i = 0; i < PartCount; i++)
        {
            var p = (HashPart)i;
            if (expected.Has(p) && actual.Has(p) && expected[p] != actual[p]) into.Add(p);
        }
    }

    /// <summary>The value of a part as the line writes it.</summary>
    public readonly string Text(HashPart part) =>
        IsDigest(part) ? ((uint)this[part]).ToString("x8", CultureInfo.InvariantCulture) : this[part].ToString(CultureInfo.InvariantCulture);

    /// <summary>The parts after "F hash": "ball=1f2e3d4c ... objects=312".</summary>
    public readonly string PartsText()
    {
        var sb = new StringBuilder(160);
        for (int i = 0; i < PartCount; i++)
        {
            var p = (HashPart)i;
            if (!Has(p)) continue;
            if (sb.Length > 0) sb.Append(' ');
            sb.Append(Names[i]).Append('=').Append(Text(p));
        }
        return sb.ToString();
    }

    public readonly bool Equals(ReplayHash o) =>
        Frame == o.Frame && given == o.given && ball == o.ball && tower == o.tower && camera == o.camera && bodies == o.bodies
        && clock == o.clock && score == o.score && combo == o.combo && draws == o.draws && objects == o.objects;

    public override readonly bool Equals(object? obj) => obj is ReplayHash h && Equals(h);
    public override readonly int GetHashCode() => HashCode.Combine(Frame, given, ball, bodies, score, draws);
    public static bool operator ==(ReplayHash a, ReplayHash b) => a.Equals(b);
    public static bool operator !=(ReplayHash a, ReplayHash b) => !a.Equals(b);
    public override readonly string ToString() => Frame.ToString(CultureInfo.InvariantCulture) + " hash " + PartsText();
}

/// <summary>FNV-1a over 32-bit words: a digest of exact bits, the same on every machine.</summary>
public struct BitDigest
{
    uint h;

    public static BitDigest Start() => new() { h = 2166136261u };

    public void Add(uint word)
    {
        for (int i = 0; i < 4; i++)
        {
            h ^= (byte)(word >> (8 * i));
            h *= 16777619u;
        }
    }

    public void Add(int v) => Add((uint)v);
    // -0 and 0 are the same number to the game, but not the same bits: both count, so a sign that went astray shows.
    public void Add(float v) => Add((uint)BitConverter.SingleToInt32Bits(v));

    public void Add(double v)
    {
        ulong b = (ulong)BitConverter.DoubleToInt64Bits(v);
        Add((uint)b);
        Add((uint)(b >> 32));
    }

    public void Add(System.Numerics.Vector3 v) { Add(v.X); Add(v.Y); Add(v.Z); }
    public void Add(System.Numerics.Quaternion q) { Add(q.X); Add(q.Y); Add(q.Z); Add(q.W); }

    public readonly uint Value => h;
}

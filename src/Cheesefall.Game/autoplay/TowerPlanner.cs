using Cheesefall.Platform;

namespace Cheesefall.Game;

/// <summary>
/// What the built-in player reads of the tower and how it picks where the tower should stand.
/// <para>It reads the slices from the one under the ball down (segment kinds, the one deadly wall, plate heights,
/// each slice's turn) and scores every whole-degree turn of the tower: landing on a safe plate clear of anything
/// deadly is good; dropping through a gap is as good as the best the ball can reach below it with the turning it can
/// still do on the way down; three slices fallen through smash whatever comes next. How much it can turn before the
/// ball meets a slice comes from the ball's flight, foreseen step by step as the physics integrates it: a turn made in
/// a frame's update is swept by the next physics step, and only frames whose sweeping step keeps the ball clear of
/// every plate (and of the wall, for turns that would carry it across) count.</para>
/// <para>It also answers whether a turn this frame is safe: in every slice the ball is level with during the sweeping
/// step, the arc its footprint sweeps must be empty.</para>
/// Nothing here allocates after construction.
/// </summary>
sealed class TowerPlanner
{
    // Heights above a slice's origin, from the numbers the templates build the slices with.
    const float PlateTopOffset = Tuning.PartLift + Tuning.PlateTop;
    const float WallHeight = Tuning.WallHeight;
    const float BottomThickness = Tuning.PlateThickness + Tuning.BottomExtraDepth;
    const float BallAngle = 90f;

    /// <summary>Degrees either side of the ball's centre, seen from the axis, that its sphere covers (with the contact skin).</summary>
    static readonly float BallHalf = SimMath.Asin((Tuning.BallRadius + 0.01f) / Tuning.BallTrack) * MathUtil.Rad2Deg;
    /// <summary>A gap must be this clear either side to fall through without grazing a plate's side.</summary>
    static readonly float GapHalf = BallHalf + 0.9f;
    static readonly float WallHalf = BallHalf + 0.9f;
    /// <summary>A landing keeps deadly plates this far from the ball's centre; the loose margin is for when nothing better exists.</summary>
    static readonly float DeadlyStrict = BallHalf + 0.5f;
    const float DeadlyLoose = 5f;
    /// <summary>The ball's centre must be over a safe plate at least this far either side to count as landing on it.</summary>
    const float SafeCore = 2f;
    /// <summary>Height margin around every band.</summary>
    const float Margin = 0.025f;

    public const float MaxTurnPerFrame = 21f;
    const int Depth = 4;
    const int Bins = 360;
    const float Bad = -100f;
    const float WindowPenalty = 0.3f;

    const byte Gap = 0, Safe = 1, Deadly = 2;
    const int FGap = 1, FSafe = 2, FDeadly = 4, FWall = 8;

    enum Landing : byte { Bad, Gap, SafeStrict, SafeLoose }

    const int MaxSlices = 8;
    int count;
    readonly float[] top = new float[MaxSlices];
    readonly float[] bottom = new float[MaxSlices];
    readonly float[] baseAngle = new float[MaxSlices];
    readonly bool[] full = new bool[MaxSlices];
    readonly int[] wallSeg = new int[MaxSlices];
    readonly byte[] kinds = new byte[MaxSlices * Tuning.SegmentsPerSlice];
    readonly int[] cacheOf = new int[MaxSlices];

    // What each slice offers at every quarter degree, worked out once per slice: slices never change while they
    // hang in the tower (their cuts are made in the frame they are built; passing or smashing takes them out).
    const int CacheSize = 16;
    const int Cells = 1440;
    const float CellsPerDegree = Cells / 360f;
    readonly Transform?[] cacheKey = new Transform?[CacheSize];
    // A slice built again from a removed one is the same transform with a new serial: the pair is the key.
    readonly long[] cacheSerial = new long[CacheSize];
    readonly long[] cacheStamp = new long[CacheSize];
    readonly byte[][] cacheCells = new byte[CacheSize][];
    readonly byte[] cacheKinds = new byte[CacheSize * Tuning.SegmentsPerSlice];
    readonly int[] cacheWall = new int[CacheSize];
    long readStamp;

    readonly float[][] value = new float[Depth][];
    // Range maxima over a doubled circle of bins: the maxima of each block's start up to every bin and from every
    // bin to its block's end, and a sparse table over whole blocks, so a range is at most four looks.
    const int Block = 16;
    const int Doubled = 2 * Bins;
    const int BlockCount = Doubled / Block;
    readonly float[] doubled = new float[Doubled];
    readonly float[] fromStart = new float[Doubled];
    readonly float[] toEnd = new float[Doubled];
    readonly float[][] blockTable;
    readonly int[] log2 = new int[Doubled + 1];
    float globalMax;

    float ballY, ballVy, gravity = -Tuning.Gravity.Y;
    int combo;
    readonly float[] stepY = new float[121];
    readonly int[] frameStep = new int[150];
    int frames;

    public TowerPlanner()
    {
        for (int d = 0; d < Depth; d++) value[d] = new float[Bins];
        for (int i = 0; i < CacheSize; i++) cacheCells[i] = new byte[Cells];
        for (int i = 2; i <= Doubled; i++) log2[i] = log2[i / 2] + 1;
        blockTable = new float[log2[BlockCount] + 1][];
        for (int l = 0; l < blockTable.Length; l++) blockTable[l] = new float[BlockCount];
    }

    /// <summary>Slices read in the last <see cref="Read"/> (from the one under the ball down).</summary>
    public int SliceCount => count;

    /// <summary>Slice <paramref name="s"/> of the last reading: its plates' top and bottom and its wall's top, in world heights.</summary>
    internal (float plateTop, float plateBottom, float wallTop) Heights(int s) => (top[s], bottom[s], top[s] + WallHeight);

    /// <summary>
    /// Reads the tower and the ball. Returns false when there is nothing to plan over (no slice under the ball).
    /// </summary>
    public bool Read(Transform root, Player_Controller ball, float gravityY, Clock clock)
    {
        ballY = ball.transform.Position.Y;
        ballVy = ball.thisRigidbody != null ? ball.thisRigidbody.velocity.Y : 0f;
        gravity = MathF.Max(1f, -gravityY);
        // The next frame is taken to last as long as the last one.
        Fly(clock, clock.DeltaTime > 0 ? clock.DeltaTime : 1 / 60f);
        float sweepTop = ballY;
        if (frames > 0) Sweep(0, out _, out sweepTop);
        int comboBefore = combo;
        var firstBefore = count > 0 && cacheOf[0] >= 0 ? cacheKey[cacheOf[0]] : null;
        long firstBeforeSerial = count > 0 && cacheOf[0] >= 0 ? cacheSerial[cacheOf[0]] : -1;
        combo = Player_Controller.cheeseCombo;
        count = 0;
        float r = Tuning.BallRadius;
        for (int i = 0; i < root.ChildCount && count < MaxSlices; i++)
        {
            var s = root.GetChild(i);
            bool isFull = s.ChildCount != Tuning.SegmentsPerSlice;
            float y = s.Position.Y;
            float t = y + PlateTopOffset;
            float b = t - (isFull ? BottomThickness : Tuning.PlateThickness);
            // Slices the ball is below by the time this frame's turn is swept cannot reach it any more; each
            // still counts towards the combo as soon as the ball is a unit under it.
            if (count == 0 && sweepTop < b - r - Margin) { combo++; continue; }
            top[count] = t;
            bottom[count] = b;
            full[count] = isFull;
            baseAngle[count] = MathUtil.Wrap360(BallAngle - Yaw(s));
            wallSeg[count] = -1;
            if (!isFull) Cached(s, count);
            else cacheOf[count] = -1;
            count++;
        }
        // The flight went as foreseen (no bounce, no smash, no new slice under the ball): the last plan still holds.
        var first = count > 0 && cacheOf[0] >= 0 ? cacheKey[cacheOf[0]] : null;
        long firstSerial = count > 0 && cacheOf[0] >= 0 ? cacheSerial[cacheOf[0]] : -1;
        AsForeseen = count > 0 && first == firstBefore && firstSerial == firstBeforeSerial && combo == comboBefore
            && MathF.Abs(ballY - expectY) < 1e-4f && MathF.Abs(ballVy - expectVy) < 1e-3f;
        if (frames > 0)
        {
            expectY = stepY[frameStep[0]];
            expectVy = ballVy - gravity * clock.FixedDeltaTime * frameStep[0];
        }
        return count > 0;
    }

    float expectY = float.NaN, expectVy = float.NaN;

    /// <summary>
    /// Whether everything read this frame is as the last frame's reading foresaw: the same slice under the ball, the
    /// same combo, the ball where free flight put it. A plan made then and already carried out still holds.
    /// </summary>
    public bool AsForeseen { get; private set; }

    /// <summary>Fills view <paramref name="at"/>'s segment kinds and wall from the cache, reading and rasterising the slice on a miss.</summary>
    void Cached(Transform slice, int at)
    {
        readStamp++;
        int hit = -1, oldest = 0;
        long serial = slice.gameObject.Serial;
        for (int i = 0; i < CacheSize; i++)
        {
            if (cacheKey[i] == slice && cacheSerial[i] == serial) { hit = i; break; }
            if (cacheStamp[i] < cacheStamp[oldest]) oldest = i;
        }
        const int n = Tuning.SegmentsPerSlice;
        if (hit >= 0)
        {
            Array.Copy(cacheKinds, hit * n, kinds, at * n, n);
            wallSeg[at] = cacheWall[hit];
        }
        else
        {
            hit = oldest;
            ReadSegments(slice, at);
            cacheKey[hit] = slice;
            cacheSerial[hit] = serial;
            Array.Copy(kinds, at * n, cacheKinds, hit * n, n);
            cacheWall[hit] = wallSeg[at];
            // Cells are classified as they are first asked for (a plan looks at one in four, and not every slice is planned over).
            Array.Fill(cacheCells[hit], Unclassified);
        }
        cacheStamp[hit] = readStamp;
        cacheOf[at] = hit;
    }

    /// <summary>The class of landing at local angle c of view s, from the slice's cells.</summary>
    Landing ClassAt(int s, float c)
    {
        if (full[s]) return Landing.SafeStrict;
        // Callers stay within a turn of [0, 360): no need for the general (slow) wrap.
        if (c < 0) c += 360f;
        else if (c >= 360f) c -= 360f;
        int j = (int)(c * CellsPerDegree);
        if (j >= Cells) j = Cells - 1;
        var cells = cacheCells[cacheOf[s]];
        byte cell = cells[j];
        if (cell == Unclassified)
        {
            // Each cell takes the class that holds for every angle in it: its centre judged with margins half a cell wider.
            const float halfCell = 0.5f / CellsPerDegree;
            cells[j] = cell = (byte)Classify(s, (j + 0.5f) / CellsPerDegree, halfCell);
        }
        return (Landing)cell;
    }

    /// <summary>A cell not classified yet.</summary>
    const byte Unclassified = 255;

    float Yaw(Transform t)
    {
        // Slices only ever turn about the vertical axis.
        var q = t.Rotation;
        // While the tower stands still, every slice's turn is what it was: its yaw is looked up, not worked out again.
        int y = BitConverter.SingleToInt32Bits(q.Y), w = BitConverter.SingleToInt32Bits(q.W);
        int slot = (int)((uint)(y * 31 + w) % YawSlots);
        if (yawKnown[slot] && yawKeyY[slot] == y && yawKeyW[slot] == w) return yawValue[slot];
        float yaw = 2f * SimMath.Atan2(q.Y, q.W) * MathUtil.Rad2Deg;
        yawKnown[slot] = true;
        yawKeyY[slot] = y;
        yawKeyW[slot] = w;
        yawValue[slot] = yaw;
        return yaw;
    }

    const int YawSlots = 64;
    readonly bool[] yawKnown = new bool[YawSlots];
    readonly int[] yawKeyY = new int[YawSlots], yawKeyW = new int[YawSlots];
    readonly float[] yawValue = new float[YawSlots];

    void ReadSegments(Transform slice, int at)
    {
        for (int j = 0; j < Tuning.SegmentsPerSlice; j++)
        {
            var seg = slice.GetChild(j);
            byte kind = Gap;
            for (int p = 0; p < seg.ChildCount; p++)
            {
                var part = seg.GetChild(p).gameObject;
                if (!part.IsAlive) continue;
                var c = part.GetComponent<Collider>();
                if (c == null || !c.enabled || c.isTrigger) continue;
                if (part.name == TowerNames.SpawnedWall) { wallSeg[at] = j; continue; }
                if (part.tag == TowerNames.Enemy) kind = Deadly;
                else if (kind == Gap && (part.tag == TowerNames.Cheese || part.tag == TowerNames.Bottom)) kind = Safe;
            }
            kinds[at * Tuning.SegmentsPerSlice + j] = kind;
        }
    }

    /// <summary>The last reading and plan, for a failing test's message.</summary>
    internal string Describe()
    {
        var sb = new System.Text.StringBuilder();
        sb.Append($"ball y {ballY:0.00} vy {ballVy:0.0} combo {combo}\n");
        for (int s = 0; s < count && s < 4; s++)
        {
            sb.Append($"  slice {s}: top {top[s]:0.00} base {Wrap180(baseAngle[s]):0.0} wall {wallSeg[s]} full {full[s]} kinds ");
            for (int j = 0; j < 12; j++) sb.Append("_SD"[kinds[s * 12 + j]]);
            { WindowFrames(s, out int f, out int t); sb.Append($" window {f}/{t}"); }
            sb.Append($" c0 {Wrap180(Centre(s, 0)):0.0} {Classify(s, Centre(s, 0))} v0 {(s < Depth ? value[s][Bins / 2] : 0):0.0}");
            sb.Append('\n');
        }
        for (int d = 0; d < Depth && d < count; d++)
        {
            sb.Append($"  v{d}:");
            for (int t = -45; t <= 45; t += 3) sb.Append($" {t}:{value[d][t + Bins / 2]:0.#}/{Classify(d, Centre(d, t)).ToString()[..2]}");
            sb.Append('\n');
        }
        return sb.ToString();
    }

    // ---------------------------------------------------------------- footprints

    /// <summary>What lies under the arc [c - h, c + h] (local degrees) of slice s: gap, safe, deadly plate, wall.</summary>
    int Flags(int s, float c, float h)
    {
        if (full[s]) return FSafe;
        float lo = c - h, hi = c + h;
        int j0 = (int)MathF.Floor((lo - Tuning.SegmentOffset) / Tuning.SegmentSpan);
        int j1 = (int)MathF.Floor((hi - Tuning.SegmentOffset) / Tuning.SegmentSpan);
        int flags = 0;
        for (int j = j0; j <= j1; j++)
        {
            int seg = ((j % Tuning.SegmentsPerSlice) + Tuning.SegmentsPerSlice) % Tuning.SegmentsPerSlice;
            byte k = kinds[s * Tuning.SegmentsPerSlice + seg];
            flags |= k == Gap ? FGap : k == Safe ? FSafe : FDeadly;
            if (wallSeg[s] == seg)
            {
                // A wall stands on the first 4 degrees of its segment.
                float ws = j * Tuning.SegmentSpan + Tuning.SegmentOffset;
                if (hi > ws && lo < ws + 4f) flags |= FWall;
            }
        }
        return flags;
    }

    /// <summary>
    /// Whether the arc [c - h, c + h] comes within a degree of slice s's wall, in any turn: where it doesn't,
    /// <see cref="Flags"/> can't find the wall there (its float arithmetic is off by far less), so it need not look.
    /// </summary>
    bool NearWall(int s, float c, float h)
    {
        float ws = wallSeg[s] * Tuning.SegmentSpan + Tuning.SegmentOffset;
        for (int k = -2; k <= 2; k++)
        {
            float at = ws + 360f * k;
            if (c + h > at - 1f && c - h < at + 5f) return true;
        }
        return false;
    }

    /// <summary>How the ball would meet slice s with its centre at local angle c, every margin widened by <paramref name="widen"/>.</summary>
    Landing Classify(int s, float c, float widen = 0f)
    {
        if (full[s]) return Landing.SafeStrict;
        if ((Flags(s, c, WallHalf + widen) & FWall) != 0) return Landing.Bad;
        if ((Flags(s, c, GapHalf + widen) & (FSafe | FDeadly)) == 0) return Landing.Gap;
        if (Flags(s, c, SafeCore + widen) != FSafe) return Landing.Bad;
        if ((Flags(s, c, DeadlyStrict + widen) & FDeadly) == 0) return Landing.SafeStrict;
        if ((Flags(s, c, DeadlyLoose + widen) & FDeadly) == 0) return Landing.SafeLoose;
        return Landing.Bad;
    }

    /// <summary>The ball's centre in slice s's own degrees after the tower turns by t (its yaw grows by t).</summary>
    float Centre(int s, float t) => baseAngle[s] - t;

    // ---------------------------------------------------------------- flight

    /// <summary>
    /// Free flight from now, step by step as the physics integrates it, and for each coming frame the step that
    /// will sweep the turn made in that frame's update (the first step after the frame's own steps).
    /// </summary>
    void Fly(Clock clock, float dt)
    {
        float fdt = clock.FixedDeltaTime;
        float y = ballY, v = ballVy;
        stepY[0] = y;
        for (int k = 1; k < stepY.Length; k++)
        {
            v -= gravity * fdt;
            y += v * fdt;
            stepY[k] = y;
        }
        double backlog = clock.FixedBacklog;
        int done = 0;
        if (frames > 1 && backlog == backlogAfter[0] && dt == flyDt && fdt == flyFixedDt
            && clock.MaximumDeltaTime == flyMaxDt && clock.MaxFixedStepsPerFrame == flyMaxSteps)
        {
            // This frame began where the last flight's first frame ended: its frames from the second on are this
            // flight's, their steps counted from one frame later; only the end is new.
            int first = frameStep[0];
            frames--;
            for (int k = 0; k < frames; k++)
            {
                frameStep[k] = frameStep[k + 1] - first;
                backlogAfter[k] = backlogAfter[k + 1];
            }
            done = frameStep[frames - 1];
            backlog = backlogAfter[frames - 1];
        }
        else frames = 0;
        flyDt = dt;
        flyFixedDt = fdt;
        flyMaxDt = clock.MaximumDeltaTime;
        flyMaxSteps = clock.MaxFixedStepsPerFrame;
        while (frames < frameStep.Length)
        {
            done += clock.FixedStepsFor(dt, ref backlog);
            if (done + 1 >= stepY.Length) break;
            backlogAfter[frames] = backlog;
            frameStep[frames++] = done;
        }
    }

    // What the last flight's frames were worked out from, and the backlog each of them leaves.
    readonly double[] backlogAfter = new double[150];
    float flyDt = float.NaN, flyFixedDt = float.NaN, flyMaxDt = float.NaN;
    int flyMaxSteps = -1;

    /// <summary>Lowest and highest centre during the step that sweeps frame i's turn.</summary>
    void Sweep(int i, out float lo, out float hi)
    {
        float a = stepY[frameStep[i]], b = stepY[frameStep[i] + 1];
        lo = MathF.Min(a, b);
        hi = MathF.Max(a, b);
    }

    bool InPlateBand(int s, float lo, float hi) => hi + Tuning.BallRadius > bottom[s] - Margin && lo - Tuning.BallRadius < top[s] + Margin;
    bool InWallBand(int s, float lo, float hi) => wallSeg[s] >= 0 && hi + Tuning.BallRadius > top[s] - Margin && lo - Tuning.BallRadius < top[s] + WallHeight + Margin;

    /// <summary>
    /// Whether turning the tower by <paramref name="d"/> degrees this frame sweeps nothing into the ball: in every
    /// slice the ball is level with during the sweeping step, the arc its footprint sweeps must hold no plate
    /// (plate height) and no wall (wall height).
    /// </summary>
    public bool CanTurn(float d)
    {
        if (frames == 0) return false;
        Sweep(0, out float lo, out float hi);
        float half = MathF.Abs(d) * 0.5f;
        for (int s = 0; s < count; s++)
        {
            float c = Centre(s, d * 0.5f);
            if (InPlateBand(s, lo, hi) && (Flags(s, c, GapHalf + half) & (FSafe | FDeadly | FWall)) != 0) return false;
            if (InWallBand(s, lo, hi) && (Flags(s, c, WallHalf + half) & FWall) != 0) return false;
        }
        return true;
    }

    /// <summary>Coming frames (from this one) whose turn would be swept while the ball is level with slice 0's plates.</summary>
    public int FramesAtPlates()
    {
        int n = 0;
        while (n < frames && count > 0)
        {
            Sweep(n, out float lo, out float hi);
            if (!InPlateBand(0, lo, hi)) break;
            n++;
        }
        return n;
    }

    /// <summary>
    /// Frames whose turn is swept while the ball's centre stays between <paramref name="low"/> and
    /// <paramref name="high"/>, and of those, how many stay above <paramref name="wallLow"/> too.
    /// </summary>
    void CountFrames(float low, float wallLow, float high, out int free, out int total)
    {
        free = total = 0;
        for (int i = 0; i < frames; i++)
        {
            Sweep(i, out float lo, out float hi);
            if (hi < low) break; // free flight only goes down from here
            if (lo < low || hi > high) continue;
            total++;
            if (lo >= wallLow) free++;
        }
    }

    /// <summary>
    /// Frames of turning before the ball meets slice s's plates: free of every band (any turn), and in all, wall
    /// height included (turns that keep slice s's wall out of the footprint). For s above 0 the frames start
    /// once the ball has dropped clear of slice s - 1.
    /// </summary>
    void WindowFrames(int s, out int free, out int total)
    {
        float r = Tuning.BallRadius;
        float high = s == 0 ? float.PositiveInfinity : bottom[s - 1] - r - Margin;
        float low = top[s] + r + Margin;
        float wallLow = wallSeg[s] >= 0 ? top[s] + WallHeight + r + Margin : low;
        CountFrames(low, wallLow, high, out free, out total);
    }

    // ---------------------------------------------------------------- planning

    /// <summary>
    /// The best turn (degrees, the tower's yaw grows by it) to stand at when the ball reaches slice 0, and its score
    /// (negative: nothing safe in reach). <paramref name="previous"/> is kept when it is as good as the best, so the
    /// player doesn't waver between equal choices.
    /// </summary>
    public float Plan(float previous, out float score)
    {
        int depth = Math.Min(Depth, count);
        for (int d = depth - 1; d >= 0; d--)
        {
            var v = value[d];
            if (combo + d >= 3)
            {
                // Three slices fallen through: whatever comes next breaks. Not a wall, though: its top is so little
                // below the line where the third slice counts as passed that both can fall in one step, and the
                // count comes a step late.
                float smash = 2 * d + 4;
                for (int i = 0; i < Bins; i++)
                {
                    float c = Centre(d, i - Bins / 2);
                    v[i] = wallSeg[d] >= 0 && NearWall(d, c, WallHalf) && (Flags(d, c, WallHalf) & FWall) != 0 ? Bad : smash;
                }
                continue;
            }
            bool below = d + 1 < depth;
            int wFree = 0, wTotal = 0;
            if (below)
            {
                WindowFrames(d + 1, out wFree, out wTotal);
                BuildTable(value[d + 1]);
            }
            for (int i = 0; i < Bins; i++)
            {
                float t = i - Bins / 2;
                switch (ClassAt(d, Centre(d, t)))
                {
                    case Landing.SafeStrict: v[i] = 2 * d + 1; break;
                    case Landing.SafeLoose: v[i] = 2 * d + 0.5f; break;
                    case Landing.Gap:
                        if (!below) { v[i] = 2 * d + 1.5f; break; }
                        float exact = value[d + 1][i];
                        Reach(d + 1, i, wFree * MaxTurnPerFrame, wTotal * MaxTurnPerFrame, out int lo, out int hi);
                        float turned = RangeMax(lo, hi) - WindowPenalty;
                        v[i] = MathF.Max(exact, turned);
                        break;
                    default: v[i] = Bad; break;
                }
            }
        }

        WindowFrames(0, out int free, out int total);
        Reach(0, Bins / 2, free * MaxTurnPerFrame, total * MaxTurnPerFrame, out int rlo, out int rhi);
        var v0 = value[0];
        int best = Bins / 2;
        float bestScore = float.NegativeInfinity;
        for (int i = rlo; i <= rhi; i++)
        {
            int b = Wrap(i);
            float s = v0[b] - 0.004f * MathF.Abs(Unwrap(i));
            if (s > bestScore) { bestScore = s; best = i; }
        }
        int prev = (int)MathF.Round(previous) + Bins / 2;
        if (!float.IsNaN(previous) && prev >= rlo && prev <= rhi && v0[Wrap(prev)] >= v0[Wrap(best)] - 0.05f)
        {
            score = v0[Wrap(prev)];
            return previous;
        }
        score = v0[Wrap(best)];
        return Unwrap(best);
    }

    static int Wrap(int i) => ((i % Bins) + Bins) % Bins;
    /// <summary>The turn of an unwrapped bin index (bin 180 is no turn).</summary>
    static float Unwrap(int i) => i - Bins / 2;

    /// <summary>
    /// Bins reachable from bin <paramref name="origin"/> before the ball meets slice s: any turn up to
    /// <paramref name="free"/> degrees, and up to <paramref name="total"/> without carrying slice s's wall across the
    /// ball. Returned unwrapped (lo may be below 0, hi above 359).
    /// </summary>
    void Reach(int s, int origin, float free, float total, out int lo, out int hi)
    {
        float down = total, up = total;
        if (!full[s] && wallSeg[s] >= 0)
        {
            // Turns t at which the wall [ws, ws + 4] is in the footprint: c = base - t within [ws - WallHalf, ws + 4 + WallHalf].
            float ws = wallSeg[s] * Tuning.SegmentSpan + Tuning.SegmentOffset;
            float zoneCentre = baseAngle[s] - ws - 2f;
            float zoneHalf = 2f + WallHalf;
            float t = Unwrap(origin);
            float rel = t - zoneCentre;
            // Both lie within a few turns of zero: subtract whole turns without the general (slow) wrap.
            while (rel > 180f) rel -= 360f;
            while (rel < -180f) rel += 360f;
            if (MathF.Abs(rel) < zoneHalf) { down = up = 0; }
            else
            {
                float toUpper = rel < 0 ? -rel - zoneHalf : 360f - rel - zoneHalf;
                float toLower = rel > 0 ? rel - zoneHalf : 360f + rel - zoneHalf;
                up = MathF.Min(total, toUpper);
                down = MathF.Min(total, toLower);
            }
        }
        up = MathF.Max(up, free);
        down = MathF.Max(down, free);
        lo = origin - (int)MathF.Floor(down);
        hi = origin + (int)MathF.Floor(up);
        if (hi - lo >= Bins - 1) { lo = 0; hi = Bins - 1; }
    }

    static float Wrap180(float a)
    {
        a %= 360f;
        if (a > 180f) a -= 360f;
        if (a < -180f) a += 360f;
        return a;
    }

    // The values the next range maxima are of, until the tables are built for them (only once a range shorter than
    // the whole circle is asked for: a long window reaches everywhere, and its maximum is the global one).
    float[]? tableFor;
    bool tableBuilt, globalBuilt;

    /// <summary>Range maxima of v over the doubled circle (the whole circle: the global maximum) are asked for next.</summary>
    void BuildTable(float[] v)
    {
        tableFor = v;
        tableBuilt = globalBuilt = false;
    }

    float GlobalMax()
    {
        if (globalBuilt) return globalMax;
        var v = tableFor!;
        float best = Bad;
        for (int i = 0; i < Bins; i++)
        {
            float x = v[i];
            if (x > best) best = x;
        }
        globalMax = best;
        globalBuilt = true;
        return best;
    }

    void BuildLevels()
    {
        tableBuilt = true;
        var v = tableFor!;
        var d = doubled.AsSpan();
        for (int i = 0; i < Bins; i++)
        {
            float x = v[i];
            d[i] = x;
            d[i + Bins] = x;
        }
        var pre = fromStart.AsSpan();
        var suf = toEnd.AsSpan();
        var blocks = blockTable[0].AsSpan();
        for (int b = 0; b < BlockCount; b++)
        {
            int start = b * Block, end = start + Block - 1;
            float m = d[start];
            pre[start] = m;
            for (int i = start + 1; i <= end; i++)
            {
                float x = d[i];
                if (x > m) m = x;
                pre[i] = m;
            }
            blocks[b] = m;
            m = d[end];
            suf[end] = m;
            for (int i = end - 1; i >= start; i--)
            {
                float x = d[i];
                if (x > m) m = x;
                suf[i] = m;
            }
        }
        for (int l = 1; l < blockTable.Length; l++)
        {
            int half = 1 << (l - 1);
            var prev = blockTable[l - 1].AsSpan();
            var cur = blockTable[l].AsSpan(0, BlockCount - (1 << l) + 1);
            for (int i = 0; i < cur.Length; i++)
            {
                float a = prev[i], b = prev[i + half];
                cur[i] = a > b ? a : b;
            }
        }
    }

    /// <summary>Maximum of the last table's values over unwrapped bins [lo, hi].</summary>
    float RangeMax(int lo, int hi)
    {
        // Reach never asks for more than the span the table was built for.
        int n = hi - lo + 1;
        if (n >= Bins) return GlobalMax();
        if (!tableBuilt) BuildLevels();
        int a = Wrap(lo);
        int b = a + (hi - lo);
        int ba = a / Block, bb = b / Block;
        if (ba == bb)
        {
            float m = doubled[a];
            for (int i = a + 1; i <= b; i++) m = MathF.Max(m, doubled[i]);
            return m;
        }
        float best = MathF.Max(toEnd[a], fromStart[b]);
        if (bb - ba > 1)
        {
            int first = ba + 1, count = bb - ba - 1;
            int l = log2[count];
            best = MathF.Max(best, MathF.Max(blockTable[l][first], blockTable[l][first + count - (1 << l)]));
        }
        return best;
    }
}

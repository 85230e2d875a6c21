using Cheesefall.Platform;

namespace Cheesefall.Game;

/// <summary>
/// What the desktop player sets for themselves, kept in <c>settings.json</c> beside <c>prefs.json</c> (which keeps
/// the game's own keys and nothing else): volume, fullscreen, vsync and frame cap, the marks on deadly segments,
/// reduced motion, whether the first-run hint has been shown, and the window's placement.
/// Values a person may have edited by hand are read as ones the game can use (a volume of 150 reads as 100).
/// <see cref="Current"/> is what the game and the host read; it holds the defaults until settings are loaded.
/// Main thread only.
/// </summary>
public sealed class PlayerSettings
{
    public const string FileName = "settings.json";

    /// <summary>Frame caps offered in the settings screen, in frames a second (0: none beyond the display's pace).</summary>
    public static readonly int[] FrameCaps = { 0, 30, 60, 120, 144, 240 };
    public const int MinFrameCap = 15, MaxFrameCap = 1000;

    internal const string CharacterKey = "character";
    internal const string VolumeKey = "volume", ReduceMotionKey = "reduceMotion", MarkDeadlyKey = "markDeadly", HintShownKey = "hintShown",
        FullscreenKey = "fullscreen", VSyncKey = "vsync", FrameCapKey = "frameCap", LeaderboardsKey = "leaderboards",
        WindowXKey = "windowX", WindowYKey = "windowY", WindowWidthKey = "windowWidth", WindowHeightKey = "windowHeight";

    /// <summary>The settings in use in the current game: the defaults (kept in memory) until a file is loaded.</summary>
    public static PlayerSettings Current
    {
        get => GameSession.Current.settings ??= new PlayerSettings();
        set => GameSession.Current.settings = value;
    }

    /// <summary>Puts <paramref name="settings"/> in use in the current game.</summary>
    public static void Use(PlayerSettings settings)
    {
        var s = GameSession.Current;
        s.settings = settings;
        s.settingsLoadTried = true;
    }

    readonly SettingsStore store;
    int volume = 100;
    bool reduceMotion, hintShown, fullscreen, vsync = true;
    DeadlyMarks marks;
    int frameCap, character;
    WindowPlacement? window;
    string leaderboards = "";

    /// <summary>The defaults, kept in memory only.</summary>
    public PlayerSettings() : this(new SettingsStore()) { }

    PlayerSettings(SettingsStore store)
    {
        this.store = store;
        Read();
    }

    /// <summary>
    /// Opens the settings at <paramref name="path"/>. A player who has played before the settings existed (or whose
    /// settings were lost) is not shown the first-run hint again: that is worked out again at every such start, and
    /// written only with a change of the player's.
    /// </summary>
    public static PlayerSettings Open(string path, SaveReport report, bool returningPlayer = false)
    {
        var s = new PlayerSettings(SettingsStore.Open(path, report));
        if (!s.store.Loaded && returningPlayer)
        {
            s.hintShown = true;
            s.store.Assume(HintShownKey, true);
        }
        return s;
    }

    /// <summary>Settings for a replay played on its own: the defaults, in memory, the first-run hint taken as seen.</summary>
    public static PlayerSettings ForReplay() => new() { HintShown = true };

    /// <summary>These settings as they are now, kept in memory only: changing the copy changes nothing here, and writes nothing.</summary>
    public PlayerSettings CopyInMemory() => new()
    {
        volume = volume,
        reduceMotion = reduceMotion,
        hintShown = hintShown,
        fullscreen = fullscreen,
        vsync = vsync,
        marks = marks,
        frameCap = frameCap,
        character = character,
        window = window,
        leaderboards = leaderboards,
    };

    /// <summary>The settings file that belongs with a preference file: beside it.</summary>
    public static string PathBeside(string prefsPath) => Path.Combine(Path.GetDirectoryName(Path.GetFullPath(prefsPath)) ?? "", FileName);

    /// <summary>
    /// The settings that belong with a preference file: beside it, written through its report. A store in memory, or a
    /// device given as the save (<c>/dev/null</c>), has settings in memory too.
    /// </summary>
    public static PlayerSettings OpenFor(PreferenceStore prefs)
    {
        string? path = prefs.FilePath;
        if (path == null || SaveFile.KindOf(path) == PathKind.CharacterDevice) return new PlayerSettings(new SettingsStore(prefs.Report));
        return Open(PathBeside(path), prefs.Report, prefs.HasKey(PrefKeys.PlayedBefore));
    }

    /// <summary>
    /// Puts the settings that belong with the world's preference file in use, unless some are already (the host opens
    /// them before the window; later screens keep them), and has the world write them at the end of its frames.
    /// </summary>
    public static void LoadFor(World world)
    {
        var s = GameSession.Of(world);
        if (!s.settingsLoadTried)
        {
            s.settingsLoadTried = true;
            s.settings = OpenFor(world.Prefs);
        }
        world.Settings = (s.settings ??= new PlayerSettings()).store;
    }

    /// <summary>The file behind these settings (null: in memory).</summary>
    public string? FilePath => store.FilePath;

    internal SettingsStore Store => store;

    /// <summary>Bumped on every change, so the host can apply what changed (fullscreen, frame pacing) without polling each value.</summary>
    public int Version { get; private set; }

    /// <summary>Sound volume, 0..100 (default 100). The sound switch mutes on top of it.</summary>
    public int Volume
    {
        get => volume;
        set => Change(ref volume, Math.Clamp(value, 0, 100), VolumeKey);
    }

    /// <summary>Turns off camera shake and other motion that is only decoration.</summary>
    public bool ReduceMotion
    {
        get => reduceMotion;
        set => Change(ref reduceMotion, value, ReduceMotionKey);
    }

    /// <summary>
    /// Whether deadly segments and walls carry bold stripes, so they read whatever the two tower colours are: always,
    /// never, or (the default) on a screen whose two colours are too close to tell apart (<see cref="DeadlyMarking"/>).
    /// Stored as "auto", "on" or "off"; a file of before, which held true or false, reads as on or off.
    /// </summary>
    public DeadlyMarks MarkDeadly
    {
        get => marks;
        set
        {
            if (marks == value) return;
            marks = value;
            store.SetString(MarkDeadlyKey, MarksText(value));
            Version++;
        }
    }

    static string MarksText(DeadlyMarks m) => m switch { DeadlyMarks.On => "on", DeadlyMarks.Off => "off", _ => "auto" };

    /// <summary>The marks as stored: "auto", "on", "off", or the true and false of an older file.</summary>
    DeadlyMarks ReadMarks()
    {
        if (!store.HasKey(MarkDeadlyKey)) return DeadlyMarks.Auto;
        if (store.TryGetBool(MarkDeadlyKey, out bool old)) return old ? DeadlyMarks.On : DeadlyMarks.Off;
        return store.GetString(MarkDeadlyKey, "") switch
        {
            "auto" => DeadlyMarks.Auto,
            "on" => DeadlyMarks.On,
            "off" => DeadlyMarks.Off,
            // Any other text is as odd as a number: noted, and read as the default.
            _ => OddMarks(),
        };
    }

    DeadlyMarks OddMarks()
    {
        store.GetBool(MarkDeadlyKey, false); // notes the entry as odd, for the log and the copy aside
        store.SetString(MarkDeadlyKey, MarksText(DeadlyMarks.Auto));
        return DeadlyMarks.Auto;
    }

    /// <summary>The "drag to turn" hint has done its work: it never shows again.</summary>
    public bool HintShown
    {
        get => hintShown;
        set => Change(ref hintShown, value, HintShownKey);
    }

    public bool Fullscreen
    {
        get => fullscreen;
        set => Change(ref fullscreen, value, FullscreenKey);
    }

    /// <summary>Frames wait for the display (default on).</summary>
    public bool VSync
    {
        get => vsync;
        set => Change(ref vsync, value, VSyncKey);
    }

    /// <summary>At most this many frames a second; 0 (default) for no cap beyond the display's pace. Kept within 15..1000.</summary>
    public int FrameCap
    {
        get => frameCap;
        set => Change(ref frameCap, NormalCap(value), FrameCapKey);
    }

    /// <summary>
    /// The character the player chose in the character shop (its place in the shop, 0 the first, owned from the start),
    /// shown riding the ball. Which characters are owned stays in the save, as the game's own keys have it; a choice of
    /// one not owned (a file edited by hand) shows the first.
    /// </summary>
    public int Character
    {
        get => character;
        set => Change(ref character, Math.Clamp(value, 0, MaxCharacter), CharacterKey);
    }

    /// <summary>
    /// The address of the online leaderboard service the game plays with ("" by default: none, and the boards are the
    /// ones kept on this computer). Stored as the player gave it; whether it is one the game can use is the host's to say.
    /// </summary>
    public string Leaderboards
    {
        get => leaderboards;
        set
        {
            string v = (value ?? "").Trim();
            if (v == leaderboards) return;
            leaderboards = v;
            if (v.Length == 0) store.Remove(LeaderboardsKey);
            else store.SetString(LeaderboardsKey, v);
            Version++;
        }
    }

    /// <summary>The highest place a character can have in the shop.</summary>
    public const int MaxCharacter = 15;

    /// <summary>Where the window was when the game last ended (null: never saved, or not usable).</summary>
    public WindowPlacement? Window
    {
        get => window;
        set
        {
            var w = value is WindowPlacement p && p.Width > 0 && p.Height > 0 ? value : null;
            if (w == window) return;
            window = w;
            if (w is WindowPlacement v)
            {
                store.SetInt(WindowXKey, v.X);
                store.SetInt(WindowYKey, v.Y);
                store.SetInt(WindowWidthKey, v.Width);
                store.SetInt(WindowHeightKey, v.Height);
            }
            else
            {
                store.Remove(WindowXKey);
                store.Remove(WindowYKey);
                store.Remove(WindowWidthKey);
                store.Remove(WindowHeightKey);
            }
            Version++;
        }
    }

    /// <summary>The next frame cap of the list the settings screen offers (after the last: the first).</summary>
    public static int NextFrameCap(int cap) => StepFrameCap(cap, 1);

    /// <summary>
    /// The frame cap a step up (+1) or down (-1) the list the settings screen offers, round at the ends; a cap edited by
    /// hand outside the list goes to the nearest one above or below it.
    /// </summary>
    public static int StepFrameCap(int cap, int step)
    {
        // "None" (0) is the list's first entry, and stands above every number: Display, 30, ..., 240, then Display again.
        if (step >= 0)
        {
            for (int i = 0; i < FrameCaps.Length; i++)
                if (FrameCaps[i] > cap) return FrameCaps[i];
            return FrameCaps[0];
        }
        if (cap == 0) return FrameCaps[^1];
        for (int i = FrameCaps.Length - 1; i >= 1; i--)
            if (FrameCaps[i] < cap) return FrameCaps[i];
        return FrameCaps[0];
    }

    static int NormalCap(int cap) => cap <= 0 ? 0 : Math.Clamp(cap, MinFrameCap, MaxFrameCap);

    /// <summary>Writes to disk if something changed (and no write failed just now); cheap when nothing did.</summary>
    public void FlushIfDirty() => store.FlushIfDirty();

    /// <summary>Writes what changed now, whatever the last write did (at exit).</summary>
    public void Save()
    {
        if (store.IsDirty) store.Save();
    }

    void Change(ref int field, int value, string key)
    {
        if (field == value) return;
        field = value;
        store.SetInt(key, value);
        Version++;
    }

    void Change(ref bool field, bool value, string key)
    {
        if (field == value) return;
        field = value;
        store.SetBool(key, value);
        Version++;
    }

    /// <summary>Takes every value from the store, as the game can use it; what it had to correct is written back.</summary>
    void Read()
    {
        var s = store;
        volume = ReadInt(VolumeKey, 100, v => Math.Clamp(v, 0, 100));
        reduceMotion = s.GetBool(ReduceMotionKey, false);
        marks = ReadMarks();
        hintShown = s.GetBool(HintShownKey, false);
        fullscreen = s.GetBool(FullscreenKey, false);
        vsync = s.GetBool(VSyncKey, true);
        frameCap = ReadInt(FrameCapKey, 0, NormalCap);
        character = ReadInt(CharacterKey, 0, c => Math.Clamp(c, 0, MaxCharacter));
        leaderboards = s.GetString(LeaderboardsKey, "").Trim();
        int x = s.GetInt(WindowXKey, int.MinValue), y = s.GetInt(WindowYKey, int.MinValue);
        int w = s.GetInt(WindowWidthKey, 0), h = s.GetInt(WindowHeightKey, 0);
        window = x != int.MinValue && y != int.MinValue && w > 0 && h > 0 ? new WindowPlacement(x, y, w, h) : null;
        if (window == null)
        {
            // Part of a placement is no placement.
            s.Remove(WindowXKey);
            s.Remove(WindowYKey);
            s.Remove(WindowWidthKey);
            s.Remove(WindowHeightKey);
        }
        s.SettleOddEntries();
        // Entries of the wrong kind give way to the values now in use.
        WriteBackOdd(ReduceMotionKey, reduceMotion);
        WriteBackOdd(HintShownKey, hintShown);
        WriteBackOdd(FullscreenKey, fullscreen);
        WriteBackOdd(VSyncKey, vsync);
    }

    int ReadInt(string key, int fallback, Func<int, int> normal)
    {
        if (!store.HasKey(key)) return fallback;
        int raw = store.GetInt(key, int.MinValue);
        if (raw == int.MinValue)
        {
            store.SetInt(key, fallback);
            return fallback;
        }
        int v = normal(raw);
        if (v != raw) store.SetInt(key, v);
        return v;
    }

    void WriteBackOdd(string key, bool value)
    {
        if (store.HasKey(key)) store.SetBool(key, value);
    }
}

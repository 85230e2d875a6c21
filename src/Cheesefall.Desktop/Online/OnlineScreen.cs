/*
 * Draws the online leaderboard screens and turns pointer, key and pad input into presses on their
 * buttons. Take (input) and Draw both call Lay first, which rebuilds the rectangles, the strings
 * and the list of buttons when the window size, the view's stamp, the page, the tab or the typed
 * line has changed. Buttons are entries of one array, and the ring's focus and the pressed button
 * are indexes into it, so they hold meaning just for the layout they were taken from. Setting
 * laidStamp to -1 asks for a new layout at the next call. Network work goes through the host's
 * worker, which is null while no service is set, so calls to it are conditional.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using Cheesefall.Game;
using Cheesefall.Platform;
using Raylib_cs;
using Color = Cheesefall.Platform.Color;

namespace Cheesefall.Desktop;

/// <summary>
/// The online leaderboards in the window, drawn over the game by the host: the boards (endless all time, this week,
/// levels, today's challenge), a page of a board's top at a time with the player's own row and the rows around it,
/// a mark on the player's rows while a run of theirs is on its way or being checked, "watch" on every row; the
/// player's name; and the service's address (from the settings). While it is open the window's input is its own
/// (the game underneath gets none, and lets go of what it held when it gets it back). Mouse, keys and pads like every
/// other screen: a ring shows the button Enter, Space or A presses once the keys or a pad are used (Tab, the arrows,
/// the d-pad move it), Esc or B close, the shoulders change board. It is laid out for the window's shape and size
/// whenever either changes, its texts never below the least size. Nothing is made in a frame but when what it shows
/// changes (a new view of the network's thread, another board, a key typed).
/// </summary>
internal sealed class OnlineScreen : IOverlay
{
    /// <summary>
    /// The page also selects the check applied to typed text (see CheckEdit), so it has to be set
    /// before an edit is started.
    /// </summary>
    public enum Page { Closed, Boards, Name, Service }

    /// <summary>
    /// None is skipped by the hit test, and Field has no case in Press: the text field is in the
    /// list to be drawn and to take the ring, but pressing it does nothing.
    /// </summary>
    enum Act { None, Close, Tab, Prev, Next, Retry, Name, PlayDaily, Watch, Field, Save, Cancel }

    /// <summary>
    /// One button of the current layout. What Arg holds depends on Act: the board's number for Tab,
    /// the row's code for Watch, and for Close 0 is the round cross in the corner while 1 is the
    /// wide button at the foot.
    /// </summary>
    struct Hit
    {
        public ScreenRect R;
        public Act Act;
        public int Arg;
        public string Label;
    }

    public const string Title = "LEADERBOARDS", SigningIn = "Signing in\u2026", Loading = "Loading\u2026", Checking = "checking\u2026";
    public const string RefusedMessage = "The leaderboards turned this player away (above, why). The game goes on as ever; your runs stay on this computer.";
    public const string NameTitle = "YOUR NAME", ServiceTitle = "ONLINE LEADERBOARDS";
    /// <summary>
    /// Indexed by the number of the BoardTab, as BoardTitles is: the button made from entry i opens
    /// (BoardTab)i, so the order of both arrays must follow the enum's.
    /// </summary>
    static readonly string[] TabLabels = ["ALL TIME", "THIS WEEK", "LEVELS", "TODAY"];
    static readonly string[] BoardTitles = ["Best endless score, of all time", "Best endless score, this week", "Level reached", "Today's challenge: the same tower for everyone"];
    /// <summary>
    /// The most rows kept around the player: AroundRows on either side and one for the player's
    /// own.
    /// </summary>
    const int MaxTop = OnlineWorker.PageRows, MaxAround = 2 * OnlineWorker.AroundRows + 1;

    static readonly Color Backdrop = new(0.05f, 0.035f, 0.02f, 0.86f);
    static readonly Color CardColor = Color.FromBytes(32, 24, 18);
    static readonly Color RowColor = new(1, 1, 1, 0.07f);
    static readonly Color MineColor = new(1f, 0.77f, 0.24f, 0.28f);
    static readonly Color Dim = new(1f, 0.98f, 0.95f, 0.7f);
    static readonly Color Warn = Color.FromBytes(255, 150, 120);
    static readonly Color Ring = Color.FromBytes(86, 214, 255);

    readonly OnlineHost host;
    Page page;
    BoardTab tab;
    /// <summary>
    /// Refilled from the start by each new layout; the first hitCount entries are in use. Add drops
    /// a button silently once the array is full.
    /// </summary>
    readonly Hit[] hits = new Hit[64];
    /// <summary>
    /// The index in hits of the button with the ring, or -1 for none.
    /// </summary>
    int hitCount, focus = -1;
    /// <summary>
    /// True while keys or a pad are steering: it shows the ring and turns the hover look off.
    /// Moving or pressing the pointer clears it.
    /// </summary>
    bool ring;
    Vector2 pointer;
    /// <summary>
    /// The button under the pointer when it went down, or -1. A press counts when the release lands
    /// on the same index.
    /// </summary>
    int pressedHit = -1;

    // What the layout and the strings were made for.
    int laidW, laidH, laidStamp = -1, laidEdit = -1;
    Page laidPage;
    BoardTab laidTab;

    // Strings of the view shown, made when it changes.
    string status = "", boardTitle = "", message = "", pageText = "", youText = "", marked = "", footer = "";
    /// <summary>
    /// MakeStrings overwrites these arrays from index 0, and entries from topCount on may be left
    /// from an earlier board. The arrays for the rows around the player work the same way with
    /// aroundCount.
    /// </summary>
    readonly string[] topRank = new string[MaxTop], topName = new string[MaxTop], topScore = new string[MaxTop];
    readonly bool[] topMine = new bool[MaxTop];
    /// <summary>
    /// The ids stay beside the texts because Watch asks for a run by player id, the name being
    /// there just for the message.
    /// </summary>
    readonly long[] topPlayer = new long[MaxTop];
    int topCount;
    readonly string[] aroundRank = new string[MaxAround], aroundName = new string[MaxAround], aroundScore = new string[MaxAround];
    readonly bool[] aroundMine = new bool[MaxAround];
    readonly long[] aroundPlayer = new long[MaxAround];
    int aroundCount;
    /// <summary>
    /// These are set with the strings and decide which buttons LayBoards adds, so they must be
    /// known before it places anything.
    /// </summary>
    bool statusWarn, hasPrev, hasNext, canRetry;

    // Geometry (window pixels).
    float u, text, small, big;
    ScreenRect card, titleRect, statusRect, boardRect, listTop, youRect, listAround, messageRect, footerRect;
    float rowH;

    // The line being typed (a name, an address).
    readonly StringBuilder edit = new(64);
    /// <summary>
    /// The line is kept in two ready forms, with the caret and with a space in its place, so that
    /// blinking joins no strings while drawing.
    /// </summary>
    string editText = "", editProblem = "", editCaret = "|", editNoCaret = " ";
    /// <summary>
    /// Goes up with each change to the line; Lay compares it with laidEdit while a line is being
    /// typed.
    /// </summary>
    int editVersion;
    string fieldLabel = "";

    // A transient line at the bottom of the window (a replay coming, today's challenge offline), and until when.
    string toast = "";
    /// <summary>
    /// Measured in seconds on Raylib.GetTime's clock; zero hides the line at once.
    /// </summary>
    double toastUntil;

    public OnlineScreen(OnlineHost host) => this.host = host;

    public Page Showing => page;
    public bool IsOpen => page != Page.Closed;

    /// <summary>The line being typed (the window keeps what is typed while it is set).</summary>
    public bool Typing => page is Page.Name or Page.Service;

    /// <summary>Opens the boards (the leaderboard button), on the board of the mode the menu is in.</summary>
    public void OpenBoards(BoardTab show)
    {
        // With no worker the page still opens, and MakeStrings then puts the missing service in
        // the status line.
        tab = show;
        page = Page.Boards;
        focus = -1;
        laidStamp = -1;
        host.Worker?.Open(show);
        Debug.Log("online: the leaderboards' screen opened" + (host.Worker == null ? " (no service set)" : ""));
    }

    /// <summary>Opens the address of the service (the settings' row), with <paramref name="current"/> to edit.</summary>
    public void OpenService(string current)
    {
        // The page comes first: StartEdit checks the text at once, and which check runs depends on
        // the page.
        page = Page.Service;
        StartEdit(current);
    }

    // The line as it was when the editing began: the first key typed replaces it (as a field whose text is chosen).
    bool fresh;

    void StartEdit(string current)
    {
        edit.Clear();
        edit.Append(current);
        // An empty line has nothing to replace, so it doesn't start as chosen text.
        fresh = current.Length > 0;
        editVersion++;
        focus = -1;
        laidStamp = -1;
        CheckEdit();
    }

    public void Close()
    {
        // A second call does nothing, so the worker isn't told twice that the screen has closed.
        if (page == Page.Closed) return;
        page = Page.Closed;
        host.Worker?.Close();
        // Forgets a button still held down, so its release can't press whatever has that index
        // when the screen opens again.
        pressedHit = -1;
    }

    /// <summary>A line shown for a few seconds at the bottom of the window, over whatever is there.</summary>
    public void Say(string line, double seconds = 3.5)
    {
        // A new line replaces the one on show and starts its own time; lines aren't queued.
        toast = line;
        toastUntil = Raylib.GetTime() + seconds;
    }

    // ------------------------------------------------------------ input

    /// <summary>The window's input of this frame, the screen's own while it is open.</summary>
    public void Take(ScreenInput input, int width, int height)
    {
        if (page == Page.Closed) return;
        // The layout comes before the events, so that positions are tested against rectangles made
        // for this window size and view.
        Lay(width, height);
        if (input.PointerMoved)
        {
            pointer = input.PointerAt;
            ring = false;
        }
        foreach (var (down, at) in input.Pointer)
        {
            pointer = at;
            ring = false;
            int h = HitAt(at);
            if (down) pressedHit = h;
            else
            {
                // The action happens on release, and on the button that was pressed: sliding off
                // it before letting go cancels the press.
                if (h >= 0 && h == pressedHit) Press(h);
                pressedHit = -1;
            }
            // Once an event has closed the screen, the rest of this frame's input is dropped. The
            // loops for keys and pads do the same.
            if (page == Page.Closed) return;
        }
        // Typed text goes in before the keys are handled, so letters typed in the same frame as
        // Enter are part of what is saved.
        if (Typing && input.Typed.Count > 0) Type(input.Typed);
        foreach (var k in input.Keys)
        {
            switch (k)
            {
                case Key.Escape: Back(); break;
                case Key.Tab: Walk(input.Shift ? -1 : 1); break;
                case Key.Up: Move(0, -1); break;
                case Key.Down: Move(0, 1); break;
                // Left and Right do nothing while typing, and neither does Space below, as a space
                // belongs to the text. Up, Down and Tab still move the ring.
                case Key.Left: if (Typing) break; Move(-1, 0); break;
                case Key.Right: if (Typing) break; Move(1, 0); break;
                // While typing, Enter saves wherever the ring is; elsewhere it presses the button
                // with the ring.
                case Key.Enter: if (Typing) Press(Find(Act.Save)); else PressFocus(); break;
                case Key.Space: if (!Typing) PressFocus(); break;
            }
            if (page == Page.Closed) return;
        }
        foreach (var b in input.Pads)
        {
            switch (b)
            {
                case PadButton.B: Back(); break;
                case PadButton.A: PressFocus(); break;
                case PadButton.DpadUp: Move(0, -1); break;
                case PadButton.DpadDown: Move(0, 1); break;
                case PadButton.DpadLeft: Move(-1, 0); break;
                case PadButton.DpadRight: Move(1, 0); break;
                // Adding 3 modulo 4 is one step back without a negative remainder: from board 0 it
                // gives 3, from board 2 it gives 1.
                case PadButton.LeftShoulder: if (page == Page.Boards) ShowTab((BoardTab)(((int)tab + 3) % 4)); break;
                case PadButton.RightShoulder: if (page == Page.Boards) ShowTab((BoardTab)(((int)tab + 1) % 4)); break;
                case PadButton.Start: if (page == Page.Boards) Close(); break;
            }
            if (page == Page.Closed) return;
        }
    }

    bool nameFromSettings;

    /// <summary>
    /// From the name's page opened over the boards this returns to the boards, without closing the
    /// worker. In the other cases the whole screen closes.
    /// </summary>
    void Back()
    {
        if (page == Page.Name && !nameFromSettings) { page = Page.Boards; laidStamp = -1; focus = -1; }
        else Close();
    }

    int HitAt(Vector2 at)
    {
        // Searched from the last button added to the first, because buttons are drawn in the order
        // added: where two overlap, the one drawn on top gets the press.
        for (int i = hitCount - 1; i >= 0; i--)
            if (hits[i].Act != Act.None && hits[i].R.Contains(at)) return i;
        return -1;
    }

    /// <summary>
    /// Gives the first match in layout order, or -1, which Press ignores. For Close that is the
    /// corner's cross, since Lay adds it before the other buttons.
    /// </summary>
    int Find(Act act)
    {
        for (int i = 0; i < hitCount; i++) if (hits[i].Act == act) return i;
        return -1;
    }

    void PressFocus()
    {
        // The first Enter, Space or A after the pointer was used just shows the ring, so nothing
        // is pressed before the player can see what it would be.
        if (!ring || focus < 0) { ShowRing(); return; }
        Press(focus);
    }

    void ShowRing()
    {
        ring = true;
        // A focus still in range is kept, so the ring comes back where it was before the pointer
        // was used.
        if (focus < 0 || focus >= hitCount) focus = Preferred();
    }

    /// <summary>
    /// Where the ring starts: SAVE while typing, otherwise the corner's cross. If neither is found
    /// it is the first button, or -1 when there are none.
    /// </summary>
    int Preferred()
    {
        int close = Find(Typing ? Act.Save : Act.Close);
        return close >= 0 ? close : hitCount > 0 ? 0 : -1;
    }

    void Walk(int by)
    {
        if (hitCount == 0) return;
        if (!ring) { ShowRing(); return; }
        // Adding hitCount keeps the sum from going negative: with 5 buttons, a step of -1 from
        // index 0 gives (0 - 1 + 5) % 5 = 4, the last one.
        focus = ((focus < 0 ? 0 : focus) + by + hitCount) % hitCount;
    }

    /// <summary>The ring goes to the nearest button that way (its centre ahead, the nearer the better, straight ahead best).</summary>
    void Move(int dx, int dy)
    {
        if (hitCount == 0) return;
        if (!ring || focus < 0) { ShowRing(); return; }
        var from = hits[focus].R.Center;
        int best = -1;
        float bestScore = float.MaxValue;
        for (int i = 0; i < hitCount; i++)
        {
            if (i == focus) continue;
            var d = hits[i].R.Center - from;
            // The distance in the direction asked for: going right it is d.X, going up it is -d.Y.
            float along = d.X * dx + d.Y * dy;
            // Buttons behind, or level to within a pixel, are left out, so a move down from a tab
            // can't land on the tab beside it.
            if (along <= 1f) continue;
            float across = MathF.Abs(d.X * dy) + MathF.Abs(d.Y * dx);
            // Distance to the side weighs 2.5 times. Going right, a button 100 ahead and level
            // scores 100, while one 60 ahead and 40 lower scores 60 + 2.5 * 40 = 160, so the first
            // is chosen.
            float score = along + 2.5f * across;
            if (score < bestScore) { bestScore = score; best = i; }
        }
        // With nothing that way the ring stays where it is; it doesn't wrap round as Walk does.
        if (best >= 0) focus = best;
    }

    void Press(int h)
    {
        // Lets callers pass the result of Find or HitAt without testing it for -1.
        if (h < 0 || h >= hitCount) return;
        var hit = hits[h];
        switch (hit.Act)
        {
            case Act.Close: Close(); break;
            case Act.Tab: ShowTab((BoardTab)hit.Arg); break;
            case Act.Prev: host.Worker?.Turn(-1); break;
            case Act.Next: host.Worker?.Turn(1); break;
            case Act.Retry: host.Worker?.Retry(); break;
            case Act.Name:
                // The name's page goes back to where it was opened: the boards, or the settings (closing over them).
                nameFromSettings = page == Page.Service;
                // Changed after the line above has read which page was showing, and before
                // StartEdit, which needs the new page to check the text as a name.
                page = Page.Name;
                StartEdit(host.Worker?.View.Name ?? "");
                break;
            case Act.PlayDaily:
                // When the challenge can't be played now, the host has already shown why, and the
                // screen stays open.
                if (host.PlayDaily()) Close();
                break;
            case Act.Watch: Watch(hit.Arg); break;
            case Act.Save: Save(); break;
            case Act.Cancel: Back(); break;
        }
    }

    void ShowTab(BoardTab t)
    {
        // Choosing the board already on show asks the worker for nothing.
        if (t == tab) return;
        tab = t;
        laidStamp = -1;
        host.Worker?.Show(t);
    }

    /// <summary>
    /// The number of the latest request. It goes up when a run is asked for and again when its
    /// answer is taken, so an answer to an earlier request, or one already handled, no longer
    /// matches.
    /// </summary>
    int watchRequest;

    void Watch(int row)
    {
        // Rows 0..9 are the top's, 100.. the rows around the player's.
        long player = row >= 100 ? aroundPlayer[row - 100] : topPlayer[row];
        // The name as shown, so one longer than 24 characters is already cut when it reaches the
        // message and the worker.
        string name = row >= 100 ? aroundName[row - 100] : topName[row];
        var (board, window) = tab switch
        {
            BoardTab.Endless => ("endless", (string?)null),
            BoardTab.Week => ("endless-week", (string?)null),
            BoardTab.Level => ("level", (string?)null),
            _ => ("daily", (string?)null),
        };
        watchRequest++;
        host.Worker?.FetchReplay(watchRequest, board, window, player, name);
        // Stays up to 30 seconds as the sign of waiting; TakeReplay replaces or removes it when
        // the answer comes.
        Say("Fetching " + name + "'s run\u2026", 30);
    }

    /// <summary>The replay asked for with "watch", once it is here (null: not yet, or none asked).</summary>
    public ReplayFetch? TakeReplay()
    {
        var v = host.Worker?.View.Replay;
        // An answer with neither a file nor a problem is still on its way, so it is left for a
        // later call.
        if (v == null || v.Request != watchRequest || (v.File == null && v.Problem == null)) return null;
        // Marks the answer as taken. Without it, the same view would give the same replay on the
        // next call too.
        watchRequest++;
        if (v.Problem != null) Say("Can't watch that run: " + v.Problem);
        else toastUntil = 0;
        // A failed fetch also returns null: the player has been told by the line above, and the
        // caller has nothing to play.
        return v.File != null ? v : null;
    }

    void Type(List<int> typed)
    {
        foreach (int c in typed)
        {
            // On a chosen line a character or a paste takes the old text's place, and Backspace
            // empties the line: the case below then finds nothing left to remove.
            if (fresh && (c > 0 || c is WindowEvents.Backspace or WindowEvents.Delete or WindowEvents.Paste)) edit.Clear();
            fresh = false;
            switch (c)
            {
                case WindowEvents.Backspace:
                    if (edit.Length > 0)
                    {
                        // One character as a person counts them (a letter and its accent, an emoji) goes.
                        var info = StringInfo.ParseCombiningCharacters(edit.ToString());
                        // ParseCombiningCharacters gives the index where each character begins,
                        // and cutting at the last one removes it whole. For "caf" followed by e
                        // and a combining accent (5 chars) the starts are 0, 1, 2, 3, so 3 chars
                        // remain.
                        edit.Length = info.Length > 0 ? info[^1] : 0;
                    }
                    break;
                case WindowEvents.Paste:
                    string clip = Raylib.GetClipboardText_() ?? "";
                    // Control characters such as line breaks are left out, as the field has one
                    // line, and whatever goes past 200 chars is cut off.
                    foreach (char ch in clip)
                        if (ch >= ' ' && edit.Length < 200) edit.Append(ch);
                    break;
                // The limit is tested before adding. ConvertFromUtf32 is needed because characters
                // beyond the basic plane, such as emoji, take two chars in a string.
                case > 0 when edit.Length < 200:
                    if (c >= ' ') edit.Append(char.ConvertFromUtf32(c));
                    break;
            }
        }
        editVersion++;
        CheckEdit();
    }

    void CheckEdit()
    {
        // The strings drawn are made here, so every change to the line must end with this call.
        editText = edit.ToString();
        editCaret = editText + "|";
        editNoCaret = editText + " ";
        // An empty problem means the line may be saved. An empty address passes as well, since it
        // stands for no service, while an empty name is left to DisplayName to judge.
        if (page == Page.Name) editProblem = DisplayName.Problem(editText) ?? "";
        else editProblem = editText.Trim().Length == 0 ? "" : ServiceAddress.TryParse(editText, out string why) == null ? why : "";
    }

    void Save()
    {
        CheckEdit();
        // The page stays open with the problem under the field, so Enter or SAVE on a bad line
        // loses nothing.
        if (editProblem.Length > 0) return;
        if (page == Page.Name)
        {
            host.Worker?.SetName(editText);
            if (nameFromSettings) { Close(); return; }
            page = Page.Boards;
            laidStamp = -1;
            focus = -1;
            return;
        }
        // The host stores the address now and opens the new session later, in its AfterFrame, once
        // no ranked game is on show.
        host.SetService(editText.Trim());
        Close();
    }

    // ------------------------------------------------------------ layout

    void Lay(int w, int h)
    {
        // The view is read once and handed on, so the stamp remembered and the strings made come
        // from the same one. With no worker the stamp counts as 0.
        var v = host.Worker?.View;
        int stamp = v?.Stamp ?? 0;
        // The usual way out: Take and Draw both call this, and in a frame where nothing changed no
        // rectangle or string is made again. The typed line counts just while a page has one.
        if (w == laidW && h == laidH && stamp == laidStamp && page == laidPage && tab == laidTab && (!Typing || laidEdit == editVersion)) return;
        laidW = w; laidH = h; laidStamp = stamp; laidPage = page; laidTab = tab; laidEdit = editVersion;
        // The scale against a 540 by 960 window, by the tighter side: 540 by 960 gives 1, and 1080
        // by 960 still gives 1.
        u = MathF.Min(w / 540f, h / 960f);
        // Text stops shrinking at 12 pixels: at a scale of 0.5, 17 * 0.5 = 8.5 becomes 12. Heights
        // below are taken from the text as well as the scale, so that rows and buttons still hold
        // it.
        text = MathF.Max(12f, 17f * u);
        small = MathF.Max(12f, 14f * u);
        big = MathF.Max(16f, 30f * u);
        float margin = MathF.Max(8f, 16f * u);
        // The card is 500 units wide, but at least 360 pixels where the window has them. At 540 by
        // 960 it is 500; at 1600 by 480 the scale is 0.5 and 250 becomes 360; at 320 by 480 it is
        // the 304 between the margins.
        float cw = MathF.Min(w - 2 * margin, MathF.Max(500f * u, MathF.Min(w - 2 * margin, 360f)));
        card = new ScreenRect((w - cw) * 0.5f, margin, cw, h - 2 * margin);
        hitCount = 0;
        // The place used by the name and address pages; LayBoards sets its own, above its lowest
        // buttons.
        toastBottom = card.Y + card.Height * 0.8f;
        float pad = MathF.Max(10f, 18f * u);
        float x0 = card.X + pad, x1 = card.X + card.Width - pad, y = card.Y + pad;
        float closeSize = MathF.Max(28f, 40f * u);
        // Added first, which is what makes Find(Act.Close) give this button rather than the one at
        // the foot.
        Add(new ScreenRect(card.X + card.Width - pad - closeSize, card.Y + pad * 0.6f, closeSize, closeSize), Act.Close, 0, "");
        titleRect = new ScreenRect(x0, y, x1 - x0, big * 1.3f);
        y += big * 1.4f;
        if (page == Page.Boards) LayBoards(v, x0, x1, y);
        else LayEdit(x0, x1, y);
        // The new layout may have fewer buttons, and Move reads hits[focus] without testing its
        // upper range.
        if (focus >= hitCount) focus = -1;
    }

    void LayBoards(OnlineView? v, float x0, float x1, float y)
    {
        // Comes before any placing: the row counts and the flags set here decide how many rows and
        // which buttons there are.
        MakeStrings(v);
        statusRect = new ScreenRect(x0, y, x1 - x0, small * 1.4f);
        y += small * 1.6f;
        float tabH = MathF.Max(text * 1.9f, 34f * u), gap = MathF.Max(4f, 6f * u);
        float tw = (x1 - x0 - 3 * gap) / 4f;
        for (int i = 0; i < 4; i++) Add(new ScreenRect(x0 + i * (tw + gap), y, tw, tabH), Act.Tab, i, TabLabels[i]);
        y += tabH + gap * 2;
        boardRect = new ScreenRect(x0, y, x1 - x0, small * 1.4f);
        y += small * 1.6f;

        float bottomH = MathF.Max(text * 2.1f, 40f * u);
        // The top edge of the buttons at the foot; the lists above get what is left between here
        // and the tabs.
        float bottom = card.Y + card.Height - MathF.Max(10f, 18f * u) - bottomH;
        // The rows: the top's, then the player's own with those around it, as many as the card's height has room for.
        rowH = MathF.Max(text * 1.55f, 28f * u);
        float pagerH = MathF.Max(text * 1.8f, 30f * u);
        float dailyH = tab == BoardTab.Today ? bottomH + gap : 0;
        // The height left for both lists of rows once the page buttons, the player's title line,
        // the gaps and, on today's board, the challenge's button are taken off.
        float room = bottom - y - pagerH - small * 2.2f - dailyH - gap * 3;
        toastBottom = bottom - dailyH - gap;
        // One row is kept even when the player has no place on the board.
        int aroundRows = Math.Min(aroundCount > 0 ? aroundCount : 1, MaxAround);
        // The player's rows are served first and the top gets the rest: room for 14.6 rows with 5
        // around the player leaves 14 - 5 = 9. At least 3 are laid out however low the window is,
        // and MaxTop must not be under 3, or Clamp throws.
        int topRows = Math.Clamp((int)(room / rowH) - aroundRows, 3, MaxTop);
        listTop = new ScreenRect(x0, y, x1 - x0, rowH * topRows);
        float watch = rowH * 0.9f;
        // Just the rows that are drawn get a button, so a row cut off for lack of height can't be
        // pressed.
        for (int i = 0; i < Math.Min(topCount, topRows); i++)
            Add(new ScreenRect(x1 - watch, y + i * rowH + (rowH - watch) * 0.5f, watch, watch), Act.Watch, i, "");
        messageRect = new ScreenRect(x0 + 8f * u, y, x1 - x0 - 16f * u, rowH * Math.Min(topRows, 3));
        y += rowH * topRows + gap;
        float pw = (x1 - x0) * 0.3f;
        if (hasPrev) Add(new ScreenRect(x0, y, pw, pagerH), Act.Prev, 0, "\u25C0 PREV");
        if (hasNext) Add(new ScreenRect(x1 - pw, y, pw, pagerH), Act.Next, 0, "NEXT \u25B6");
        // Try again goes under what says why, or between the pages when rows are shown.
        if (canRetry)
            Add(topCount == 0 ? new ScreenRect(x0 + pw + gap, messageRect.Y + messageRect.Height, x1 - x0 - 2 * (pw + gap), pagerH)
                : new ScreenRect(x0 + pw + gap, y, x1 - x0 - 2 * (pw + gap), pagerH), Act.Retry, 0, "TRY AGAIN");
        // The height is taken even with no page buttons, since the room worked out above counted
        // it.
        y += pagerH + gap;
        youRect = new ScreenRect(x0, y, x1 - x0, small * 1.6f);
        y += small * 1.8f;
        listAround = new ScreenRect(x0, y, x1 - x0, rowH * aroundRows);
        // The 100 tells Watch which arrays to read: 103 is the fourth row around the player, 3 the
        // fourth of the top.
        for (int i = 0; i < Math.Min(aroundCount, aroundRows); i++)
            Add(new ScreenRect(x1 - watch, y + i * rowH + (rowH - watch) * 0.5f, watch, watch), Act.Watch, 100 + i, "");
        if (tab == BoardTab.Today)
            Add(new ScreenRect(x0, bottom - dailyH, x1 - x0, bottomH), Act.PlayDaily, 0, "PLAY TODAY'S CHALLENGE");
        float bw = (x1 - x0 - gap) * 0.5f;
        // Set even when there is no name button, as DrawBoards places the footer's line just above
        // it.
        footerRect = new ScreenRect(x0, bottom, bw, bottomH);
        // The name is the player's once there is one.
        if (v != null && v.Player > 0 && v.Name.Length > 0) Add(new ScreenRect(x0, bottom, bw, bottomH), Act.Name, 0, "NAME: " + Clip(v.Name, 14));
        Add(new ScreenRect(x0 + bw + gap, bottom, bw, bottomH), Act.Close, 1, "CLOSE");
    }

    void LayEdit(float x0, float x1, float y)
    {
        fieldLabel = page == Page.Name ? "The name others see beside your scores (1 to 24 characters)"
            : "The service's address, like boards.example.org (leave it empty to keep the boards on this computer)";
        statusRect = new ScreenRect(x0, y, x1 - x0, small * 3.2f);
        y += small * 3.6f;
        float fieldH = MathF.Max(text * 2.2f, 44f * u);
        // The field is a button entry so that the ring can reach it and DrawHit draws it with the
        // others.
        Add(new ScreenRect(x0, y, x1 - x0, fieldH), Act.Field, 0, "");
        y += fieldH + small * 0.5f;
        messageRect = new ScreenRect(x0, y, x1 - x0, small * 3f);
        y += small * 3.4f;
        float bottomH = MathF.Max(text * 2.1f, 40f * u), gap = MathF.Max(4f, 6f * u);
        float bw = (x1 - x0 - gap) * 0.5f;
        Add(new ScreenRect(x0, y, bw, bottomH), Act.Cancel, 0, "CANCEL");
        Add(new ScreenRect(x0 + bw + gap, y, bw, bottomH), Act.Save, 0, "SAVE");
        // From the settings, the player's name on the boards too, once there is a player at the service in use.
        if (page == Page.Service && host.Worker?.View is { Player: > 0, Name.Length: > 0 } v)
            Add(new ScreenRect(x0, y + bottomH + gap * 4, x1 - x0, bottomH), Act.Name, 0, "YOUR NAME ON THE BOARDS: " + Clip(v.Name, 16));
    }

    void Add(ScreenRect r, Act act, int arg, string label)
    {
        if (hitCount == hits.Length) return;
        hits[hitCount++] = new Hit { R = r, Act = act, Arg = arg, Label = label };
    }

    /// <summary>
    /// The ellipsis counts towards the limit: 20 chars cut to 14 become 13 and the ellipsis.
    /// </summary>
    static string Clip(string s, int n) => s.Length <= n ? s : s[..(n - 1)] + "\u2026";

    /// <summary>
    /// Groups digits with commas whatever the computer's language: 1234567 shows as 1,234,567.
    /// </summary>
    static string Score(long s) => s.ToString("N0", CultureInfo.InvariantCulture);

    void MakeStrings(OnlineView? v)
    {
        // Cleared before anything else, because the ways out below leave early and a board without
        // rows must not keep the last one's rows or buttons.
        topCount = aroundCount = 0;
        hasPrev = hasNext = canRetry = false;
        message = "";
        marked = "";
        boardTitle = BoardTitles[(int)tab];
        if (v == null)
        {
            status = "No leaderboard service is set (Settings, Online leaderboards)";
            statusWarn = true;
            return;
        }
        string where = ServiceAddress.Show(v.Service);
        statusWarn = v.State is SignIn.Offline or SignIn.Busy or SignIn.Refused;
        status = v.State switch
        {
            SignIn.NotYet or SignIn.SigningIn => "Signing in to " + where + "\u2026",
            SignIn.SignedIn => "Signed in as " + v.Name + " at " + where,
            SignIn.Offline => "Offline: can't reach " + where + (v.Detail.Length > 0 ? " (" + v.Detail + ")" : ""),
            SignIn.Busy => "The leaderboards are busy: trying again" + Until(v.RetryAtMs),
            _ => "Refused: " + v.Detail,
        };
        if (tab == BoardTab.Today && v.Daily != null) boardTitle = "Today's challenge (" + v.Daily.Day + "): the same tower for everyone";
        // The week's board and the all-time one share a mark, as both rank endless runs.
        string markBoard = tab switch { BoardTab.Endless or BoardTab.Week => "endless", BoardTab.Level => "level", _ => "daily" };
        if (v.Marked(markBoard))
            marked = v.Waiting > 0 && v.State != SignIn.SignedIn ? "A run of yours is waiting on this computer: it is sent when the leaderboards can be reached"
                : v.Waiting > 0 ? "A run of yours is on its way to the leaderboards"
                : "A run of yours is being checked: it shows here once it is";
        else if (v.LastRefusal != null) marked = v.LastRefusal;
        var b = v.Board;
        // Nothing to show for this tab yet: no board, a board of another tab (the player has just
        // changed), or one with neither rows nor a problem.
        if (b == null || b.Tab != tab || b.Top == null && b.Problem == null)
        {
            message = v.State is SignIn.NotYet or SignIn.SigningIn ? SigningIn : v.State == SignIn.Refused ? RefusedMessage : Loading;
            canRetry = v.State is SignIn.Offline or SignIn.Busy or SignIn.Refused;
            // Replaces the message chosen above, which would say "Loading" for a service out of
            // reach.
            if (v.State == SignIn.Offline) message = "The leaderboards can't be reached. Your runs wait on this computer and are sent when they can be.";
            return;
        }
        // A problem that comes together with rows isn't handled here: the rows are shown, and the
        // problem goes in the line under them at the end.
        if (b.Problem != null && b.Top == null)
        {
            message = v.State == SignIn.Offline ? b.Problem + ". Your runs wait on this computer and are sent when they can be." : b.Problem;
            canRetry = true;
            return;
        }
        // Not null at this point: a board without rows has left above, with or without a problem.
        var top = b.Top!;
        for (int i = 0; i < top.Rows.Length && i < MaxTop; i++)
        {
            var r = top.Rows[i];
            topRank[i] = "#" + r.Rank.ToString(CultureInfo.InvariantCulture);
            topName[i] = Clip(r.Name, 24);
            topScore[i] = Score(r.Score);
            // Compared by id, since two players may show the same name.
            topMine[i] = r.PlayerId == v.Player;
            topPlayer[i] = r.PlayerId;
            topCount++;
        }
        if (topCount == 0) message = tab == BoardTab.Today ? "No one has played today's challenge yet: be the first!" : "No one is on this board yet";
        // Pages are numbered from 0 here and from 1 in the text.
        hasPrev = b.Page > 0;
        hasNext = top.Next != null;
        pageText = "Page " + (b.Page + 1).ToString(CultureInfo.InvariantCulture);
        if (b.Around != null)
            foreach (var r in b.Around.Rows)
            {
                // Stops at the arrays' length, should more rows arrive than were allowed for.
                if (aroundCount == MaxAround) break;
                aroundRank[aroundCount] = "#" + r.Rank.ToString(CultureInfo.InvariantCulture);
                aroundName[aroundCount] = Clip(r.Name, 24);
                aroundScore[aroundCount] = Score(r.Score);
                aroundMine[aroundCount] = r.PlayerId == v.Player;
                aroundPlayer[aroundCount] = r.PlayerId;
                aroundCount++;
            }
        youText = aroundCount > 0 ? "YOUR PLACE" : "YOUR PLACE: not on this board yet";
        if (b.Problem != null) { marked = b.Problem; canRetry = true; }
        footer = v.NameProblem != null ? "Name not taken: " + v.NameProblem : "";
    }

    static string Until(long ms)
    {
        // Rounds up to whole seconds, so 1 ms left reads as 1 s and 1500 ms as 2 s. A time already
        // past gives 0 or less, which reads as " now". Minutes are rounded up too: 121 s gives 180
        // / 60 = 3 min.
        long s = (ms - DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() + 999) / 1000;
        // (Said when the view changes, not counted down: minutes past two of them.)
        if (s >= 120) return " in " + ((s + 59) / 60).ToString(CultureInfo.InvariantCulture) + " min";
        return s > 0 ? " in " + s.ToString(CultureInfo.InvariantCulture) + " s" : " now";
    }

    // ------------------------------------------------------------ drawing

    public void Draw(World world, UiPainter p)
    {
        if (page == Page.Closed)
        {
            DrawToast(p);
            return;
        }
        // Needed though Take has laid the screen out: it may have changed page in that call, and a
        // new view may have come since.
        Lay(p.Width, p.Height);
        p.FillRect(new ScreenRect(0, 0, p.Width, p.Height), Backdrop);
        p.FillRect(card, CardColor, 24f * u);
        var title = page switch { Page.Boards => Title, Page.Name => NameTitle, _ => ServiceTitle };
        p.DrawText(title, titleRect, big, Palette.Cheese, TextAnchor.MiddleLeft);
        if (page == Page.Boards) DrawBoards(p);
        else DrawEdit(p);
        // The buttons go over the texts, in the order they were added, which is the order HitAt
        // relies on; the passing line comes last, over everything.
        for (int i = 0; i < hitCount; i++) DrawHit(p, i);
        DrawToast(p);
    }

    void DrawBoards(UiPainter p)
    {
        p.DrawText(status, statusRect, small, statusWarn ? Warn : Dim, TextFit.Shrink, TextAnchor.MiddleLeft, bold: false);
        p.DrawText(boardTitle, boardRect, small, Palette.Cream, TextAnchor.MiddleLeft);
        if (topCount == 0)
        {
            // A message is wrapped into the lines it needs.
            p.DrawText(message, messageRect, text, Dim, TextFit.Wrap, TextAnchor.MiddleCenter, bold: false);
        }
        // Stops at the rows the layout made room for, to match their watch buttons. The half pixel
        // keeps rounding in the sums from dropping the last row.
        for (int i = 0; i < topCount && listTop.Y + (i + 1) * rowH <= listTop.Y + listTop.Height + 0.5f; i++)
            Row(p, listTop.X, listTop.Y + i * rowH, listTop.Width, topRank[i], topName[i], topScore[i], topMine[i]);
        if (hasPrev || hasNext)
            p.DrawText(pageText, new ScreenRect(listTop.X, listTop.Y + listTop.Height + 6f * u, listTop.Width, rowH), small, Dim, TextAnchor.MiddleCenter, bold: false);
        if (topCount > 0 || aroundCount > 0 || marked.Length > 0) p.DrawText(youText, youRect, small, Palette.Cheese, TextAnchor.MiddleLeft);
        for (int i = 0; i < aroundCount && listAround.Y + (i + 1) * rowH <= listAround.Y + listAround.Height + 0.5f; i++)
            Row(p, listAround.X, listAround.Y + i * rowH, listAround.Width, aroundRank[i], aroundName[i], aroundScore[i], aroundMine[i]);
        if (marked.Length > 0)
        {
            // Under the player's rows, or in their place when there are none.
            var at = aroundCount > 0 ? new ScreenRect(listAround.X, listAround.Y + listAround.Height + 2f, listAround.Width, small * 2.4f)
                : new ScreenRect(listAround.X, listAround.Y, listAround.Width, rowH * 2f);
            p.DrawText(marked, at, small, Palette.Cheese, TextFit.Wrap, TextAnchor.UpperLeft, bold: false);
        }
        if (footer.Length > 0)
            p.DrawText(footer, new ScreenRect(footerRect.X, footerRect.Y - small * 1.5f, card.Width, small * 1.4f), small, Warn, TextAnchor.MiddleLeft, bold: false);
    }

    void Row(UiPainter p, float x, float y, float w, string rank, string name, string score, bool mine)
    {
        // One pixel off the top and the bottom leaves a gap of two between neighbouring rows.
        var r = new ScreenRect(x, y + 1, w, rowH - 2);
        p.FillRect(r, mine ? MineColor : RowColor, 6f * u);
        float rankW = 54f * u + text, watch = rowH;
        p.DrawText(rank, new ScreenRect(x + 8f * u, y, rankW, rowH), text, mine ? Palette.Cheese : Dim, TextAnchor.MiddleLeft);
        // The width left after the rank, the score's 100 units, the watch button's column and the
        // padding.
        p.DrawText(name, new ScreenRect(x + 8f * u + rankW, y, w - rankW - watch - 100f * u - 16f * u, rowH), text, Palette.TextLight, TextAnchor.MiddleLeft, bold: mine);
        p.DrawText(score, new ScreenRect(x + w - watch - 110f * u, y, 100f * u, rowH), text, Palette.TextLight, TextAnchor.MiddleRight);
        // Ends 120 units before the watch button's column, where the score's own space begins at
        // 110, so the two don't touch.
        if (mine && marked.Length > 0)
            p.DrawText(Checking, new ScreenRect(x + w - watch - 230f * u, y, 110f * u, rowH), small, Palette.Cheese, TextAnchor.MiddleRight, bold: false);
    }

    void DrawEdit(UiPainter p)
    {
        p.DrawText(fieldLabel, statusRect, small, Dim, TextFit.Wrap, TextAnchor.UpperLeft, bold: false);
        if (editProblem.Length > 0) p.DrawText(editProblem, messageRect, small, Warn, TextFit.Wrap, TextAnchor.UpperLeft, bold: false);
    }

    void DrawHit(UiPainter p, int i)
    {
        var h = hits[i];
        var r = h.R;
        // With the ring on show nothing looks hovered, so a pointer left lying on a button doesn't
        // seem to be a second choice.
        bool hover = !ring && r.Contains(pointer);
        switch (h.Act)
        {
            case Act.Field:
            {
                p.FillRect(r, new Color(1, 1, 1, 0.1f), 8f * u);
                p.StrokeRect(r, Palette.Cheese, 8f * u, MathF.Max(1.5f, 2f * u));
                // The line as it was shows chosen: the first key typed replaces it.
                if (fresh) p.FillRect(new ScreenRect(r.X + 8f * u, r.Y + r.Height * 0.2f, MathF.Min(r.Width - 16f * u, (editText.Length + 1) * text * 0.55f), r.Height * 0.6f), new Color(1f, 0.77f, 0.24f, 0.3f), 4f * u);
                // The caret blinks at the end of the line.
                bool caret = ((int)(Raylib.GetTime() * 2)) % 2 == 0;
                var inner = new ScreenRect(r.X + 10f * u, r.Y, r.Width - 20f * u, r.Height);
                p.DrawText(caret ? editCaret : editNoCaret, inner, text, Palette.TextLight, TextAnchor.MiddleLeft, bold: false);
                break;
            }
            case Act.Watch:
            {
                p.FillRect(r, hover ? Palette.Cheese : new Color(1, 1, 1, 0.16f), r.Height * 0.5f);
                var tri = new ScreenRect(r.X + r.Width * 0.28f, r.Y + r.Height * 0.22f, r.Width * 0.5f, r.Height * 0.56f);
                p.DrawSprite(Icons.Play, tri, hover ? Palette.Ink : Palette.Cream, preserveAspect: true);
                break;
            }
            case Act.Close when h.Arg == 0:
                p.FillRect(r, hover ? Palette.Cheese : Palette.ButtonFace, r.Height * 0.5f);
                p.DrawSprite(OnlineMenu.CloseIcon, new ScreenRect(r.X + r.Width * 0.25f, r.Y + r.Height * 0.25f, r.Width * 0.5f, r.Height * 0.5f), Palette.Ink, preserveAspect: true);
                break;
            default:
            {
                bool selected = h.Act == Act.Tab && h.Arg == (int)tab;
                // The main buttons keep the bright face of a selected tab; among the buttons drawn
                // here, the rest get a faint one that brightens under the pointer.
                bool main = h.Act is Act.Save or Act.PlayDaily || (h.Act == Act.Close && h.Arg == 1);
                var face = selected || main ? Palette.Cheese : hover ? new Color(1, 1, 1, 0.3f) : new Color(1, 1, 1, 0.14f);
                if (hover && (selected || main)) face = Palette.CheeseDeep;
                p.FillRect(r, face, 10f * u);
                p.DrawText(h.Label, new ScreenRect(r.X + 4, r.Y, r.Width - 8, r.Height), h.Act == Act.Tab ? small : text,
                    selected || main ? Palette.Ink : Palette.TextLight);
                break;
            }
        }
        if (ring && i == focus)
        {
            float g = MathF.Max(2f, 3f * u);
            // The ring stands clear of the button by one and a half times its own thickness on
            // each side: 3 pixels thick, it begins 4.5 outside.
            var around = new ScreenRect(r.X - g * 1.5f, r.Y - g * 1.5f, r.Width + g * 3, r.Height + g * 3);
            p.StrokeRect(around, Ring, h.Act == Act.Watch ? around.Height * 0.5f : 12f * u, g);
        }
    }

    // The foot of the toast while a screen is open (laid out with the screen).
    float toastBottom;

    void DrawToast(UiPainter p)
    {
        if (toastUntil <= 0 || Raylib.GetTime() > toastUntil) return;
        // Works out the scale itself rather than using u, which is set by Lay and so may be unset
        // or out of date while the screen is closed.
        float s = MathF.Max(12f, 15f * MathF.Min(p.Width / 540f, p.Height / 960f));
        // Over the game, near the window's foot; over the screens, just above their buttons (never over them).
        var r = page == Page.Closed ? new ScreenRect(p.Width * 0.08f, p.Height - s * 7f, p.Width * 0.84f, s * 2.6f)
            : new ScreenRect(card.X + card.Width * 0.04f, toastBottom - s * 3.2f, card.Width * 0.92f, s * 2.6f);
        p.FillRect(r, new Color(0.09f, 0.07f, 0.05f, 0.92f), r.Height * 0.5f);
        p.DrawText(toast, r, s, Palette.TextLight, TextFit.Wrap, bold: false);
    }
}

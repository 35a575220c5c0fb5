/*
 * Builds the in-play screen once and then redraws it from the live player, the save record and the
 * upgrade list. BuildPlay creates the widgets and fills the per-resource dictionaries, so it has
 * to run before DrawPlay, which reads them. DrawPlay passes each frame's time step and play state
 * to the helpers here and to the marker, toast, flying-item and hit drawing. The shown... fields
 * remember what a widget displays, so text and pictures are replaced only when the value behind
 * them changes. PlayInput is separate from drawing and only turns a pause request into a mode
 * change.
 */
using System.Numerics;
using Tideholm.Engine;

namespace Tideholm;

/// The play screen: health and air, the resource counters, the next-upgrade box, the weapon slot, the pause
/// button, the aiming dot, the use prompt, the key hints and the heartbeat at low health.
public sealed partial class Hud
{
    public Image hpFill, airFill, bossFill, crossDot, weaponIcon, promptRing, promptIcon, nextPill, nextPic;
    public Text promptKey, keysHint;
    public Node airRow, bossBar, pauseBtn, weaponSlot, prompt, nextBox, keysBox;
    /// <summary>
    /// Current height of the next-upgrade box, which NextBox eases between -162 and -222.
    /// </summary>
    public float nextY = -162;
    public readonly Dictionary<string, Text> resNum = new();
    public readonly Dictionary<string, Node> resPill = new();
    public readonly Dictionary<string, float> resPulse = new();
    public readonly Image[] nextIcons = new Image[3];
    public readonly Text[] nextNums = new Text[3];
    /// <summary>
    /// Seconds the key hints have been up, or -1 when they are off; StartPlay sets it to 0 to show
    /// them.
    /// </summary>
    public float hintsT = -1;
    /// <summary>
    /// Seconds left until the next heartbeat. It runs down only while health is low, so what
    /// remains of a wait carries over to the next spell of low health.
    /// </summary>
    public float heartT;

    readonly Dictionary<string, int> shownCount = new();
    /// <summary>
    /// Packed key of what each cost slot displays. Real keys are never negative, so -1 forces the
    /// slot to be written.
    /// </summary>
    readonly int[] shownNext = { -1, -1, -1 };
    string shownWeapon, shownNextPic;
    /// <summary>
    /// Box width the hint text was last fitted to; it matches the 1300 that BuildPlay starts with.
    /// </summary>
    float keysW = 1300;
    static readonly Vector4 HP = new(1, 0.36f, 0.45f, 1);
    static readonly Vector4 AIR_LOW = new(1, 0.3f, 0.3f, 1);
    static readonly Vector4 COVERED = new(0.5f, 1, 0.6f, 1);

    void BuildPlay()
    {
        Bar(edge, "ic_heart", new Vector2(LEFT, TOP), HP, out hpFill);
        airRow = Bar(edge, "ic_air", new Vector2(LEFT, -144), CRYSTAL, out airFill);

        nextBox = UiKit.Node(edge, "next", TL, new Vector2(40, nextY), new Vector2(460, 90));
        nextBox.Layout().pivot = ML;
        nextPill = UiKit.SlicedPic(nextBox, "pill", new Vector4(42, 0, 42, 0), ML, Vector2.Zero, new Vector2(440, 86), 1,
            new Vector4(0.05f, 0.1f, 0.18f, 0.75f));
        // Pivoting on the left end keeps that end still when NextBox changes the width.
        nextPill.Node.Layout().pivot = ML;
        nextPic = PicSized(nextBox, "up_engine", ML, new Vector2(70, 2), new Vector2(68, 68), new Vector2(220, 220), 0.36f, WHITE);
        // Where the three cost numbers begin, 110 apart. The width sum in NextBox relies on this
        // start and spacing, so change them together.
        float[] xs = { 166, 276, 386 };
        for (int i = 0; i < 3; i++)
        {
            nextIcons[i] = PicSized(nextBox, "res_wood", ML, new Vector2(xs[i] - 26, 0), new Vector2(48, 48), new Vector2(48, 48), 1, GOLD);
            nextNums[i] = UiKit.Txt(nextBox, "0/0", 32, ML, new Vector2(xs[i], -2), WHITE, 2, TextAlign.MiddleLeft);
        }

        foreach (var r in Ups.RES)
        {
            // The pills all start in the same place; Counters spreads them out on each draw. The
            // names in RIGHT_TO_LEFT must also be in Ups.RES, or its dictionary lookups throw.
            var pill = UiKit.Node(edge, "pill_" + r, TR, new Vector2(PILL_X, TOP), new Vector2(196, 72));
            PicSized(pill, "pill", MID, Vector2.Zero, new Vector2(186, 70), new Vector2(230, 84), 0.85f, new Vector4(0.05f, 0.1f, 0.18f, 0.8f), true);
            PicSized(pill, "res_" + r, MID, new Vector2(-52, 2), new Vector2(60, 60), new Vector2(112, 112), 0.62f, r == "crystal" ? CRYSTAL : GOLD);
            resNum[r] = UiKit.Txt(pill, "0", 40, MID, new Vector2(28, -1), WHITE, 3);
            resPill[r] = pill;
            resPulse[r] = 0;
            // No count is -1, so the first Counters call writes the real number over the "0".
            shownCount[r] = -1;
        }

        pauseBtn = UiKit.Pic(edge, "btn_pause", TR, new Vector2(-90, TOP), 0.82f, new Vector2(110, 110), NAVY).Node;

        bossBar = UiKit.Node(edge, "boss", BC, new Vector2(0, 150), new Vector2(720, 56));
        UiKit.Pic(bossBar, "boss_bar", MID, Vector2.Zero, 0.8f, new Vector2(900, 70), new Vector4(0.05f, 0.1f, 0.18f, 0.85f), true);
        bossFill = FillBar(bossBar, new Vector2(32, 0), new Vector2(620, 26), new Vector4(1, 0.3f, 0.28f, 1));
        Show(bossBar, false);

        weaponSlot = UiKit.Pic(edge, "btn_round_navy", BR, new Vector2(-125, 125), 0.95f, new Vector2(140, 140), NAVY).Node;
        weaponIcon = UiKit.Pic(weaponSlot, "ic_fist", MID, new Vector2(0, 3), 0.72f, new Vector2(128, 128), WHITE);
        var badge = PicSized(weaponSlot, "btn_round_navy", new Vector2(0.17f, 0.83f), Vector2.Zero, new Vector2(50, 50), new Vector2(50, 50), 1, NAVY);
        swapKey = UiKit.Txt(badge.Node, "Q", 32, MID, Vector2.Zero, GOLD, 2);

        keysBox = UiKit.Node(edge, "keys", BC, new Vector2(0, 70), new Vector2(1300, 64));
        var kb = UiKit.Layer(keysBox, "bg").Add(new Image { sprite = UiKit.Round, type = ImageType.Sliced, color = new Vector4(0.03f, 0.08f, 0.14f, 0.62f) });
        keysHint = UiKit.Txt(keysBox, "", 28, MID, Vector2.Zero, WHITE, 2);
        UiKit.Fit(keysHint, Say.PcKeys, 28, 1260);
        Show(keysBox, false);

        BuildToast();

        prompt = UiKit.Node(play, "prompt", BL, Vector2.Zero, new Vector2(110, 110));
        promptRing = UiKit.Pic(prompt, "prompt_ring", MID, Vector2.Zero, 0.68f, new Vector2(160, 160), new Vector4(0.18f, 0.85f, 0.77f, 0.5f));
        promptIcon = UiKit.Pic(prompt, "ic_hand", MID, new Vector2(0, 2), 0.5f, new Vector2(128, 128), WHITE);
        promptKey = UiKit.Txt(prompt, "E", 34, BC, new Vector2(0, -16), GOLD, 3);
        Show(prompt, false);

        BuildMarks();

        crossDot = UiKit.Node(play, "aim", MID, Vector2.Zero, new Vector2(10, 10)).Add(new Image { sprite = UiKit.Circle, color = new Vector4(1, 1, 1, 0.75f) });

        BuildHits();
        BuildFlies();
    }

    /// A bar row: its frame, a fill tinted col, and its icon.
    Node Bar(Node parent, string icon, Vector2 pos, Vector4 col, out Image fill)
    {
        var row = UiKit.Node(parent, icon + "_row", TL, pos, new Vector2(520, 70));
        row.Layout().pivot = ML;
        UiKit.Pic(row, "bar_frame", ML, new Vector2(288, 0), 0.82f, new Vector2(440, 52), new Vector4(0.05f, 0.1f, 0.18f, 0.85f), true)
            .Node.Layout().pivot = new Vector2(0.5f, 0.5f);
        var f = UiKit.Pic(row, "bar_fill", ML, new Vector2(288, 0), 0.82f, new Vector2(420, 36), WHITE, true);
        fill = f;
        f.color = col;
        f.type = ImageType.Filled;
        f.fillMethod = FillMethod.Horizontal;
        f.fillOrigin = 0;
        UiKit.Pic(row, icon, ML, new Vector2(52, 0), 0.52f, new Vector2(66, 66), col);
        return row;
    }

    /// A horizontal fill of the bar picture, or of the rounded shape without it.
    static Image FillBar(Node parent, Vector2 pos, Vector2 size, Vector4 col)
    {
        var f = UiKit.Pic(parent, "bar_fill", MID, pos, 1, size, col, true);
        // Sets the size outright, so the fill keeps the size asked for whatever Pic gave it.
        f.Node.Layout().sizeDelta = size;
        f.color = col;
        f.type = ImageType.Filled;
        f.fillMethod = FillMethod.Horizontal;
        return f;
    }

    // ---- input in play ----

    void PlayInput()
    {
        // With touch controls the button is not tested here, and only Ctl.pause opens the pause
        // screen.
        if (Ctl.pause || (!Ctl.Touch && Tapped(pauseBtn, 10)))
        {
            Sound("ui_open");
            SetMode(G.Mode.Pause);
        }
    }

    // ---- drawing ----

    void DrawPlay(float dt)
    {
        var m = Mode;
        bool inPlay = m == G.Mode.Play;
        var pl = g?.player;
        float t = Time.unscaledTime;
        UiKit.Safe(edge);
        UiKit.Safe(toastLayer);

        // Health and air.
        float hp = pl != null ? pl.hp : 100;
        // Health is out of 100 and the bar moves at 1.5 bar lengths a second, so a loss of 30
        // takes 0.2 s to show. Without a player the bar heads for full.
        hpFill.fillAmount = Toward(hpFill.fillAmount, Math.Clamp(hp / 100f, 0, 1), 1.5f * dt);
        // The floor of 0.01 keeps a zero AirMax from dividing by zero.
        float airK = pl != null ? Math.Clamp(pl.air / MathF.Max(pl.AirMax, 0.01f), 0, 1) : 1;
        airFill.fillAmount = airK;
        bool diving = pl != null && pl.st == Player.St.Dive;
        // The row is up through a whole dive, even with full air, and afterwards until air is back
        // to 99%. NextBox needs the same answer to make room for it.
        bool airShown = airK < 0.99f || diving;
        Show(airRow, airShown);
        // Below a quarter the colour swings between the normal and the warning tint, about once
        // every 0.63 s (2π / 10).
        airFill.color = airK < 0.25f ? Vector4.Lerp(CRYSTAL, AIR_LOW, Math.Clamp(0.5f + 0.5f * MathF.Sin(10 * t), 0, 1)) : CRYSTAL;

        Counters(dt);
        NextBox(dt, inPlay, airShown);
        Marks(inPlay);
        Boss(inPlay);

        Show(weaponSlot, inPlay && !Ctl.Touch);
        // No saved weapon counts as the fist. shownWeapon starts null, so the first draw sets the
        // picture whatever the weapon is.
        string w = Save.D.weapon ?? "fist";
        if (w != shownWeapon)
        {
            shownWeapon = w;
            UiKit.SetPic(weaponIcon, "ic_" + w);
        }
        bool boat = pl != null && pl.st == Player.St.Boat;
        // In the boat the aiming dot shows only with the rpg in hand.
        Show(crossDot, inPlay && (!boat || w == "rpg"));
        Show(pauseBtn, inPlay);

        KeyLetters();
        Prompt(inPlay, boat, t);
        Hints(dt, inPlay);
        Toasts(dt);
        Flies(dt);
        DrawHits(dt);

        // The limit of 30 is the same one Effects uses for the red vignette at low health, so
        // change both together.
        if (inPlay && pl != null && pl.hp < 30 && pl.st != Player.St.Dead)
        {
            heartT -= dt;
            if (heartT <= 0)
            {
                heartT = 1.1f;
                Sound("heartbeat");
            }
        }
    }

    /// Teeth count only once they matter: the player has some, owns the fire sword or has beaten a shark.
    static readonly string[] RIGHT_TO_LEFT = { "teeth", "crystal", "iron", "wood" };

    void Counters(float dt)
    {
        // Counts the pills shown so far, so a hidden one leaves no gap. With teeth hidden, crystal
        // stands at PILL_X and iron one PILL_W to its left; once teeth show, the others each move
        // one place left.
        int n = 0;
        foreach (var r in RIGHT_TO_LEFT)
        {
            int c = Save.Count(r);
            if (c != shownCount[r])
            {
                shownCount[r] = c;
                resNum[r].text = Int(c);
            }
            // A pulse of 1 swells the pill to 1.22 times its size and dies away in a third of a
            // second.
            float k = resPulse[r] = MathF.Max(0, resPulse[r] - 3 * dt);
            var pill = resPill[r];
            Scale(pill, 1 + 0.22f * k);
            bool shown = r != "teeth" || c > 0 || Save.Has("sword_fire") || SharkKills() > 0;
            Show(pill, shown);
            if (!shown) continue;
            Place(pill, new Vector2(PILL_X - PILL_W * n, TOP));
            n++;
        }
    }

    void NextBox(float dt, bool inPlay, bool airShown)
    {
        // The air row sits at -144, so the box drops by 60 to clear it.
        float want = airShown ? -222 : -162;
        // Runs before the early return below, so the box keeps easing while hidden. The 60 units
        // take 0.15 s.
        nextY = Toward(nextY, want, 400 * dt);
        Place(nextBox, new Vector2(40, nextY));
        var u = Ups.Next();
        Show(nextBox, inPlay && u != null);
        if (u == null || !inPlay) return;
        if (u.pic != shownNextPic)
        {
            shownNextPic = u.pic;
            UiKit.SetPic(nextPic, u.pic);
        }
        int slot = 0;
        foreach (var r in Ups.RES)
        {
            int c = Ups.Cost(u, r);
            // A resource that costs nothing takes no slot, and costs beyond the third are not
            // drawn.
            if (c <= 0 || slot >= 3) continue;
            // Capped at the cost: holding 12 of a needed 5 reads 5/5. It also means h < c is true
            // exactly while more is needed.
            int h = Math.Min(Save.Count(r), c);
            // Packs resource, held and cost into one number: index 1 with 3 of 8 gives 1003008.
            // Keys stay distinct while costs are under 1000.
            int key = (Array.IndexOf(Ups.RES, r) * 1000 + h) * 1000 + c;
            if (shownNext[slot] != key)
            {
                shownNext[slot] = key;
                UiKit.SetPic(nextIcons[slot], "res_" + r);
                nextNums[slot].text = Int(h) + "/" + Int(c);
            }
            nextNums[slot].color = h < c ? WHITE : COVERED;
            Show(nextIcons[slot], true);
            Show(nextNums[slot], true);
            slot++;
        }
        for (int i = slot; i < 3; i++)
        {
            Show(nextIcons[i], false);
            Show(nextNums[i], false);
            shownNext[i] = -1;
        }
        // The last number starts at 56 + 110 * slot, so this adds its text width and 30 of margin.
        // With two costs that is 276 + 30 = 306 plus the text. With none, 150 still covers the
        // upgrade picture.
        float width = slot == 0 ? 150 : nextNums[slot - 1].PreferredWidth + 110 * slot + 86;
        nextPill.Node.Layout().sizeDelta = new Vector2(width, 86);
    }

    void Prompt(bool inPlay, bool boat, float t)
    {
        // An icon left null means there is nothing to use, and the prompt is hidden. On foot UseAt
        // supplies both values; in the boat the prompt offers the way out, but not with touch
        // controls.
        Vector3 at = default;
        string icon = null;
        if (inPlay)
        {
            if (boat)
            {
                if (!Ctl.Touch && BoatAt(out var b))
                {
                    at = b + new Vector3(0, 2.4f, 0);
                    icon = "ic_exit";
                }
            }
            else UseAt(out at, out icon);
        }
        var cam = g?.cam;
        if (icon == null || cam == null)
        {
            Show(prompt, false);
            return;
        }
        var sp = cam.WorldToScreen(at, Screen.Width, Screen.Height);
        // Z is negative behind the camera, where the projected x and y would mislead, so points
        // there or nearer than 0.5 get no prompt.
        if (sp.Z < 0.5f)
        {
            Show(prompt, false);
            return;
        }
        Place(prompt, UiKit.ToCanvas(new Vector2(sp.X, sp.Y)));
        UiKit.SetPic(promptIcon, icon);
        Show(promptKey, !Ctl.Touch);
        Scale(promptRing, 1 + 0.06f * MathF.Sin(6 * t));
        Show(prompt, true);
    }

    void Hints(float dt, bool inPlay)
    {
        if (hintsT >= 0)
        {
            // The 16 s run on even when inPlay is false, though the box itself shows only in play.
            hintsT += dt;
            if (hintsT > 16) hintsT = -1;
        }
        Show(keysBox, inPlay && hintsT >= 0);
        // Leaves 440 units of the canvas free, up to a width of 1300: a canvas of 1600 gives a box
        // of 1160 and text fitted to 1120.
        float w = MathF.Min(UiKit.CanvasW - 440, 1300);
        string text = HintText();
        // Compares the string object, not its letters, which is cheap each frame. HintText
        // therefore has to return the same object while the words are unchanged, or the text is
        // fitted again on every draw.
        if (MathF.Abs(w - keysW) > 1 || !ReferenceEquals(keysHint.text, text))
        {
            keysW = w;
            keysBox.Layout().sizeDelta = new Vector2(w, 64);
            UiKit.Fit(keysHint, text, 28, w - 40);
        }
    }

    /// Hud.Refresh after a use: the screen is redrawn every frame, so there is nothing to do.
    public void Refresh() { }
}

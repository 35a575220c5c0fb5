/*
 * Builds the upgrade cards once, then reads input and redraws them while the bench is open.
 * BuildBench makes the cards in the order of Ups.ALL, and that index also picks a card's grid
 * place and number key. OnMode stamps benchFrame and draws once on opening; after that BenchUpdate
 * handles closing, then taps, then keys, and draws last, so a build shows in the same frame. Cards
 * hold no owned or locked state: DrawBench asks Ups each time, and the button visibility it sets
 * decides which cards a tap can build.
 */
using System.Numerics;
using Tideholm.Engine;

namespace Tideholm;

/// The workbench panel: one card per upgrade with its picture, name, costs and build button, built by a tap or
/// by its number key; owned, locked and affordable cards each look their part.
public sealed partial class Hud
{
    public sealed class Card
    {
        public Ups.Up u;
        public Node r, btn;
        public Image bg, btnI, pic, tick;
        public Text name, needs;
        /// <summary>
        /// nums, icons and res run in parallel: entry i of each belongs to the same resource, and
        /// only resources with a cost above zero have one.
        /// </summary>
        public readonly List<Text> nums = new();
        public readonly List<Image> icons = new();
        public readonly List<string> res = new();
        /// <summary>
        /// Set to 1 by a build and run down to 0 by DrawBench, which turns it into a brief swell of
        /// the card.
        /// </summary>
        public float pop;
    }

    public Node benchPanel, benchClose;
    public readonly List<Card> cards = new();
    /// <summary>
    /// The frame the bench was opened in; -1 matches no frame.
    /// </summary>
    public int benchFrame = -1;
    /// <summary>
    /// Whether the sprites exist, looked up once in BuildBench; without them DrawBench shows the
    /// state by colour instead of by picture.
    /// </summary>
    bool cardArt, buildArt;

    static readonly float[] CARD_X = { -423, -141, 141, 423 };
    static readonly Key[] CARD_KEYS = { Key.D1, Key.D2, Key.D3, Key.D4, Key.D5, Key.D6, Key.D7, Key.D8 };
    static readonly Vector4 SHORT = new(1, 0.45f, 0.4f, 1);
    static readonly Vector4 LOCKED_PIC = new(0.5f, 0.5f, 0.55f, 0.7f);
    static readonly Vector4 NEEDS_COL = new(0.8f, 0.85f, 0.95f, 1);

    void BuildBench()
    {
        UiKit.Shade(bench, new Vector4(0.02f, 0.05f, 0.1f, 0.5f));
        benchPanel = UiKit.Pic(bench, "panel", MID, Vector2.Zero, 1, new Vector2(1500, 860), new Vector4(0.06f, 0.13f, 0.22f, 0.94f), true).Node;
        if (!UiKit.IsArt("panel")) UiKit.Txt(benchPanel, Say.Workbench, 54, TC, new Vector2(0, -55), WHITE, 3);
        benchClose = UiKit.Pic(benchPanel, "btn_close", TR, new Vector2(-80, -130), 0.95f, new Vector2(110, 110), CORAL).Node;
        cardArt = UiKit.Sp("card") != null;
        buildArt = UiKit.Sp("btn_build") != null;
        for (int i = 0; i < Ups.ALL.Length; i++) cards.Add(MakeCard(i, Ups.ALL[i]));
    }

    Card MakeCard(int i, Ups.Up u)
    {
        var c = new Card { u = u };
        // Four columns and two rows: cards 0 to 3 sit at y 125, later ones at -241. A ninth card
        // would land on top of the fifth.
        c.r = UiKit.Node(benchPanel, "card_" + u.id, MID, new Vector2(CARD_X[i % 4], i < 4 ? 125 : -241), new Vector2(300, 400));
        Scale(c.r, CARD_K);
        c.bg = PicSized(c.r, "card", MID, Vector2.Zero, new Vector2(300, 400), new Vector2(300, 400), 1, new Vector4(0.1f, 0.18f, 0.3f, 0.95f), true);
        c.pic = PicSized(c.r, u.pic, MID, new Vector2(0, 88), new Vector2(176, 176), new Vector2(170, 170), 1, WHITE);
        c.name = UiKit.Txt(c.r, "", 38, MID, new Vector2(0, -40), WHITE, 3);
        UiKit.Fit(c.name, u.name, 38, 262);
        int k = 0;
        // Counts the costs first, because centring the row needs the total before the first icon
        // is placed.
        foreach (var r in Ups.RES) if (Ups.Cost(u, r) > 0) k++;
        int n = 0;
        foreach (var r in Ups.RES)
        {
            int cost = Ups.Cost(u, r);
            if (cost <= 0) continue;
            // Spaces the costs 92 apart around the middle: two stand at -46 and 46, three at -92,
            // 0 and 92.
            float x = (n - (k - 1) / 2f) * 92;
            c.icons.Add(PicSized(c.r, "res_" + r, MID, new Vector2(x - 20, -90), new Vector2(44, 44), new Vector2(44, 44), 1, r == "crystal" ? CRYSTAL : GOLD));
            c.nums.Add(UiKit.Txt(c.r, Int(cost), 32, MID, new Vector2(x + 6, -92), WHITE, 2, TextAlign.MiddleLeft));
            c.res.Add(r);
            n++;
        }
        c.btnI = UiKit.Pic(c.r, "btn_build", MID, new Vector2(0, -152), 0.7f, new Vector2(260, 96), new Vector4(0.2f, 0.75f, 0.45f, 1), true);
        c.btn = c.btnI.Node;
        Label(c.btn, "btn_build", Say.Build, 36, 2);
        c.needs = UiKit.Txt(c.r, "", 30, MID, new Vector2(0, -150), NEEDS_COL, 2);
        // Without the sprite tick stays null, so DrawBench tests it before use.
        if (UiKit.Sp("ic_done") != null)
        {
            c.tick = PicSized(c.r, "ic_done", MID, new Vector2(0, -122), new Vector2(84, 84), new Vector2(84, 84), 1, WHITE);
            Show(c.tick, false);
        }
        // The number key that builds this card.
        var key = PicSized(c.r, "btn_round_navy", new Vector2(0, 1), new Vector2(34, -34), new Vector2(52, 52), new Vector2(52, 52), 1, NAVY);
        UiKit.Txt(key.Node, Int(i + 1), 32, MID, new Vector2(0, -1), GOLD, 2);
        return c;
    }

    public void BenchUpdate()
    {
        // The press that opened the bench may still read as down in that frame, and would close it
        // again at once.
        if (Time.frameCount != benchFrame && (Ctl.pause || Ctl.use || Tapped(benchClose, 10)))
        {
            Sound("ui_close");
            benchClosedFrame = Time.frameCount;
            SetMode(G.Mode.Play);
            return;
        }
        foreach (var c in cards)
            if (c.btn.ActiveInHierarchy && Tapped(c.btn, 10)) TryBuild(c);
        // Keys have no button to hide, so owned and locked cards are ruled out here. An
        // unaffordable card still goes through, and TryBuild answers with the refusal.
        for (int i = 0; i < cards.Count && i < CARD_KEYS.Length; i++)
        {
            var c = cards[i];
            if (Input.GetKeyDown(CARD_KEYS[i]) && !Ups.Owned(c.u) && !Ups.Locked(c.u)) TryBuild(c);
        }
        DrawBench(Time.unscaledDeltaTime);
    }

    public void DrawBench(float dt)
    {
        foreach (var c in cards)
        {
            bool owned = Ups.Owned(c.u), locked = Ups.Locked(c.u), afford = Ups.Afford(c.u);
            // Owned is tested before locked, so a card that is both looks owned.
            if (cardArt) UiKit.SetPic(c.bg, owned ? "card_done" : locked ? "card_locked" : "card");
            else c.bg.color = owned ? new Vector4(0.35f, 0.3f, 0.1f, 0.95f) : locked ? new Vector4(0.15f, 0.17f, 0.2f, 0.95f) : new Vector4(0.1f, 0.18f, 0.3f, 0.95f);
            c.pic.color = locked ? LOCKED_PIC : WHITE;
            c.name.color = owned ? GOLD : WHITE;
            bool canBuild = !owned && !locked;
            Show(c.btn, canBuild);
            if (buildArt) UiKit.SetPic(c.btnI, afford ? "btn_build" : "btn_build_off");
            else c.btnI.color = afford ? new Vector4(0.2f, 0.75f, 0.45f, 1) : new Vector4(0.35f, 0.38f, 0.42f, 1);
            bool needShown = locked && !owned;
            Show(c.needs, needShown);
            // Fitted once, while the text is still empty; later frames only show or hide it.
            if (needShown && c.needs.text.Length == 0) UiKit.Fit(c.needs, Say.Needs + " " + Ups.Name(c.u.need), 30, 260);
            if (c.tick != null) Show(c.tick, owned);
            for (int i = 0; i < c.nums.Count; i++)
            {
                Show(c.nums[i], !owned);
                Show(c.icons[i], !owned);
                c.nums[i].color = Save.Count(c.res[i]) < Ups.Cost(c.u, c.res[i]) ? SHORT : WHITE;
            }
            // Falls from 1 to 0 in 0.4 seconds. The sine is zero at both ends, so the card starts
            // and ends at CARD_K and peaks halfway at 0.84 × 1.12, about 0.94.
            c.pop = MathF.Max(0, c.pop - 2.5f * dt);
            Scale(c.r, CARD_K * (1 + 0.12f * MathF.Sin(MathF.PI * c.pop)));
        }
        // Shrinks the 1500-wide panel to leave 20 units each side, never enlarging it: a canvas
        // 1240 wide gives 0.8.
        Scale(benchPanel, MathF.Min((UiKit.CanvasW - 40) / 1500f, 1));
    }

    /// Builds the card's upgrade and puts it to use at once, or says what is missing.
    public void TryBuild(Card c)
    {
        if (!Ups.Build(c.u))
        {
            Sound("deny");
            Toast(Say.NeedMore, 1.2f, "");
            return;
        }
        c.pop = 1;
        Sound("upgrade");
        Toast(Say.Built, 1.6f, c.u.pic);
        flashK = 0.35f;
        var pl = g?.player;
        // Boat parts refresh the boat and the tank fills the player's air to AirMax. Any other id
        // goes to Equip, so a new upgrade that isn't equipment needs its own case.
        switch (c.u.id)
        {
            case "engine":
            case "iron":
            case "turbo":
                BoatApply();
                break;
            case "tank":
                if (pl != null) pl.air = pl.AirMax;
                break;
            default:
                pl?.Equip(c.u.id);
                break;
        }
    }
}

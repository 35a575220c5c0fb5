using System.Numerics;
using Tideholm.Engine;
using Isle = Tideholm.World;
using St = Tideholm.Player.St;

namespace Tideholm.Tests.Players;

/// The player on decks and ledges out at sea, driven by the bot frame by frame.
[Collection("global state")]
public sealed class PlayerMoveTests : IDisposable
{
    public void Dispose() => PlayerKit.Reset();

    static readonly Vector2 FWD = new(0, 1);

    [Theory]
    [InlineData(2f, false, 6.2f)]
    [InlineData(2f, true, 8.06f)]
    [InlineData(-0.3f, false, 4.03f)]   // the feet in the sea: wading
    public void Full_stick_walks_runs_and_wades_at_their_speeds(float deckY, bool sprint, float speed)
    {
        var k = new PlayerKit();
        k.Deck(deckY);
        k.Stand(PlayerKit.SEA + new Vector3(0, deckY + 0.1f, -10));
        Assert.Equal(St.Ground, k.p.st);
        PlayerKit.Bot(FWD, sprint: sprint);
        k.Run(1);
        float z0 = k.Pos.Z;
        k.Run(1);
        Assert.Equal(St.Ground, k.p.st);
        Assert.Equal(speed, k.Pos.Z - z0, 0.15f);
        Assert.Equal(0, k.p.bodyYaw, 1f);
    }

    // Walks off a deck 2.5 m above a lower one; the jump press comes `late` seconds after the feet left it.
    [Theory]
    [InlineData(0.05f, true)]
    [InlineData(0.13f, true)]
    [InlineData(0.17f, false)]
    [InlineData(0.3f, false)]
    public void A_jump_just_after_walking_off_an_edge_still_jumps(float late, bool jumps)
    {
        var k = new PlayerKit();
        k.Box(PlayerKit.SEA + new Vector3(0, 2.5f, -5), new Vector3(6, 1, 10));   // top at 3, edge at z = -0
        k.Deck(0.5f);
        k.Stand(PlayerKit.SEA + new Vector3(0, 3.1f, -3));
        PlayerKit.Bot(FWD);
        Assert.True(k.RunUntil(() => !k.p.cc.isGrounded, 3), "never left the deck");
        int n = (int)MathF.Round(late / PlayerKit.DT) - 1;
        for (int i = 0; i < n; i++) k.Frame();
        PlayerKit.Bot(FWD, jump: true);
        k.Frame();
        Assert.True(jumps == k.p.vel.Y > 5, "vy " + k.p.vel.Y + " " + k.p.st);
    }

    [Fact]
    public void Holding_jump_jumps_once()
    {
        var k = new PlayerKit();
        k.Deck(1);
        k.Stand(PlayerKit.SEA + new Vector3(0, 1.1f, 0));
        PlayerKit.Bot(Vector2.Zero, jump: true);
        int takeoffs = 0;
        float vy = 0;
        for (int i = 0; i < 150; i++)
        {
            k.Frame();
            if (k.p.vel.Y > 5 && vy <= 5) takeoffs++;
            vy = k.p.vel.Y;
        }
        Assert.Equal(1, takeoffs);
        Assert.Equal(St.Ground, k.p.st);
    }

    // Under a ceiling that stops the jump at once the player is back on the deck in a fifth of a second; the
    // lock still refuses a second jump until 0.3 s have passed.
    [Theory]
    [InlineData(0.22f, false)]
    [InlineData(0.4f, true)]
    public void Two_jumps_need_0_3_s_between_them(float second, bool again)
    {
        var k = new PlayerKit();
        k.Deck(1);
        k.Box(PlayerKit.SEA + new Vector3(0, 1 + 1.65f + 0.5f, 0), new Vector3(6, 1, 6), "ceiling");
        k.Stand(PlayerKit.SEA + new Vector3(0, 1.1f, 0));
        PlayerKit.Bot(Vector2.Zero, jump: true);
        k.Frame();
        PlayerKit.Bot(Vector2.Zero);
        // The ceiling takes the speed at once: a jump shows as the lock being set this frame.
        Assert.True(k.p.jumpLock > 0.25f, "the first jump");
        float t = PlayerKit.DT;
        while (t < second - 1e-4f)
        {
            k.Frame();
            t += PlayerKit.DT;
        }
        Assert.True(k.p.cc.isGrounded, "back on the deck before the second press");
        PlayerKit.Bot(Vector2.Zero, jump: true);
        k.Frame();
        Assert.Equal(again, k.p.jumpLock > 0.25f);
    }

    [Fact]
    public void Walking_into_a_light_body_kicks_it_ahead()
    {
        var k = new PlayerKit();
        k.Deck(1);
        var ball = new Node("coconut", null, k.s) { Layer = Isle.L_DYN, LocalPosition = PlayerKit.SEA + new Vector3(0, 1.2f, 0) };
        ball.Add(new SphereCollider { radius = 0.15f });
        var rb = ball.Add(new Rigidbody());
        rb.mass = 0.8f;
        k.Stand(PlayerKit.SEA + new Vector3(0, 1.1f, -3));
        var at = ball.Position;
        PlayerKit.Bot(FWD);
        bool kicked = false;
        for (int i = 0; i < 60 && !kicked; i++)
        {
            k.Frame();
            kicked = k.p.kickCd > 0;
        }
        Assert.True(kicked, "never kicked");
        PlayerKit.Bot(Vector2.Zero);
        k.Run(0.5f);
        var moved = ball.Position - at;
        Assert.True(moved.Z > 0.8f, "the kick sends it ahead: " + moved);
    }

    [Fact]
    public void One_long_frame_pushes_back_from_the_edge_of_the_world_no_harder_than_a_short_one()
    {
        var k = new PlayerKit();
        k.p.Teleport(new Vector3(Geo.EDGE + 10, 20, 0), 0);
        k.p.st = St.Air;
        k.s.Frame(0.25f);
        // The spring's step is the clamped 0.05 s: 10 m out gives 10 * 2 * 8 * 0.05 = 8 m/s back.
        Assert.Equal(-8, k.p.vel.X, 0.2f);
        Assert.Equal(0, k.p.vel.Z, 0.01f);
    }

    [Fact]
    public void A_player_under_the_terrain_is_put_back_on_top()
    {
        var k = new PlayerKit();
        var at = new Vector3(0, 0, -60);
        float h = Geo.H(at.X, at.Z);
        k.p.Teleport(new Vector3(at.X, h - 3, at.Z), 0);
        k.p.st = St.Air;
        k.Frame();
        Assert.Equal(h + 0.3f, k.Pos.Y, 0.1f);
        Assert.True(k.p.vel.Y >= -0.5f, "falling speed is dropped: " + k.p.vel.Y);
    }
}

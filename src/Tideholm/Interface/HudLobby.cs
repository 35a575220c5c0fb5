using System.Numerics;
using Tideholm.Engine;

namespace Tideholm;

/// The lobby (title, PLAY, settings gear) and the pause screen (RESUME, MENU, the settings panel), and the
/// mode changes they make.
public sealed partial class Hud
{
    public Node lobby, pause, bench, settings;
    public Node logo, playBtn, gearBtn, resumeBtn, menuBtn;
    public float lobbyT;
    Node title;
    /// Frame in which the workbench closed: the same use press must not open it again.
    int benchClosedFrame = -1;

    void BuildLobby()
    {
        UiKit.Shade(lobby, CLEAR);
        var lg = UiKit.Pic(lobby, "logo", TC, new Vector2(0, -250), 0.78f, new Vector2(1200, 560), CLEAR);
        logo = lg.Node;
        if (!UiKit.IsArt("logo"))
        {
            // The title as lettering: a soft shadow, a gold face and a pale sea-green line under it.
            title = UiKit.Node(logo, "title", MID, new Vector2(0, 40), new Vector2(1200, 300));
            UiKit.Txt(title, Say.Title, 150, MID, new Vector2(8, -10), new Vector4(0.05f, 0.08f, 0.2f, 0.55f));
            UiKit.Txt(title, Say.Title, 150, MID, Vector2.Zero, GOLD, 7);
            UiKit.Txt(title, Say.Title, 150, MID, new Vector2(0, 5), new Vector4(1, 0.93f, 0.6f, 0.45f));
            UiKit.Txt(logo, Say.Tagline, 44, MID, new Vector2(0, -150), new Vector4(0.85f, 1, 0.96f, 1), 3);
        }
        playBtn = UiKit.Pic(lobby, "btn_play", BC, new Vector2(0, 175), 0.92f, new Vector2(620, 170), TEAL, true).Node;
        Label(playBtn, "btn_play", Say.Play, 80, 4);
        gearBtn = UiKit.Pic(lobby, "btn_gear", BR, new Vector2(-105, 100), 0.95f, new Vector2(120, 120), NAVY).Node;
        Scale(playBtn, 0);
    }

    void BuildPause()
    {
        UiKit.Shade(pause, new Vector4(0.02f, 0.05f, 0.1f, 0.55f));
        resumeBtn = UiKit.Pic(pause, "btn_resume", MID, new Vector2(182, -385), 0.85f, new Vector2(420, 130), TEAL, true).Node;
        Label(resumeBtn, "btn_resume", Say.Resume, 48, 3);
        menuBtn = UiKit.Pic(pause, "btn_menu", MID, new Vector2(-208, -385), 0.85f, new Vector2(360, 110), NAVY, true).Node;
        Label(menuBtn, "btn_menu", Say.Menu, 44, 3);
    }

    bool SettingsOpenInLobby => Mode == G.Mode.Lobby && settings.ActiveSelf;

    void ShowLobbyItems(bool on)
    {
        Show(logo, on);
        Show(playBtn, on);
        Show(gearBtn, on);
    }

    public void LobbyUpdate(float dt)
    {
        lobbyT += dt;
        Scale(logo, UiKit.EaseOutBack(lobbyT / 0.7f) * (1 + 0.012f * MathF.Sin(1.6f * lobbyT)));
        Scale(playBtn, lobbyT < 0.4f ? 0 : UiKit.EaseOutBack((lobbyT - 0.4f) * 2) * (1 + 0.03f * MathF.Sin(3.2f * lobbyT)));
        if (SettingsOpenInLobby)
        {
            ShowLobbyItems(false);
            SettingsInput();
            if (Tapped(closeSet, 10) || (Ctl.pause && !ateBack))
            {
                Sound("ui_close");
                Show(settings, false);
                Show(closeSet, false);
                ShowLobbyItems(true);
                EndDrag();
            }
            return;
        }
        // Escape on the title screen leaves the game (the record is written on the way out).
        if (Input.GetKeyDown(Key.Escape) && !Ctl.Touch)
        {
            G.Quit();
            return;
        }
        bool key = Input.GetKeyDown(Key.Enter) || Input.GetKeyDown(Key.KeypadEnter) || Input.GetKeyDown(Key.Space);
        // Until it has eased in the button has no size, and a tap round where it will be is not on it.
        if ((lobbyT >= 0.4f && Tapped(playBtn, 20)) || key)
        {
            // The key that started play must not also jump.
            if (Input.GetKeyDown(Key.Space)) Ctl.Swallow(Key.Space);
            Sound("ui_click");
            StartPlay();
            return;
        }
        if (Tapped(gearBtn, 10))
        {
            Sound("ui_open");
            Show(settings, true);
            Show(closeSet, true);
            ShowLobbyItems(false);
            DrawSettings();
        }
    }

    /// Leaves the lobby: counts the start, glides the camera into play and shows the key hints to new players.
    public void StartPlay()
    {
        Save.D.plays++;
        Save.Write();
        g?.rig?.FromLobby();
        SetMode(G.Mode.Play);
        if (!Ctl.Touch && (Save.D.plays < 3 || Save.D.hints))
        {
            hintsT = 0;
            Save.D.hints = false;
            Save.Write();
        }
    }

    public void PauseUpdate()
    {
        SettingsInput();
        if ((Ctl.pause && !ateBack) || Tapped(resumeBtn, 10))
        {
            Sound("ui_close");
            SetMode(G.Mode.Play);
            return;
        }
        if (Tapped(menuBtn, 10))
        {
            Sound("ui_click");
            Save.Write();
            g?.player?.Spawn(false);
            BoatDock();
            SetMode(G.Mode.Lobby);
        }
    }

    /// From the workbench's use: opens the panel in play. The press that just closed it does not reopen it.
    public void OpenBench()
    {
        if (Mode != G.Mode.Play || benchClosedFrame == Time.frameCount) return;
        SetMode(G.Mode.Bench);
    }
}

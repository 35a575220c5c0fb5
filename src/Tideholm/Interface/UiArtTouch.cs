using System.Numerics;
using static Tideholm.Paint;

namespace Tideholm;

/// The touch controls' pictures: the round buttons, the joystick's ring and knob, and the jump, dive and swap
/// icons, in the same sticker style as the other icons.
public static partial class UiArt
{
    static (Vector2, float, Vector4, Action<Paint, float>)? TouchArt(string n)
    {
        switch (n)
        {
            case "btn_round_coral": return (new(220, 220), 1, default, (p, k) => RoundBtn(p, CORAL));
            case "btn_round_teal": return (new(170, 170), 1, default, (p, k) => RoundBtn(p, TEAL));
            case "joy_ring": return (new(300, 300), 1, default, JoyRing);
            case "joy_knob": return (new(130, 130), 1, default, JoyKnob);
        }
        Action<Paint, float> d = n switch
        {
            "ic_jump" => JumpIc,
            "ic_dive" => DiveIc,
            "ic_swap" => SwapIc,
            _ => null,
        };
        return d == null ? null : (new(ICON, ICON), ICON_RES, default, d);
    }

    /// A round thumb button: a dark rim, the face lit from above, a soft highlight near the top.
    static void RoundBtn(Paint p, Vector4 face)
    {
        float c = p.w / 2f;
        p.Fill(Circle(c, c, c - 1), new Vector4(INK.X, INK.Y, INK.Z, 0.9f));
        p.Fill(Circle(c, c, c - c * 0.06f), VGrad(Vector4.Lerp(face, WHITE, 0.3f), Vector4.Lerp(face, INK, 0.3f), 0, p.h));
        p.Fill(Box(c, c * 0.42f, c * 0.42f, c * 0.09f, c * 0.09f), new Vector4(1, 1, 1, 0.22f));
    }

    static void JoyRing(Paint p, float k)
    {
        float c = p.w / 2f;
        p.Fill(Circle(c, c, c - 2), new Vector4(0.03f, 0.08f, 0.14f, 0.35f));
        p.Fill(Ring(c, c, c - 8, 5), new Vector4(1, 1, 1, 0.85f));
        p.Fill(Ring(c, c, c * 0.45f, 2), new Vector4(1, 1, 1, 0.25f));
        // Four small marks show the ways the stick goes.
        for (int i = 0; i < 4; i++)
        {
            float a = i * MathF.PI / 2, cs = MathF.Cos(a), sn = MathF.Sin(a);
            float r0 = c - 30, w = 12;
            p.Fill(Poly(new(c + cs * r0 - sn * w, c + sn * r0 + cs * w), new(c + cs * r0 + sn * w, c + sn * r0 - cs * w),
                new(c + cs * (r0 + 10), c + sn * (r0 + 10))), new Vector4(1, 1, 1, 0.6f));
        }
    }

    static void JoyKnob(Paint p, float k)
    {
        float c = p.w / 2f;
        p.Fill(Circle(c, c, c - 1), INK);
        p.Fill(Circle(c, c, c - 5), VGrad(WHITE, new Vector4(0.75f, 0.84f, 0.93f, 1), 4, p.h - 4));
        p.Fill(Ring(c, c, c * 0.5f, 3), new Vector4(0.18f, 0.85f, 0.77f, 0.7f));
    }

    /// An arrow rising from a ground line.
    static void JumpIc(Paint p, float k)
    {
        Ink(p, Union(L(p, 0.5f, 0.74f, 0.5f, 0.36f, 0.075f), P(p, 0.24f, 0.44f, 0.5f, 0.14f, 0.76f, 0.44f)), Lit(p, WHITE));
        Ink(p, B(p, 0.5f, 0.86f, 0.3f, 0.04f, 0.04f), TEAL);
    }

    /// An arrow going down through a wave.
    static void DiveIc(Paint p, float k)
    {
        Ink(p, B(p, 0.5f, 0.24f, 0.34f, 0.045f, 0.045f), CRYSTAL);
        Ink(p, Union(L(p, 0.5f, 0.3f, 0.5f, 0.6f, 0.075f), P(p, 0.24f, 0.54f, 0.5f, 0.86f, 0.76f, 0.54f)), Lit(p, WHITE));
    }

    /// Two arrows chasing each other: one weapon for the next.
    static void SwapIc(Paint p, float k)
    {
        Ink(p, Union(L(p, 0.2f, 0.36f, 0.62f, 0.36f, 0.06f), P(p, 0.58f, 0.18f, 0.84f, 0.36f, 0.58f, 0.54f)), Lit(p, WHITE));
        Ink(p, Union(L(p, 0.8f, 0.66f, 0.38f, 0.66f, 0.06f), P(p, 0.42f, 0.48f, 0.16f, 0.66f, 0.42f, 0.84f)), Lit(p, GOLD));
    }
}

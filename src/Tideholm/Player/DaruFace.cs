/*
 * Builds the face mesh and one set of vertex offsets per expression. Face draws the neutral
 * parameters first, then draws again for each name in FACE and stores how far every vertex moved.
 * Expression turns a name into parameters, FaceGeo turns parameters into discs and strips in flat
 * face coordinates, and FaceBuilder lays those on the head's surface in thin stacked layers. The
 * offsets are matched by vertex index alone, so FaceGeo has to emit the same vertices in the same
 * order whatever the parameters are.
 */
using System.Numerics;
using Tideholm.Engine;

namespace Tideholm;

/// The character's face: eyes, brows and mouth drawn per expression, with the ten shapes as offsets.
public static partial class DaruModel
{

    /// Expression parameters; index 0 is the +x side, 1 the -x side.
    sealed class FP
    {
        /// <summary>
        /// lid and low are fractions of the eye opening's height, lid covered from the top and low
        /// from the bottom. browY shifts the whole brow, while browT tilts it about its middle.
        /// </summary>
        public float[] lid = { 0.12f, 0.12f }, slant = { 0, 0 }, low = { 0, 0 }, browY = { 0, 0 }, browT = { 0, 0 };
        public float eye = 1, pupil = 1, lookU, lookV, mW = 1, smile = 0.45f, open, skew, mU;
        public FP Copy()
        {
            // MemberwiseClone copies only the references to the arrays, so each one is cloned
            // below; otherwise a change to the copy would also change the source. A new array
            // field needs its own Clone line.
            var c = (FP)MemberwiseClone();
            c.lid = (float[])lid.Clone(); c.slant = (float[])slant.Clone(); c.low = (float[])low.Clone();
            c.browY = (float[])browY.Clone(); c.browT = (float[])browT.Clone();
            return c;
        }
    }

    /// <summary>
    /// Starts from the neutral parameters and sets only what differs, so an unset value keeps its
    /// neutral figure, such as lid 0.12. A name without a case returns the neutral face, which
    /// gives offsets of zero.
    /// </summary>
    static FP Expression(string e)
    {
        var f = new FP();
        switch (e)
        {
            case "Happy":
                f.smile = 1.3f; f.open = 0.3f; f.low[0] = f.low[1] = 0.3f; f.browY[0] = f.browY[1] = 0.004f; break;
            case "Laugh":
                f.smile = 1.5f; f.open = 1f; f.lid[0] = f.lid[1] = 0.55f; f.low[0] = f.low[1] = 0.42f; f.browY[0] = f.browY[1] = 0.006f; break;
            case "Shocked":
                f.eye = 1.16f; f.pupil = 0.62f; f.lid[0] = f.lid[1] = 0; f.browY[0] = f.browY[1] = 0.012f; f.browT[0] = f.browT[1] = 0.003f;
                f.open = 0.85f; f.mW = 0.55f; f.smile = -0.2f; break;
            case "Confused":
                f.browY[0] = 0.011f; f.browY[1] = -0.003f; f.browT[1] = -0.004f; f.lid[1] = 0.3f; f.skew = 0.9f; f.smile = -0.3f;
                f.lookU = 0.004f; f.lookV = 0.004f; f.mW = 0.8f; break;
            case "Smug":
                f.lid[0] = f.lid[1] = 0.42f; f.browY[0] = 0.007f; f.skew = 1.1f; f.smile = 0.7f; f.lookU = -0.005f; f.mU = 0.004f; break;
            case "Angry":
                f.browY[0] = f.browY[1] = -0.006f; f.browT[0] = f.browT[1] = -0.011f; f.lid[0] = f.lid[1] = 0.3f; f.slant[0] = f.slant[1] = 0.18f;
                f.smile = -1.1f; f.open = 0.25f; f.mW = 0.9f; break;
            case "Sad":
                f.browT[0] = f.browT[1] = 0.011f; f.browY[0] = f.browY[1] = 0.002f; f.lid[0] = f.lid[1] = 0.3f; f.slant[0] = f.slant[1] = -0.16f;
                f.smile = -1f; f.lookV = -0.004f; f.low[0] = f.low[1] = 0.08f; break;
            case "Thinking":
                f.browY[1] = 0.01f; f.browT[0] = -0.004f; f.lookU = 0.006f; f.lookV = 0.007f; f.mW = 0.65f; f.mU = 0.008f; f.smile = -0.25f;
                f.lid[0] = 0.22f; break;
            case "Tired":
                f.lid[0] = f.lid[1] = 0.58f; f.browY[0] = f.browY[1] = -0.004f; f.browT[0] = f.browT[1] = 0.003f; f.smile = -0.45f; f.open = 0.12f;
                f.lookV = -0.003f; break;
            case "Blink":
                // Both lids meet a little below the middle: a closed eye reads as a soft curve.
                f.lid[0] = f.lid[1] = 0.68f; f.low[0] = f.low[1] = 0.32f; break;
        }
        return f;
    }

    static Mesh Face(out List<(string, Vector3[])> shapes)
    {
        var fb = new FaceBuilder();
        FaceGeo(new FP(), fb);
        var head = Rest["Head"];
        var baseV = fb.v.ToArray();
        var mesh = new Mesh
        {
            Name = "daru_face",
            vertices = new Vector3[baseV.Length],
            normals = fb.n.ToArray(),
            colors = fb.c.ToArray(),
            indices = fb.i.ToArray(),
        };
        // Vertices are stored relative to the head's rest position. The offsets below need no such
        // step, because the difference of two positions cancels it.
        for (int j = 0; j < baseV.Length; j++) mesh.vertices[j] = baseV[j] - head;
        mesh.Changed();
        shapes = new List<(string, Vector3[])>();
        foreach (var e in FACE)
        {
            // A fresh builder restarts the numbering at 0, so b.v[j] and baseV[j] are the same
            // point of the face. Only positions are kept from this pass; normals, colours and
            // indices stay those of the neutral face.
            var b = new FaceBuilder();
            FaceGeo(Expression(e), b);
            var d = new Vector3[baseV.Length];
            for (int j = 0; j < d.Length; j++) d[j] = b.v[j] - baseV[j];
            shapes.Add((e, d));
        }
        return mesh;
    }

    sealed class FaceBuilder
    {
        public readonly List<Vector3> v = new(), n = new();
        public readonly List<Vector4> c = new();
        public readonly List<int> i = new();

        public int P(float u, float vv, float layer, Vector4 col)
        {
            // u and vv are distances on the face, turned into angles on the head, with vv = 0 at
            // angle V0. The layer lifts the point along the head's normal, and that same normal is
            // stored, so flat features are shaded like the head beneath them.
            float th = u / U_SCALE, ph = vv / V_SCALE + V0;
            v.Add(HeadS(th, ph) + HeadN(th, ph) * layer);
            n.Add(HeadN(th, ph));
            c.Add(col);
            return v.Count - 1;
        }

        /// An ellipse as a fan, counter-clockwise seen from the front.
        public void Disc(float cu, float cv, float a, float b, int seg, float layer, Vector4 col)
        {
            int ctr = P(cu, cv, layer, col);
            int first = v.Count;
            for (int k = 0; k < seg; k++)
            {
                float t = MathF.Tau * k / seg;
                P(cu + a * MathF.Cos(t), cv + b * MathF.Sin(t), layer, col);
            }
            // The modulo closes the fan: with 10 segments the last triangle joins rim point 9 back
            // to rim point 0.
            for (int k = 0; k < seg; k++) { i.Add(ctr); i.Add(first + k); i.Add(first + (k + 1) % seg); }
        }

        /// A strip between a lower and an upper edge over increasing u, in rows so it follows the head's curve.
        public void Strip(float[] us, float[] lo, float[] hi, float layer, Vector4 col, int rows = 1)
        {
            // Vertices go column by column, rows + 1 in each. rows must be at least 1, since it
            // divides the height, and us must rise or the triangles turn over.
            int b0 = v.Count, per = rows + 1;
            for (int k = 0; k < us.Length; k++)
                for (int r = 0; r <= rows; r++) P(us[k], Mathx.Lerp(lo[k], hi[k], (float)r / rows), layer, col);
            for (int k = 0; k + 1 < us.Length; k++)
                for (int r = 0; r < rows; r++)
                {
                    // With rows = 2 a column holds 3 vertices, so for k = 1, r = 0 the corners are
                    // bl = b0 + 3, tl = b0 + 4, br = b0 + 6 and tr = b0 + 7.
                    int bl = b0 + per * k + r, tl = bl + 1, br = bl + per, tr = br + 1;
                    i.Add(bl); i.Add(br); i.Add(tr);
                    i.Add(bl); i.Add(tr); i.Add(tl);
                }
        }
    }

    // The face drawn for a set of parameters. The topology never changes, so shapes are plain vertex offsets.
    static void FaceGeo(FP f, FaceBuilder b)
    {
        // Heights above the head decide what covers what. The lids lie above the white, iris,
        // pupil and shine, so skin-coloured strips can hide the eye without removing any vertices.
        const float L_BLUSH = 0.0007f, L_WHITE = 0.0014f, L_IRIS = 0.0022f, L_PUPIL = 0.003f, L_SHINE = 0.0038f,
            L_LOW = 0.0046f, L_LID = 0.0054f, L_LASH = 0.0062f, L_BROW = 0.0024f, L_MOUTH = 0.0014f, L_TEETH = 0.0022f;
        const int K = 10;
        for (int s = 0; s < 2; s++)
        {
            float sg = s == 0 ? 1 : -1;
            float cu = sg * 0.046f, cv = 0.0f;
            float a = 0.0225f * f.eye, bb = 0.029f * f.eye;
            b.Disc(sg * 0.07f, -0.034f, 0.014f, 0.0075f, 10, L_BLUSH, BLUSH);
            b.Disc(cu, cv, a, bb, 20, L_WHITE, EYE_W);
            // The gaze shift is not multiplied by sg, so both eyes look the same way instead of
            // mirroring each other.
            float iu = cu + f.lookU, iv = cv + f.lookV - 0.002f;
            b.Disc(iu, iv, 0.0155f * f.eye, 0.0175f * f.eye, 16, L_IRIS, IRIS);
            b.Disc(iu, iv, 0.0085f * f.eye * f.pupil, 0.0095f * f.eye * f.pupil, 12, L_PUPIL, PUPIL);
            b.Disc(iu + 0.0055f, iv + 0.0075f, 0.0045f, 0.005f, 8, L_SHINE, EYE_W);
            b.Disc(iu - 0.005f, iv - 0.0065f, 0.002f, 0.002f, 6, L_SHINE, EYE_W);

            // Lids cover the eye from the top down to the lid line, and from the bottom up to the lower line.
            float la = a * 1.14f, lb = bb * 1.14f;
            var us = new float[K + 1]; var top = new float[K + 1]; var bot = new float[K + 1];
            var line = new float[K + 1]; var lowLine = new float[K + 1]; var lash = new float[K + 1];
            var lidTop = new float[K + 1]; var lowBot = new float[K + 1];
            for (int k = 0; k <= K; k++)
            {
                float x = -1 + 2f * k / K;
                us[k] = cu + la * x;
                // The lids follow an ellipse 1.14 times the size of the white, so they reach past
                // its rim. Max keeps a rounding error at the corners from giving the root of a
                // negative number.
                float h = lb * MathF.Sqrt(MathF.Max(0, 1 - x * x));
                top[k] = cv + h; bot[k] = cv - h;
                float inner = -x * sg;
                // inner runs from 1 at the corner near the nose to -1 at the far one. Angry, with
                // lid 0.3 and slant 0.18, closes 0.48 toward the nose and 0.12 away from it; Sad
                // has a negative slant and droops outward.
                float close = f.lid[s] + f.slant[s] * inner;
                line[k] = top[k] - (top[k] - bot[k]) * close;
                lidTop[k] = top[k] + 0.003f;
                // Blink has lid 0.68 and low 0.32, which add up to 1, so this line and the upper
                // one coincide and no gap is left.
                lowLine[k] = bot[k] + (top[k] - bot[k]) * f.low[s];
                lowBot[k] = bot[k] - 0.002f;
                float outer = Mathx.Clamp01(x * sg);
                // The lash is 0.0032 thick at mid-eye, about 0.0025 at the outer corner and 0.0013
                // at the inner one.
                lash[k] = line[k] - (0.0032f + 0.003f * outer * outer) * (1 - 0.6f * (1 - MathF.Sqrt(MathF.Max(0, 1 - x * x))));
            }
            b.Strip(us, lowBot, lowLine, L_LOW, SKIN, 4);
            b.Strip(us, line, lidTop, L_LID, SKIN, 5);
            b.Strip(us, lash, line, L_LASH, LASH);

            // Brow: thick at the inner end, thin at the outer.
            const int BK = 8;
            var bu = new float[BK + 1]; var blo = new float[BK + 1]; var bhi = new float[BK + 1];
            for (int k = 0; k <= BK; k++)
            {
                float t = (float)k / BK;
                // Columns run over increasing u on both sides; w = 0 at the inner end, 1 at the outer.
                float w = s == 0 ? t : 1 - t;
                float u = sg * Mathx.Lerp(0.022f, 0.074f, w);
                // The terms are base height, shift, an arch peaking mid-brow, tilt, and a drop
                // toward the outer end. A negative browT lowers the inner end: Angry's -0.011 puts
                // it 0.0055 down and the outer end 0.0055 up.
                float y = 0.047f + f.browY[s] + 0.0065f * (1 - (2 * w - 1) * (2 * w - 1)) + f.browT[s] * (0.5f - w) - 0.004f * w * w;
                float th = Mathx.Lerp(0.0085f, 0.0038f, w);
                bu[k] = u; blo[k] = y - th / 2; bhi[k] = y + th / 2;
            }
            b.Strip(bu, blo, bhi, L_BROW, HAIR);
        }

        // Mouth: a dark opening between two edges; closed it is a thin smiling line.
        const int MK = 12;
        var mu = new float[MK + 1]; var up = new float[MK + 1]; var lo = new float[MK + 1];
        var teethLo = new float[MK + 1]; var tongueHi = new float[MK + 1];
        float w0 = 0.025f * f.mW, cy = -0.066f;
        for (int k = 0; k <= MK; k++)
        {
            float x = -1 + 2f * k / MK;
            mu[k] = f.mU + w0 * x;
            // A positive smile lifts the corners and lowers the middle: at 1.5 they move by about
            // +0.0089 and -0.0038. The skew term is zero at the -x corner and the centre, so it
            // mainly raises the +x corner.
            float c = cy + f.smile * 0.0085f * (x * x - 0.3f) + f.skew * 0.005f * x * (1 + x) * 0.5f;
            float o = f.open * 0.034f * MathF.Pow(MathF.Max(0, 1 - x * x), 0.7f);
            up[k] = c + 0.0016f + o * 0.28f;
            lo[k] = c - 0.0016f - o * 0.72f;
            teethLo[k] = up[k] - o * 0.24f;
            tongueHi[k] = lo[k] + o * 0.3f;
        }
        b.Strip(mu, lo, up, L_MOUTH, MOUTH, 2);
        // Teeth and tongue share a layer but cannot overlap, as they take 0.24 and 0.3 of the
        // opening from opposite edges. In a closed mouth both shrink to zero height yet keep their
        // vertices, so the offsets still line up.
        b.Strip(mu, teethLo, up, L_TEETH, TEETH);
        b.Strip(mu, lo, tongueHi, L_TEETH, TONGUE);
    }
}

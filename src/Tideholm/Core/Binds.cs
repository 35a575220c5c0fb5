using System.Text.Json;
using System.Text.Json.Serialization;
using Tideholm.Engine;

namespace Tideholm;

/// The keys the player chose: two slots per action, each with a default. A few inputs always stay as they are and
/// are not in the table: Escape pauses (it is also what cancels a rebinding), the left mouse button attacks and the
/// wheel swaps. Kept in the saved record; the control state reads every key through here.
[JsonConverter(typeof(Binds.Json))]
public sealed class Binds
{
    public enum Act { Forward, Back, Left, Right, Jump, Dive, Sprint, Attack, Use, Swap, Pause }

    public const int SLOTS = 2;
    public static readonly Act[] ACTS = Enum.GetValues<Act>();
    /// The actions' names in the record.
    public static readonly string[] NAMES = { "forward", "back", "left", "right", "jump", "dive", "sprint", "attack", "use", "swap", "pause" };

    static readonly Key[,] DEFAULTS =
    {
        { Key.W, Key.Up }, { Key.S, Key.Down }, { Key.A, Key.Left }, { Key.D, Key.Right },
        { Key.Space, Key.None }, { Key.LeftControl, Key.C }, { Key.LeftShift, Key.None },
        { Key.None, Key.None }, { Key.E, Key.F }, { Key.Q, Key.None }, { Key.P, Key.None },
    };

    readonly Key[,] keys = new Key[ACTS.Length, SLOTS];
    /// A new number on every change (unique across tables, so a record read afresh is never taken for the one
    /// already shown), so what shows the keys knows to redraw.
    public int version;
    static int stamp;

    public Binds() => Defaults();

    public Key Get(Act a, int slot) => (uint)slot < SLOTS ? keys[(int)a, slot] : Key.None;

    public static Key Default(Act a, int slot) => (uint)slot < SLOTS ? DEFAULTS[(int)a, slot] : Key.None;

    public void Defaults()
    {
        Array.Copy(DEFAULTS, keys, DEFAULTS.Length);
        version = ++stamp;
    }

    public void CopyFrom(Binds o)
    {
        Array.Copy(o.keys, keys, keys.Length);
        version = ++stamp;
    }

    /// Keys a player can choose: any the game reads but Escape, which cancels the choosing.
    public static bool Bindable(Key k) => k != Key.None && k != Key.Escape && Enum.IsDefined(k);

    /// Where k is bound, if anywhere.
    public bool Find(Key k, out Act a, out int slot)
    {
        for (int i = 0; i < ACTS.Length; i++)
            for (int s = 0; s < SLOTS; s++)
                if (keys[i, s] == k) { a = (Act)i; slot = s; return true; }
        a = default;
        slot = -1;
        return false;
    }

    /// Puts k in a's slot. The place that held k gets a's old key instead, so a key is never lost: it moves.
    /// False for a key that cannot be bound.
    public bool Set(Act a, int slot, Key k)
    {
        if (!Bindable(k) || (uint)slot >= SLOTS) return false;
        var old = keys[(int)a, slot];
        if (old == k) return true;
        if (Find(k, out var other, out int os)) keys[(int)other, os] = old;
        keys[(int)a, slot] = k;
        version = ++stamp;
        return true;
    }

    /// What always does the action besides its keys, as the controls page shows it; null for none.
    public static string Fixed(Act a) => a switch
    {
        Act.Attack => "MOUSE L",
        Act.Swap => "WHEEL",
        Act.Pause => "ESC",
        _ => null,
    };

    /// The action has no key at all (a swap can leave one so); the controls page says so.
    public bool Unbound(Act a) => keys[(int)a, 0] == Key.None && keys[(int)a, 1] == Key.None;

    /// A key's name as the interface shows it.
    public static string Label(Key k) => k switch
    {
        Key.None => "-",
        >= Key.D0 and <= Key.D9 => ((char)('0' + (k - Key.D0))).ToString(),
        Key.LeftShift => "L-SHIFT", Key.RightShift => "R-SHIFT",
        Key.LeftControl => "L-CTRL", Key.RightControl => "R-CTRL",
        Key.LeftAlt => "L-ALT", Key.RightAlt => "R-ALT",
        Key.Backspace => "BKSP", Key.Delete => "DEL", Key.Insert => "INS",
        Key.PageUp => "PG UP", Key.PageDown => "PG DN", Key.KeypadEnter => "NUM ENTER",
        Key.Minus => "-", Key.Equals => "=", Key.Comma => ",", Key.Period => ".", Key.Slash => "/",
        Key.Semicolon => ";", Key.Apostrophe => "'", Key.Backquote => "`",
        Key.LeftBracket => "[", Key.RightBracket => "]", Key.Backslash => "\\",
        _ => k.ToString().ToUpperInvariant(),
    };

    // ---- the record ----

    static readonly Dictionary<string, Key> BY_NAME = Enum.GetValues<Key>().Where(Bindable).ToDictionary(k => k.ToString());

    /// The stored table: an object of action name to a list of key names. An action whose value cannot be read
    /// keeps its default and is named in bad ("binds.jump"); a table that binds one key twice goes back to the
    /// defaults whole, since no single action can be blamed.
    public void Read(JsonElement v, List<string> bad)
    {
        Defaults();
        if (v.ValueKind == JsonValueKind.Null) return;
        if (v.ValueKind != JsonValueKind.Object)
        {
            bad.Add("binds");
            return;
        }
        foreach (var p in v.EnumerateObject())
        {
            int a = Array.IndexOf(NAMES, p.Name);
            if (a < 0) continue;
            if (!ReadAct(p.Value, a)) bad.Add("binds." + p.Name);
        }
        for (int i = 0; i < ACTS.Length; i++)
            for (int s = 0; s < SLOTS; s++)
            {
                var k = keys[i, s];
                if (k == Key.None) continue;
                if (Find(k, out var first, out int fs) && ((int)first != i || fs != s))
                {
                    bad.Add("binds (" + k + " bound twice)");
                    Defaults();
                    return;
                }
            }
        version = ++stamp;
    }

    bool ReadAct(JsonElement v, int a)
    {
        if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() > SLOTS) return false;
        var got = new Key[SLOTS];
        int n = 0;
        foreach (var e in v.EnumerateArray())
        {
            if (e.ValueKind != JsonValueKind.String || !BY_NAME.TryGetValue(e.GetString() ?? "", out var k)) return false;
            got[n++] = k;
        }
        if (n == SLOTS && got[0] == got[1]) return false;
        for (int s = 0; s < SLOTS; s++) keys[a, s] = got[s];
        return true;
    }

    public void Write(Utf8JsonWriter w)
    {
        w.WriteStartObject();
        for (int i = 0; i < ACTS.Length; i++)
        {
            w.WriteStartArray(NAMES[i]);
            for (int s = 0; s < SLOTS; s++)
                if (keys[i, s] != Key.None) w.WriteStringValue(keys[i, s].ToString());
            w.WriteEndArray();
        }
        w.WriteEndObject();
    }

    sealed class Json : JsonConverter<Binds>
    {
        public override Binds Read(ref Utf8JsonReader r, Type t, JsonSerializerOptions o)
        {
            using var doc = JsonDocument.ParseValue(ref r);
            var b = new Binds();
            b.Read(doc.RootElement, new List<string>());
            return b;
        }

        public override void Write(Utf8JsonWriter w, Binds b, JsonSerializerOptions o) => b.Write(w);
    }
}

using System.Text.Json;
using Tideholm.Engine;

namespace Tideholm;

/// All progress and settings: one small record stored as JSON under one key.
public static class Save
{
    public const string KEY = "tideholm_v1";
    public static Data D = new();
    /// True during a self-check run: the store is neither read nor written.
    public static bool NoSave;
    /// The store the record lives in; tests put their own.
    public static Store store;

    static readonly string[] KNOWN_UPS = { "spear_wood", "engine", "spear_steel", "tank", "iron", "sword_fire", "turbo", "spear_teeth" };
    static readonly string[] WEAPONS = { "fist", "spear_wood", "spear_steel", "sword_fire", "spear_teeth", "rpg" };

    public sealed class Data
    {
        public int wood;
        public int iron;
        public int teeth;
        public int crystal;
        public List<string> ups = new();
        public List<string> opened = new();
        public string weapon = "fist";
        public bool rpg;
        public int quality = (int)Settings.QUALITY.def;
        public float look = Settings.LOOK.def;
        public bool sound = Settings.SOUND;
        public bool hints = Settings.HINTS;
        public int plays;
        public bool pet;
        // Settings added later: an older record simply lacks them and loads with these defaults.
        /// Master volume 0..1 under the sound switch.
        public float volume = Settings.VOLUME.def;
        /// Mouse and touch look up and down swapped.
        public bool invert = Settings.INVERT;
        public bool fullscreen = Settings.FULLSCREEN;
        /// The keys the player chose for each action.
        public Binds binds = new();
    }

    static readonly JsonSerializerOptions JSON = new() { IncludeFields = true };

    static Store Store => store ??= Store.OpenUser(KEY + "-unreadable");

    public static void Load()
    {
        NoSave = G.Arg("-autotest") || App.HasEnv("TH_TEST");
        string text = NoSave ? "" : Store.GetString(KEY) ?? "";
        D = Parse(text, out string why, out var reset) ?? new Data();
        if (why != null || reset.Count > 0)
        {
            // Keep the player's progress where a human can recover it; the next Write would replace it.
            string kept = Store.KeepAside(text, out bool already);
            string what = why != null ? "stored progress could not be read (" + why + ")"
                : "stored progress had values that could not be read, reset to their defaults: " + string.Join(", ", reset);
            string copy = kept == null ? "no copy could be kept, so it will not be written over until one can be"
                : already ? "a copy was kept before as " + Path.GetFileName(kept)
                : "kept a copy as " + Path.GetFileName(kept);
            Log.Warn("[TH] save: " + what + "; " + copy + (why != null ? "; starting fresh" : "; the rest is kept"));
        }
        if (D.quality < 0) D.quality = DefaultQuality(App.IsPhone, App.DeviceMemoryMB);
    }

    /// The record from its JSON text, field by field: a value that cannot be read falls back to its field's
    /// default and is named in reset, the rest is kept and cleaned of values out of range. Null for empty text, or
    /// with why set when the text is not a record at all.
    public static Data Parse(string text, out string why, out List<string> reset)
    {
        why = null;
        reset = new List<string>();
        if (string.IsNullOrWhiteSpace(text)) return null;
        var d = new Data();
        try
        {
            using var doc = JsonDocument.Parse(text);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) { why = "not a JSON object"; return null; }
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                if (p.Name == "binds")
                {
                    // Each action is judged on its own: one bad key name resets that action, not the table.
                    d.binds.Read(p.Value, reset);
                    continue;
                }
                bool ok;
                // A lone surrogate escape throws from GetString: that one value is bad, not the record.
                try { ok = ReadField(d, p.Name, p.Value); }
                catch (Exception) { ok = false; }
                if (!ok) { if (!reset.Contains(p.Name)) reset.Add(p.Name); }
                else reset.Remove(p.Name);
            }
        }
        // Any exception from the parser means the text is bad, never that the game should stop.
        catch (Exception e) { why = e is JsonException ? e.Message : e.GetType().Name + ": " + e.Message; return null; }
        Clean(d);
        return d;
    }

    // One field from its JSON value; false when the value cannot be read (the field keeps its default). A null
    // value counts as missing, and keys the record does not have are ignored.
    static bool ReadField(Data d, string key, JsonElement v)
    {
        bool isNull = v.ValueKind == JsonValueKind.Null;
        switch (key)
        {
            case "wood": return isNull || Int(v, ref d.wood);
            case "iron": return isNull || Int(v, ref d.iron);
            case "teeth": return isNull || Int(v, ref d.teeth);
            case "crystal": return isNull || Int(v, ref d.crystal);
            case "quality": return isNull || Int(v, ref d.quality);
            case "plays": return isNull || Int(v, ref d.plays);
            case "ups": return isNull || Texts(v, ref d.ups);
            case "opened": return isNull || Texts(v, ref d.opened);
            case "weapon":
                if (isNull) return true;
                if (v.ValueKind != JsonValueKind.String) return false;
                d.weapon = v.GetString();
                return true;
            case "look": return isNull || Real(v, ref d.look);
            case "rpg": return isNull || Flag(v, ref d.rpg);
            case "sound": return isNull || Flag(v, ref d.sound);
            case "hints": return isNull || Flag(v, ref d.hints);
            case "pet": return isNull || Flag(v, ref d.pet);
            case "volume": return isNull || Real(v, ref d.volume);
            case "invert": return isNull || Flag(v, ref d.invert);
            case "fullscreen": return isNull || Flag(v, ref d.fullscreen);
            default: return true;
        }
    }

    static bool Real(JsonElement v, ref float to)
    {
        if (!Num(v, out double f) || !float.IsFinite((float)f)) return false;
        to = (float)f;
        return true;
    }

    static bool Int(JsonElement v, ref int to)
    {
        // 3.0 is the same count; 99999999999 is not a count this game can hold.
        if (!Num(v, out double x) || x != Math.Floor(x) || x < int.MinValue || x > int.MaxValue) return false;
        to = (int)x;
        return true;
    }

    // A JSON number, or a number written as text by a hand that edited the file ("7"); never "NaN" or "Infinity".
    static bool Num(JsonElement v, out double x)
    {
        x = 0;
        if (v.ValueKind == JsonValueKind.Number) return v.TryGetDouble(out x) && double.IsFinite(x);
        return v.ValueKind == JsonValueKind.String
            && double.TryParse(v.GetString(), System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out x)
            && double.IsFinite(x);
    }

    static bool Flag(JsonElement v, ref bool to)
    {
        if (v.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) return false;
        to = v.GetBoolean();
        return true;
    }

    static bool Texts(JsonElement v, ref List<string> to)
    {
        if (v.ValueKind != JsonValueKind.Array) return false;
        var l = new List<string>();
        // Entries that are not names are dropped like unknown names are.
        foreach (var e in v.EnumerateArray()) if (e.ValueKind == JsonValueKind.String) l.Add(e.GetString());
        to = l;
        return true;
    }

    /// Stored values come from outside: keep them inside what the game can handle.
    static void Clean(Data d)
    {
        d.ups = (d.ups ?? new()).Where(u => Array.IndexOf(KNOWN_UPS, u) >= 0).Distinct().ToList();
        d.binds ??= new();
        d.opened = (d.opened ?? new()).Where(o => o != null).Distinct().ToList();
        d.wood = Math.Max(0, d.wood); d.iron = Math.Max(0, d.iron);
        d.teeth = Math.Max(0, d.teeth); d.crystal = Math.Max(0, d.crystal);
        d.plays = Math.Max(0, d.plays);
        d.look = Settings.LOOK.Clamp(d.look);
        if (d.quality != Settings.QUALITY.min && d.quality != Settings.QUALITY.max) d.quality = (int)Settings.QUALITY.def;
        d.volume = Settings.VOLUME.Clamp(d.volume);
        if (d.weapon == null || Array.IndexOf(WEAPONS, d.weapon) < 0) d.weapon = "fist";
    }

    public static int DefaultQuality(bool phone, int memMB) => !phone || memMB > 4499 ? 1 : 0;

    public static string ToJson(Data d) => JsonSerializer.Serialize(d, JSON);

    /// Stores the record; false when it is not on the disk (the store has said why).
    public static bool Write()
    {
        if (NoSave) return false;
        Store.SetString(KEY, ToJson(D));
        return Store.Flush();
    }

    /// The holder's start state: no record loaded, saving allowed. The store stays: it is where the record lives,
    /// chosen by whoever starts the game. (Reset below is the player's new game, not this.)
    public static void Clear()
    {
        D = new Data();
        NoSave = false;
    }

    /// A new game that keeps the player's settings.
    public static void Reset()
    {
        var old = D;
        D = new Data
        {
            quality = old.quality, look = old.look, sound = old.sound, hints = false,
            volume = old.volume, invert = old.invert, fullscreen = old.fullscreen,
        };
        D.binds.CopyFrom(old.binds);
        Write();
    }

    public static bool Has(string up) => D.ups.Contains(up);

    public static int Count(string res) => res switch
    {
        "wood" => D.wood,
        "iron" => D.iron,
        "teeth" => D.teeth,
        "crystal" => D.crystal,
        _ => 0,
    };

    public static void Add(string res, int n)
    {
        switch (res)
        {
            case "wood": D.wood += n; break;
            case "iron": D.iron += n; break;
            case "teeth": D.teeth += n; break;
            case "crystal": D.crystal += n; break;
        }
    }
}

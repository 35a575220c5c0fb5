using System.Text.Json;
using System.Text.Json.Serialization;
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
    }

    static readonly JsonSerializerOptions JSON = new()
    {
        IncludeFields = true,
        NumberHandling = JsonNumberHandling.AllowReadingFromString,
    };

    static Store Store => store ??= Store.Default;

    public static void Load()
    {
        NoSave = G.Arg("-autotest") || App.HasEnv("TH_TEST");
        string text = NoSave ? "" : Store.GetString(KEY) ?? "";
        D = Parse(text, out bool unreadable) ?? new Data();
        if (unreadable)
        {
            // Keep the player's progress where a human can recover it; the next Write would replace it.
            string kept = Store.KeepAside(KEY + "-unreadable", text);
            Log.Warn("[TH] save: stored progress could not be read, kept a copy as " + Path.GetFileName(kept ?? "?") + ", starting fresh");
        }
        if (D.quality < 0) D.quality = DefaultQuality(App.IsPhone, App.DeviceMemoryMB);
    }

    /// The record from its JSON text, cleaned of values out of range; null for empty or unreadable text.
    public static Data Parse(string text, out bool unreadable)
    {
        unreadable = false;
        if (string.IsNullOrWhiteSpace(text)) return null;
        Data d;
        try { d = JsonSerializer.Deserialize<Data>(text, JSON); }
        catch (Exception) { d = null; }
        if (d == null) { unreadable = true; return null; }
        Clean(d);
        return d;
    }

    /// Stored values come from outside: keep them inside what the game can handle.
    static void Clean(Data d)
    {
        d.ups = (d.ups ?? new()).Where(u => Array.IndexOf(KNOWN_UPS, u) >= 0).Distinct().ToList();
        d.opened = (d.opened ?? new()).Where(o => o != null).Distinct().ToList();
        d.wood = Math.Max(0, d.wood); d.iron = Math.Max(0, d.iron);
        d.teeth = Math.Max(0, d.teeth); d.crystal = Math.Max(0, d.crystal);
        d.plays = Math.Max(0, d.plays);
        d.look = Settings.LOOK.Clamp(d.look);
        if (d.quality != Settings.QUALITY.min && d.quality != Settings.QUALITY.max) d.quality = (int)Settings.QUALITY.def;
        if (d.weapon == null || Array.IndexOf(WEAPONS, d.weapon) < 0) d.weapon = "fist";
    }

    public static int DefaultQuality(bool phone, int memMB) => !phone || memMB > 4499 ? 1 : 0;

    public static string ToJson(Data d) => JsonSerializer.Serialize(d, JSON);

    public static void Write()
    {
        if (NoSave) return;
        Store.SetString(KEY, ToJson(D));
        Store.Flush();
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
        D = new Data { quality = old.quality, look = old.look, sound = old.sound, hints = false };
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

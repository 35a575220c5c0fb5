namespace Tideholm;

/// The eight things the workbench builds: their costs, what must be owned first, and buying them. Owning one is
/// only its id in the saved list; everything else asks the saved progress.
public static class Ups
{
    public sealed record Up(string id, string name, string pic, string need, int wood, int iron, int crystal, int teeth);

    /// In the order of the workbench cards and of the next-upgrade suggestion.
    public static readonly Up[] ALL =
    {
        new("spear_wood", "WOOD SPEAR", "ic_spear_wood", null, 3, 0, 0, 0),
        new("engine", "ENGINE", "up_engine", null, 6, 4, 0, 0),
        new("spear_steel", "STEEL SPEAR", "up_spear_steel", null, 0, 6, 0, 0),
        new("tank", "AIR TANK", "up_tank", null, 0, 5, 2, 0),
        new("iron", "IRON BOAT", "up_iron", "engine", 0, 10, 0, 0),
        new("sword_fire", "FIRE SWORD", "up_sword_fire", null, 4, 8, 2, 0),
        new("turbo", "TURBO", "up_turbo", "engine", 0, 6, 5, 0),
        new("spear_teeth", "TEETH SPEAR", "up_spear_teeth", "sword_fire", 0, 0, 4, 6),
    };

    /// The resources in the order costs are listed and paid.
    public static readonly string[] RES = { "wood", "iron", "crystal", "teeth" };

    public static Up Get(string id)
    {
        foreach (var u in ALL) if (u.id == id) return u;
        return null;
    }

    public static string Name(string id) => Get(id)?.name ?? (id ?? "").ToUpperInvariant();

    public static int Cost(Up u, string res) => u == null ? 0 : res switch
    {
        "wood" => u.wood,
        "iron" => u.iron,
        "crystal" => u.crystal,
        "teeth" => u.teeth,
        _ => 0,
    };

    public static bool Owned(Up u) => u != null && Save.Has(u.id);

    public static bool Locked(Up u) => u?.need != null && !Save.Has(u.need);

    public static bool Afford(Up u)
    {
        if (u == null) return false;
        foreach (var r in RES) if (Save.Count(r) < Cost(u, r)) return false;
        return true;
    }

    /// Pays and records u; an owned, locked or unaffordable upgrade is refused and costs nothing. Putting the
    /// upgrade to use (equipping, refitting the boat) is the workbench panel's job.
    public static bool Build(Up u)
    {
        if (u == null || Owned(u) || Locked(u) || !Afford(u)) return false;
        foreach (var r in RES) Save.Add(r, -Cost(u, r));
        Save.D.ups.Add(u.id);
        Save.Write();
        return true;
    }

    /// The first upgrade in table order that is neither owned nor locked; null once everything is built.
    public static Up Next()
    {
        foreach (var u in ALL) if (!Owned(u) && !Locked(u)) return u;
        return null;
    }
}

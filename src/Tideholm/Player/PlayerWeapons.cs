namespace Tideholm;

/// The weapon the player holds. Owning and equipping live here; the attacks themselves join later.
public sealed partial class Player
{
    /// The weapon cycle, weakest to strongest.
    public static readonly string[] ORDER = { "fist", "spear_wood", "spear_steel", "sword_fire", "spear_teeth", "rpg" };

    /// Fists always; the bazooka once found; any other weapon once its upgrade is built.
    public static bool Owns(string w)
    {
        if (w == "fist") return true;
        if (w == "rpg") return Save.D.rpg;
        return !string.IsNullOrEmpty(w) && Save.Has(w);
    }

    /// Equips w if owned, else fists; equipping always relights the fire sword.
    public void Equip(string w)
    {
        string e = Owns(w) ? w : "fist";
        Save.D.weapon = e;
        if (av != null)
        {
            av.weapon = e;
            av.wLit = true;
        }
        HudRefresh();
    }

    // The attacks, the swing, the aim and the shot from the boat come with the weapons.
    public void Attack() { }
    public void Swap() { }
    public void Swing(float dt) { }
    void AimUpkeep(bool playing) { }
    public void Attack2FromBoat() { }
}

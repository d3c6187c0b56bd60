namespace Slashline;

/// <summary>The player's progress: the sword, blade material and helmet in use and the names owned.
/// Stored as JSON text; members missing from a stored text keep the fresh-record values.</summary>
public class SaveData
{
    public string usingSwordName = "DefaultSword";
    public string usingBladeMaterialName = "BlueBlade";
    /// <summary>Empty: no helmet.</summary>
    public string usingHelmetName = "";
    public List<string> unlockedSwordNames = new() { "DefaultSword" };
    public List<string> unlockedBladeMaterialNames = new() { "BlueBlade" };
    public List<string> unlockedHelmetNames = new();

    public string UsingSwordName => usingSwordName;
    public string UsingBladeMaterialName => usingBladeMaterialName;
    public string UsingHelmetName => usingHelmetName;

    public void EquipSword(string swordName, string bladeMaterialName)
    {
        usingSwordName = swordName;
        usingBladeMaterialName = bladeMaterialName;
    }

    public void EquipHelmet(string helmetName) => usingHelmetName = helmetName;

    public void UnlockSword(string name) => Unlock(ref unlockedSwordNames, name);
    public void UnlockBladeMaterial(string name) => Unlock(ref unlockedBladeMaterialNames, name);
    public void UnlockHelmet(string name) => Unlock(ref unlockedHelmetNames, name);

    public bool IsUnlockedSword(string search) => Contains(unlockedSwordNames, search);
    public bool IsUnlockedBladeMaterial(string search) => Contains(unlockedBladeMaterialNames, search);
    public bool IsUnlockedHelmet(string search) => Contains(unlockedHelmetNames, search);

    // A stored text may hold null for a list; treat it as empty rather than fail later.
    static bool Contains(List<string>? list, string search)
    {
        if (list == null) return false;
        foreach (var s in list)
            if (string.Equals(s, search, StringComparison.Ordinal)) return true;
        return false;
    }

    static void Unlock(ref List<string> list, string name)
    {
        list ??= new List<string>();
        if (!Contains(list, name)) list.Add(name);
    }
}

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

    /// <summary>A name as the record holds it: one resource's own name, never a path into another folder, and
    /// nothing a file system refuses.</summary>
    public static bool IsPlainName(string? name) =>
        !string.IsNullOrEmpty(name) && name is not ("." or "..") && !name.Any(c => char.IsControl(c) || c is '/' or '\\');

    /// <summary>Puts back what a stored text may hold wrongly: a name in use that is not a plain name takes the
    /// fresh-record value, one in a list is dropped; each with one warning naming <paramref name="source"/>.</summary>
    public void Repair(string source)
    {
        var fresh = new SaveData();
        usingSwordName = Plain(source, nameof(usingSwordName), usingSwordName, fresh.usingSwordName, false);
        usingBladeMaterialName = Plain(source, nameof(usingBladeMaterialName), usingBladeMaterialName, fresh.usingBladeMaterialName, false);
        usingHelmetName = Plain(source, nameof(usingHelmetName), usingHelmetName, fresh.usingHelmetName, true);
        unlockedSwordNames = PlainList(source, nameof(unlockedSwordNames), unlockedSwordNames, fresh.unlockedSwordNames);
        unlockedBladeMaterialNames = PlainList(source, nameof(unlockedBladeMaterialNames), unlockedBladeMaterialNames, fresh.unlockedBladeMaterialNames);
        unlockedHelmetNames = PlainList(source, nameof(unlockedHelmetNames), unlockedHelmetNames, fresh.unlockedHelmetNames);
    }

    static string Plain(string source, string member, string? name, string fresh, bool emptyAllowed)
    {
        if (IsPlainName(name) || (emptyAllowed && name == "")) return name!;
        Slashline.Engine.Log.Warning(source + ": " + member + ": not a plain name (" + Shown(name) + "); it keeps its default");
        return fresh;
    }

    static List<string> PlainList(string source, string member, List<string>? names, List<string> fresh)
    {
        if (names == null)
        {
            Slashline.Engine.Log.Warning(source + ": " + member + ": null; it keeps its default");
            return fresh;
        }
        var bad = names.Where(n => !IsPlainName(n)).ToList();
        if (bad.Count == 0) return names;
        Slashline.Engine.Log.Warning(source + ": " + member + ": " + bad.Count + " not a plain name (" + string.Join(", ", bad.Select(Shown)) + "); dropped");
        return names.Where(IsPlainName).ToList();
    }

    // Control characters shown as escapes, so that the warning stays one readable line.
    static string Shown(string? name) =>
        name == null ? "null" : "\"" + string.Concat(name.Take(64).Select(c => char.IsControl(c) ? "\\u" + ((int)c).ToString("x4") : c.ToString())) + (name.Length > 64 ? "..." : "") + "\"";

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

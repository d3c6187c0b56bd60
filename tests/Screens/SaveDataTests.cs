/*
 * Checks the SaveData record on its own: its starting values, its lists of unlocked names, the
 * names in use, and its JSON form. Owning and using are separate states, so the tests change and
 * inspect them independently. Values flattens a record into six strings, which lets whole records
 * be compared in one assertion.
 */
using Slashline.Engine;

namespace Slashline.Tests.Screens;

public class SaveDataTests
{
    /// <summary>
    /// Joining the lists makes order and duplicates count in a comparison. An empty list becomes an
    /// empty string, while a null list would make Join throw.
    /// </summary>
    static string[] Values(SaveData d) => new[]
    {
        d.UsingSwordName, d.UsingBladeMaterialName, d.UsingHelmetName,
        string.Join(",", d.unlockedSwordNames), string.Join(",", d.unlockedBladeMaterialNames), string.Join(",", d.unlockedHelmetNames),
    };

    [Fact]
    public void FreshRecordOwnsTheDefaultSwordAndBlueBlade()
    {
        var d = new SaveData();
        Assert.Equal(new[] { "DefaultSword", "BlueBlade", "", "DefaultSword", "BlueBlade", "" }, Values(d));
        Assert.True(d.IsUnlockedSword("DefaultSword"));
        // Names are compared with regard to case.
        Assert.False(d.IsUnlockedSword("defaultsword"));
        Assert.True(d.IsUnlockedBladeMaterial("BlueBlade"));
        // The empty name is what a fresh record has as its helmet in use, yet it does not count as
        // an unlocked helmet.
        Assert.False(d.IsUnlockedHelmet(""));
    }

    [Fact]
    public void UnlockingTwiceKeepsOneEntryInUnlockOrder()
    {
        var d = new SaveData();
        d.UnlockSword("Katana");
        d.UnlockSword("Rapier");
        d.UnlockSword("Katana");
        // The starter sword is in the list from the beginning, so this neither adds it again nor
        // moves it.
        d.UnlockSword("DefaultSword");
        d.UnlockHelmet("Kabuto");
        d.UnlockHelmet("Kabuto");
        d.UnlockBladeMaterial("RedBlade");
        d.UnlockBladeMaterial("BlueBlade");
        Assert.Equal(new[] { "DefaultSword", "Katana", "Rapier" }, d.unlockedSwordNames);
        Assert.Equal(new[] { "Kabuto" }, d.unlockedHelmetNames);
        Assert.Equal(new[] { "BlueBlade", "RedBlade" }, d.unlockedBladeMaterialNames);
    }

    [Fact]
    public void EquipDoesNotCheckOwnership()
    {
        var d = new SaveData();
        // Equipping neither refuses a name that is not owned nor unlocks it, so a caller that
        // cares has to check first.
        d.EquipSword("Katana", "GoldBlade");
        d.EquipHelmet("Knight");
        Assert.Equal(("Katana", "GoldBlade", "Knight"), (d.UsingSwordName, d.UsingBladeMaterialName, d.UsingHelmetName));
        Assert.False(d.IsUnlockedSword("Katana"));
    }

    [Fact]
    public void StoredTextHasAllSixMembersInOrderPrettyPrinted()
    {
        var json = Json.ToJson(new SaveData(), true);
        var members = new[] { "usingSwordName", "usingBladeMaterialName", "usingHelmetName", "unlockedSwordNames", "unlockedBladeMaterialNames", "unlockedHelmetNames" };
        var at = members.Select(m => json.IndexOf("\"" + m + "\"", StringComparison.Ordinal)).ToArray();
        // A missing member gives -1, which could still pass the order check below as the first
        // entry, so presence is checked first.
        Assert.All(at, i => Assert.True(i >= 0));
        Assert.Equal(at.OrderBy(i => i), at);
        Assert.Contains("\"usingHelmetName\": \"\"", json);
        Assert.Contains("\n", json);
    }

    [Fact]
    public void SaveAndLoadGiveTheSameValues()
    {
        var d = new SaveData();
        d.UnlockSword("Katana");
        d.EquipSword("Katana", "BlueBlade");
        d.EquipHelmet("Kabuto");
        d.UnlockHelmet("Kabuto");
        var back = Json.FromJson<SaveData>(Json.ToJson(d, true));
        Assert.Equal(Values(d), Values(back));
    }

    [Theory]
    [InlineData("{}")]
    [InlineData("{\"usingSwordName\": \"Katana\"}")]
    [InlineData("  {  \"unlockedSwordNames\" : [\"DefaultSword\", \"Katana\"] }  ")]
    public void MissingMembersKeepFreshValues(string text)
    {
        var d = Json.FromJson<SaveData>(text);
        var fresh = new SaveData();
        Assert.Equal(text.Contains("usingSwordName") ? "Katana" : "DefaultSword", d.UsingSwordName);
        Assert.Equal(fresh.UsingBladeMaterialName, d.UsingBladeMaterialName);
        // The closing bracket in the search text picks out the third row. The second row also
        // names the katana, but as the sword in use, and that must not unlock it.
        Assert.Equal(text.Contains("Katana\"]") , d.IsUnlockedSword("Katana"));
        Assert.True(d.IsUnlockedSword("DefaultSword"));
        Assert.Empty(d.unlockedHelmetNames);
    }

    [Fact]
    public void NullListsInAStoredTextActAsEmpty()
    {
        // An explicit null differs from a missing member: a missing list keeps its starting
        // entries, whereas null loses even the default sword. The next unlock then starts a new
        // list.
        var d = Json.FromJson<SaveData>("{\"unlockedSwordNames\": null}");
        Assert.False(d.IsUnlockedSword("DefaultSword"));
        d.UnlockSword("Katana");
        Assert.Equal(new[] { "Katana" }, d.unlockedSwordNames);
    }
}

/*
 * Draws the player's A/B groups and later answers which ones were drawn. Each draw is stored in
 * saveData.testGroupValues as prefix, underscore and value, at the position given by the test's
 * index, and InitializeFirebase reports the same list as user properties. The typed getters go
 * through GetTestGroupStringValue, which checks the prefix, and fall back to the caller's default.
 * Drawing needs saveData to be loaded first.
 */
using System.Globalization;
using Slashline.Engine;

namespace Tovik.HyperCasual;

public sealed partial class SystemService
{
    /// <summary>One A/B test: its slot, its name and the groups one of which is drawn.</summary>
    public sealed class AbTestEntry
    {
        public int index;
        public string prefix;
        public string[] values;

        public AbTestEntry(int index, string prefix, string[] values)
        {
            this.index = index;
            this.prefix = prefix;
            this.values = values;
        }

        public static AbTestEntry CreateBool(int index, string prefix) => new(index, prefix, new[] { "on", "off" });
    }

    public void InitializeAbTests(IEnumerable<AbTestEntry>? entries)
    {
        if (entries != null)
            foreach (var e in entries) InitializeAbTest(e);
        // Set even when there are no entries: ManualStart looks at this flag, so a player keeps
        // the same groups on later runs.
        saveData!.testGroupAssigned = true;
        Save();
    }

    public void InitializeAbTest(AbTestEntry entry)
    {
        if (entry.values == null || entry.values.Length == 0)
        {
            Log.Error("SystemService.InitializeAbTest(): Entry has no value. index=" + entry.index + " prefix=" + entry.prefix);
            return;
        }
        // Empty strings fill the slots before this one, so index 2 on an empty list lands at
        // list[2]. The draw is appended, so entries must come in ascending order of index.
        var list = saveData!.testGroupValues ??= new List<string>();
        while (list.Count < entry.index) list.Add("");
        var r = Rng.Range(0, entry.values.Length);
        list.Add(entry.prefix + "_" + entry.values[r]);
    }

    public void InitializeFirebase(bool isInChina)
    {
        if (firebase == null) return;
        firebase.Initialize(false, isInChina);
        var pairs = new List<KeyValuePair<string, string>>();
        var list = saveData?.testGroupValues;
        if (list != null)
            for (var k = 0; k < list.Count; k++)
                pairs.Add(new("test_group_" + k.ToString(CultureInfo.InvariantCulture), list[k]));
        firebase.SetUserProperty(pairs);
    }

    public string? GetTestGroupRawValue(int index)
    {
        var list = saveData?.testGroupValues;
        if (list == null || index < 0 || index >= list.Count) return null;
        return list[index];
    }

    public string? GetTestGroupStringValue(int index, string prefix, string? defaultValue)
    {
        var raw = GetTestGroupRawValue(index);
        if (raw == null) return defaultValue;
        // With prefix "speed", a stored "speed_fast" gives "fast"; a padded empty slot or another
        // test's value gives the default.
        var head = prefix + "_";
        return raw.StartsWith(head, StringComparison.Ordinal) ? raw[head.Length..] : defaultValue;
    }

    public bool GetTestGroupBoolValue(int index, string prefix, bool defaultValue)
    {
        var s = GetTestGroupStringValue(index, prefix, null);
        if (string.IsNullOrEmpty(s)) return defaultValue;
        return s.ToLowerInvariant() switch { "on" => true, "off" => false, _ => defaultValue };
    }

    public int GetTestGroupIntValue(int index, string prefix, int defaultValue)
    {
        var s = GetTestGroupStringValue(index, prefix, null);
        // Null stands for a missing slot or another prefix, an empty string for a value with
        // nothing after the underscore; both give the default, as does text that is no integer.
        if (string.IsNullOrEmpty(s)) return defaultValue;
        return int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : defaultValue;
    }

    public float GetTestGroupFloatValue(int index, string prefix, float defaultValue)
    {
        var s = GetTestGroupStringValue(index, prefix, null);
        if (string.IsNullOrEmpty(s)) return defaultValue;
        return float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) ? v : defaultValue;
    }
}

/*
 * Checks how SystemService draws A/B test groups, stores them and reads them back. Groups live in
 * the save data as a list indexed by test, with each drawn slot holding prefix_value and unused
 * slots an empty string. StartHub runs the assignment with the given entries, and completing
 * Sink.Check lets the slots go out as analytics user properties. The last test skips the draw and
 * fills the list by hand to try the typed readers.
 */
using Slashline.Engine;
using Tovik;
using Tovik.HyperCasual;

namespace Slashline.Tests.Services;

public class AbTestTests : ServiceTest
{
    [Fact]
    public void ASingleEntryFillsTheSkippedSlotsAndSendsEveryOneAsAProperty()
    {
        // The only entry has index 2, so slots 0 and 1 must be padded for the list position to go
        // on matching the test index.
        var hub = StartHub(new[] { SystemService.AbTestEntry.CreateBool(2, "P") });
        var slots = hub.saveData!.testGroupValues!;
        Assert.Equal(3, slots.Count);
        Assert.Equal("", slots[0]);
        Assert.Equal("", slots[1]);
        Assert.Contains(slots[2], new[] { "P_on", "P_off" });

        // Nothing finishes the dependency check on its own here. Once it succeeds, slot i is sent
        // as test_group_i, empty ones included.
        Sink.Check.SetResult(DependencyStatus.Available);
        RunUntil(() => hub.firebase!.AnalyticsReady, "analytics");
        Assert.Equal(new[] { ("test_group_0", ""), ("test_group_1", ""), ("test_group_2", slots[2]) }, Sink.UserProperties);
    }

    [Fact]
    public void GroupsAreDrawnOnceAcrossStarts()
    {
        // Eight tests with four values give 65,536 combinations, so with even odds a fresh draw
        // would hardly ever match the saved one by chance.
        var entries = Enumerable.Range(0, 8).Select(i => new SystemService.AbTestEntry(i, "t" + i, new[] { "a", "b", "c", "d" })).ToArray();
        var first = StartHub(entries);
        var drawn = first.saveData!.testGroupValues!.ToArray();
        Restart(first);
        for (var run = 0; run < 3; run++)
        {
            var hub = StartHub(entries);
            Assert.Equal(drawn, hub.saveData!.testGroupValues);
            Restart(hub);
        }
    }

    [Fact]
    public void AnEntryWithoutValuesIsSkippedAndTheOthersStillDrawn()
    {
        // The entry without values still takes slot 0, which keeps x at index 1. A single possible
        // value makes the draw predictable.
        var hub = StartHub(new[] { new SystemService.AbTestEntry(0, "empty", Array.Empty<string>()), new SystemService.AbTestEntry(1, "x", new[] { "only" }) });
        Assert.True(LoggedLine("SystemService.InitializeAbTest(): Entry has no value. index=0 prefix=empty", LogKind.Error));
        Assert.Equal(new[] { "", "x_only" }, hub.saveData!.testGroupValues);
        Assert.True(hub.saveData.testGroupAssigned);
    }

    [Fact]
    public void NoEntriesStillMarksAssignedAndSendsAnEmptySet()
    {
        var hub = StartHub();
        Assert.True(hub.saveData!.testGroupAssigned);
        // Reloading makes the next check read what was stored, not just what the hub holds in
        // memory.
        Preferences.Reload();
        Assert.Contains("\"testGroupAssigned\":true", Preferences.GetString(SystemService.SaveDataKey));
        Assert.Null(hub.GetTestGroupRawValue(0));
        Sink.Check.SetResult(DependencyStatus.Available);
        RunUntil(() => hub.firebase!.AnalyticsReady, "analytics");
        Assert.Empty(Sink.UserProperties);
        Assert.True(LoggedLine("[FirebaseManager.UserProperty.Send]"));
    }

    [Fact]
    public void ReadersGiveTheDrawnValueOrTheDefault()
    {
        var hub = StartHub();
        // The list position is the index passed to the readers. They give the default when the
        // prefix differs, the slot does not exist or the value does not parse; P_ON shows that
        // case is ignored.
        hub.saveData!.testGroupValues = new List<string> { "n_12", "f_2.5", "P_off", "P_ON", "P_maybe", "P_" };
        Assert.False(hub.GetTestGroupBoolValue(2, "P", true));
        Assert.True(hub.GetTestGroupBoolValue(3, "P", false));
        Assert.True(hub.GetTestGroupBoolValue(2, "Q", true));      // another test's slot
        Assert.False(hub.GetTestGroupBoolValue(4, "P", false));    // not on/off
        Assert.True(hub.GetTestGroupBoolValue(5, "P", true));      // empty value
        // An empty value is still a value for the string reader, so it returns "" here, while the
        // bool reader above falls back to its default.
        Assert.Equal("", hub.GetTestGroupStringValue(5, "P", "d"));
        Assert.Equal("d", hub.GetTestGroupStringValue(9, "P", "d"));
        Assert.Equal(12, hub.GetTestGroupIntValue(0, "n", -1));
        Assert.Equal(-1, hub.GetTestGroupIntValue(1, "f", -1));
        Assert.Equal(2.5f, hub.GetTestGroupFloatValue(1, "f", 0));
        // The prefix matches this time, but "off" is not a number.
        Assert.Equal(7f, hub.GetTestGroupFloatValue(2, "P", 7));
    }
}

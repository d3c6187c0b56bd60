/*
 * Covers two ways of keeping data: Preferences, a keyed store that holds changes in memory until
 * Save writes them to its file, and Json, which turns the fields of an object into text and back.
 * The preference tests call Save and then Reload, which drops the values in memory and so shows
 * what the file really holds. The Json tests need no engine and work on the sample types Record
 * and Inner.
 */
using System.Numerics;
using Slashline.Engine;

namespace Slashline.Tests.Core;

public class PreferencesTests : EngineTest
{
    [Fact]
    public void StoresIntsFloatsAndStringsAcrossAReload()
    {
        Preferences.SetInt("levelIndex", 7);
        Preferences.SetFloat("volume", 0.25f);
        Preferences.SetString("saveData", "{\"a\":\"日本語\"}");
        Preferences.SetString("gone", "x");
        Preferences.DeleteKey("gone");
        Preferences.Save();
        Preferences.Reload();

        Assert.Equal(7, Preferences.GetInt("levelIndex"));
        Assert.Equal(0.25f, Preferences.GetFloat("volume"));
        Assert.Equal("{\"a\":\"日本語\"}", Preferences.GetString("saveData"));
        Assert.False(Preferences.HasKey("gone"));
        Assert.Equal(-1, Preferences.GetInt("saveData", -1)); // another kind gives the default
        Assert.Equal(3, Preferences.GetInt("missing", 3));
    }

    [Fact]
    public void NonFiniteFloatsSurviveAFlush()
    {
        // JSON has no number form for NaN or infinity, so the store needs its own way to write
        // them; a plain number writer would fail here.
        Preferences.SetFloat("nan", float.NaN);
        Preferences.SetFloat("inf", float.PositiveInfinity);
        Preferences.Save();
        Preferences.Reload();
        Assert.True(float.IsNaN(Preferences.GetFloat("nan")));
        Assert.Equal(float.PositiveInfinity, Preferences.GetFloat("inf"));
    }

    [Fact]
    public void UnflushedValuesAreNotOnDisk()
    {
        Preferences.SetInt("a", 1);
        Preferences.Save();
        Preferences.SetInt("a", 2);
        Preferences.Reload();
        // Reload throws away the unsaved 2 and returns to the 1 that was flushed.
        Assert.Equal(1, Preferences.GetInt("a"));
    }

    [Fact]
    public void ABrokenFileIsSetAsideWithOneWarningAndTheStoreStartsEmpty()
    {
        File.WriteAllText(Preferences.FilePath, "{ this is not json");
        var warnings = new List<string>();
        void OnLog(string t, string s, LogKind k) { if (k == LogKind.Warning) warnings.Add(t); }
        Log.MessageReceived += OnLog;
        try
        {
            // This first query is what reads the file, so the broken text must be in place and the
            // listener attached before it. The second query must not warn again.
            Assert.False(Preferences.HasKey("levelIndex"));
            Assert.Equal(0, Preferences.GetInt("levelIndex"));
        }
        finally { Log.MessageReceived -= OnLog; }
        Assert.Single(warnings);
        Assert.Single(Directory.GetFiles(Path.GetDirectoryName(Preferences.FilePath)!, "preferences.json.broken-*"));
        // The store must stay usable after the bad file is set aside, so a new value goes through
        // a full save and reload.
        Preferences.SetInt("levelIndex", 2);
        Preferences.Save();
        Preferences.Reload();
        Assert.Equal(2, Preferences.GetInt("levelIndex"));
    }

    [Fact]
    public void AKillInTheMiddleOfAWriteKeepsTheEarlierFlush()
    {
        Preferences.SetInt("levelIndex", 4);
        Preferences.Save();

        Preferences.SetInt("levelIndex", 5);
        Preferences.SetString("saveData", new string('x', 4096));
        // The process dies with half of the new file written: nothing after this point runs.
        Preferences.WriteFault = _ => throw new IOException("killed");
        // There is no catch: Save has to absorb the IOException itself, or the test fails. The
        // finally block clears the static fault for later tests.
        try { Preferences.Save(); }
        finally { Preferences.WriteFault = null; }
        // A failed write removes its torn temporary (a real kill leaves it for the next start to remove).
        Assert.False(File.Exists(Preferences.FilePath + ".tmp"));

        Preferences.Reload();
        // Both changes belonged to the failed flush, so neither shows: the index is back at 4 and
        // saveData is absent.
        Assert.Equal(4, Preferences.GetInt("levelIndex"));
        Assert.False(Preferences.HasKey("saveData"));
    }
}

public class JsonTests
{
    /// <summary>
    /// The initial values matter: they are what a member missing from the text must keep.
    /// </summary>
    public class Record
    {
        public int count = 3;
        public float speed = 1.5f;
        public string name = "default";
        public List<string> tags = new() { "a" };
        public Vector3 point = new(1, 2, 3);
        public bool flag;
        public Inner inner = new();
        /// <summary>
        /// A property, not a field, so it stays out of the text: a count of 9 writes no 18.
        /// </summary>
        public int Derived => count * 2;
    }

    public class Inner
    {
        public double value = 0.5;
    }

    [Fact]
    public void RoundTripsFieldsByNameInDeclaredOrder()
    {
        var r = new Record { count = 9, name = "刀", tags = new() { "x", "y" }, point = new Vector3(-1, 0.5f, 2), flag = true };
        var text = Json.ToJson(r);
        // Compares the whole text, so reordering or renaming a field of Record breaks it.
        // Characters outside ASCII are written as they are, not escaped.
        Assert.Equal("{\"count\":9,\"speed\":1.5,\"name\":\"刀\",\"tags\":[\"x\",\"y\"],\"point\":{\"x\":-1,\"y\":0.5,\"z\":2},\"flag\":true,\"inner\":{\"value\":0.5}}",
            text);
        var back = Json.FromJson<Record>(text);
        Assert.Equal(9, back.count);
        Assert.Equal("刀", back.name);
        Assert.Equal(new Vector3(-1, 0.5f, 2), back.point);
        Assert.Contains("\n", Json.ToJson(r, prettyPrint: true));
    }

    [Fact]
    public void IgnoresUnknownMembersAndKeepsConstructorValuesForMissingOnes()
    {
        var r = Json.FromJson<Record>("{\"count\": 5, \"unknown\": {\"deep\": [1, 2]}, \"point\": {\"x\": 4}}");
        Assert.Equal(5, r.count);
        Assert.Equal(1.5f, r.speed);
        Assert.Equal("default", r.name);
        Assert.Equal(new[] { "a" }, r.tags);
        // A vector that is present but partial starts from zero: x is 4, and y and z are 0, not
        // the 2 and 3 of the initial value.
        Assert.Equal(new Vector3(4, 0, 0), r.point);
        Assert.Equal(0.5, r.inner.value);
        Assert.Equal(3, Json.FromJson<Record>("{}").count);
    }

    [Fact]
    public void TextThatIsNotJsonThrows()
    {
        // ThrowsAny accepts derived types, which is needed because System.Text.Json throws a
        // subclass of JsonException for malformed text.
        Assert.ThrowsAny<System.Text.Json.JsonException>(() => Json.FromJson<Record>("{ nope"));
    }
}

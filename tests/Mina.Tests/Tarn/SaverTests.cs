/*
 * Checks PrefsSaver, which stores typed values in a PreferenceStore under a local key followed by
 * the saver's group name. Save and Load return the saver, so calls chain, and Load hands a value
 * to a callback only when a usable entry exists. Most tests use an in-memory store and write or
 * read raw entries beside the saver to pin the stored format. The tests about flushing use a real
 * file in a fresh temporary directory.
 */
namespace Mina.Tests.Modular;

using System.Runtime.Serialization;
using Tarn.Utils.SaveLoad;

public class SaverTests
{
    /// <summary>
    /// A new GUID in the directory name keeps tests from seeing each other's files. The preferences
    /// file itself does not exist yet when the store is opened, which a later test relies on.
    /// </summary>
    private static (PreferenceStore store, Log log, string path) FileStore()
    {
        var dir = Path.Combine(Path.GetTempPath(), "mina-saver-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var log = new Log();
        var path = Path.Combine(dir, "prefs.json");
        return (PreferenceStore.Open(path, log), log, path);
    }

    [Fact]
    public void ASaveJoinsTheKeysAndReachesTheFileAtOnce()
    {
        var (store, log, path) = FileStore();
        // Nothing here asks the store to flush, so the value can be in the file only because Save
        // wrote it out itself.
        new PrefsSaver("SensivitySetup", store, log).Save("sensivitySlider", 5f);
        // Read back by a second store, as a restart after a crash would.
        var reopened = PreferenceStore.Open(path, new Log());
        Assert.Equal(PrefKind.Float, reopened.KindOf("sensivitySliderSensivitySetup"));
        Assert.Equal(5f, reopened.GetFloat("sensivitySliderSensivitySetup"));
        Assert.Single(reopened.Keys);
    }

    [Fact]
    public void LoadingAMissingKeyCallsNothingAndTheChainGoesOn()
    {
        var store = PreferenceStore.InMemory(new Log());
        var saver = new PrefsSaver("G", store);
        // Written straight to the store under the joined key, "present" + "G", so the test does
        // not depend on Save.
        store.SetInt("presentG", 4);
        var got = new List<int>();
        // The absent key comes first on purpose: it must neither call back nor break the chain, so
        // the list ends up holding just the 4.
        var returned = saver.Load<int>("absent", got.Add).Load<int>("present", got.Add);
        Assert.Same(saver, returned);
        Assert.Equal(new[] { 4 }, got);
    }

    [Fact]
    public void BoolsAreIntegersAndAnyNonZeroIsTrue()
    {
        var store = PreferenceStore.InMemory(new Log());
        var saver = new PrefsSaver("G", store);
        saver.Save("k", true);
        Assert.Equal((PrefKind.Int, 1), (store.KindOf("kG")!.Value, store.GetInt("kG")));
        // The saver itself writes true as 1; a 7 put in directly shows that reading tests for
        // non-zero and not for equality with 1.
        store.SetInt("sevenG", 7);
        bool seen = false;
        saver.Load<bool>("seven", v => seen = v);
        Assert.True(seen);
    }

    [Fact]
    public void AVectorIsTwoInvariantNumbersJoinedByAColon()
    {
        var store = PreferenceStore.InMemory(new Log());
        var saver = new PrefsSaver("G", store);
        saver.Save("v", new Vector2(1.5f, -2f));
        Assert.Equal("1.5:-2", store.GetString("vG"));
        Vector2 back = default;
        saver.Load<Vector2>("v", v => back = v);
        Assert.Equal(new Vector2(1.5f, -2f), back);
    }

    [Fact]
    public void AVectorWrittenUnderACommaLocaleReadsBackUnderAnyOther()
    {
        var store = PreferenceStore.InMemory(new Log());
        // InvariantCulture is read-only, so a clone is changed. With a comma as separator and
        // U+2212 as minus sign, formatting by the current culture would give text other than
        // "0.25:-3.5".
        var comma = (System.Globalization.CultureInfo)System.Globalization.CultureInfo.InvariantCulture.Clone();
        comma.NumberFormat.NumberDecimalSeparator = ",";
        comma.NumberFormat.NegativeSign = "\u2212";
        var old = System.Globalization.CultureInfo.CurrentCulture;
        try
        {
            System.Globalization.CultureInfo.CurrentCulture = comma;
            new PrefsSaver("G", store).Save("v", new Vector2(0.25f, -3.5f));
            Assert.Equal("0.25:-3.5", store.GetString("vG"));
            // The culture changes between saving and loading, so a format tied to the writer's
            // culture could not be read back correctly.
            System.Globalization.CultureInfo.CurrentCulture = System.Globalization.CultureInfo.InvariantCulture;
            Vector2 back = default;
            new PrefsSaver("G", store).Load<Vector2>("v", v => back = v);
            Assert.Equal(new Vector2(0.25f, -3.5f), back);
        }
        finally { System.Globalization.CultureInfo.CurrentCulture = old; }
    }

    [Serializable]
    public sealed class Record : ISerializable
    {
        public string Name { get; set; } = "";
        public int Count { get; set; }
        /// <summary>
        /// Adds nothing to the SerializationInfo, so a round trip that keeps Name and Count shows
        /// that the values travel through the public properties.
        /// </summary>
        public void GetObjectData(SerializationInfo info, StreamingContext context) { }
    }

    [Fact]
    public void ASerializableRecordRoundTripsAsJson()
    {
        var store = PreferenceStore.InMemory(new Log());
        var saver = new PrefsSaver("G", store);
        saver.Save("r", new Record { Name = "mina", Count = 3 });
        Record? back = null;
        saver.Load<Record>("r", r => back = r);
        Assert.Equal(("mina", 3), (back!.Name, back.Count));
    }

    [Fact]
    public void AnUnsupportedTypeWritesNothingFlushesNothingAndSaysWhichType()
    {
        var (store, _, path) = FileStore();
        var saver = new PrefsSaver("G", store);
        var e = Assert.ThrowsAny<Exception>(() => saver.Save("d", 2.5d));
        Assert.Equal("Unsupported data type for Prefs save: System.Double", e.Message);
        Assert.False(store.HasKey("dG"));
        // The store opened without creating the file, so its absence proves that the failed Save
        // did not flush.
        Assert.False(File.Exists(path));

        // Load reaches its type check only for a key that exists, so an entry is put there by hand
        // first.
        store.SetFloat("dG", 1f);
        var l = Assert.ThrowsAny<Exception>(() => saver.Load<double>("d", _ => { }));
        Assert.Equal("Unsupported data type for Prefs load: System.Double", l.Message);
        // An absent key fails nothing: the type is only looked at when there is something to read.
        saver.Load<double>("never", _ => { });
    }

    [Fact]
    public void AFailureInAChainStopsTheValuesAfterIt()
    {
        var store = PreferenceStore.InMemory(new Log());
        var saver = new PrefsSaver("G", store);
        // The long is not a supported type and throws, so the third Save is never called. The
        // first value stays stored: a chain is not undone as a whole.
        Assert.ThrowsAny<Exception>(() => saver.Save("a", 1).Save("b", 2L).Save("c", 3));
        Assert.True(store.HasKey("aG"));
        Assert.False(store.HasKey("cG"));
    }

    [Fact]
    public void TwoSaversKeepSeparateEntriesForOneLocalKey()
    {
        var store = PreferenceStore.InMemory(new Log());
        // The entries become "kOne" and "kTwo", so the group name alone keeps them apart.
        new PrefsSaver("One", store).Save("k", 1);
        new PrefsSaver("Two", store).Save("k", 2);
        int one = 0, two = 0;
        new PrefsSaver("One", store).Load<int>("k", v => one = v);
        new PrefsSaver("Two", store).Load<int>("k", v => two = v);
        Assert.Equal((1, 2), (one, two));
    }

    [Fact]
    public void AnEntryOfTheWrongKindKeepsTheCurrentValueWithOneWarning()
    {
        var log = new Log();
        var store = PreferenceStore.InMemory(log);
        store.SetString("sensivitySliderSensivitySetup", "fast");
        bool called = false;
        // Store and saver share one log, so the single warning also shows that they don't both
        // report the mismatch. The callback is not called, which leaves the caller's value as it
        // was.
        new PrefsSaver("SensivitySetup", store, log).Load<float>("sensivitySlider", _ => called = true);
        Assert.False(called);
        var warning = Assert.Single(log.Entries, e => e.Level == LogLevel.Warning);
        Assert.Contains("sensivitySliderSensivitySetup", warning.Text);
    }
}

/*
 * Checks when LocalCampData loads, throttles, merges and retries its saves, and how CampData reads
 * stored text back as numbers and flags. FakeStore answers inside the call itself and stamps each
 * accepted save with its own clock. Run moves time: in each frame it lets the test change data,
 * ticks the camp, and only then advances the store's clock, so a change made at 1.0 can be saved
 * with the stamp 1.0.
 */
using Qel.Tollard;
using Qel.Zentrel.Models;

namespace Velmora.Game.Tests.Camp;

public class CampDataTests
{
    /// <summary>A camp record store that answers when the test says and keeps what it was sent.</summary>
    private sealed class FakeStore : ICampRecordStore
    {
        public bool IsSignedIn { get; set; } = true;

        public CampModel? Cached { get; set; }

        public Dictionary<string, string>? Stored { get; set; }

        public bool FailLoads { get; set; }

        public bool FailSaves { get; set; }

        public int Loads { get; private set; }

        public List<(double At, Dictionary<string, string> Record)> Saves { get; } = [];

        public double Now { get; set; }

        /// <summary>
        /// Counts the attempt even when it fails. A null Stored means no record exists yet, and
        /// otherwise the model gets a copy, so edits by the camp cannot reach the stored
        /// dictionary.
        /// </summary>
        public void Load(Action<CampModel?> loaded, Action<string> failed)
        {
            Loads++;
            if (FailLoads) failed("offline");
            else loaded(Stored is null ? null : new CampModel(new Dictionary<string, string>(Stored)));
        }

        public void Save(Dictionary<string, string> encoded, Action saved, Action<string> failed)
        {
            // A refused save leaves Saves, Stored and Cached untouched, so Saves lists accepted
            // saves only and an empty list does not prove that nothing was tried.
            if (FailSaves)
            {
                failed("offline");
                return;
            }

            Saves.Add((Now, encoded));
            Stored = new Dictionary<string, string>(encoded);
            Cached = new CampModel(Stored);
            saved();
        }
    }

    private static void Run(LocalCampData camp, FakeStore store, double seconds, Action<double>? at = null)
    {
        // 20 frames a second of real time.
        for (var t = 0; t < (int)Math.Round(seconds * 20); t++)
        {
            at?.Invoke(store.Now);
            camp.Tick(0.05f);
            // Rounding keeps the clock on exact hundredths. Adding 0.05 repeatedly would drift,
            // and comparisons such as now == 1.0 would miss their frame.
            store.Now = Math.Round(store.Now + 0.05, 2);
        }
    }

    [Fact]
    public void Saves_are_throttled_to_one_a_second_of_real_time_and_a_flush_saves_at_once()
    {
        var store = new FakeStore { Stored = new() { [CampData.EstablishStepHighScore] = "4" } };
        var camp = new LocalCampData(store);
        camp.InitializeData(null);
        Run(camp, store, 1);
        Assert.Empty(store.Saves); // a freshly loaded record is not saved back

        // The change at 1.0 goes out at once, and the second identical SetInt causes no further
        // save. The change at 1.5 falls inside the throttled second and waits until 2.0.
        Run(camp, store, 3, now =>
        {
            if (now == 1.0) { camp.CampData.SetInt(CampData.FluencyAssessmentHighScore, 10); camp.CampData.SetInt(CampData.FluencyAssessmentHighScore, 10); }
            if (now == 1.5) camp.CampData.SetBool(CampData.TollardMovementTutorial, true);
        });
        Assert.Equal([1.0, 2.0], store.Saves.Select(s => s.At));
        Assert.Equal("True", store.Saves[1].Record[CampData.TollardMovementTutorial]);

        // Nothing has been saved since 2.0, so the next tick is free to send the 9. The 11 then
        // falls inside the new throttled second, and only Flush gets it out without waiting.
        camp.CampData.SetInt(CampData.EstablishStepHighScore, 9);
        camp.Tick(0.01f);
        camp.CampData.SetInt(CampData.EstablishStepHighScore, 11);
        camp.Flush();
        Assert.Equal("11", store.Stored![CampData.EstablishStepHighScore]);

        // A second entry uses the camp client's record and asks nothing.
        var loads = store.Loads;
        camp.InitializeData(null);
        Assert.Equal(loads, store.Loads);
        Assert.False(camp.IsDirty);
    }

    /// <summary>
    /// A failed load still calls the completion callback and leaves the camp usable with empty
    /// data. Saving that data as it is would wipe the stored 350 and the unknown key, so a save
    /// waits for a successful reload and lays only the changed keys over it.
    /// </summary>
    [Fact]
    public void After_a_failed_load_the_next_save_keeps_every_stored_key_and_writes_the_changed_ones_over_them()
    {
        var store = new FakeStore
        {
            FailLoads = true,
            Stored = new() { [CampData.FluencyAssessmentHighScore] = "350", [CampData.TollardMovementTutorial] = "False", ["FromAnotherDevice"] = "x" },
        };
        var camp = new LocalCampData(store);
        var finished = false;
        camp.InitializeData(() => finished = true);
        Assert.True(finished);
        Assert.Equal(0, camp.CampData.GetInt(CampData.FluencyAssessmentHighScore, 0));

        camp.CampData.SetBool(CampData.TollardMovementTutorial, true);
        Run(camp, store, 1); // the reload fails too: nothing is written, the change stays due
        Assert.Empty(store.Saves);
        Assert.True(camp.IsDirty);

        store.FailLoads = false;
        Run(camp, store, 5);
        var saved = Assert.Single(store.Saves).Record;
        Assert.Equal(new Dictionary<string, string> { [CampData.FluencyAssessmentHighScore] = "350", [CampData.TollardMovementTutorial] = "True", ["FromAnotherDevice"] = "x" }, saved);
        Assert.Equal(350, camp.CampData.GetInt(CampData.FluencyAssessmentHighScore, 0));
    }

    [Fact]
    public void A_failed_save_is_tried_again_and_nothing_is_sent_while_signed_out()
    {
        var store = new FakeStore { Stored = new(), FailSaves = true, IsSignedIn = false };
        var camp = new LocalCampData(store);
        camp.InitializeData(null);
        camp.CampData.SetInt(CampData.FluencyAssessmentHighScore, 12);
        Run(camp, store, 2);
        Assert.True(camp.IsDirty);

        store.IsSignedIn = true;
        Run(camp, store, 2);
        Assert.Empty(store.Saves);
        store.FailSaves = false;
        // Ten seconds leave room for many saves, so a single entry shows that the retry stops once
        // one is accepted.
        Run(camp, store, 10);
        Assert.Equal("12", Assert.Single(store.Saves).Record[CampData.FluencyAssessmentHighScore]);
    }

    /// <summary>
    /// Surrounding spaces and a leading minus are accepted. Text such as "3.5" is not cut to 3 but
    /// gives the fallback. The flag is stored here in lower case, though SetBool writes "True", and
    /// must read the same.
    /// </summary>
    [Theory]
    [InlineData("350", 350)]
    [InlineData(" -12 ", -12)]
    [InlineData("lots", 0)]
    [InlineData("3.5", 0)]
    public void Stored_numbers_read_as_decimal_text_or_fall_back(string text, int read)
    {
        var data = new CampData();
        data.Decode(new Dictionary<string, string> { [CampData.FluencyAssessmentHighScore] = text, [CampData.TollardMovementTutorial] = "true" });
        Assert.Equal((read, true), (data.GetInt(CampData.FluencyAssessmentHighScore, 0), data.GetBool(CampData.TollardMovementTutorial, false)));
    }
}

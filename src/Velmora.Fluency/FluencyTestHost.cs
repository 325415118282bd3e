/*
 * Plays the host's side of the message exchange with fixed data. GameIsReady sets the kit's
 * _testGameType to the step before the first supported type; SendNextStart then moves it on and
 * sends that step's start text. Each results post calls SendNextStart again until practice has
 * been served. Progress, options and the test flag live on the kit, not here.
 */
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Qel.Fluency;

public sealed partial class QelFluencySDK
{
    /// <summary>The game type the built-in test host served last (NONE before the first).</summary>
    public GameType TestGameType => _testGameType;

    /// <summary>
    /// The built-in test host: serves the fixed test activities in the order typing, assess, establish,
    /// practice (from the first the game supports), each "results" post bringing the next, and keeps the
    /// game state in the device's stored settings. Its replies come back through <see cref="ReceiveData"/>.
    /// </summary>
    private sealed class TestHost(QelFluencySDK kit, bool testMode) : IFluencyHost
    {
        public void GameIsReady(string gameKey, string objectName, string methodName, string sdkVersion, string options)
        {
            // False leaves the flag as it was, so this call can turn test mode on but not off.
            if (testMode)
            {
                kit._inTestMode = true;
            }

            var supported = kit.SupportedGameTypes;
            // Holds the predecessor, because SendNextStart advances before it serves. With
            // ESTABLISH and PRACTICE supported (2 | 4 = 6) this gives ASSESS, and the first start
            // is ESTABLISH. With none of the four it gives PRACTICE, the last step, so no start is
            // sent.
            kit._testGameType = (supported & GameType.TYPING) != 0 ? GameType.NONE
                : (supported & GameType.ASSESS) != 0 ? GameType.TYPING
                : (supported & GameType.ESTABLISH) != 0 ? GameType.ASSESS
                : (supported & GameType.PRACTICE) != 0 ? GameType.ESTABLISH
                : GameType.PRACTICE;
            SendNextStart();
            if (kit._platform.ReadDataFile("language.json") is { } language)
            {
                Reply("language", language);
            }
        }

        public void PostMessage(string key, string payload)
        {
            kit._platform.Info("Post window message: " + key + " : " + payload);
            switch (key)
            {
                case "loadState":
                    Reply("loadState", kit._platform.GetStoredString(kit.LocalStateKey) ?? "");
                    break;
                case "saveState":
                    // Stored before the reply, so a store that throws sends no success message.
                    kit._platform.SetStoredString(kit.LocalStateKey, payload);
                    Reply("saveStateResult", "{\"success\":true}");
                    break;
                case "results":
                    SendNextStart();
                    break;
            }
        }

        private void SendNextStart()
        {
            GameType next;
            switch (kit._testGameType)
            {
                case GameType.NONE: next = GameType.TYPING; break;
                case GameType.TYPING: next = GameType.ASSESS; break;
                case GameType.ASSESS: next = GameType.ESTABLISH; break;
                case GameType.ESTABLISH: next = GameType.PRACTICE; break;
                // PRACTICE ends here: a later results post gets no reply.
                default: return;
            }

            // Set before the reply goes out, so a results post made while the kit handles that
            // reply moves on from this step.
            kit._testGameType = next;
            // Missing options, NONE and the addition concepts all give false, which selects the
            // addition sets.
            var multiplication = kit._testSdkOptions?.gameOptions?.ForceTestConcept is FluencySessionPracticeConcept.MULTIPLICATION
                or FluencySessionPracticeConcept.SQUARE or FluencySessionPracticeConcept.TIMES_TWO or FluencySessionPracticeConcept.TIMES_TEN
                or FluencySessionPracticeConcept.TIMES_ZERO or FluencySessionPracticeConcept.TIMES_ELEVEN;
            kit._platform.Warning(string.Format(System.Globalization.CultureInfo.InvariantCulture, Tag + "Using TEST data: {0} concept: {1}",
                next, multiplication ? "MULTIPLICATION" : "ADDITION"));
            Reply("start", FluencyTestSets.Start(next, multiplication));
        }

        /// <summary>
        /// The value travels as a string, even when it is JSON itself; JObject escapes its quotes.
        /// </summary>
        private void Reply(string key, string value) =>
            kit.ReceiveData(new JObject { ["key"] = key, ["value"] = value }.ToString(Formatting.None));
    }
}

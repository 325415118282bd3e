using System.Globalization;
using Qel.App;
using Qel.Core;
using Qel.Core.Vorn;

namespace Qel.Duzaviz;

public sealed partial class VidiruzOradorova
{
    // A fresh builder for one of this hub's events: it carries this hub's run's player id and times
    // against this hub's host, whichever thread describes the event.
    private EventParameters Parameters() => new(this);

    /// <summary>
    /// The named parameters of one event, made by the hub that sends it. Every builder starts with
    /// "player_id"; an added key replaces an earlier value of the same key.
    /// </summary>
    public sealed class EventParameters
    {
        private readonly VidiruzOradorova _hub;

        internal EventParameters(VidiruzOradorova hub)
        {
            _hub = hub;
            var run = hub.OwnRun;
            run.ReportedID ??= UserIdText(hub.World.GetUserId());
            RawDictionary["player_id"] = run.ReportedID;
        }

        /// <summary>The player id every event carries (shared by all builders).</summary>
        public static string? ReportedID => ThisRun.ReportedID;

        /// <summary>Real time since the application started, in seconds.</summary>
        public static float CurrentSeconds => VidiruzOradorova.CurrentSeconds;

        /// <summary>The parameters as the sink receives them, in the order they were added.</summary>
        public Dictionary<string, object> RawDictionary { get; } = new(StringComparer.Ordinal);

        /// <summary>A none text is not stored: it is logged as a warning and the event goes on without it.</summary>
        public EventParameters Add(string key, string? value)
        {
            if (value is null)
            {
                Log.Warning("[Analytics] Null parameter for key \"" + key + "\"");
                return this;
            }

            RawDictionary[key] = value;
            return this;
        }

        public EventParameters Add(string key, int value) => Set(key, value);

        public EventParameters Add(string key, bool value) => Set(key, value);

        public EventParameters Add(string key, float value) => Set(key, value);

        public EventParameters Add(string key, long value) => Set(key, value);

        /// <summary>The buffer's bytes as Base64 text.</summary>
        public EventParameters Add(string key, ByteBuffer buffer) => Set(key, buffer.ToBase64String());

        /// <summary>The scene's member name ("None" for -1), or its number when it is no named member.</summary>
        public EventParameters Add(string key, VelmoraScene scene) =>
            Set(key, Enum.IsDefined(scene) ? scene.ToString() : ((int)scene).ToString(CultureInfo.InvariantCulture));

        /// <summary>"seconds_elapsed": seconds from <paramref name="startTime"/> to now.</summary>
        public EventParameters AddSecondsElapsed(float startTime) => Set("seconds_elapsed", _hub.Seconds - startTime);

        /// <summary>"session_time": seconds from <paramref name="sessionStart"/> to now.</summary>
        public EventParameters AddSessionTime(float sessionStart) => Set("session_time", _hub.Seconds - sessionStart);

        private EventParameters Set(string key, object value)
        {
            RawDictionary[key] = value;
            return this;
        }
    }
}

/*
 * Moves keyed, versioned user records between typed values and the JSON objects the service
 * stores. Load sends key and version and passes the returned object through Convert; Save runs its
 * value through ToObject first and sends the result. Nothing is cached here, so each call makes a
 * request unless Save refuses its data. Both requests carry a retry key built from key and
 * version.
 */
using System.Globalization;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using Qel.Zentrel.Models;

namespace Qel.Zentrel.Client.Velmora.DynamicState;

/// <summary>
/// Loads and saves per-user records that the service keeps under a key and version as opaque JSON
/// objects. Text records travel as the object's JSON text; any other type through object mapping.
/// </summary>
public sealed class Api : IDisposable
{
    public const string LoadPath = "/zentrel/dynamic_state/get_user_state";
    public const string SavePath = "/zentrel/dynamic_state/save_user_state";
    public const string LoadFailed = "Load Dynamic State failed. Message: ";
    public const string SaveFailed = "Save Dynamic State failed. Message: ";

    private readonly IServiceInterface _serviceInterface;

    public Api(IServiceInterface serviceInterface)
    {
        _serviceInterface = serviceInterface;
    }

    /// <summary>
    /// A state whose data is null is still a success and gives onComplete the default of T, so
    /// callers must expect null.
    /// </summary>
    public void Load<T>(int version, string key, ReferenceCallback<T?>? onComplete, Action<Exception>? onError)
    {
        var request = new KeyedGetUserStateRequest { ApiRequirement = "0.0.1", Key = key, Version = version, IgnoreCamelCase = true };
        _serviceInterface.ExecuteServiceRequestAsync<GetUserStateResponseData<JObject>, KeyedGetUserStateRequest>(
            LoadPath,
            request,
            reply =>
            {
                if (reply == null || !reply.Success)
                {
                    // Without an onError the failure is thrown out of the reply callback. With
                    // one, both callbacks run: onError first, then onComplete with the default
                    // value, so onComplete alone does not mean success.
                    var error = new ApiException(LoadFailed + reply?.Message);
                    if (onError == null)
                    {
                        throw error;
                    }

                    onError(error);
                    onComplete?.Invoke(default);
                    return;
                }

                // Here onComplete is not called, unlike after a refused reply.
                if (reply.Data?.State == null)
                {
                    AreaRequest.Fail(LoadFailed + reply.Message, onError);
                    return;
                }

                onComplete?.Invoke(Convert<T>(reply.Data.State.Data));
            },
            onError,
            ContentType.JSON,
            Qel.Zentrel.SerializationDefaults.JexonDeserializer());
    }

    public void Save<T>(int version, string key, T data, ReferenceCallback<bool>? onComplete, Action<Exception>? onError)
    {
        // Converted before the request is built, so unusable data throws straight to the caller of
        // Save and does not go through onError.
        JObject body = ToObject(data);
        var request = new KeyedSaveUserStateRequest { ApiRequirement = "0.0.1", Key = key, Version = version, Data = body };
        _serviceInterface.ExecuteServiceRequestAsync<SaveUserStateResponseData, KeyedSaveUserStateRequest>(
            SavePath,
            request,
            reply =>
            {
                if (reply == null || !reply.Success)
                {
                    var error = new ApiException(SaveFailed + reply?.Message);
                    if (onError == null)
                    {
                        throw error;
                    }

                    // As in Load, both callbacks run on a refused reply, and false tells
                    // onComplete that nothing was confirmed.
                    onError(error);
                    onComplete?.Invoke(false);
                    return;
                }

                onComplete?.Invoke(true);
            },
            onError,
            ContentType.JSON);
    }

    /// <summary>Nothing to release; owned by the root client like every area client.</summary>
    public void Dispose()
    {
    }

    private static T? Convert<T>(JObject? data)
    {
        if (data == null)
        {
            return default;
        }

        if (typeof(T) == typeof(string))
        {
            // Gives compact text without outer quotes, such as {"a":1}. Save expects the quoted
            // form, so this text has to be quoted before it is saved again. The cast goes through
            // object because T cannot be cast to directly.
            return (T)(object)data.ToString(Formatting.None);
        }

        return data.ToObject<T>(Qel.Zentrel.JexonDeserializer.Mapper);
    }

    // Text records carry the object's JSON text in quoted form: "\"{\\\"a\\\":1}\"".
    private static JObject ToObject<T>(T data)
    {
        // Text is parsed twice: "{\"a\":1}" first yields a string token holding {"a":1}, and the
        // second parse turns that into the object. Plain {"a":1} is refused at the first check,
        // since its token is an object and not a string.
        if (data is string text)
        {
            var token = ParseOpaque(text);
            if (token.Type != JTokenType.String)
            {
                throw new ApiException("Save Dynamic State refused: the text is not a quoted JSON object.");
            }

            return ParseOpaque(token.Value<string>()!) as JObject
                ?? throw new ApiException("Save Dynamic State refused: the quoted text is not a JSON object.");
        }

        if (data == null)
        {
            throw new ApiException("Save Dynamic State refused: no data.");
        }

        // The value must map to a JSON object; one that maps to an array or a plain number makes
        // FromObject throw.
        return JObject.FromObject(data, Qel.Zentrel.JexonDeserializer.Mapper);
    }

    private static JToken ParseOpaque(string text)
    {
        try
        {
            // Date parsing is off so that text which looks like a date stays as written and is not
            // reformatted on the way to the service.
            using var reader = new JsonTextReader(new StringReader(text)) { DateParseHandling = DateParseHandling.None };
            var token = JToken.ReadFrom(reader);
            // ReadFrom stops after one value, so a further read shows whether more follows:
            // {"a":1} {"b":2} is refused instead of losing its second half.
            if (reader.Read())
            {
                throw new ApiException("Save Dynamic State refused: text after the JSON value.");
            }

            return token;
        }
        catch (JsonException e)
        {
            throw new ApiException("Save Dynamic State refused: " + e.Message, e);
        }
    }

    /// <summary>Loads of different keys share one address; the key tells their retries apart.</summary>
    private sealed class KeyedGetUserStateRequest : GetUserStateRequest, IRetryRecordKey
    {
        /// <summary>
        /// Kept out of the request body. Key "player_stats" with version 0 gives "player_stats#0",
        /// so two versions of one key are told apart as well.
        /// </summary>
        [JsonIgnore]
        public string? RetryRecordKey => Key + "#" + Version.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Saves of different keys share one address; the key tells their retries apart.</summary>
    private sealed class KeyedSaveUserStateRequest : SaveUserStateRequest<JObject>, IRetryRecordKey
    {
        /// <summary>
        /// Built like the load's key and also left out of the body; the invariant culture keeps the
        /// number's text the same on every device.
        /// </summary>
        [JsonIgnore]
        public string? RetryRecordKey => Key + "#" + Version.ToString(CultureInfo.InvariantCulture);
    }
}

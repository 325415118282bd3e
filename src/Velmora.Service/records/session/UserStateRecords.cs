/*
 * Bodies for loading and saving one piece of per-user state, chosen by Key, with T as the type of
 * its content. A load returns the content inside a UserState envelope; a save sends it directly
 * beside key and version.
 */
using Newtonsoft.Json;

namespace Qel.Zentrel.Models;

public class GetUserStateRequest
{
    public string? ApiRequirement { get; set; }
    public string? Key { get; set; }
    public int Version { get; set; }
    public bool IgnoreCamelCase { get; set; }
}

public class GetUserStateResponseData<T>
{
    public long UserId { get; set; }
    public UserState<T>? State { get; set; }
}

/// <summary>The per-user state envelope; its members travel in lower case.</summary>
public class UserState<T>
{
    [JsonProperty("key")]
    public string? Key { get; set; }

    /// <summary>The stored version, or none.</summary>
    [JsonProperty("version")]
    public int? Version { get; set; }

    [JsonProperty("user_id")]
    public long UserId { get; set; }

    [JsonProperty("data")]
    public T? Data { get; set; }
}

public class SaveUserStateRequest<T>
{
    public string? ApiRequirement { get; set; }
    public string? Key { get; set; }
    /// <summary>
    /// Not nullable, unlike the envelope's version: an unset value is sent as 0, not as none.
    /// </summary>
    public int Version { get; set; }
    public T? Data { get; set; }
}

public class SaveUserStateResponseData
{
    public long UserId { get; set; }
}

using System.Collections.Concurrent;
using System.Globalization;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Newtonsoft.Json.Linq;
using Qel.Zentrel.Models;
using Qel.Zentrel.Models.Players;
using Velmora.LocalService.Http;
using Velmora.LocalService.Security;
using Velmora.LocalService.Storage;

namespace Velmora.LocalService.Endpoints;

/// <summary>
/// Avatar pictures and names. An upload needs a one-time token (10 minutes, bound to user, slot
/// and type); the body must be a PNG or JPEG by its first bytes and at most 2 MB; the file name is
/// chosen here from the user id and slot. Avatar addresses are accepted only when issued to the
/// caller. Subject areas are a fixed list; the choice is kept.
/// </summary>
internal sealed partial class AvatarEndpoints
{
    public const int MaxUploadBytes = 2 * 1024 * 1024;
    public const string AvatarRecord = "avatar";
    public const string SubjectRecord = "subject_area";
    private static readonly string[] Slots = ["AVATAR_FULL", "AVATAR_FULL_SMALL", "AVATAR_HEADSHOT"];
    private static readonly TimeSpan TokenLifetime = TimeSpan.FromMinutes(10);

    private static readonly SubjectAreaSelection[] SubjectAreas =
    [
        new() { StandardId = "math", Label = "Maths", ImageKey = "subject_math" },
        new() { StandardId = "math_fluency", Label = "Maths facts", ImageKey = "subject_fluency" },
    ];

    // Unused upload tokens by their hash, in the store's expiring table: the credentials asked for on
    // one process are good for an upload that reaches another.
    private readonly StoredTable<UploadGrant> _tokens;
    private readonly string _folder;
    private readonly IServiceStore _store;
    private readonly TimeProvider _clock;
    private readonly Func<string> _baseAddress;

    private AvatarEndpoints(string folder, IServiceStore store, TimeProvider clock, Func<string> baseAddress)
    {
        _folder = folder;
        _store = store;
        _clock = clock;
        _baseAddress = baseAddress;
        _tokens = new StoredTable<UploadGrant>(store, "upload_tokens", clock, TokenLifetime, 16);
    }

    private sealed record UploadGrant(long UserId, string Slot, string Extension);

    public static AvatarEndpoints Map(WebApplication app, ServiceRouter router, IServiceStore store, TimeProvider clock, string databasePath, Func<string> baseAddress)
    {
        var folder = Path.Combine(Path.GetDirectoryName(Path.GetFullPath(databasePath))!, "avatars");
        var endpoints = new AvatarEndpoints(folder, store, clock, baseAddress);
        router.Map("/zentrel/player/get_user_image_upload_credentials", true, endpoints.Credentials);
        router.Map("/zentrel/player/set_player_avatar_data", true, endpoints.SetAvatar);
        router.Map("/zentrel/player/get_subject_area", true, call => endpoints.Subjects(call, select: false));
        router.Map("/zentrel/player/select_subject_area", true, call => endpoints.Subjects(call, select: true));
        app.MapPut("/uploads/{slot}", endpoints.UploadAsync);
        app.MapGet("/content/avatars/{userId:long}/{file}", endpoints.ServeAsync);
        return endpoints;
    }

    private string PublicUrl(long userId, string slot, string extension) =>
        $"{_baseAddress()}/content/avatars/{userId.ToString(CultureInfo.InvariantCulture)}/{slot.ToLowerInvariant()}.{extension}";

    private ServiceReply Credentials(ServiceCall call)
    {
        var request = call.Body<UserImageUploadCredentialsRequest>();
        var extension = request.ContentType switch { "PNG" => "png", "JPEG" => "jpg", _ => null };
        if (!Slots.Contains(request.ImageSlot) || extension is null)
        {
            return ServiceReply.Refuse("invalid_image", "Images are PNG or JPEG in one of the avatar slots");
        }

        var token = SecretTokens.NewSecret();
        _tokens.Set(SecretTokens.HashForStorage(token), call.UserId, new UploadGrant(call.UserId, request.ImageSlot!, extension));
        return ServiceReply.Ok(new UserImageUploadCredentials
        {
            UploadUrl = $"{_baseAddress()}/uploads/{request.ImageSlot}?token={Uri.EscapeDataString(token)}",
            PublicUrl = PublicUrl(call.UserId, request.ImageSlot!, extension) + "?v=" + _clock.GetUtcNow().ToUnixTimeSeconds().ToString(CultureInfo.InvariantCulture),
            ContentType = request.ContentType,
            ImageSlot = request.ImageSlot,
        });
    }

    private async Task UploadAsync(HttpContext http, string slot)
    {
        var token = http.Request.Query["token"].ToString();
        if (string.IsNullOrEmpty(token) || !_tokens.TryTake(SecretTokens.HashForStorage(token), out var grant) || grant.Slot != slot)
        {
            http.Response.StatusCode = StatusCodes.Status403Forbidden;
            return;
        }

        var expectedType = grant.Extension == "png" ? "image/png" : "image/jpeg";
        if (!string.Equals(http.Request.ContentType?.Split(';')[0].Trim(), expectedType, StringComparison.OrdinalIgnoreCase))
        {
            http.Response.StatusCode = StatusCodes.Status415UnsupportedMediaType;
            return;
        }

        // Pictures may be larger than the service's usual body limit.
        if (http.Features.Get<Microsoft.AspNetCore.Http.Features.IHttpMaxRequestBodySizeFeature>() is { IsReadOnly: false } limit)
        {
            limit.MaxRequestBodySize = MaxUploadBytes + 1;
        }

        using var buffer = new MemoryStream();
        var chunk = new byte[64 * 1024];
        int read;
        while ((read = await http.Request.Body.ReadAsync(chunk, http.RequestAborted).ConfigureAwait(false)) > 0)
        {
            if (buffer.Length + read > MaxUploadBytes)
            {
                http.Response.StatusCode = StatusCodes.Status413PayloadTooLarge;
                return;
            }

            buffer.Write(chunk, 0, read);
        }

        var bytes = buffer.ToArray();
        if (!HasMagic(bytes, grant.Extension))
        {
            http.Response.StatusCode = StatusCodes.Status415UnsupportedMediaType;
            return;
        }

        var file = $"{grant.Slot.ToLowerInvariant()}.{grant.Extension}";
        await WriteLocalAsync(grant.UserId, file, bytes, http.RequestAborted).ConfigureAwait(false);
        // The store keeps the picture too, so every process of a district serves it; the newest upload wins.
        var now = _clock.GetUtcNow();
        _store.SaveRecord(grant.UserId, PictureRecord(file), now.ToUnixTimeMilliseconds(), Convert.ToBase64String(bytes), now);
        http.Response.StatusCode = StatusCodes.Status200OK;
    }

    /// <summary>The record kind under which the store keeps one of a player's pictures.</summary>
    public static string PictureRecord(string file) => "picture:" + file;

    private Task WriteLocalAsync(long userId, string file, byte[] bytes, CancellationToken cancel)
    {
        var folder = Path.Combine(_folder, userId.ToString(CultureInfo.InvariantCulture));
        OwnerOnlyFiles.CreateFolder(folder);
        return OwnerOnlyFiles.WriteAsync(Path.Combine(folder, file), bytes, cancel);
    }

    private async Task ServeAsync(HttpContext http, long userId, string file)
    {
        // Only the names this service writes are served; anything else is simply not there.
        var allowed = Slots.SelectMany(s => new[] { $"{s.ToLowerInvariant()}.png", $"{s.ToLowerInvariant()}.jpg" });
        var path = Path.Combine(_folder, userId.ToString(CultureInfo.InvariantCulture), file);
        if (!allowed.Contains(file, StringComparer.Ordinal))
        {
            http.Response.StatusCode = StatusCodes.Status404NotFound;
            return;
        }

        // The folder beside the database is this process's copy; a picture uploaded through another
        // process (or newer than the copy) comes from the store and is copied here.
        if (_store.GetRecord(userId, PictureRecord(file)) is { } stored && (!File.Exists(path) || stored.UpdatedAt > File.GetLastWriteTimeUtc(path)))
        {
            byte[] bytes;
            try
            {
                bytes = Convert.FromBase64String(stored.Data);
            }
            catch (FormatException)
            {
                bytes = [];
            }

            if (bytes.Length > 0) await WriteLocalAsync(userId, file, bytes, http.RequestAborted).ConfigureAwait(false);
        }

        if (!File.Exists(path))
        {
            http.Response.StatusCode = StatusCodes.Status404NotFound;
            return;
        }

        http.Response.ContentType = file.EndsWith(".png", StringComparison.Ordinal) ? "image/png" : "image/jpeg";
        await http.Response.SendFileAsync(path, http.RequestAborted).ConfigureAwait(false);
    }

    /// <summary>
    /// Whether the address is one of the player's own uploaded pictures on this service. Decided on
    /// the parsed address, so dot segments, escapes or another host cannot pass as a prefix would.
    /// </summary>
    private bool IsOwnPicture(string url, long userId) => IsOwnPicture(url, userId, _baseAddress());

    /// <summary>
    /// Whether the address is one of that player's own picture addresses on the service at
    /// <paramref name="baseAddress"/> (its public address), whether or not a picture was uploaded yet.
    /// </summary>
    public static bool IsOwnPicture(string url, long userId, string baseAddress)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || !Uri.TryCreate(baseAddress, UriKind.Absolute, out var own))
        {
            return false;
        }

        if (uri.Scheme != own.Scheme || !string.Equals(uri.Host, own.Host, StringComparison.OrdinalIgnoreCase) || uri.Port != own.Port
            || uri.UserInfo.Length > 0 || uri.Fragment.Length > 0 || !OwnPictureQuery().IsMatch(uri.Query))
        {
            return false;
        }

        var expected = "/content/avatars/" + userId.ToString(CultureInfo.InvariantCulture) + "/";
        var path = uri.AbsolutePath;
        if (!path.StartsWith(expected, StringComparison.Ordinal))
        {
            return false;
        }

        var file = path[expected.Length..];
        return Slots.Any(slot => file == slot.ToLowerInvariant() + ".png" || file == slot.ToLowerInvariant() + ".jpg");
    }

    [System.Text.RegularExpressions.GeneratedRegex("^(\\?v=[0-9]{1,20})?$")]
    private static partial System.Text.RegularExpressions.Regex OwnPictureQuery();

    private ServiceReply SetAvatar(ServiceCall call)
    {
        var request = call.Body<PlayerAvatarUpdateRequest>();
        foreach (var url in new[] { request.HeadshotImageUrl, request.FullImageUrl, request.FullSmallImageUrl })
        {
            if (url is not null && !IsOwnPicture(url, call.UserId))
            {
                return ServiceReply.Refuse("invalid_image_url", "Avatar pictures must be ones uploaded by this player");
            }
        }

        var name = request.Name?.Trim();
        if (name is { Length: 0 or > 32 } || (name is not null && Accounts.PlayerNames.HasControlCharacters(name)))
        {
            return ServiceReply.Refuse("invalid_name", "Names are 1 to 32 characters");
        }

        var stored = _store.GetRecord(call.UserId, AvatarRecord) is { } s ? (JObject)ServiceJson.Parse(s.Data) : [];
        if (request.HeadshotImageUrl is not null) stored["HeadshotImageUrl"] = request.HeadshotImageUrl;
        if (request.FullImageUrl is not null) stored["FullImageUrl"] = request.FullImageUrl;
        if (request.FullSmallImageUrl is not null) stored["FullSmallImageUrl"] = request.FullSmallImageUrl;
        _store.SaveRecord(call.UserId, AvatarRecord, 0, stored.ToString(Newtonsoft.Json.Formatting.None), _clock.GetUtcNow());
        if (name is not null)
        {
            _store.InPlayerTransaction(call.UserId, () =>
            {
                _store.SavePlayer(_store.GetPlayer(call.UserId)! with { Name = name });
                return true;
            });
        }

        return ServiceReply.Ok(new JObject());
    }

    private ServiceReply Subjects(ServiceCall call, bool select)
    {
        var chosen = select ? call.Body<SelectSubjectAreaRequest>().StandardId : null;
        if (select)
        {
            if (!SubjectAreas.Any(a => a.StandardId == chosen))
            {
                return ServiceReply.Refuse("invalid_subject_area", "There is no such subject area");
            }

            _store.SaveRecord(call.UserId, SubjectRecord, 0, ServiceJson.ToToken(chosen).ToString(Newtonsoft.Json.Formatting.None), _clock.GetUtcNow());
        }

        return ServiceReply.Ok(new SelectSubjectAreaResponseData { SubjectAreas = SubjectAreasOf(_store, call.UserId) });
    }

    /// <summary>Every subject area, the player's stored choice marked (the first one until the player chooses).</summary>
    public static SubjectAreaSelection[] SubjectAreasOf(IServiceStore store, long userId)
    {
        var current = store.GetRecord(userId, SubjectRecord) is { } r ? ServiceJson.Parse(r.Data).Value<string>() : SubjectAreas[0].StandardId;
        return [.. SubjectAreas.Select(a => new SubjectAreaSelection { StandardId = a.StandardId, Label = a.Label, ImageKey = a.ImageKey, IsSelected = a.StandardId == current })];
    }

    private static bool HasMagic(byte[] bytes, string extension) => extension == "png"
        ? bytes.Length >= 8 && bytes.AsSpan(0, 8).SequenceEqual(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A })
        : bytes.Length >= 3 && bytes[0] == 0xFF && bytes[1] == 0xD8 && bytes[2] == 0xFF;
}

using System.Collections;
using System.Collections.Frozen;
using System.Numerics;
using Qel.Core;
using Qel.Core.Vorn;
using Qel.Velmora.Platform;
using Qel.Zentrel.Client.Players;
using Qel.Zentrel.Models;
using Qel.Zentrel.Models.Inventory;
using Velmora.Engine;
using Velmora.Engine.Imaging;

namespace Qel.Adventure;

/// <summary>
/// Still pictures of the local avatar: a full-body picture and a head shot, drawn from the avatar's
/// look in a studio far from the world (on the "Snapshot" layer), kept for the session and handed to
/// listeners. After the look changed they are uploaded: each picture (and a half-size copy of the
/// full one) goes to an upload address the service issues, and only once every upload has been
/// accepted are the public addresses reported with the avatar's name. A failed request or upload,
/// or no answer within <see cref="UploadTimeoutSeconds"/>, ends with <c>onComplete(false)</c> and
/// reports nothing. A newer request stops an older one, whose completion is then never called.
/// </summary>
public sealed class AvatarSnapshot : LastingSingleton<AvatarSnapshot>
{
    public const float UploadTimeoutSeconds = 30f;
    public static readonly Vector3 StudioPosition = new(-2000, -2000, -2000);

    /// <summary>How one kind of picture is taken: its size and the camera's place from the studio's centre.</summary>
    public sealed record SnapshotParams(int Width, int Height, Vector3 PositionOffset);

    private static readonly System.Collections.Frozen.FrozenDictionary<ImageSlotType, SnapshotParams> s_params = new Dictionary<ImageSlotType, SnapshotParams>
    {
        [ImageSlotType.AVATAR_FULL] = new(768, 1024, new Vector3(0.05f, 0.9f, -4f)),
        [ImageSlotType.AVATAR_HEADSHOT] = new(256, 256, new Vector3(0.05f, 1.25f, -2.3f)),
    }.ToFrozenDictionary();

    private static readonly Color StudioBackground = Color.FromHex("#FFF4D6");

    private readonly Dictionary<ImageSlotType, Action<Texture>> _listeners = new();
    private readonly Dictionary<ImageSlotType, Texture> _sprites = new();
    private Routine? _routine;
    private Action? _loggedOut;

    /// <summary>The run's renderer, made on first use.</summary>
    /// <summary>The run's picture service, or none: the thin facade over the asking thread's run; code with a host asks <c>Of(host)</c>.</summary>
    public static new AvatarSnapshot? Instance => In(GameContext.Current);

    public static AvatarSnapshot Get() => Instance ?? Make();

    /// <summary>The renderer of <paramref name="host"/>'s run, made on first use (asked on that host's own frames).</summary>
    public static AvatarSnapshot For(GameHost host) => Of(host) ?? Make();

    private static AvatarSnapshot Make() => new SceneObject("-- Snapshot Camera --").Add<AvatarSnapshot>();

    /// <summary>The parameters of a kind; none for the small copy, which is made from the full picture.</summary>
    public static SnapshotParams? ParamsOf(ImageSlotType kind, bool teacher = false)
    {
        if (!s_params.TryGetValue(kind, out var p)) return null;
        if (!teacher) return p;
        // A grown-up stands taller: the camera goes up and back (and a little forward for the head).
        return kind == ImageSlotType.AVATAR_FULL
            ? p with { PositionOffset = p.PositionOffset + new Vector3(0, 0.2f, -0.6f) }
            : p with { PositionOffset = p.PositionOffset + new Vector3(0, 0.3f, 0.1f) };
    }

    /// <summary>The picture of this session, if one was taken.</summary>
    public Texture? Cached(ImageSlotType kind) => _sprites.GetValueOrDefault(kind);

    /// <summary>The true while a request is running.</summary>
    public bool IsBusy => _routine is { IsRunning: true };

    protected override void Claimed()
    {
        _loggedOut = _sprites.Clear;
        PlatformConnection.EventsIn(RunContext).OnLoggedOut += _loggedOut;
    }

    protected override void Released()
    {
        if (_loggedOut != null) PlatformConnection.EventsIn(RunContext).OnLoggedOut -= _loggedOut;
    }

    public void AddListener(ImageSlotType kind, Action<Texture> callback) =>
        _listeners[kind] = _listeners.TryGetValue(kind, out var l) ? l + callback : callback;

    public void RemoveListener(ImageSlotType kind, Action<Texture> callback)
    {
        if (!_listeners.TryGetValue(kind, out var l)) return;
        l -= callback;
        if (l is null) _listeners.Remove(kind);
        else _listeners[kind] = l;
    }

    /// <summary>The cached picture at once, else one drawn now (not uploaded).</summary>
    public void GetShot(ImageSlotType kind, Action<Texture> callback)
    {
        if (_sprites.TryGetValue(kind, out var cached))
        {
            callback(cached);
            return;
        }

        TakeSnapshots([kind], false, (_, t) => callback(t), null);
    }

    /// <summary>The full picture and the head shot, uploaded; the avatar calls it after its look changed.</summary>
    public void TakeSnapshots(Action<bool>? onComplete) => TakeSnapshots([ImageSlotType.AVATAR_FULL, ImageSlotType.AVATAR_HEADSHOT], true, null, onComplete);

    public void TakeSnapshots(IReadOnlyList<ImageSlotType> shots, bool upload, Action<ImageSlotType, Texture>? callback, Action<bool>? onComplete)
    {
        var player = Qel.Avatar.LocalPlayer.GetSharedObject();
        if (player?.AvatarDisplay is not { Model: not null } display || !display.IsEnabledInTree || player.Inventory is not { } inventory) return;
        // From the inventory itself: the display may be showing a window's override (a hat taken off).
        var all = display.Catalogue ?? InventoryAssetManager.CatalogueOf(Object.Host);
        if (all is null) return;
        var look = AvatarLook.From(all, inventory.Container, display.Rig);
        var name = player.Inventory?.GetPaperdollName() ?? "";
        Stop(_routine);
        _routine = Run(Shoot(look, name, [.. shots], upload, callback, onComplete));
    }

    private IEnumerator Shoot(AvatarLook look, string name, ImageSlotType[] shots, bool upload, Action<ImageSlotType, Texture>? callback, Action<bool>? onComplete)
    {
        var (studio, cameraObject, camera, _) = Studio(look);
        var uploads = new List<(ImageSlotType Kind, byte[] Png)>();
        var teacher = PlatformConnection.GatewayOf(Object.Host).Api?.Store.IsTeacher ?? false;
        try
        {
            foreach (var kind in shots)
            {
                if (ParamsOf(kind, teacher) is not { } p)
                {
                    Log.Error(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Snapshot type params not found: {0}", kind));
                    continue;
                }

                RgbaImage? image = null;
                yield return Render(camera, cameraObject, p.Width, p.Height, p.PositionOffset, "snapshot " + kind, i => image = i);
                if (image is null)
                {
                    Log.Error("[AvatarSnapshot] The " + kind + " picture could not be read back");
                    continue;
                }

                var texture = image.ToTexture(kind.ToString());
                _sprites[kind] = texture;
                callback?.Invoke(kind, texture);
                if (_listeners.TryGetValue(kind, out var listeners)) listeners(texture);
                if (!upload) continue;
                uploads.Add((kind, ImageCodec.Encode(image.Pixels, image.Width, image.Height, ImageFormat.Png)));
                if (kind == ImageSlotType.AVATAR_FULL)
                {
                    var small = HalfSize(image);
                    uploads.Add((ImageSlotType.AVATAR_FULL_SMALL, ImageCodec.Encode(small.Pixels, small.Width, small.Height, ImageFormat.Png)));
                }
            }
        }
        finally
        {
            studio.Destroy();
        }

        if (!upload)
        {
            onComplete?.Invoke(true);
            yield break;
        }

        var urls = new Dictionary<ImageSlotType, string>();
        var failed = false;
        var pending = uploads.Count;
        foreach (var (kind, png) in uploads) UploadTexture(kind, png, url => urls[kind] = url, () => failed = true, () => pending--);
        var deadline = Clock.RealNow + UploadTimeoutSeconds;
        yield return Wait.Until(() => pending == 0 || Clock.RealNow > deadline);
        if (failed || pending > 0 || urls.Count != uploads.Count)
        {
            Log.Error(pending > 0 ? "[AvatarSnapshot] The pictures were not all uploaded in time; nothing is reported" : "[AvatarSnapshot] A picture was not uploaded; nothing is reported");
            onComplete?.Invoke(false);
            yield break;
        }

        var answered = false;
        var ok = false;
        PlatformConnection.GatewayOf(Object.Host).SetPlayerAvatarData(name, urls, new ReferenceCallback<PlayerAvatarUpdateResponse?>(this, _ =>
        {
            answered = true;
            ok = true;
        }), e =>
        {
            Log.Error(e.Message);
            answered = true;
        });
        deadline = Clock.RealNow + UploadTimeoutSeconds;
        yield return Wait.Until(() => answered || Clock.RealNow > deadline);
        if (ok) Log.Info("Player Avatar Data Updated");
        onComplete?.Invoke(ok);
    }

    // The studio far from the world: a copy of the avatar facing a camera that sees only the studio's layer.
    private (SceneObject Studio, SceneObject CameraObject, Camera Camera, AvatarModel Model) Studio(AvatarLook look)
    {
        var layer = Layers.IndexOf("Snapshot");
        var studio = new SceneObject("Snapshot studio", Object);
        studio.Xform.Position = StudioPosition;
        var model = AvatarModelFactory.Build(look, studio);
        // The avatar faces the camera, which stands on the studio's -z side.
        model.Root.Xform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        SetLayer(studio.Xform, layer);
        var cameraObject = new SceneObject("Snapshot camera", studio);
        var camera = cameraObject.Add<Camera>();
        camera.Mask = 1 << layer;
        camera.Background = StudioBackground;
        camera.Fov = 30;
        return (studio, cameraObject, camera, model);
    }

    // One picture of the studio from the camera at the offset: drawn in the next frame, read back after it.
    private static IEnumerator Render(Camera camera, SceneObject cameraObject, int width, int height, Vector3 offset, string name, Action<RgbaImage?> done)
    {
        var target = new RenderTexture(width, height, name);
        camera.Target = target;
        cameraObject.Xform.Position = StudioPosition + offset;
        cameraObject.Xform.LookAt(StudioPosition + offset + Vector3.UnitZ);
        RgbaImage? image = null;
        var read = false;
        yield return null;
        cameraObject.Host.Render.Readback(target, i =>
        {
            image = i;
            read = true;
        });
        yield return Wait.Until(() => read);
        camera.Target = null;
        target.Release();
        done(image);
    }

    /// <summary>One pose of a posed picture: a state of the avatar's moves at a point of it (0 to 1); with an emote, that emote's move instead.</summary>
    public sealed record PoseFrame(string State, float NormalizedTime, ItemType Emote = ItemType.EMPTY);

    /// <summary>A posed picture, named after its emote's item code (else its state), with its pixels for saving.</summary>
    public sealed record PosedPicture(string Name, Texture Picture, RgbaImage Image);

    /// <summary>
    /// The size and camera of a posed picture: the full picture's; a grown-up's camera goes up 0.1 and
    /// back 0.6, and the picture is half as tall again as it is wide, so the whole grown-up fits.
    /// </summary>
    public static SnapshotParams PoseParams(bool teacher)
    {
        var full = s_params[ImageSlotType.AVATAR_FULL];
        return teacher ? new SnapshotParams(full.Width, (int)(1.5f * full.Width), full.PositionOffset + new Vector3(0, 0.1f, -0.6f)) : full;
    }

    /// <summary>
    /// Holds the avatar still in the pose (an emote's move when the catalogue knows the emote, else the
    /// named state) and answers the picture's name: the emote's item code, else the state. A pose that
    /// names no move of the avatar is logged and answered with none.
    /// </summary>
    public static string? HoldPose(AvatarModel model, PoseFrame frame, InventoryAssetDataCollection? all)
    {
        ArgumentNullException.ThrowIfNull(model);
        ArgumentNullException.ThrowIfNull(frame);
        var emote = frame.Emote == ItemType.EMPTY ? null : all?.GetInventoryAsset<EmoteAssetData>(frame.Emote);
        var state = frame.State;
        var animator = model.Root.Get<Qel.Avatar.AvatarAnimator>();
        // An emote's pose is its move held in the emote slot.
        if (emote is not null && AvatarDisplay.MoveOf(emote) is { } move && model.EmoteTemplate(move)?.Get<Qel.Avatar.AvatarAnimationClip>()?.Clip is { } clip && animator is not null)
        {
            animator.SetEmoteClip(clip);
            state = AvatarModelFactory.EmoteState;
        }
        else if (AvatarModelFactory.EmoteMoves.Contains(state) && model.EmoteTemplate(state)?.Get<Qel.Avatar.AvatarAnimationClip>()?.Clip is { } named && animator is not null)
        {
            animator.SetEmoteClip(named);
            state = AvatarModelFactory.EmoteState;
        }

        try
        {
            if (animator is not null) animator.FreezeOnFrame(state, 0, Math.Clamp(frame.NormalizedTime, 0, 1));
            else
            {
                model.Animator.Machine?.Play(state, Math.Clamp(frame.NormalizedTime, 0, 1));
                model.Animator.Speed = 0;
                model.Animator.ApplyPose();
            }
        }
        catch (ArgumentException e)
        {
            Log.Error("[AvatarSnapshot] A pose names no move of the avatar: " + e.Message);
            return null;
        }
        return emote is not null ? ((ushort)frame.Emote).ToString(System.Globalization.CultureInfo.InvariantCulture) : frame.State;
    }

    /// <summary>
    /// Pictures of <paramref name="player"/>'s avatar held still at each pose, in order, for the
    /// teacher's picture album; nothing is kept, uploaded or told to the listeners. A newer request
    /// stops this one. Without a built avatar nothing is drawn and the callback is not called.
    /// </summary>
    public void TakeSnapshots(SceneObject player, IReadOnlyList<PoseFrame> frames, Action<IReadOnlyList<PosedPicture>> callback)
    {
        ArgumentNullException.ThrowIfNull(player);
        ArgumentNullException.ThrowIfNull(frames);
        ArgumentNullException.ThrowIfNull(callback);
        if (player.Get<AvatarDisplay>() is not { Look: { } look } display) return;
        Stop(_routine);
        _routine = Run(Pose(look, display.Catalogue ?? InventoryAssetManager.CatalogueOf(Object.Host), [.. frames], callback));
    }

    private IEnumerator Pose(AvatarLook look, InventoryAssetDataCollection? all, PoseFrame[] frames, Action<IReadOnlyList<PosedPicture>> callback)
    {
        var (studio, cameraObject, camera, model) = Studio(look);
        var p = PoseParams(PlatformConnection.GatewayOf(Object.Host).Api?.Store.IsTeacher ?? false);
        var pictures = new List<PosedPicture>();
        try
        {
            // Held by hand: the animator poses only where it is told.
            model.Animator.ManualUpdate = true;
            model.Animator.Speed = 0;
            foreach (var frame in frames)
            {
                if (HoldPose(model, frame, all) is not { } name) continue;
                RgbaImage? image = null;
                yield return Render(camera, cameraObject, p.Width, p.Height, p.PositionOffset, "pose " + name, i => image = i);
                if (image is null)
                {
                    Log.Error("[AvatarSnapshot] The posed picture " + name + " could not be read back");
                    continue;
                }

                pictures.Add(new PosedPicture(name, image.ToTexture(name), image));
            }
        }
        finally
        {
            studio.Destroy();
        }

        callback(pictures);
    }

    // Asks for an upload address, then sends the picture there; each picture answers once, by done.
    private void UploadTexture(ImageSlotType kind, byte[] png, Action<string> uploaded, Action failed, Action done)
    {
        var answered = false;
        void Fail()
        {
            if (answered) return;
            answered = true;
            failed();
            done();
        }

        PlatformConnection.GatewayOf(Object.Host).GetUserImageUploadCredentials(kind, ImageContentType.PNG, new ReferenceCallback<UserImageUploadCredentials?>(this, credentials =>
        {
            if (credentials?.UploadUrl is not { } uploadUrl || credentials.PublicUrl is not { } publicUrl)
            {
                Fail();
                return;
            }

            Run(Put(GameContext.For(Object.Host).Get<GameHttp>().Client, uploadUrl, png, ok =>
            {
                if (!ok)
                {
                    Fail();
                    return;
                }

                if (answered) return;
                answered = true;
                uploaded(publicUrl);
                done();
            }));
        }), e =>
        {
            Log.Exception(e);
            Fail();
        });
    }

    private static IEnumerator Put(HttpClient http, string uploadUrl, byte[] bytes, Action<bool> done)
    {
        // The upload address carries its one-time token in the query: the log names it without.
        var target = WithoutQuery(uploadUrl);
        var send = SendAsync(http, uploadUrl, bytes);
        yield return Wait.Until(() => send.IsCompleted);
        if (send.IsCompletedSuccessfully && send.Result is null)
        {
            Log.Info("Uploaded Snapshot Texture of size " + FormatBytes(bytes.Length) + " to \"" + target + "\"");
            done(true);
            yield break;
        }

        Log.Error("Error uploading texture to " + target + "\n" + (send.IsCompletedSuccessfully ? send.Result : send.Exception?.GetBaseException().Message));
        done(false);
    }

    // Null when the picture was accepted, else what went wrong.
    private static async Task<string?> SendAsync(HttpClient http, string uploadUrl, byte[] bytes)
    {
        try
        {
            using var content = new ByteArrayContent(bytes);
            content.Headers.ContentType = new System.Net.Http.Headers.MediaTypeHeaderValue("image/png");
            using var reply = await http.PutAsync(new Uri(uploadUrl), content).ConfigureAwait(false);
            return reply.IsSuccessStatusCode ? null : "HTTP " + (int)reply.StatusCode;
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or UriFormatException or InvalidOperationException)
        {
            return e.Message;
        }
    }

    public static string WithoutQuery(string url)
    {
        var q = url.IndexOfAny(['?', '#']);
        return q < 0 ? url : url[..q];
    }

    private static string FormatBytes(long bytes) => bytes < 1024 ? bytes + " B" : bytes < 1024 * 1024
        ? (bytes / 1024.0).ToString("0.#", System.Globalization.CultureInfo.InvariantCulture) + " KB"
        : (bytes / (1024.0 * 1024)).ToString("0.#", System.Globalization.CultureInfo.InvariantCulture) + " MB";

    /// <summary>Half the width and height, each pixel the mean of the four it covers.</summary>
    public static RgbaImage HalfSize(RgbaImage image)
    {
        var w = Math.Max(1, image.Width / 2);
        var h = Math.Max(1, image.Height / 2);
        var px = new byte[w * h * 4];
        for (var y = 0; y < h; y++)
        {
            for (var x = 0; x < w; x++)
            {
                for (var c = 0; c < 4; c++)
                {
                    int At(int sx, int sy) => image.Pixels[(Math.Min(sy, image.Height - 1) * image.Width + Math.Min(sx, image.Width - 1)) * 4 + c];
                    px[(y * w + x) * 4 + c] = (byte)((At(2 * x, 2 * y) + At(2 * x + 1, 2 * y) + At(2 * x, 2 * y + 1) + At(2 * x + 1, 2 * y + 1) + 2) / 4);
                }
            }
        }

        return new RgbaImage(w, h, px);
    }

    /// <summary>Puts an object and everything below it on a render layer.</summary>
    internal static void SetLayer(Xform x, int layer)
    {
        x.Object.Layer = layer;
        for (var i = 0; i < x.ChildCount; i++) SetLayer(x.Child(i), layer);
    }
}

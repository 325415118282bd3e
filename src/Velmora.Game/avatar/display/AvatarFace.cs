using System.Collections.Frozen;
using System.Numerics;
using Qel.Core.Vorn;
using Velmora.Engine;

namespace Qel.Avatar;

/// <summary>
/// The face's sprites, drawn in code once per run: eyes (open, closed for a blink, and the shapes of the
/// eye items) and mouths (the mouth items' shapes and the open shape of speech). Closed eyes and mouths
/// are painted on the skin's colour, so each skin gets its own, shared by every face of that skin.
/// A face built on a skin has all of that skin's sprites painted off the game's thread
/// (<see cref="Prepare"/>): a blink, a word or an emote's face shows one already painted, so its
/// first showing costs its frame nothing but the small upload.
/// </summary>
public sealed class AvatarFaceSprites
{
    public const int Size = 64;

    /// <summary>The eye shapes the catalogue's eye items name.</summary>
    public static readonly System.Collections.Immutable.ImmutableArray<string> EyeKinds = ["round", "wide", "happy", "sleepy", "wink", "stars"];

    /// <summary>The mouth shapes the catalogue's mouth items name.</summary>
    public static readonly System.Collections.Immutable.ImmutableArray<string> MouthKinds = ["smile", "grin", "open", "ooh", "small", "tongue"];

    /// <summary>The eye shown for a blink.</summary>
    public const string Closed = "closed";

    /// <summary>The mouth shown between words while talking.</summary>
    public const string Talk = "talk";

    private static readonly Color Ink = Color.FromHex("#2B2233");
    private static readonly Color Lips = Color.FromHex("#E06A7A");
    private static readonly Color Iris = Color.FromHex("#5A4632");
    private static readonly Color Star = Color.FromHex("#F6C544");

    // Every sprite a face can show: the eye shapes as painted (a wink is a round eye and a closed
    // one) and every mouth.
    private static readonly System.Collections.Immutable.ImmutableArray<(bool Mouth, string Kind)> s_all =
    [
        (false, "round"), (false, "wide"), (false, "happy"), (false, "sleepy"), (false, "stars"), (false, Closed),
        (true, "smile"), (true, "grin"), (true, "open"), (true, "ooh"), (true, "small"), (true, "tongue"), (true, Talk),
    ];

    // Painted on the game's thread, when asked for before the skin's sprites were ready.
    private readonly Dictionary<(bool Mouth, string Kind, uint Skin), Texture> _sprites = [];

    // Each skin's sprites, painted off the game's thread; read once the painting is done.
    private readonly Dictionary<uint, Task<Dictionary<(bool Mouth, string Kind), Texture>>> _ahead = [];

    /// <summary>The sprites drawn so far in <paramref name="host"/>'s run (its textures belong to that run's window).</summary>
    public static AvatarFaceSprites Of(GameHost host) => GameContext.For(host).Get<AvatarFaceSprites>();

    /// <summary>Sprites painted on the game's thread because they were asked for before their skin's were ready.</summary>
    internal int PaintedWhenAsked { get; private set; }

    /// <summary>
    /// Starts painting every sprite of <paramref name="skin"/> off the game's thread, once a skin
    /// (the painting is pure pixels; the textures upload when first drawn).
    /// </summary>
    public void Prepare(Color skin)
    {
        var id = Pack(skin);
        if (!_ahead.ContainsKey(id)) _ahead[id] = Task.Run(() => PaintAll(skin));
    }

    /// <summary>Done when <paramref name="skin"/>'s sprites are painted (at once for a skin never prepared).</summary>
    internal Task WhenPrepared(Color skin) => _ahead.TryGetValue(Pack(skin), out var ahead) ? ahead : Task.CompletedTask;

    /// <summary>An eye's sprite: <paramref name="kind"/> is an eye shape or <see cref="Closed"/>; a shape unknown draws round eyes.</summary>
    public Texture Eye(string kind, Color skin, bool left = true)
    {
        // A wink closes the right eye only.
        if (kind == "wink") kind = left ? "round" : Closed;
        if (kind is not (Closed or "happy" or "sleepy" or "wide" or "stars")) kind = "round";
        return Get(false, kind, skin);
    }

    /// <summary>A mouth's sprite: a mouth shape or <see cref="Talk"/>; a shape unknown draws a smile.</summary>
    public Texture Mouth(string kind, Color skin)
    {
        if (kind != Talk && !MouthKinds.Contains(kind)) kind = "smile";
        return Get(true, kind, skin);
    }

    // One painted on the game's thread comes first: once shown, a sprite stays the same texture.
    private Texture Get(bool mouth, string kind, Color skin)
    {
        var id = Pack(skin);
        if (_sprites.TryGetValue((mouth, kind, id), out var texture)) return texture;
        if (_ahead.TryGetValue(id, out var ahead) && ahead.IsCompletedSuccessfully && ahead.Result.TryGetValue((mouth, kind), out texture))
            return texture;
        texture = Paint(mouth, kind, skin, new Color[Size * Size]);
        _sprites[(mouth, kind, id)] = texture;
        PaintedWhenAsked++;
        return texture;
    }

    private static Dictionary<(bool Mouth, string Kind), Texture> PaintAll(Color skin)
    {
        var px = new Color[Size * Size];
        var all = new Dictionary<(bool Mouth, string Kind), Texture>(s_all.Length);
        foreach (var (mouth, kind) in s_all) all[(mouth, kind)] = Paint(mouth, kind, skin, px);
        return all;
    }

    private static Texture Paint(bool mouth, string kind, Color skin, Color[] px)
    {
        // Every sprite lies on the skin: eyes are a big dark iris with bright glints and no white
        // round it, which reads as calm and friendly where a white ring round a small iris looks startled.
        Array.Fill(px, skin);
        if (mouth) PaintMouth(px, kind);
        else PaintEye(px, kind, skin);
        var bytes = new byte[Size * Size * 4];
        for (var i = 0; i < px.Length; i++)
        {
            bytes[i * 4] = px[i].R8;
            bytes[i * 4 + 1] = px[i].G8;
            bytes[i * 4 + 2] = px[i].B8;
            bytes[i * 4 + 3] = 255;
        }

        return new Texture(Size, Size, bytes) { Name = (mouth ? "face mouth:" : "face eye:") + kind };
    }

    private static uint Pack(Color c) => (uint)(c.R8 << 16 | c.G8 << 8 | c.B8);

    // Sprite space: x and y from -1 to 1 across the disc, y up.
    private static void Fill(Color[] px, Color color, Func<float, float, bool> inside)
    {
        for (var j = 0; j < Size; j++)
        {
            for (var i = 0; i < Size; i++)
            {
                var x = (i + 0.5f) / Size * 2 - 1;
                var y = 1 - (j + 0.5f) / Size * 2;
                if (inside(x, y)) px[j * Size + i] = color;
            }
        }
    }

    private static bool Disc(float x, float y, float cx, float cy, float rx, float ry) =>
        (x - cx) * (x - cx) / (rx * rx) + (y - cy) * (y - cy) / (ry * ry) <= 1;

    // A band along a circle's arc: the part of the ring between the radii below (or above) its centre.
    private static bool Arc(float x, float y, float cy, float radius, float width, bool below) =>
        MathF.Abs(MathF.Sqrt(x * x + (y - cy) * (y - cy)) - radius) <= width / 2 && (below ? y < cy : y > cy) && MathF.Abs(x) < radius * 0.95f;

    private static void PaintEye(Color[] px, string kind, Color skin)
    {
        switch (kind)
        {
            case Closed:
                // Lashes down: a soft curve, the shape of a blink.
                Fill(px, Ink, (x, y) => Arc(x, y, 0.25f, 0.62f, 0.2f, below: true));
                break;
            case "happy":
                Fill(px, Ink, (x, y) => Arc(x, y, -0.35f, 0.62f, 0.22f, below: false));
                break;
            case "sleepy":
                Fill(px, Ink, (x, y) => MathF.Abs(y + 0.05f) < 0.1f && MathF.Abs(x) < 0.62f);
                break;
            case "stars":
                Fill(px, Star, (x, y) =>
                {
                    var a = MathF.Atan2(y, x);
                    var r = MathF.Sqrt(x * x + y * y);
                    return r < 0.35f + 0.3f * MathF.Pow(MathF.Abs(MathF.Cos(2.5f * a)), 3);
                });
                Fill(px, Color.White, (x, y) => Disc(x, y, 0.12f, 0.18f, 0.12f, 0.12f));
                break;
            default:
                var (rx, ry) = kind == "wide" ? (0.72f, 0.84f) : (0.62f, 0.76f);
                Fill(px, Iris, (x, y) => Disc(x, y, 0, -0.04f, rx, ry));
                Fill(px, Ink, (x, y) => Disc(x, y, 0, -0.08f, rx * 0.62f, ry * 0.62f));
                Fill(px, Color.White, (x, y) => Disc(x, y, rx * 0.32f, ry * 0.34f, rx * 0.3f, ry * 0.26f));
                Fill(px, Color.White, (x, y) => Disc(x, y, -rx * 0.36f, -ry * 0.38f, rx * 0.14f, ry * 0.12f));
                break;
        }

        _ = skin;
    }

    private static void PaintMouth(Color[] px, string kind)
    {
        switch (kind)
        {
            case "grin":
                Fill(px, Ink, (x, y) => y < 0.15f && Disc(x, y, 0, 0.15f, 0.8f, 0.6f));
                Fill(px, Color.White, (x, y) => y < 0.15f && y > -0.1f && Disc(x, y, 0, 0.15f, 0.72f, 0.6f));
                break;
            case "open":
                Fill(px, Ink, (x, y) => Disc(x, y, 0, -0.05f, 0.45f, 0.5f));
                Fill(px, Lips, (x, y) => Disc(x, y, 0, -0.35f, 0.3f, 0.18f));
                break;
            case "ooh":
                Fill(px, Ink, (x, y) => Disc(x, y, 0, -0.05f, 0.26f, 0.32f));
                break;
            case "small":
                // A little closed smile.
                Fill(px, Ink, (x, y) => Arc(x, y, 0.45f, 0.5f, 0.2f, below: true));
                break;
            case "tongue":
                Fill(px, Ink, (x, y) => Arc(x, y, 0.5f, 0.65f, 0.2f, below: true));
                Fill(px, Lips, (x, y) => Disc(x, y, 0.05f, -0.3f, 0.22f, 0.25f) && y < -0.12f);
                break;
            case Talk:
                Fill(px, Ink, (x, y) => Disc(x, y, 0, -0.05f, 0.4f, 0.34f));
                Fill(px, Lips, (x, y) => Disc(x, y, 0, -0.25f, 0.26f, 0.12f));
                break;
            default:
                Fill(px, Ink, (x, y) => Arc(x, y, 0.55f, 0.78f, 0.24f, below: true));
                break;
        }
    }

    /// <summary>
    /// A unit disc facing +Z, its rim bent back so it hugs a round head; texture coordinates across it.
    /// <paramref name="normalOf"/> turns each corner's normal (the face's discs shade as the head under them does).
    /// </summary>
    public static Mesh Disc(Func<Vector3, Vector3>? normalOf = null)
    {
        const int segments = 24;
        const float bend = 0.18f;
        var positions = new Vector3[segments + 1];
        var normals = new Vector3[segments + 1];
        var uvs = new Vector2[segments + 1];
        var indices = new int[segments * 3];
        positions[0] = Vector3.Zero;
        normals[0] = normalOf?.Invoke(Vector3.UnitZ) ?? Vector3.UnitZ;
        uvs[0] = new Vector2(0.5f, 0.5f);
        for (var i = 0; i < segments; i++)
        {
            var a = i * MathF.Tau / segments;
            var (x, y) = (MathF.Cos(a), MathF.Sin(a));
            positions[i + 1] = new Vector3(x, y, -bend);
            var n = Vector3.Normalize(new Vector3(x * bend, y * bend, 1));
            normals[i + 1] = normalOf?.Invoke(n) ?? n;
            uvs[i + 1] = new Vector2(0.5f + x * 0.5f, 0.5f - y * 0.5f);
            indices[i * 3] = 0;
            indices[i * 3 + 1] = i + 1;
            indices[i * 3 + 2] = (i + 1) % segments + 1;
        }

        return new Mesh("Face disc", positions, normals, uvs, indices);
    }
}

/// <summary>
/// An avatar's living face: the eyes blink every few seconds, the mouth opens and shuts while the avatar
/// talks, and an emote may show a face of its own until it ends, when the worn eyes and mouth come back.
/// </summary>
public sealed class AvatarFace : Component
{
    /// <summary>How long the eyes stay shut in a blink.</summary>
    public const float BlinkSeconds = 0.14f;

    /// <summary>How long each open or shut mouth lasts while talking.</summary>
    public const float SyllableSeconds = 0.13f;

    // The faces emotes make (eyes, mouth, whether the avatar speaks), by the emote's move.
    private static readonly FrozenDictionary<string, (string Eyes, string Mouth, bool Talks)> s_emoteFaces = new Dictionary<string, (string, string, bool)>
    {
        ["wave"] = ("round", "smile", true),
        ["cheer"] = ("happy", "open", true),
        ["dance"] = ("happy", "grin", false),
        ["jump"] = ("wide", "open", false),
        ["clap"] = ("happy", "grin", false),
        ["think"] = ("round", "small", false),
        ["spin"] = ("stars", "ooh", false),
        ["bow"] = ("happy", "smile", false),
    }.ToFrozenDictionary(StringComparer.OrdinalIgnoreCase);

    private readonly Random _random = new(7);
    private Color _skin = Color.White;
    private string _wornEyes = "round";
    private string _wornMouth = "smile";
    private string _eyes = "round";
    private string _mouth = "smile";
    private float _nextBlink = 2f;
    private float _blinkLeft;
    private float _talkLeft;
    private float _syllable;

    public AvatarLeftEye? LeftEye { get; private set; }

    public AvatarRightEye? RightEye { get; private set; }

    public AvatarMouth? Mouth { get; private set; }

    /// <summary>The discs the eyes and mouth are drawn on, made for this face alone.</summary>
    public IReadOnlyList<Mesh> Discs { get; private set; } = [];

    public bool IsBlinking => _blinkLeft > 0;

    /// <summary>The skin the face's sprites are painted on.</summary>
    public Color Skin => _skin;

    public bool IsTalking => _talkLeft > 0;

    /// <summary>The eyes and mouth shown now, blinks and speech aside.</summary>
    public (string Eyes, string Mouth) Expression => (_eyes, _mouth);

    /// <summary>Puts the face's three discs on the head bone, where the head's sphere faces forward.</summary>
    public static AvatarFace Build(SceneObject root, Xform headBone, Vector3 centre, float radius, string eyes, string mouth, Color skin, int layer)
    {
        var face = root.Add<AvatarFace>();
        face._skin = skin;
        // Blinks, words and emotes show sprites this face has not shown yet: painted from now on.
        AvatarFaceSprites.Of(root.Host).Prepare(skin);
        face._wornEyes = face._eyes = eyes;
        face._wornMouth = face._mouth = mouth;
        // Eyes a little apart and low on the face, and a mouth wide enough to read from across the square.
        var eyeSize = eyes == "wide" ? 0.27f : 0.25f;
        var discs = new List<Mesh>();
        face.LeftEye = Part<AvatarLeftEye>(headBone, "Left Eye", discs, centre, radius, new Vector3(-0.38f, 0.1f, 0.92f), new Vector2(eyeSize, eyeSize * 1.15f), layer);
        face.RightEye = Part<AvatarRightEye>(headBone, "Right Eye", discs, centre, radius, new Vector3(0.38f, 0.1f, 0.92f), new Vector2(eyeSize, eyeSize * 1.15f), layer);
        face.Mouth = Part<AvatarMouth>(headBone, "Mouth", discs, centre, radius, new Vector3(0, -0.4f, 0.92f), new Vector2(0.46f, 0.32f), layer);
        face.Discs = discs;
        face.Show();
        return face;
    }

    private static T Part<T>(Xform bone, string name, List<Mesh> discs, Vector3 centre, float radius, Vector3 towards, Vector2 size, int layer)
        where T : AvatarMeshRendererSprite, new()
    {
        var d = Vector3.Normalize(towards);
        var o = new SceneObject(name, bone.Object) { Layer = layer };
        o.Xform.LocalPosition = centre + d * radius * 1.01f;
        var turn = Turn(Vector3.UnitZ, d);
        o.Xform.LocalRotation = turn;
        // Each disc shades as the skin beneath it, whose normals the head's sphere lifts forward.
        var back = Quaternion.Inverse(turn);
        // The disc is drawn squashed (wider than tall), which bends its normals by the inverse of its
        // scale; they are bent the other way here so the light lands as on the head.
        var squash = new Vector3(size.X, size.Y, size.X);
        var disc = AvatarFaceSprites.Disc(n => Vector3.Normalize(Vector3.Transform(Qel.Adventure.AvatarModelFactory.FaceNormal(Vector3.Transform(n, turn)), back) * squash));
        discs.Add(disc);
        o.Xform.LocalScale = new Vector3(size.X * radius, size.Y * radius, size.X * radius);
        var view = o.Add<MeshView>();
        view.Mesh = disc;
        view.Material = new Material { Texture = Texture.White };
        return o.Add<T>();
    }

    private static Quaternion Turn(Vector3 from, Vector3 to)
    {
        var axis = Vector3.Cross(from, to);
        var dot = Math.Clamp(Vector3.Dot(from, to), -1, 1);
        return axis.LengthSquared() < 1e-8f ? Quaternion.Identity : Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), MathF.Acos(dot));
    }

    /// <summary>Talks for a while: the mouth opens and shuts, then rests on its own shape.</summary>
    public void Talk(float seconds)
    {
        _talkLeft = MathF.Max(_talkLeft, seconds);
        _syllable = 0;
        Show();
    }

    /// <summary>Shows another face (an emote's) until <see cref="RestoreFace"/>.</summary>
    public void SetExpression(string eyes, string mouth)
    {
        _eyes = eyes;
        _mouth = mouth;
        Show();
    }

    /// <summary>The face an emote's move makes, when it has one; it talks when the emote speaks.</summary>
    public bool ShowEmote(string move)
    {
        if (!s_emoteFaces.TryGetValue(move, out var face)) return false;
        SetExpression(face.Eyes, face.Mouth);
        if (face.Talks) Talk(1.2f);
        return true;
    }

    /// <summary>Back to the worn eyes and mouth.</summary>
    public void RestoreFace() => SetExpression(_wornEyes, _wornMouth);

    protected override void Tick() => Step(Clock.Delta);

    /// <summary>Moves the face on by <paramref name="dt"/> seconds.</summary>
    public void Step(float dt)
    {
        if (dt <= 0) return;
        var changed = false;
        if (_blinkLeft > 0)
        {
            _blinkLeft -= dt;
            changed |= _blinkLeft <= 0;
        }
        else if ((_nextBlink -= dt) <= 0)
        {
            _blinkLeft = BlinkSeconds;
            _nextBlink = 2.5f + (float)_random.NextDouble() * 3f;
            changed = true;
        }

        if (_talkLeft > 0)
        {
            _talkLeft -= dt;
            _syllable += dt;
            changed = true;
        }

        if (changed) Show();
    }

    private void Show()
    {
        // Eyes drawn shut already (happy, sleepy) do not blink.
        var shut = IsBlinking && _eyes is not ("happy" or "sleepy");
        var sprites = AvatarFaceSprites.Of(Object.Host);
        if (LeftEye != null) LeftEye.Sprite = sprites.Eye(shut ? AvatarFaceSprites.Closed : _eyes, _skin, left: true);
        if (RightEye != null) RightEye.Sprite = sprites.Eye(shut ? AvatarFaceSprites.Closed : _eyes, _skin, left: false);
        var open = IsTalking && (int)(_syllable / SyllableSeconds) % 2 == 0;
        if (Mouth != null) Mouth.Sprite = sprites.Mouth(open ? AvatarFaceSprites.Talk : _mouth, _skin);
    }
}

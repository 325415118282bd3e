using System.Numerics;
using Velmora.Engine.Diagnostics;
using Rl = Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;
using Rlgl = Raylib_cs.Rlgl;

namespace Velmora.Engine.Raylib;

/// <summary>
/// The window backend: one Raylib window that is also the renderer and the input source. It is the
/// only place that calls Begin/End drawing. Create it on the main thread before the host; dispose it
/// last (it closes the window after freeing GPU resources).
/// </summary>
public sealed unsafe class RaylibPlatform : IWindowBackend, IRenderBackend, IInputBackend
{
    private static readonly Key[] _keys = Enum.GetValues<Key>().Where(k => k != Key.None).ToArray();

    private readonly GpuCache _gpu;
    private readonly Raylib_cs.Font _font;
    private readonly bool _ownFont;
    private readonly Raylib_cs.Shader _shader;
    private readonly int _sunLoc, _skyLoc, _viewLoc, _litLoc, _texStLoc;
    private RenderFrame? _last;
    private bool _disposed;

    public RaylibPlatform(int width = 1280, int height = 720, string title = "Velmora", string? fontPath = null, bool vsync = true)
    {
        Rl.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning);
        var flags = Raylib_cs.ConfigFlags.ResizableWindow | Raylib_cs.ConfigFlags.Msaa4xHint;
        if (vsync) flags |= Raylib_cs.ConfigFlags.VSyncHint;
        Rl.SetConfigFlags(flags);
        Rl.InitWindow(width, height, title);
        if (!Rl.IsWindowReady()) throw new InvalidOperationException("The window could not be opened (is a display available?).");
        Rl.SetWindowMinSize(320, 240);
        Rl.SetExitKey(Raylib_cs.KeyboardKey.Null); // Escape belongs to the game, not to closing
        Rl.SetTargetFPS(60);

        _shader = Rl.LoadShaderFromMemory(LitShader.Vertex, LitShader.Fragment);
        _sunLoc = Rl.GetShaderLocation(_shader, "sunDirection");
        _skyLoc = Rl.GetShaderLocation(_shader, "skyColor");
        _viewLoc = Rl.GetShaderLocation(_shader, "viewPosition");
        _litLoc = Rl.GetShaderLocation(_shader, "litAmount");
        _texStLoc = Rl.GetShaderLocation(_shader, "texScaleOffset");
        // An unset uniform reads as zero, which would squash every texture to one texel.
        Rl.SetShaderValue(_shader, _texStLoc, RenderOverrides.IdentityScaleOffset, Raylib_cs.ShaderUniformDataType.Vec4);
        var sun = Vector3.Normalize(new Vector3(-0.4f, -1f, 0.55f));
        Rl.SetShaderValue(_shader, _sunLoc, sun, Raylib_cs.ShaderUniformDataType.Vec3);

        if (fontPath is not null && File.Exists(fontPath))
        {
            // Latin-1 as well as ASCII: the game's texts include Spanish.
            var codepoints = Enumerable.Range(32, 224).ToArray();
            _font = Rl.LoadFontEx(fontPath, 64, codepoints, codepoints.Length);
            Rl.SetTextureFilter(_font.Texture, Raylib_cs.TextureFilter.Bilinear);
            _ownFont = true;
        }
        else
        {
            if (fontPath is not null) EngineLog.Warning($"Font {fontPath} not found; using the built-in font.");
            _font = Rl.GetFontDefault();
        }
        _gpu = new GpuCache(_shader);
    }

    // ---- window -------------------------------------------------------------------------------

    public Vector2 Size => new(Rl.GetScreenWidth(), Rl.GetScreenHeight());

    public bool IsFocused => Rl.IsWindowFocused();

    public bool CloseRequested => Rl.WindowShouldClose();

    public string? GetClipboardText()
    {
        var text = Rl.GetClipboardText_();
        return string.IsNullOrEmpty(text) ? null : text;
    }

    public void SetClipboardText(string text) => Rl.SetClipboardText(text);

    /// <summary>Draws the last frame again and saves it before presenting, so the PNG is exactly what was shown.</summary>
    public bool SaveScreenshot(string path)
    {
        if (_last is null) return false;
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (dir is not null) Directory.CreateDirectory(dir);
            Rl.BeginDrawing();
            Draw(_last);
            Rlgl.DrawRenderBatchActive();
            var image = Rl.LoadImageFromScreen();
            Rl.EndDrawing();
            var ok = Rl.ExportImage(image, path);
            Rl.UnloadImage(image);
            return ok;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            EngineLog.Exception($"Saving a screenshot to {path} failed", ex);
            return false;
        }
    }

    // ---- render -------------------------------------------------------------------------------

    public void Render(RenderFrame frame)
    {
        _last = frame;
        Rl.BeginDrawing();
        Guarded(frame.Offscreen, "Off-screen drawing failed");
        Draw(frame);
        Rl.EndDrawing();
    }

    public Vector2 MeasureText(string text, float size) => Rl.MeasureTextEx(_font, text, size, Spacing(size));

    private static float Spacing(float size) => size / 32f;

    private void Draw(RenderFrame frame)
    {
        Rl.ClearBackground(ToRl(frame.Background));
        foreach (var pass in frame.Passes) DrawPass(pass, frame.InPass);
        foreach (var s in frame.Screen)
        {
            switch (s.Kind)
            {
                case ScreenDrawKind.Text:
                    Rl.DrawTextEx(_font, s.Text ?? "", s.Position, s.FontSize, Spacing(s.FontSize), ToRl(s.Color));
                    break;
                case ScreenDrawKind.Rect:
                    Rl.DrawRectangleV(s.Position, s.Size, ToRl(s.Color));
                    break;
                case ScreenDrawKind.Image when s.Texture is not null:
                    var tex = _gpu.Texture(s.Texture);
                    Rl.DrawTexturePro(tex, new Raylib_cs.Rectangle(0, 0, tex.Width, tex.Height), new Raylib_cs.Rectangle(s.Position.X, s.Position.Y, s.Size.X, s.Size.Y), Vector2.Zero, 0, ToRl(s.Color));
                    break;
            }
        }
        Guarded(frame.Overlay, "Overlay drawing failed");
    }

    private static void Guarded(Action? draw, string failure)
    {
        try
        {
            draw?.Invoke();
        }
        catch (Exception ex)
        {
            EngineLog.Exception(failure, ex);
        }
    }

    private void DrawPass(CameraPass pass, Action<CameraPass>? inPass)
    {
        if (pass.Clear) Rl.ClearBackground(ToRl(pass.Background));
        var sky = new Vector3(pass.Background.R, pass.Background.G, pass.Background.B);
        Rl.SetShaderValue(_shader, _skyLoc, sky, Raylib_cs.ShaderUniformDataType.Vec3);
        Rl.SetShaderValue(_shader, _viewLoc, pass.Position, Raylib_cs.ShaderUniformDataType.Vec3);

        // Begin3D sets up Raylib's state; our own matrices then replace its camera's.
        Rl.BeginMode3D(new Raylib_cs.Camera3D(Vector3.Zero, Vector3.UnitZ, Vector3.UnitY, 60, Raylib_cs.CameraProjection.Perspective));
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(pass.Projection));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(pass.View));
        // The view flips Z to turn our +Z-forward world into OpenGL's convention, which also flips winding.
        Rlgl.DisableBackfaceCulling();
        foreach (var d in pass.Meshes)
        {
            var lit = d.Lit ? 1f : 0f;
            Rl.SetShaderValue(_shader, _litLoc, lit, Raylib_cs.ShaderUniformDataType.Float);
            Rl.SetShaderValue(_shader, _texStLoc, d.TextureScaleOffset, Raylib_cs.ShaderUniformDataType.Vec4);
            _gpu.Draw(d);
        }
        if (inPass is not null)
        {
            Rlgl.DrawRenderBatchActive();
            try
            {
                inPass(pass);
            }
            catch (Exception ex)
            {
                EngineLog.Exception("Drawing inside a camera pass failed", ex);
            }
            Rlgl.DrawRenderBatchActive();
        }
        Rlgl.EnableBackfaceCulling();
        Rl.EndMode3D();
    }

    internal static RlColor ToRl(Color c) => new(c.R8, c.G8, c.B8, c.A8);

    // ---- input --------------------------------------------------------------------------------

    public void Poll(InputState state)
    {
        foreach (var k in _keys) state.SetKey(k, Rl.IsKeyDown((Raylib_cs.KeyboardKey)(int)k) || Rl.IsKeyPressed((Raylib_cs.KeyboardKey)(int)k));
        state.MousePosition = Rl.GetMousePosition();
        state.SetMouse(MouseButton.Left, Rl.IsMouseButtonDown(Raylib_cs.MouseButton.Left));
        state.SetMouse(MouseButton.Right, Rl.IsMouseButtonDown(Raylib_cs.MouseButton.Right));
        state.SetMouse(MouseButton.Middle, Rl.IsMouseButtonDown(Raylib_cs.MouseButton.Middle));
        state.Scroll = Rl.GetMouseWheelMove();
        for (var ch = Rl.GetCharPressed(); ch != 0; ch = Rl.GetCharPressed())
        {
            if (ch <= 0xFFFF) state.AddTyped((char)ch);
            else foreach (var c in char.ConvertFromUtf32(ch)) state.AddTyped(c);
        }
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _gpu.Dispose();
        if (_ownFont) Rl.UnloadFont(_font);
        Rl.UnloadShader(_shader);
        Rl.CloseWindow();
    }
}

using Newtonsoft.Json;
using Velmora.Engine;
using Velmora.Engine.UI;
using Qel.Core.Vorn;

namespace Qel.App;

/// <summary>A text field's value and selection as the hosting page's input element reports them.</summary>
public class HTMLInputValues
{
    public string? value;
    public int selectionStart;
    public int selectionEnd;
}

/// <summary>What the hosting page's input element is set up with for one of the game's text fields.</summary>
public sealed class WebglInputOptions : HTMLInputValues
{
    public string? gameObjectName;
    public string? type;
    public string? keyUpFunc;
    public string? blurFunc;
    public int maxLength;
    public int leftPerc;
    public int topPerc;
}

/// <summary>
/// Lets a player in a phone's web browser type into the game's text fields through an input element
/// of the hosting page. Anywhere else (this desktop build included) the field removes itself.
/// </summary>
public sealed class MobileBrowserInputField : Component
{
    private UiTextField? _input;

    protected override void Created()
    {
        if (!AppInfo.IsWebGL || !Browser.OnMobileBrowserOf(Object.Host))
        {
            Destroy();
            return;
        }

        _input = Object.Get<UiTextField>();
        if (_input != null)
        {
            _input.SelectAllOnFocus = false;
            Object.Name += _input.GetHashCode();
        }
    }

    /// <summary>The field was pressed: the page's input element takes over the typing.</summary>
    public void PointerDown()
    {
        if (_input != null)
        {
            MobileBrowserInputController.SetInputOn(Object.Host, _input);
        }
    }
}

/// <summary>Hands a text field to the hosting page's input element and takes the typed text back.</summary>
public sealed class MobileBrowserInputController : Component
{
    // What this type keeps for one run of the game, so runs (and tests) never share it.
    private sealed class RunState
    {
        public MobileBrowserInputController? s_instance;
    }

    private static RunState ThisRun => GameContext.Current.Get<RunState>();

    private GameContext? _context;

    // This component's own run, whichever host the thread runs; kept from its first ask, so its
    // tear-down (when its object can no longer be asked) still finds it.
    private RunState OwnRun => (_context ??= GameContext.For(Object.Host)).Get<RunState>();

    public const string ObjectName = "--MobileBrowserInputController--";

    private UiTextField? _field;

    /// <summary>The options last sent to the page.</summary>
    public WebglInputOptions Options { get; } = new() { gameObjectName = ObjectName, keyUpFunc = "ReceiveInputData", blurFunc = "ReturnFocus" };

    public static MobileBrowserInputController? Instance => In(GameContext.Current);

    private static MobileBrowserInputController? In(GameContext context)
    {
        var run = context.Get<RunState>();
        if (run.s_instance.IsAlive())
        {
            return run.s_instance;
        }

        if (!context.RunsOnThisThread)
        {
            return null;
        }

        var o = new SceneObject(ObjectName);
        Scenes.KeepAcrossLoads(o);
        return run.s_instance = o.Add<MobileBrowserInputController>();
    }

    public static void SetInput(UiTextField field) => Hand(Instance, field);

    /// <summary>Hands <paramref name="field"/> to the page's input element of <paramref name="host"/>'s run.</summary>
    public static void SetInputOn(GameHost host, UiTextField field) => Hand(In(GameContext.For(host)), field);

    private static void Hand(MobileBrowserInputController? instance, UiTextField field)
    {
        ArgumentNullException.ThrowIfNull(field);
        if (instance is not { } self)
        {
            return;
        }

        self._field = field;
        Fill(self.Options, field, self.Object.Host.Window.Size);
        Browser.MobileBrowserInput(self.Options);
    }

    /// <summary>Sets <paramref name="options"/> from a field on a screen of <paramref name="screen"/> pixels.</summary>
    public static void Fill(WebglInputOptions options, UiTextField field, System.Numerics.Vector2 screen)
    {
        ArgumentNullException.ThrowIfNull(options);
        ArgumentNullException.ThrowIfNull(field);
        options.maxLength = field.CharLimit > 0 ? field.CharLimit + 1 : 99999;
        options.value = field.Text;
        var (start, length) = field.Selection;
        options.selectionStart = start;
        options.selectionEnd = start + length;
        var at = field.Object.Get<UiRect>()?.ScreenRect ?? default;
        options.leftPerc = screen.X > 0 ? (int)(at.X / screen.X * 100) : 0;
        options.topPerc = 100 - (screen.Y > 0 ? (int)(at.Y / screen.Y * 100) : 0);
        options.type = field.Kind switch
        {
            TextFieldKind.Integer or TextFieldKind.Decimal or TextFieldKind.Pin => "number",
            TextFieldKind.Email => "email",
            TextFieldKind.Password => "password",
            _ => "text",
        };
    }

    /// <summary>The page's key-up: the field takes the page's text and caret.</summary>
    public void ReceiveInputData(string json)
    {
        if (_field is null || !_field.IsAlive())
        {
            return;
        }

        HTMLInputValues? values;
        try
        {
            values = JsonConvert.DeserializeObject<HTMLInputValues>(json);
        }
        catch (JsonException)
        {
            return;
        }

        if (values is null)
        {
            return;
        }

        _field.Text = values.value ?? "";
        _field.Caret = values.selectionEnd;
    }

    protected override void Created() => _ = OwnRun;

    protected override void Destroyed()
    {
        if (ReferenceEquals(OwnRun.s_instance, this))
        {
            OwnRun.s_instance = null;
        }
    }
}

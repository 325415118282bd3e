/*
 * Puts the maths cards screen together in code and holds no game rules itself. Build places the
 * scenery, then empty holders for the cards, then the interface, and hands the holders, camera,
 * sounds and settings to a MathCardsActivity, whose methods the buttons call. The activity's
 * object stays inactive until these are assigned and is switched on near the end. From then on the
 * nested CoinsShown reads the activity's coin total on its ticks and copies changes to the label.
 */
using System.Collections;
using System.Numerics;
using Qel.Core;
using Velmora.Engine;
using Velmora.Engine.UI;
using static Qel.App.ShellArt;

namespace Qel.Activities.MathCards;

/// <summary>
/// The maths cards table: a wooden table under a green felt board, the four slots in a row at the
/// top (left card, operator, right card, result), the hand of number cards beneath and the
/// operator cards at the front; the target sentence over the table and big buttons to take a move
/// back, start the same puzzle again, deal a new one and leave.
/// </summary>
public sealed class MathCardsScene : SceneBuilder
{
    /// <summary>
    /// The camera stands at negative Z and looks towards positive Z, so in the depths below a
    /// smaller Z is nearer the viewer.
    /// </summary>
    public static readonly Vector3 CameraAt = new(0, 0.2f, -1.22f);
    public static readonly Vector3 LookAt = new(0, 0, 0);

    /// <summary>
    /// An iterator that yields no step: calling it only makes the enumerator, and the whole table
    /// is built during the first MoveNext.
    /// </summary>
    public override IEnumerator? Build(Scene scene)
    {
        var host = scene.Host;
        var camera = ActivityContent.MainCamera(Color.FromHex("#F6E7C8"), CameraAt, LookAt, 0.05f, 20);

        Shape("Wall", new Vector3(0, 0.3f, 0.9f), new Vector3(6, 2.4f, 0.1f), Color.FromHex("#F2D29B"));
        Shape("Table top", new Vector3(0, -0.36f, 0.1f), new Vector3(1.6f, 0.06f, 0.9f), Color.FromHex("#B7793E"));
        Shape("Table edge", new Vector3(0, -0.4f, -0.35f), new Vector3(1.62f, 0.1f, 0.04f), Color.FromHex("#8C5A2B"));
        // The felt is 0.02 deep around Z 0.06, so its front face is at 0.05. The frame's front is
        // at 0.065, behind it, and shows only as a 0.03 rim because it is 0.06 wider and higher.
        // Anything laid on the felt needs a Z below 0.05 to be seen.
        Shape("Felt board", new Vector3(0, 0.02f, 0.06f), new Vector3(1.16f, 0.74f, 0.02f), Color.FromHex("#3E8E57"));
        Shape("Board frame", new Vector3(0, 0.02f, 0.075f), new Vector3(1.22f, 0.8f, 0.02f), Color.FromHex("#8C5A2B"));

        var table = new SceneObject("Table");
        // Makes an empty holder at card depth with a lighter mark behind it. The mark is a child,
        // so it moves with the slot, while the returned holder itself keeps scale 1.
        SceneObject Slot(string name, float x, float y, Vector3 size)
        {
            var slot = new SceneObject(name, table);
            slot.Xform.LocalPosition = new Vector3(x, y, 0);
            var mark = new SceneObject("Mark", slot);
            mark.Xform.LocalPosition = new Vector3(0, 0, 0.035f);
            // Adding -size.Z + 0.004 cancels the card's own depth, so the mark is 0.004 thick for
            // either card size. The extra 0.02 in width and height leaves a 0.01 rim around a
            // card.
            mark.Xform.LocalScale = size + new Vector3(0.02f, 0.02f, -size.Z + 0.004f);
            var view = mark.Add<MeshView>();
            view.Mesh = Primitives.Cube;
            view.Material.Color = Color.FromHex("#5FB077");
            return slot;
        }

        // Shared by the four slots and the equals sign, so the row moves as one.
        const float SlotRow = 0.17f;
        var left = Slot("Left operand", -0.36f, SlotRow, MathCardViews.NumberSize);
        var op = Slot("Operator", -0.18f, SlotRow, MathCardViews.OperatorSize);
        var right = Slot("Right operand", 0f, SlotRow, MathCardViews.NumberSize);
        var result = Slot("Result", 0.34f, SlotRow, MathCardViews.NumberSize);
        var equals = new SceneObject("Equals", table);
        // Halfway between the right operand at 0 and the result at 0.34.
        equals.Xform.LocalPosition = new Vector3(0.17f, SlotRow, 0.03f);
        // Bars 0.014 high with centres 0.03 apart leave a gap of 0.016 between them.
        foreach (var dy in new[] { -0.015f, 0.015f })
        {
            var bar = new SceneObject("Bar", equals);
            bar.Xform.LocalPosition = new Vector3(0, dy, 0);
            bar.Xform.LocalScale = new Vector3(0.06f, 0.014f, 0.006f);
            var view = bar.Add<MeshView>();
            view.Mesh = Primitives.Cube;
            view.Material.Color = Color.White;
        }

        var hand = new SceneObject("Hand", table);
        hand.Xform.LocalPosition = new Vector3(0, -0.03f, 0);
        var operators = new SceneObject("Hand operators", table);
        operators.Xform.LocalPosition = new Vector3(0, -0.21f, 0);

        // The interface: the target at the top, the buttons along the bottom, and the coins so far.
        var ui = Root(new SceneObject("Math cards interface"), "Interface", 10);
        var top = Centered(ui.Object, "Target plate", -60, 318, 680, 64);
        Card(top, Cream, Sun, 4);
        var target = Text(top, "", 34, Ink);
        var coinsBox = Centered(ui.Object, "Coins plate", 430, 318, 220, 64);
        Card(coinsBox, Cream, Gold, 3);
        var coins = Text(coinsBox, "0", 30, Ink);

        var activityObject = new SceneObject("Math cards");
        // Switched off before the component is added and on again only after the fields, buttons
        // and coin label are set. Keep new assignments between the two SetActive calls, so the
        // activity does not start half filled.
        activityObject.SetActive(false);
        var activity = activityObject.Add<MathCardsActivity>();
        activity.TableCamera = camera;
        activity.HandCardRoot = hand;
        activity.HandOperatorRoot = operators;
        activity.LeftOperandRoot = left;
        activity.OperatorRoot = op;
        activity.RightOperandRoot = right;
        activity.ResultRoot = result;
        activity.TargetLabel = target;
        // A soft tap of a card landing and a low bonk for a click out of turn.
        var placed = Qel.Audio.ToneClips.Notes("card placed", 0.05f, 0.5f, 660);
        var invalid = Qel.Audio.ToneClips.Sweep("invalid selection", 0.22f, 220, 150, 0.45f);
        var speaker = activityObject.Add<global::Velmora.Engine.Audio.SoundPlayer>();
        activity.PlayCardPlaced = () => speaker.PlayOnce(placed);
        activity.PlayInvalidSelection = () => speaker.PlayOnce(invalid);
        var data = ActivityContent.Load(host, MathCardsConfigData.Address, MathCardsConfigData.Parse, "MathCards");
        activity.ConfigData = data;
        // The spread copies the tiers into a collection of their own, so a later change to
        // data.rewardTiers would not reach the activity.
        activity.RewardTiers = [.. data.rewardTiers];

        UiButton Button(string name, string text, float x, Color colour, Action press, out SceneObject box)
        {
            box = Centered(ui.Object, name, x, -320, 200, 64);
            // Written out in full because the local function of the same name hides the one
            // imported from ShellArt.
            var (button, _) = Qel.App.ShellArt.Button(box, text, colour);
            button.Clicked += press;
            return button;
        }

        // The centres are 220 apart and the buttons 200 wide, which leaves 20 between neighbours.
        Button("Undo", "Undo", -330, Sun, activity.OnUndoButton, out var undo);
        Button("Again", "Again", -110, Sky, activity.OnRestartButton, out _);
        Button("New", "New cards", 110, Leaf, activity.OnNewButton, out _);
        Button("Exit", "Exit", 330, Berry, activity.OnExitButton, out _);
        activity.UndoButton = undo;
        activity.UndoButtonAnimationRoot = undo;
        activityObject.Add<CoinsShown>().Bind(activity, coins);
        activityObject.SetActive(true);

        Qel.Velmora.UI.PopupManager.Build(new SceneObject("Popups"));
        yield break;
    }

    private static void Shape(string name, Vector3 at, Vector3 size, Color colour)
    {
        var o = new SceneObject(name);
        o.Xform.Position = at;
        o.Xform.LocalScale = size;
        var view = o.Add<MeshView>();
        view.Mesh = Primitives.Cube;
        view.Material.Color = colour;
    }

    /// <summary>Shows the coins gathered so far, to take home on exit.</summary>
    private sealed class CoinsShown : Component
    {
        private MathCardsActivity? _activity;
        private UiLabel? _label;
        /// <summary>
        /// Starts at -1 so that a total of 0 already counts as a change, and the first tick
        /// replaces the bare "0" with "Coins: 0".
        /// </summary>
        private int _shown = -1;

        public void Bind(MathCardsActivity activity, UiLabel label) => (_activity, _label) = (activity, label);

        protected override void Tick()
        {
            // Does nothing before Bind, and rebuilds the text only when the total differs from the
            // one last shown.
            if (_activity is null || _label is null || _activity.CoinRewardAtExit == _shown) return;
            _shown = _activity.CoinRewardAtExit;
            _label.Text = "Coins: " + _shown.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
    }
}

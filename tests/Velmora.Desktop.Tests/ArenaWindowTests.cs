using System.Diagnostics;
using System.Numerics;
using Qel.App;
using Qel.Duzaviz.Battle;
using Qel.Duzaviz.Simulation;
using Velmora.Game.TestSupport;
using Velmora.Engine;
using Velmora.Engine.Raylib;
using AnimationState = Qel.Duzaviz.Battle.DuzavizAnimator.AnimationState;
using DeltaType = Qel.Duzaviz.Simulation.BattleDelta.BattleDeltaType;

namespace Velmora.Desktop.Tests;

/// <summary>
/// A seeded trainer battle played in the arena in a real window, from the
/// town through the intro, attacks, hits and faints to its winner, its summary and back to the town,
/// the player's side chosen by real clicks on the battle screen (the harness's choices), with the
/// pictures a child would see kept under artifacts/screenshots/arena; and the intro skipped by a real
/// key press through the window system.
/// </summary>
[Collection(InProcessWindow.Name)]
public sealed class ArenaWindowTests : GameWindowTest
{
    private static readonly TimeSpan BattleLimit = TimeSpan.FromMinutes(4);

    // A strong fire duzaviz against a small leaf one, so the whole battle (with its real pauses for
    // reading) fits the window test's time on a busy machine; the benchmark plays three against three.
    public static readonly (string, int)[] RedSquad = [("Emberlo", 18), ("Ripplet", 12)];
    public static readonly (string, int)[] BlueSquad = [("Sprigu", 6)];

    public ArenaWindowTests()
        : base("arena")
    {
    }

    protected override void Dispose(bool disposing)
    {
        if (Host is { } host) Lease(host).Dispose();
        base.Dispose(disposing);
    }

    private ScriptedArenaBattle Open(string name)
    {
        RequireDisplay();
        var platform = new RaylibPlatform(1280, 720, "Velmora " + name, vsync: false);
        Host = new GameHost(new HostOptions
        {
            Mode = HostMode.Window, Window = platform, Renderer = platform, Input = platform, Seed = 4,
            Profile = name, ConfigRoot = Path.Combine(Dir, "config"), ContentRoot = Content(),
        });
        var battle = _battle = new ScriptedArenaBattle(Host, Content(), 4, RedSquad, BlueSquad);
        Patiently(() => battle.Launch.CurrentScene == VelmoraScene.RuvaroDiviVived, "the town");
        Assert.True(battle.Start());
        Patiently(() => battle.Arena is { } a && a.Spawners.All(s => s.SpawnedDuzaviz != null), "both duzavizs on their marks");
        return battle;
    }

    [Fact]
    public void A_scripted_battle_plays_in_the_arena_from_its_intro_to_its_winner_and_back_to_the_town()
    {
        var battle = Open("arena");
        var arena = battle.Arena!;
        Assert.Equal(["RED Emberlo", "BLUE Sprigu"], arena.Spawners.Select(s => s.SpawnedDuzaviz!.Name));

        Patiently(() => arena.CameraRig.StateInfo().Name == BattleArena.IntroClip && arena.CameraRig.StateInfo().NormalizedTime > 0.2f, "the intro's wide view");
        Assert.False(arena.Intro.IntroComplete);
        Shot("1-intro-title");
        Patiently(() => arena.CameraRig.StateInfo().NormalizedTime > 0.52f, "the intro's look at the opponent");
        Shot("2-intro-opponent");
        Assert.DoesNotContain(battle.Events, e => e.DeltaType == DeltaType.MOVE_SUCCESSFUL);

        Patiently(() => arena.Intro.IntroComplete, "the end of the intro");
        Patiently(() => LungeAt(battle, 0.32f), "a lunge");
        Shot("3-attack");
        // Nothing of the town's HUD lies over the player's card: the battle recharges from its own panel.
        var card = battle.Hud!.Displays[0].Object.Get<Velmora.Engine.UI.UiRect>()!.ScreenRect;
        var over = Host!.Scenes.FindAll<Velmora.Engine.UI.UiRect>().Where(r => r.Object.Name == "Practice" && r.Object.IsActiveInTree)
            .Select(r => r.ScreenRect.Intersect(card)).Where(o => o.W > 0 && o.H > 0).ToList();
        Assert.True(over.Count == 0, $"The practice button lies over the card at {card}: {string.Join(", ", over)}");
        Patiently(() => arena.Effects.PlayingCount > 0 && battle.Events.Any(e => e.DeltaType == DeltaType.ENERGY_MODIFIED), "a hit");
        Frames(4);
        Shot("4-hit");

        Patiently(() => Enumerable.Range(0, 2).Any(s => battle.Animator(s) is { } a && a.Machine!.Current.Name == nameof(AnimationState.Die) && a.Machine.NormalizedTime > 0.55f), "a faint");
        Shot("5-faint");

        Patiently(() => battle.Events.Any(e => e.DeltaType == DeltaType.WINNER_FOUND), "the winner", tap: false);
        // The winner jumps for joy a moment before the battle's end goes on to the summary.
        Frames(2);
        Shot("6-winner");
        Patiently(() => battle.Hud?.Summary.Object.IsActiveInTree == true || battle.Outcome != null, "the summary", tap: false);
        if (battle.Outcome == null)
        {
            Frames(20);
            Shot("7-summary");
        }

        Patiently(() => battle.Outcome != null && battle.Launch.CurrentScene == VelmoraScene.RuvaroDiviVived, "the town with the result");
        Assert.False(battle.Outcome!.Failed);
        Assert.True(battle.Outcome.PlayerWon, "the strong side lost: " + battle.Outcome);
        var sounds = new[] { BattleSound.Intro, BattleSound.Whoosh, BattleSound.Bonk, BattleSound.Faint };
        var missing = sounds.Where(s => arena.Sounds.Played.GetValueOrDefault(s) == 0).ToList();
        Assert.True(missing.Count == 0, "no sound was played for " + string.Join(", ", missing));
    }

    [Fact]
    public void A_real_key_press_skips_the_intro_and_the_battle_begins_at_once()
    {
        var battle = Open("arena-skip");
        var arena = battle.Arena!;
        Patiently(() => arena.Intro.IntroStarted && arena.CameraRig.StateInfo().NormalizedTime > 0.1f, "the intro");
        Assert.False(arena.Intro.IntroComplete);
        using (var x = new XInput())
        {
            x.Escape(true);
            Frames(2);
            x.Escape(false);
        }
        Patiently(() => arena.Intro.IntroComplete, "the skipped intro");
        Assert.True(arena.CameraRig.StateInfo().Name == BattleArena.BattleViewClip || arena.CameraRig.StateInfo().Name == BattleArena.IntroClip);
        Frames(3);
        Assert.Equal(BattleArena.BattleViewClip, arena.CameraRig.StateInfo().Name);
        Patiently(() => battle.Events.Any(e => e.DeltaType == DeltaType.MOVE_SUCCESSFUL), "the first move");
        Shot("skipped-intro");
    }

    private static bool LungeAt(ScriptedArenaBattle battle, float share) => Enumerable.Range(0, 2).Any(s =>
        battle.Animator(s) is { } a && a.Machine!.Current.Name == nameof(AnimationState.PhysicalAttack) && a.Machine.NormalizedTime > share);

    /// <summary>Runs the window until the condition holds, tapping for the player with real clicks where the battle screen takes them.</summary>
    private void Patiently(Func<bool> condition, string what, bool tap = true)
    {
        var watch = Stopwatch.StartNew();
        using var x = new XInput();
        int quiet = 0;
        while (!condition())
        {
            if (watch.Elapsed > BattleLimit)
            {
                Shot("failed-waiting");
                Assert.Fail($"The battle did not reach {what} within {BattleLimit.TotalMinutes} min.");
            }
            Host!.RunFrame();
            // A tap, then a few frames for the screen to take it before looking for the next.
            if (tap && _battle?.NextTap() is { } button && quiet-- <= 0)
            {
                x.MoveTo(button.ScreenRect.Center);
                Host.RunFrame();
                x.Press(true);
                Host.RunFrame();
                Host.RunFrame();
                x.Press(false);
                quiet = 8;
            }
        }
    }

    private ScriptedArenaBattle? _battle;

    private static string Content()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Velmora.slnx")))
            dir = dir.Parent;
        Assert.NotNull(dir);
        return Path.Combine(dir.FullName, "content");
    }
}

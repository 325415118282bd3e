/*
 * Packs shipped minigame folders into signed bundles, loads them as scenes in the headless host
 * and plays them through to the exit. Open does the shared work: it packs and reads the bundle
 * with one key, puts a recording bridge in place, loads the scene and checks for host errors. The
 * tests then act as the player by calling the script's Lua functions, and follow the game by
 * reading its Lua globals. What the game tells its surroundings is read from the bridge's list of
 * heard messages.
 */
using System.Security.Cryptography;
using Qel.Core.Bundles;
using Qel.Velmora.EmbeddedMinigame;
using Qel.Velmora.EmbeddedMinigame.Common;
using Velmora.Engine;
using Velmora.Game.Tests.Core.Engine;

namespace Velmora.Game.Tests.Scripting;

/// <summary>The shipped scripted minigames, packed as the build packs them, open and play headless without a script error.</summary>
public sealed class ShippedMinigameTests : VornTestBase
{
    /// <summary>
    /// The content is looked up beside the test assembly, so it has to be copied to the output
    /// folder at build.
    /// </summary>
    private static string Folder(string name) => Path.Combine(AppContext.BaseDirectory, "content", "scripted-minigames", name);

    /// <summary>
    /// Keys are paths relative to the folder with forward slashes on every platform, compared by
    /// exact case. A shared file x.lua becomes scripts/x.lua.
    /// </summary>
    internal static byte[] Pack(string folder, ECDsa key)
    {
        static Dictionary<string, byte[]> Read(string root, string prefix) => Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories)
            .ToDictionary(f => prefix + Path.GetRelativePath(root, f).Replace(Path.DirectorySeparatorChar, '/'), File.ReadAllBytes, StringComparer.Ordinal);
        // As the packer does: the shared Lua files beside the game's own scripts.
        var files = Read(folder, "");
        // TryAdd leaves an entry that is already there, so a game's own script wins over a shared
        // one at the same path.
        foreach (var (path, bytes) in Read(Folder("shared"), "scripts/")) files.TryAdd(path, bytes);
        return SignedBundle.Pack(files, key);
    }

    // The shipped game of that folder, packed and signed as the packer does, opened in its scene.
    private (MinigameBundle Bundle, ScriptHostTests.RecordingBridge Bridge) Open(string folder)
    {
        // The key is made for this call and disposed on return. Packing and reading must use the
        // same one for the signature to match.
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var bundle = MinigameBundle.Read(Pack(Folder(folder), key), key);
        var bridge = new ScriptHostTests.RecordingBridge();
        // The bridge has to be in its slot before the scene loads, so that messages sent during
        // loading are recorded too.
        ScriptBridgeSlot.Of(Host).Bridge = bridge;
        Host.Scenes.Register("Minigame", _ => BundleScene.Build(bundle, bundle.Scenes[0]));
        Host.Scenes.Load("Minigame");
        Host.StepFrames(3);
        Assert.Empty(Host.Errors);
        return (bundle, bridge);
    }

    [Theory]
    [InlineData("sum-garden", 201, "Garden")]
    [InlineData("times-rocket", 202, "Rocket pilot")]
    public void A_shipped_minigame_opens_from_its_bundle_and_its_script_answers_a_round(string folder, int id, string scriptObject)
    {
        var (bundle, bridge) = Open(folder);
        Assert.Equal(id, bundle.Id);
        Assert.Equal(LuaMathsManager.Kind, bundle.Manager);
        Assert.DoesNotContain(Logger.Lines, l => l.Kind == "error");
        // Single also checks that exactly one scripted object bears this name.
        var script = Host.Scenes.FindAll<LuaBehaviour>().Single(b => b.Object.Name == scriptObject);
        Assert.Contains("release " + IVelmoraEmbeddedMinigameBridge.LoadingToken, bridge.Heard);
        for (var round = 1; round <= 5; round++)
        {
            // A round is ready only when the script is unlocked and its counter has reached this
            // round; the counter alone may move while picks are still locked.
            Assert.True(Host.RunUntil(() => !script.Script!.Globals.Get("locked").CastToBool() && script.Script.Globals.Get("round").Number == round, 2000), "round " + round);
            // The script's own correct answer is picked, so right must rise by one per round and
            // end at five.
            script.CallLuaFunction("Pick", script.Script!.Globals.Get("correct").Number);
            Assert.True(Host.RunUntil(() => script.Script!.Globals.Get("right").Number == round, 2000), "right answer " + round);
        }
        Assert.True(Host.RunUntil(() => script.Script!.Globals.Get("finished").CastToBool(), 2000));
        Assert.Contains("payload {\"RightAnswers\":5,\"Questions\":5}", bridge.Heard);
        script.CallLuaFunction("Leave");
        // The exit must be the last message heard, so nothing may be sent to the bridge after it.
        Assert.Equal("exit", bridge.Heard[^1]);
        Assert.DoesNotContain(Logger.Lines, l => l.Kind == "error");
    }

    [Fact]
    public void The_shipped_maths_cards_are_solved_by_picks_each_hand_reports_its_time_and_done_goes_back()
    {
        var (bundle, bridge) = Open("math-cards");
        Assert.Equal((203, Qel.Activities.MathCards.EmbeddedMathCardsManager.Kind), (bundle.Id, bundle.Manager));
        var cards = Host.Scenes.FindAll<LuaBehaviour>().Single(b => b.Object.Name == "Cards");
        double Global(string name) => cards.Script!.Globals.Get(name).Number;
        // Lua tables count from 1, so the four cards sit at indices 1 to 4.
        long[] Values(string table) => [.. Enumerable.Range(1, 4).Select(i => (long)cards.Script!.Globals.Get(table).Table.Get(i).Number)];

        for (var hand = 1; hand <= 2; hand++)
        {
            Assert.True(Host.RunUntil(() => !cards.Script!.Globals.Get("locked").CastToBool(), 2000), "hand " + hand);
            var goal = (long)Global("goal");
            // The solver gets the dealt values with all four cards still in play. It returns null
            // when there is no solution, so the assertion below also proves that the dealt hand
            // can be solved.
            var moves = CardsSolver.Solve(Values("start"), [true, true, true, true], goal);
            Assert.NotNull(moves);
            if (hand == 1)
            {
                // A wrong last card keeps the hand: start over puts the four cards back.
                cards.CallLuaFunction("PickCard", 1);
                cards.CallLuaFunction("PickOperator", 1);
                cards.CallLuaFunction("PickCard", 2);
                // One operation merges two cards into one, so three of the four remain alive.
                Assert.Equal(3, Enumerable.Range(1, 4).Count(i => cards.Script!.Globals.Get("alive").Table.Get(i).CastToBool()));
                cards.CallLuaFunction("StartOver");
                Assert.Equal(Values("start"), Values("values"));
            }

            Host.StepFrames(60);
            // The moves go unchanged to PickCard and PickOperator, so the solver must number cards
            // and operators as the script does.
            foreach (var (first, sign, second) in moves!)
            {
                cards.CallLuaFunction("PickCard", first);
                cards.CallLuaFunction("PickOperator", sign);
                cards.CallLuaFunction("PickCard", second);
            }

            // No frame is stepped after the last pick: the hand counts as solved within that call.
            Assert.Equal(hand, Global("solved"));
            Assert.Contains(bridge.Heard, h => h.StartsWith("payload {\"CompletionTime\":", StringComparison.Ordinal));
        }

        // Two hands give exactly two payloads, so starting over in the first hand reported
        // nothing.
        Assert.Equal(2, bridge.Heard.Count(h => h.StartsWith("payload ", StringComparison.Ordinal)));
        cards.CallLuaFunction("Done");
        Assert.Equal("exit", bridge.Heard[^1]);
        Assert.DoesNotContain(Logger.Lines, l => l.Kind == "error");
    }
}

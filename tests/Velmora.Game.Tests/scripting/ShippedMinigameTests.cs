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
    private static string Folder(string name) => Path.Combine(AppContext.BaseDirectory, "content", "scripted-minigames", name);

    internal static byte[] Pack(string folder, ECDsa key)
    {
        static Dictionary<string, byte[]> Read(string root, string prefix) => Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories)
            .ToDictionary(f => prefix + Path.GetRelativePath(root, f).Replace(Path.DirectorySeparatorChar, '/'), File.ReadAllBytes, StringComparer.Ordinal);
        // As the packer does: the shared Lua files beside the game's own scripts.
        var files = Read(folder, "");
        foreach (var (path, bytes) in Read(Folder("shared"), "scripts/")) files.TryAdd(path, bytes);
        return SignedBundle.Pack(files, key);
    }

    [Theory]
    [InlineData("sum-garden", 201, "Garden")]
    [InlineData("times-rocket", 202, "Rocket pilot")]
    public void A_shipped_minigame_opens_from_its_bundle_and_its_script_answers_a_round(string folder, int id, string scriptObject)
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var bundle = MinigameBundle.Read(Pack(Folder(folder), key), key);
        Assert.Equal(id, bundle.Id);
        Assert.Equal(LuaMathsManager.Kind, bundle.Manager);
        var bridge = new ScriptHostTests.RecordingBridge();
        ScriptBridgeSlot.Of(Host).Bridge = bridge;
        Host.Scenes.Register("Minigame", _ => BundleScene.Build(bundle, bundle.Scenes[0]));
        Host.Scenes.Load("Minigame");
        Host.StepFrames(3);
        Assert.Empty(Host.Errors);
        Assert.DoesNotContain(Logger.Lines, l => l.Kind == "error");
        var script = Host.Scenes.FindAll<LuaBehaviour>().Single(b => b.Object.Name == scriptObject);
        Assert.Contains("release " + IVelmoraEmbeddedMinigameBridge.LoadingToken, bridge.Heard);
        for (var round = 1; round <= 5; round++)
        {
            Assert.True(Host.RunUntil(() => !script.Script!.Globals.Get("locked").CastToBool() && script.Script.Globals.Get("round").Number == round, 2000), "round " + round);
            script.CallLuaFunction("Pick", script.Script!.Globals.Get("correct").Number);
            Assert.True(Host.RunUntil(() => script.Script!.Globals.Get("right").Number == round, 2000), "right answer " + round);
        }
        Assert.True(Host.RunUntil(() => script.Script!.Globals.Get("finished").CastToBool(), 2000));
        Assert.Contains("payload {\"RightAnswers\":5,\"Questions\":5}", bridge.Heard);
        script.CallLuaFunction("Leave");
        Assert.Equal("exit", bridge.Heard[^1]);
        Assert.DoesNotContain(Logger.Lines, l => l.Kind == "error");
    }
}

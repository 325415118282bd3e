using Qel.App;
using Qel.Core.Vorn;
using Velmora.Engine;

namespace Velmora.VisualTests.Gallery;

/// <summary>The shell's own screens as the game opens them: the login scene and the loading overlay (held up by a token).</summary>
public static class ShellScenes
{
    public static IReadOnlyList<string> Names { get; } = ["login", "loading"];

    public static void Build(string name)
    {
        VornCoreSetup.Initialize();
        switch (name)
        {
            case "login":
                LoginView.Build();
                break;
            case "loading":
                new SceneObject("LoadingScreen").Add<LoadingScreen>().RegisterLoadingToken("Gallery");
                break;
            default:
                throw new ArgumentException($"No shell scene \"{name}\".");
        }
    }
}

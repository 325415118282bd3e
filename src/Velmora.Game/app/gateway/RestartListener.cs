using Qel.Core;
using Velmora.Engine;

namespace Qel.App;

/// <summary>
/// Placed in the empty scene: a restart calls every listener there in <see cref="Order"/>, and the
/// listeners end the old session and begin the new one.
/// </summary>
public sealed class RestartListener : Component
{
    public int Order { get; set; }

    public Action? OnRestartAction { get; set; }

    public void OnRestart()
    {
        Log.Info("[Restart] OnRestart: " + Object.Name);
        OnRestartAction?.Invoke();
    }
}

using Qel.Duzaviz;
using Velmora.Engine;

namespace Qel;

/// <summary>
/// Shows or removes objects by a remote switch, once, with the configuration current when it starts
/// (before the first fetch, <see cref="defaultValue"/>): the objects stay when the switch reads
/// <see cref="targetValue"/>; otherwise they are removed, or only hidden.
/// </summary>
public sealed class RemoteConfigToggle : Component
{
    public string key = "";

    public bool targetValue = true;

    public bool defaultValue;

    public List<SceneObject> toggleObjs = new();

    public bool destroyToggleObjs = true;

    public bool autoDestroy = true;

    protected override void Started()
    {
        var value = RemoteConfigManager.Of(Object.Host).GetBool(key, defaultValue);
        foreach (var o in toggleObjs)
        {
            if (!o.IsAlive())
            {
                continue;
            }

            if (value == targetValue)
            {
                o.SetActive(true);
            }
            else
            {
                // Hidden at once so it is never drawn; a removal takes effect at the end of the frame.
                o.SetActive(false);
                if (destroyToggleObjs)
                {
                    o.Destroy();
                }
            }
        }

        if (autoDestroy)
        {
            Destroy();
        }
    }
}

using System.Collections;
using System.Globalization;
using Velmora.Engine;

namespace Qel.Core.UnitTests;

/// <summary>What <see cref="TestingExtensions.WaitUntilFound{T}"/> found, read by the step once the wait is over.</summary>
public sealed class Found<T>
    where T : class
{
    public T? Value { get; set; }
}

/// <summary>How play-test steps find the screen objects they act on.</summary>
public static class TestingExtensions
{
    /// <summary>How long a step waits for an object before it gives up, unless it says otherwise.</summary>
    public static readonly TimeSpan DefaultFindBound = TimeSpan.FromSeconds(60);

    /// <summary>
    /// Looks for the object named <paramref name="name"/> (under <paramref name="parent"/>, or in every
    /// loaded scene) once a frame until it shows, then puts the first component of type T on it or its
    /// active children (itself first, then depth first) into <paramref name="found"/>. Past
    /// <paramref name="bound"/> it throws <see cref="PlayTestTimeoutException"/> naming the object,
    /// which fails the step: a play test never waits for ever.
    /// </summary>
    public static IEnumerator WaitUntilFound<T>(GameHost host, string name, SceneObject? parent, Found<T> found, TimeSpan? bound = null)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(host);
        ArgumentNullException.ThrowIfNull(found);
        var limit = (bound ?? DefaultFindBound).TotalSeconds;
        var started = host.Time.RealNow;
        Log.Info("[TestingExtensions.WaitUntilFound] Finding: " + name);
        while (true)
        {
            if (FindChildGameObjectByName(host, parent, name)?.FindInChildren<T>() is { } component)
            {
                Log.Info("[TestingExtensions.WaitUntilFound] Found: " + name);
                found.Value = component;
                yield break;
            }

            if (host.Time.RealNow - started >= limit)
                throw new PlayTestTimeoutException(string.Format(CultureInfo.InvariantCulture, "\"{0}\" did not show within {1:0} s", name, limit));
            yield return null;
        }
    }

    /// <summary>
    /// Waits (within <paramref name="bound"/>) for a button of that name that takes input now and
    /// presses it as a click on it would: the game's buttons raise their click, the engine's are
    /// submitted.
    /// </summary>
    public static IEnumerator PressWhenShown(GameHost host, string name, TimeSpan? bound = null)
    {
        ArgumentNullException.ThrowIfNull(host);
        var limit = (bound ?? DefaultFindBound).TotalSeconds;
        var started = host.Time.RealNow;
        while (true)
        {
            foreach (var b in host.Scenes.FindAll<Qel.Adventure.HumanInteraction.NoClickOnDragButton>())
            {
                if (b.Object.Name != name || !b.IsEnabledInTree || !b.IsInteractable) continue;
                Log.Info("[TestingExtensions.PressWhenShown] Pressed: " + name);
                b.OnClick.Invoke();
                yield break;
            }

            foreach (var s in host.Scenes.FindAll<global::Velmora.Engine.UI.UiSelectable>())
            {
                if (s.Object.Name != name || !s.IsEnabledInTree || !s.IsInteractable) continue;
                Log.Info("[TestingExtensions.PressWhenShown] Pressed: " + name);
                s.Submit();
                yield break;
            }

            if (host.Time.RealNow - started >= limit)
                throw new PlayTestTimeoutException(string.Format(CultureInfo.InvariantCulture, "no button \"{0}\" took input within {1:0} s", name, limit));
            yield return null;
        }
    }

    /// <summary>The active object of that name: under <paramref name="parent"/> depth first, or in every loaded scene when none is given.</summary>
    public static SceneObject? FindChildGameObjectByName(GameHost host, SceneObject? parent, string name)
    {
        ArgumentNullException.ThrowIfNull(host);
        bool Named(Xform x) => string.Equals(x.Object.Name, name, StringComparison.Ordinal) && x.Object.IsActiveInTree;
        if (parent is not null) return FirstChildOrDefault(parent.Xform, Named)?.Object;
        foreach (var scene in host.Scenes.Loaded.Append(host.Scenes.Persistent))
        {
            foreach (var root in scene.Roots)
            {
                if (!root.IsAlive()) continue;
                if (Named(root.Xform)) return root;
                if (FirstChildOrDefault(root.Xform, Named) is { } hit) return hit.Object;
            }
        }

        return null;
    }

    /// <summary>The first child matching <paramref name="query"/>, depth first in child order: a child's whole subtree before the next child.</summary>
    public static Xform? FirstChildOrDefault(Xform parent, Func<Xform, bool> query)
    {
        ArgumentNullException.ThrowIfNull(parent);
        ArgumentNullException.ThrowIfNull(query);
        for (var i = 0; i < parent.ChildCount; i++)
        {
            var child = parent.Child(i);
            if (query(child)) return child;
            if (FirstChildOrDefault(child, query) is { } deeper) return deeper;
        }

        return null;
    }
}

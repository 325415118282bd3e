/*
 * Finds by reflection which per-frame and application hooks a component type overrides;
 * Component.Attach stores the resulting mask. Scan runs on a type's first lookup and later ones
 * read the cache.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Velmora.Engine;

/// <summary>Which per-frame hooks a component type overrides; the loop calls only those.</summary>
[Flags]
internal enum HookMask
{
    None = 0,
    Tick = 1,
    LateTick = 2,
    FixedTick = 4,
    Focus = 8,
    Quitting = 16,
}

internal static class HookScanner
{
    private static readonly ConcurrentDictionary<Type, HookMask> _cache = new();

    public static HookMask For(Type type) => _cache.GetOrAdd(type, Scan);

    private static HookMask Scan(Type type)
    {
        var mask = HookMask.None;
        // These strings must match Component's method names; a renamed hook would silently stop
        // being found.
        if (Overrides(type, "Tick")) mask |= HookMask.Tick;
        if (Overrides(type, "LateTick")) mask |= HookMask.LateTick;
        if (Overrides(type, "FixedTick")) mask |= HookMask.FixedTick;
        if (Overrides(type, "AppFocusChanged")) mask |= HookMask.Focus;
        if (Overrides(type, "AppQuitting")) mask |= HookMask.Quitting;
        return mask;
    }

    private static bool Overrides(Type type, string name)
    {
        // Climbs the base types so inherited overrides count, stopping before Component, whose own
        // empty hooks would always match.
        for (var t = type; t is not null && t != typeof(Component); t = t.BaseType)
        {
            var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public | BindingFlags.DeclaredOnly);
            // A method that merely hides the hook with "new" has itself as base definition, so it
            // is not counted.
            if (m is not null && m.GetBaseDefinition().DeclaringType == typeof(Component)) return true;
        }
        return false;
    }
}

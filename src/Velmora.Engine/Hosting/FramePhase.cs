namespace Velmora.Engine;

/// <summary>Where in the frame a hook added with <see cref="GameHost.AddFrameHook"/> runs.</summary>
public enum FramePhase
{
    /// <summary>Right after input is sampled, before fixed steps (pointer and focus dispatch).</summary>
    Input,

    /// <summary>After ticks, routines, the inbox and asset deliveries; before late ticks (tweens, animation).</summary>
    Update,

    /// <summary>After late ticks, just before the render lists are built (layout).</summary>
    Layout,
}

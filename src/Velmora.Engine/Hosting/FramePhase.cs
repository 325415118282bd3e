namespace Velmora.Engine;

/// <summary>Where in the frame a hook added with <see cref="GameHost.AddFrameHook"/> runs.</summary>
public enum FramePhase
{
    /// <summary>Right after input is sampled and the UI has routed pointers and focus, before fixed steps.</summary>
    Input,

    /// <summary>After ticks, routines, the inbox, asset deliveries and tweens; before late ticks (animation).</summary>
    Update,

    /// <summary>After late ticks and the UI's layout and draw list, just before the render lists are built.</summary>
    Layout,
}

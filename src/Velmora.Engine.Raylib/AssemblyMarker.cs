namespace Velmora.Engine.Raylib;

/// <summary>Marker for the Velmora.Engine.Raylib assembly.</summary>
internal static class AssemblyMarker
{
}

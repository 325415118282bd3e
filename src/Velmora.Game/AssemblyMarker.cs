using System.Runtime.CompilerServices;

[assembly: InternalsVisibleTo("Velmora.Game.Tests")]

namespace Velmora.Game;

/// <summary>Marker for the Velmora.Game assembly.</summary>
internal static class AssemblyMarker
{
}

using Velmora.Platform;

namespace Velmora;

/// <summary>The scope-zoom slider under the touch rig; the player controller looks it up when the scene starts.</summary>
public partial class ZoomManager : Behaviour
{
}

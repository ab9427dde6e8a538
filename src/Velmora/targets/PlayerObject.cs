using Velmora.Platform;

namespace Velmora;

public sealed partial class PlayerObject : Behaviour
{
}

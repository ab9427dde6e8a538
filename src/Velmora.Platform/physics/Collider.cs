namespace Velmora.Platform;

/// <summary>A collision shape on an object; the physics layer fills in the rest.</summary>
public abstract partial class Collider : Behaviour
{
}

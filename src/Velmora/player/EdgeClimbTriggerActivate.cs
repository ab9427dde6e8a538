using Velmora.Platform;

namespace Velmora;

/// <summary>A trigger volume that switches another box collider on the first time anything enters it.</summary>
public sealed class EdgeClimbTriggerActivate : Behaviour
{
    public BoxCollider? triggerToActivate;

    protected override void OnTriggerEnter(Collider other) => triggerToActivate!.enabled = true;
}

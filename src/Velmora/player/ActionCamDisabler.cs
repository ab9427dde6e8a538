using Velmora.Platform;

namespace Velmora;

/// <summary>
/// A trigger volume that ends the slow motion and the action camera when an arrow flies through
/// it, for shots that would otherwise sail on until their time-out.
/// </summary>
public sealed class ActionCamDisabler : Behaviour
{
    public FPSPlayer? FPSPlayerComponent;

    protected override void Start()
    {
        FPSPlayerComponent = Camera.main!.GetComponent<CameraController>()!.Player<FPSPlayer>();
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag(GameTags.Arrow)) return;
        other.GetComponent<ArrowObject>()!.arrowTrail!.enabled = false;
        FPSPlayerComponent!.DisableCinemaCamPlayer();
        FPSPlayerComponent.DeActivateBulletTime();
    }
}

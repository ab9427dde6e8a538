using Velmora.Platform;

namespace Velmora;

/// <summary>
/// Shows the aiming dot only while the player's own view is the one on screen: from the action
/// camera's follow view the screen's centre is not where the bow points.
/// </summary>
public sealed class CrosshairView : Behaviour
{
    public FPSPlayer? FPSPlayerComponent;
    UIWidget? _widget;
    // The player's camera never changes within a level, so it is looked up once, not every frame;
    // the player names it in its own Start, which may come after this one's.
    Camera? _own;

    protected override void Start()
    {
        FPSPlayerComponent = GameObject.FindObjectOfType<FPSPlayer>();
        _widget = GetComponent<UIWidget>();
    }

    protected override void LateUpdate()
    {
        var own = _own ??= FPSPlayerComponent?.mainCamTransform?.GetComponent<Camera>();
        bool firstPerson = own is not null && own.isActiveAndEnabled && Camera.main == own;
        _widget!.alpha = firstPerson ? 1f : 0f;
    }
}

using Velmora.Platform;

namespace Velmora;

/// <summary>
/// The scope-zoom slider under the touch rig: shown while zoomed, it sets how strong the zoom is
/// by writing the bow's zoom field of view. The player controller finds it when the scene starts,
/// before this script switches its own object off.
/// </summary>
public class ZoomManager : Behaviour
{
    public FPSPlayer? FPSPlayerComponent;
    /// <summary>The slider on this object; its value is a field of view in degrees.</summary>
    public UISlider? ZoomSlider;
    /// <summary>The on-screen fire button, hidden while zoomed; may be absent.</summary>
    public GameObject? FireButton;

    protected override void Start()
    {
        ZoomSlider = GetComponent<UISlider>();
        gameObject.SetActive(false);
        FPSPlayerComponent = FPSPlayer.FromMainCamera();
        // The weapon of this moment: a later weapon switch does not move the slider's target.
        var bow = FPSPlayerComponent.bowWeapon!;
        ZoomSlider!.minValue = LevelPrefsManager.Instance!.ThisMaxZoomFov;
        ZoomSlider.onChange.Add(fov => bow.zoomFov = fov);
    }

    public void ZoomIn()
    {
        gameObject.SetActive(true);
        FireButton?.SetActive(false);
    }

    public void ZoomOut()
    {
        var slider = ZoomSlider!;
        // Already at its maximum the slider would send nothing, yet the bow must end up there.
        if (slider.value == slider.maxValue) slider.onChange.Invoke(slider.maxValue);
        else slider.Set(slider.maxValue, notify: true);
        gameObject.SetActive(false);
        FireButton?.SetActive(true);
    }
}

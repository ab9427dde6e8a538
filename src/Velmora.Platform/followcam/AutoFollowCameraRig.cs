namespace Velmora.Platform;

/// <summary>A camera rig that follows a target transform; the shot code points it at each arrow.</summary>
public partial class AutoFollowCameraRig : Behaviour
{
    public Transform? target;
}

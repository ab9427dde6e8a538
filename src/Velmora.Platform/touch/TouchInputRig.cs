using System.Numerics;

namespace Velmora.Platform;

/// <summary>
/// The touch controls of a level: a look area over the whole screen and the fire, zoom, pause,
/// use and bullet-time buttons over it. The input mapper reads the buttons and
/// <see cref="lookDelta"/>; the screens find the buttons under this object to disable them, or
/// switch the whole object off to hide the controls.
/// </summary>
[ExecutionOrder(-900)]
public sealed class TouchInputRig : Behaviour
{
    public TouchButton? fire;
    /// <summary>A second fire button that shows with the scope while the first one is hidden; optional.</summary>
    public TouchButton? scopeFire;
    public TouchButton? zoom;
    public TouchButton? pause;
    public TouchButton? use;
    public TouchButton? bulletTime;
    public TouchLookArea? lookArea;

    [ThreadStatic] private static TouchInputRig? t_instance;

    /// <summary>The rig of the current scene (the last one switched on; per engine thread).</summary>
    public static TouchInputRig? instance { get => t_instance; private set => t_instance = value; }

    /// <summary>The look drag of the previous frame, window pixels.</summary>
    public Vector2 lookDelta => lookArea is { } a && a.isActiveAndEnabled ? a.delta : Vector2.Zero;

    protected override void OnEnable() => instance = this;

    protected override void OnDisable()
    {
        if (instance == this) instance = null;
    }

    /// <summary>
    /// Builds the standard rig under <paramref name="parent"/> (a UI root or a widget filling it):
    /// fire bottom right, zoom above it, bullet time left of fire, use bottom left, pause top right.
    /// </summary>
    public static TouchInputRig Build(Transform parent, string name = "TouchInputRig")
    {
        var go = new GameObject(name, parent);
        var area = go.AddComponent<TouchLookArea>();
        area.name = name;
        var rig = go.AddComponent<TouchInputRig>();
        rig.lookArea = area;
        rig.fire = MakeButton(go.transform, "FireButton", "Fire", UIIcon.Fire, new Vector2(1, 1), new Vector2(-150, -150), 190, new Color(0.93f, 0.33f, 0.26f, 0.9f));
        rig.zoom = MakeButton(go.transform, "ZoomButton", "Zoom", UIIcon.Zoom, new Vector2(1, 1), new Vector2(-120, -330), 120, new Color(0.2f, 0.56f, 0.9f, 0.85f));
        rig.bulletTime = MakeButton(go.transform, "BulletTimeButton", "BulletTime", UIIcon.BulletTime, new Vector2(1, 1), new Vector2(-330, -110), 120, new Color(0.58f, 0.36f, 0.9f, 0.85f));
        rig.use = MakeButton(go.transform, "UseButton", "Use", UIIcon.Hand, new Vector2(0, 1), new Vector2(120, -120), 130, new Color(0.25f, 0.7f, 0.45f, 0.85f));
        rig.pause = MakeButton(go.transform, "PauseButton", "Pause", UIIcon.Pause, new Vector2(1, 0), new Vector2(-70, 70), 92, new Color(0.3f, 0.36f, 0.5f, 0.9f));
        return rig;
    }

    public static TouchButton MakeButton(Transform parent, string name, string input, UIIcon icon, Vector2 anchor, Vector2 offset, float size, Color color)
    {
        var go = new GameObject(name, parent);
        var bg = go.AddComponent<UISprite>();
        bg.type = UISpriteType.Circle;
        bg.color = color;
        bg.width = bg.height = size;
        bg.anchor = anchor;
        bg.offset = offset;
        bg.borderWidth = 4;
        bg.borderColor = new Color(1, 1, 1, 0.55f);
        bg.gloss = true;
        bg.shadow = true;
        var b = go.AddComponent<TouchButton>();
        b.inputName = input;
        var iconGo = new GameObject("Icon", go.transform);
        var ic = iconGo.AddComponent<UISprite>();
        ic.type = UISpriteType.Icon;
        ic.icon = icon;
        ic.color = Color.White;
        ic.secondaryColor = Color.White;
        ic.width = ic.height = size * 0.5f;
        return b;
    }
}

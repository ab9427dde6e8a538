using System.Numerics;
using Velmora.Content;
using Velmora.Platform;

namespace Velmora.Scenes;

/// <summary>
/// What a level needs for shooting, on top of the shared furniture: the pool of arrows (all of
/// them made with the scene), the clip player, the impact puffs, the bow's look and sounds, the
/// player's bullet-time, pain and hit-marker sounds, and the pain fade.
/// </summary>
internal static class ShotFurniture
{
    /// <summary>Arrows in the pool; with the 30-second stay of a stuck arrow this covers any level's count.</summary>
    public const int ArrowPoolSize = 12;
    public const int ImpactPuffs = 4;

    public static readonly Prefab PainFadePrefab = new("PainFade", root =>
    {
        var overlay = root.AddComponent<ScreenOverlay>();
        overlay.color = Color.Clear;
        overlay.sortingOrder = 50;
        root.AddComponent<PainFade>();
    });

    public static void Build(SceneBuildContext ctx, FPSPlayer player)
    {
        var pool = ctx.Create("ObjectPool").AddComponent<ObjectPool>();
        pool.entries = [new PoolEntry { prefab = ShotContent.Arrow, count = ArrowPoolSize }];
        ctx.Create("ClipPlayer").AddComponent<ClipPlayer>();

        player.SloMoShoot = SoundBank.Get(SoundBank.SloMoShoot);
        player.enterBulletTimeFx = SoundBank.Get(SoundBank.BulletTimeEnter);
        player.exitBulletTimeFx = SoundBank.Get(SoundBank.BulletTimeExit);
        player.hitMarker = SoundBank.Get(SoundBank.HitMarker);
        player.painLittle = SoundBank.Get(SoundBank.PainLittle);
        player.painBig = SoundBank.Get(SoundBank.PainBig);
        player.painDrown = SoundBank.Get(SoundBank.PainDrown);
        player.die = SoundBank.Get(SoundBank.Die);
        player.dieDrown = SoundBank.Get(SoundBank.DieDrown);
        player.painFadeObj = PainFadePrefab;

        // While the first-person camera is off, the action camera is the main camera.
        player.autoFollowCameraRig!.gameObject.tag = GameTags.MainCamera;

        var weapons = player.GetComponent<CinemaCameraMover>()!.weaponsObj!;
        var bow = weapons.GetComponentInChildren<BowWeapon>(true)!;
        // Far enough out that the drawn string stays beyond the camera's near plane.
        bow.transform.localPosition = new Vector3(0.2f, -0.2f, 0.75f);
        // Canted a little, top to the right, as an archer holds it.
        bow.transform.localRotation = Quat.Euler(0f, 0f, -8f);
        var bowAudio = bow.gameObject.AddComponent<AudioSource>();
        bowAudio.playOnAwake = false;
        bow.bowAudio = bowAudio;
        bow.drawSound = SoundBank.Get(SoundBank.BowDraw);
        bow.releaseSound = SoundBank.Get(SoundBank.BowRelease);
        ShotContent.BuildBowModel(ctx, bow);

        var effects = weapons.GetComponent<ImpactEffects>()!;
        effects.fleshLayers = GameLayers.Flesh;
        effects.surfaceClips =
        [
            SoundBank.Get(SoundBank.ImpactWood), SoundBank.Get(SoundBank.ImpactStone), SoundBank.Get(SoundBank.ImpactDirt),
            SoundBank.Get(SoundBank.ImpactFlesh), SoundBank.Get(SoundBank.ImpactMetal),
        ];
        var puffs = new ParticleSystem[ImpactPuffs];
        for (int i = 0; i < puffs.Length; i++)
        {
            var ps = ctx.Create("ImpactPuff" + i).AddComponent<ParticleSystem>();
            ps.loop = false;
            ps.playOnAwake = false;
            ps.emissionRate = 0f;
            ps.startLifetime = 0.7f;
            ps.startSpeed = 1.2f;
            ps.startSize = 0.06f;
            ps.endSize = 0.22f;
            ps.gravityModifier = 0.15f;
            ps.shapeAngle = 40f;
            ps.blend = BlendMode.Alpha;
            ps.endColor = new Color(0.6f, 0.55f, 0.5f, 0f);
            // Room for a volley's impacts on one puff within a puff's life, made with the level.
            ps.Reserve(256);
            puffs[i] = ps;
        }
        effects.puffs = puffs;
    }
}

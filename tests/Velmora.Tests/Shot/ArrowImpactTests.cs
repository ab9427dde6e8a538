/*
 * Fires arrows at purpose-built targets and checks the outcome of a strike: whether the arrow
 * sticks, what it hangs from afterwards, which body is pushed and which component takes the
 * damage. Most tests build a small scene in a ShotHost, run a frame, shoot, then step until the
 * arrow reports its hit and read the state in that same frame. The hostage test plays a shipped
 * level through the input layer instead. Tests share no state, since each one creates and disposes
 * its own host.
 */
using System.Numerics;
using Velmora.Platform;

namespace Velmora.Tests.Shot;

/// <summary>A strike: what the arrow sticks to, what it pushes and whom it damages.</summary>
public class ArrowImpactTests
{
    [Fact]
    public void A_strike_on_the_players_body_or_another_arrow_flies_on_but_still_ends_the_slow_motion()
    {
        using var host = new ShotHost();
        // A fallen arrow, solid, lying across the path.
        var fallen = host.Pool.Spawn(0, new Vector3(0f, 1.6f, 6f), Quat.Euler(0f, 90f, 0f)).GetComponent<ArrowObject>()!;
        // The overrides below must follow this call: initialising makes the collider a trigger
        // again, restores its size and turns kinematic off, which would undo them.
        fallen.InitializeProjectile();
        fallen.myBoxCol!.isTrigger = false;
        fallen.myBoxCol.size = new Vector3(0.3f, 0.3f, 1f);
        fallen.myRigidbody!.isKinematic = true;
        host.Frames(1);
        host.Player.bulletTimeActive = false;

        var arrow = host.Shoot();
        // Waits on the ray's collider because hit stays false for this strike; waiting on hit
        // would run on to the wall. The null-conditional covers frames in which the ray has found
        // nothing yet.
        host.RunUntil(() => arrow.arrowRayHit.collider?.gameObject == fallen.gameObject);
        Assert.False(arrow.hit);
        Assert.Null(arrow.hitCol);
        Assert.False(host.Player.bulletTimeActive);

        // The same flight carries on past the fallen arrow at z = 6, so only the wall behind it
        // ends up as hitCol.
        host.RunUntil(() => arrow.hit);
        Assert.Equal("Wall", arrow.hitCol!.name);
    }

    [Fact]
    public void A_strike_on_the_players_capsule_does_not_stick()
    {
        using var host = new ShotHost();
        var body = host.Player.playerWalker!.capsule!;
        // 0.3 units behind the capsule's back, facing it.
        var arrow = host.PlaceArrow(body.transform.position + new Vector3(0f, 1f, -0.6f), new Vector3(0f, 0f, 1f));
        // Switched on by hand, so that finding it off after the frame shows that the strike ended
        // it.
        host.Player.bulletTimeActive = true;
        // One frame is enough: the 0.3 gap is shorter than the 0.4 units the hit ray has even with
        // an undrawn bow.
        host.Frames(1);
        Assert.Same(body, arrow.arrowRayHit.collider);
        Assert.False(arrow.hit);
        Assert.False(host.Player.bulletTimeActive);
    }

    [Fact]
    public void A_strike_on_the_hostage_slows_the_world_to_0_005_kills_it_and_then_sticks_as_any_strike()
    {
        using var level = Level.LevelHost.Shipped();
        level.Start("L1");
        var player = level.Player;
        level.Frames(2 * ShotHost.Fps);
        PlayerScriptCommands.Aim("Hostage", 1f);
        // Holds fire for a second's worth of frames to draw the bow, then lets go. The arrow is
        // picked up one frame after the release.
        Input.SetVirtualButton(InputMapper.Fire, true);
        level.Frames(ShotHost.Fps);
        Input.SetVirtualButton(InputMapper.Fire, false);
        level.Frames(1);
        var arrow = player.bowWeapon!.currentArrow!.GetComponent<ArrowObject>()!;

        // Bounded to ten seconds' worth of frames, so a miss fails the assertion below instead of
        // looping for ever.
        for (int i = 0; i < 10 * ShotHost.Fps && !player.isGirlDead; i++) level.Frames(1);
        Assert.True(player.isGirlDead);
        // No frame runs between the death and these checks, so the slow-down, the kill and the
        // sticking belong to one strike. The speed value stays at 0.005 although the slow-motion
        // flag is already off.
        Assert.Equal(0.005f, player.bulletTimeSpeed);
        Assert.True(arrow.hit);
        Assert.True(arrow.hitCol!.CompareTag("PlayerObject"));
        Assert.False(player.bulletTimeActive);
    }

    /// <summary>
    /// Where the struck crate's rigidbody sits: nowhere, on the crate itself, or on a parent above
    /// the collider.
    /// </summary>
    public enum Build { Static, OwnBody, ParentBody }

    [Theory]
    [InlineData(Build.Static)]
    [InlineData(Build.OwnBody)]
    [InlineData(Build.ParentBody)]
    public void A_body_is_pushed_and_carries_the_arrow_and_a_static_collider_just_holds_it(Build build)
    {
        using var host = new ShotHost();
        var holder = new GameObject("Holder");
        holder.transform.position = new Vector3(0f, 1.6f, 8f);
        var crate = ShotHost.Block("Crate", new Vector3(0f, 1.6f, 8f), new Vector3(1f, 1f, 1f));
        Rigidbody? body = null;
        if (build == Build.OwnBody) body = crate.AddComponent<Rigidbody>();
        if (build == Build.ParentBody)
        {
            // Keeps the crate's world position, so the arrow meets it at the same place in all
            // three builds.
            crate.transform.SetParent(holder.transform, true);
            body = holder.AddComponent<Rigidbody>();
        }
        // Without this the crate would drop out of the arrow's path before being struck.
        if (body is not null) body.useGravity = false;
        host.Frames(1);

        var arrow = host.Shoot();
        host.RunUntil(() => arrow.hit);
        Assert.Same(crate.GetComponent<BoxCollider>(), arrow.hitCol);
        Assert.True(arrow.myRigidbody!.isKinematic);
        Assert.False(arrow.arrowTrail!.enabled);

        // With no body there is no anchor: the arrow stays under the pool, and moving the crate
        // two units aside leaves it hanging where it struck.
        if (body is null)
        {
            Assert.Null(arrow.emptyObject);
            Assert.Same(host.Pool.transform, arrow.transform.parent);
            var at = arrow.transform.position;
            crate.transform.position += new Vector3(2f, 0f, 0f);
            host.Frames(5);
            Assert.Equal(at, arrow.transform.position);
            return;
        }

        var anchor = arrow.emptyObject!;
        // The anchor hangs on the struck collider's object, even when the body belongs to the
        // holder above it.
        Assert.Same(crate.transform, anchor.transform.parent);
        Assert.Same(anchor.transform, arrow.transform.parent);
        host.Frames(10);
        Assert.True(body.velocity.Z > 0.1f, "the struck body was pushed along the arrow");

        // Measured before the jump of 2 units along X. An arrow left behind would change this
        // offset by 2, so an equal X means it was carried the whole way.
        var offset = arrow.transform.position - crate.transform.position;
        (build == Build.OwnBody ? crate : holder).transform.position += new Vector3(2f, 0f, 0f);
        host.Frames(1);
        Assert.Equal(offset.X, (arrow.transform.position - crate.transform.position).X, 3);
    }

    [Fact]
    public void The_stuck_arrow_drops_its_arrow_tag_0_2_real_seconds_later_even_in_slow_motion()
    {
        using var host = new ShotHost();
        var arrow = host.Shoot();
        host.RunUntil(() => arrow.hit);
        // At a hundredth of normal speed, 0.2 s of game time would last 20 real seconds. The tag
        // going between the 11th and 13th frame therefore shows a timer on unscaled time.
        Time.timeScale = 0.01f;
        host.Frames(11);
        Assert.Equal("Arrow", arrow.tag);
        host.Frames(2);
        Assert.Equal("Untagged", arrow.tag);
    }

    /// <summary>What a target is made of, and which of its receivers a full-draw hit (70) reaches.</summary>
    public enum Rig { Character, CharacterBrainOff, PartOnly, Shatter1, ShatterAndExplosive0, FruitAndShatter0, ExplosiveAndMine0, Mine0, ShatterOnOtherLayer, Nothing0 }

    /// <summary>
    /// Rows give the rig, its layer, the receivers expected to react and whether the player's hit
    /// marker is set. In the first, 70 lands directly on the character and 70 more through its body
    /// part, making 140. On layer 0 only one receiver reacts, and the paired rigs show the
    /// precedence: fruit before shatter, shatter before explosive, explosive before mine.
    /// </summary>
    [Theory]
    [InlineData(Rig.Character, 13, "character 140, part", true)]
    [InlineData(Rig.CharacterBrainOff, 13, "part", true)]
    [InlineData(Rig.PartOnly, 13, "part", true)]
    [InlineData(Rig.Shatter1, 1, "shatter 70", true)]
    [InlineData(Rig.ShatterAndExplosive0, 0, "shatter 70", true)]
    [InlineData(Rig.FruitAndShatter0, 0, "fruit", true)]
    [InlineData(Rig.ExplosiveAndMine0, 0, "explosive 70", true)]
    [InlineData(Rig.Mine0, 0, "mine", true)]
    [InlineData(Rig.ShatterOnOtherLayer, 7, "", false)]
    [InlineData(Rig.Nothing0, 0, "", false)]
    public void Damage_goes_by_the_struck_layer(Rig rig, int layer, string expected, bool hitMarker)
    {
        using var host = new ShotHost();
        var target = ShotHost.Block("Target", new Vector3(0f, 1.6f, 8f), new Vector3(1f, 1f, 1f), layer: layer);
        // A second character whose body part this is, for the case where the struck object's own brain is off.
        var owner = new GameObject("Owner");
        var ownerBrain = owner.AddComponent<NpcBrain>();
        var ownerHealth = owner.AddComponent<CharacterDamage>();
        // Far above the 140 a shot can deal here, so the character survives and the loss can be
        // read back as 1000 minus what is left.
        ownerHealth.hitPoints = 1000f;
        CharacterDamage? character = null;
        BodyPartDamage? part = null;
        ShatteringProp? shatter = null;
        ExplosiveProp? explosive = null;
        Mine? mine = null;
        FallingFruit? fruit = null;
        switch (rig)
        {
            case Rig.Character or Rig.CharacterBrainOff:
                var brain = target.AddComponent<NpcBrain>();
                character = target.AddComponent<CharacterDamage>();
                character.hitPoints = 1000f;
                part = target.AddComponent<BodyPartDamage>();
                if (rig == Rig.CharacterBrainOff)
                {
                    // With its own brain off the struck character takes no direct hit. The part
                    // reports to the other owner, so damage through the part can be told from
                    // damage to the character.
                    brain.enabled = false;
                    part.npcBrain = ownerBrain;
                    part.characterDamage = ownerHealth;
                }
                else
                {
                    part.npcBrain = brain;
                    part.characterDamage = character;
                    // Passes the full 70 on, which gives the second half of the 140.
                    part.damageMultiplier = 1f;
                }
                break;
            case Rig.PartOnly:
                part = target.AddComponent<BodyPartDamage>();
                part.npcBrain = ownerBrain;
                part.characterDamage = ownerHealth;
                break;
            case Rig.Shatter1 or Rig.ShatterOnOtherLayer:
                shatter = target.AddComponent<ShatteringProp>();
                // More than the 70 of a full-draw hit, so the prop keeps 30 and its loss can be
                // measured.
                shatter.hitPoints = 100f;
                break;
            case Rig.ShatterAndExplosive0:
                shatter = target.AddComponent<ShatteringProp>();
                shatter.hitPoints = 100f;
                explosive = target.AddComponent<ExplosiveProp>();
                explosive.hitPoints = 100f;
                break;
            case Rig.FruitAndShatter0:
                fruit = target.AddComponent<FallingFruit>();
                shatter = target.AddComponent<ShatteringProp>();
                shatter.hitPoints = 100f;
                break;
            case Rig.ExplosiveAndMine0:
                explosive = target.AddComponent<ExplosiveProp>();
                explosive.hitPoints = 100f;
                mine = target.AddComponent<Mine>();
                break;
            case Rig.Mine0:
                mine = target.AddComponent<Mine>();
                break;
        }
        host.Frames(1);

        var arrow = host.Shoot();
        host.RunUntil(() => arrow.hit);
        // The amounts in the rows rest on this sum, so it is checked before any receiver is read.
        Assert.Equal(70f, arrow.damage + arrow.damageAddAmt, 3);

        var got = new List<string>();
        if (character is { hitCount: > 0 }) got.Add($"character {1000f - character.hitPoints:0}");
        // A part leaves no mark of its own here, so it is inferred: either the separate owner was
        // hit, or the character was hit more than once, the first being the direct hit. Entries
        // are added in the order the expected strings use.
        if (ownerHealth.hitCount > 0 || (part is not null && part.characterDamage == character && character!.hitCount > 1)) got.Add("part");
        if (shatter is { hitPoints: < 100f }) got.Add($"shatter {100f - shatter.hitPoints:0}");
        if (explosive is { hitPoints: < 100f }) got.Add($"explosive {100f - explosive.hitPoints:0}");
        if (fruit is { fallen: true }) got.Add("fruit");
        if (mine is { detonated: true }) got.Add("mine");
        Assert.Equal(expected, string.Join(", ", got));

        // The marker counts as set when the player's hit time equals this arrow's own, which tells
        // it from an earlier value.
        Assert.Equal(hitMarker, host.Player.hitTime == arrow.hitTime);
        // One impact effect plays for the strike, even in the rows where nothing takes damage.
        Assert.Equal(1, host.Player.impactEffects!.impactCount);
        // The game tells the kit which layer is flesh.
        Assert.Equal(layer == GameLayers.Characters ? SurfaceKind.Flesh : SurfaceKind.Wood, host.Player.impactEffects.lastSurface);
        if (layer == 13)
        {
            // Pulled in to 0.15 units from the body part's pivot, on the side it was struck.
            var fromPivot = arrow.transform.position - target.transform.position;
            // The block's near face is 0.5 from its pivot, so 0.15 means the arrow was moved in
            // beyond the surface it struck.
            Assert.Equal(0.15f, fromPivot.Length(), 3);
            Assert.True(fromPivot.Z < 0f);
        }
    }
}

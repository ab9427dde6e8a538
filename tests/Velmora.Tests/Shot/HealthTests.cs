/*
 * Changes the player's hit points through damage, healing, hunger and thirst, and checks the
 * points together with their side effects: pain fades, cries, camera jolts, slow motion and the
 * level restart. Most tests call the player directly and check at once, while those about timing
 * run frames in between. Timer fields are set by hand where a wait would otherwise be needed.
 * Sounds are counted from the host's event record and pain fades from the live objects, so a sound
 * count grows over a test while a fade count falls again as fades expire.
 */
using System.Numerics;
using Velmora.Platform;

namespace Velmora.Tests.Shot;

/// <summary>The player's hit points: damage, blocking, pain, regeneration, survival values, death, and the hit marker.</summary>
public class HealthTests
{
    static int Sounds(ShotHost host, string clip) => host.Events("sound").Count(e => e.GetProperty("clip").GetString() == clip);
    /// <summary>
    /// Counts the fades alive now, not those ever made: each painful blow adds one, and they are
    /// gone within a second.
    /// </summary>
    static int PainFades() => Engine.Current.AllObjects().Count(o => o.GetComponent<PainFade>() is not null);

    /// <summary>
    /// Makes a bare object, because the tests need just a position from which the blow comes.
    /// </summary>
    static Transform Attacker(Vector3 position)
    {
        var go = new GameObject("Attacker");
        go.transform.position = position;
        return go.transform;
    }

    /// <summary>
    /// The cry depends on the blow and on the points left: 10 off 100 is a small cry and 31 off 100
    /// a big one, but a blow of only 5 is also a big one when it starts from 39.
    /// </summary>
    [Theory]
    [InlineData(10f, 100f, "pain-little")]
    [InlineData(31f, 100f, "pain-big")]
    [InlineData(5f, 39f, "pain-big")]
    public void Damage_hurts_with_a_pain_fade_a_jolt_and_a_cry_by_its_size(float damage, float before, string cry)
    {
        using var host = new ShotHost();
        var player = host.Player;
        player.hitPoints = before;
        var cam = player.mainCamTransform!;
        var rest = cam.localRotation;

        player.ApplyDamage(damage, null, false);

        Assert.Equal(before - damage, player.hitPoints);
        Assert.Equal(1, PainFades());
        // The strength is a fifth of the damage and is not capped at 1: a blow of 10 gives 2, and
        // 31 gives 6.2.
        Assert.Equal(damage / 5f, player.painFadeColor.a, 4);
        Assert.Equal(1, Sounds(host, cry));
        Assert.NotEqual(rest, cam.localRotation);
        // The timer holds the moment from which the next cry is allowed, half to three quarters of
        // a second ahead.
        Assert.InRange(player.gotHitTimer - Time.time, 0.5f, 0.75f);

        // Cries are at least half a second apart; the fade still shows.
        player.ApplyDamage(damage, null, false);
        Assert.Equal(1, Sounds(host, cry));
        Assert.Equal(2, PainFades());

        host.Frames(ShotHost.Fps);
        Assert.Equal(0, PainFades());
    }

    [Fact]
    public void Nothing_hurts_a_dead_player_and_invulnerability_keeps_the_points_but_not_the_pain()
    {
        using var host = new ShotHost();
        var player = host.Player;
        player.invulnerable = true;
        player.ApplyDamage(50f, null, false);
        Assert.Equal(100f, player.hitPoints);
        Assert.Equal(1, PainFades());
        Assert.Equal(1, Sounds(host, "pain-big"));

        player.invulnerable = false;
        // Half a point already counts as dead, so the damage, the heal and the hunger below must
        // all leave their values alone.
        player.hitPoints = 0.5f;
        // Puts the cry timer in the past, so that the spacing of cries cannot be what holds the
        // blow back.
        player.gotHitTimer = -1f;
        player.ApplyDamage(50f, null, false);
        player.HealPlayer(20f, false);
        player.UpdateHunger(5f);
        Assert.Equal(0.5f, player.hitPoints);
        Assert.Equal(0f, player.hungerPoints);
        // The one fade left is that of the invulnerable blow; no frame has run that could remove
        // it.
        Assert.Equal(1, PainFades());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_blow_from_ahead_on_a_zoomed_blocking_weapon_is_blocked(bool hitCancelsBlock)
    {
        using var host = new ShotHost();
        var player = host.Player;
        var bow = host.Bow;
        bow.hitCancelBlock = hitCancelsBlock;
        bow.zoomIsBlock = true;
        // A defence of 0.75 takes away three quarters of the blow: 40 becomes 10, and 100 points
        // fall to 90.
        bow.blockDefense = 0.75f;
        bow.blockCoverage = 0.5f;
        // Borrows the hit marker's clip, so a block can be recognised in the sound record by that
        // name.
        bow.blockSound = player.hitMarker;
        bow.shootStartTime = -10f;
        player.zoomed = true;
        var cam = player.mainCamTransform!;
        var rest = cam.localRotation;

        // The player faces along positive Z, so this attacker stands five metres ahead; the later
        // one, at minus five, is behind.
        player.ApplyDamage(40f, Attacker(player.transform.position + new Vector3(0f, 0f, 5f)), true);

        Assert.Equal(90f, player.hitPoints);
        Assert.Equal(0, PainFades());
        Assert.Equal(1, Sounds(host, "hit-marker"));
        Assert.Equal(0, Sounds(host, "pain-big") + Sounds(host, "pain-little"));
        // The fixed small jolt of a block.
        Assert.InRange(Quat.Angle(rest, cam.localRotation), 0.5f, 7f);
        // The blow ends the block: a weapon whose hits cancel blocks leaves the zoom, any other drops the block.
        Assert.Equal((!hitCancelsBlock, hitCancelsBlock), (player.zoomed, player.blockState));

        // From behind the block does not cover.
        player.blockState = false;
        // The first blow ended the block, so zoom and block state are put back; otherwise full
        // damage would prove nothing about direction.
        player.zoomed = true;
        player.ApplyDamage(40f, Attacker(player.transform.position + new Vector3(0f, 0f, -5f)), true);
        // The whole 40 comes off the 90 that were left.
        Assert.Equal(50f, player.hitPoints);
        Assert.Equal(1, PainFades());
    }

    [Fact]
    public void Health_comes_back_at_25_a_second_from_7_seconds_after_the_last_damage_up_to_100()
    {
        using var host = new ShotHost();
        var player = host.Player;
        player.regenerateHealth = true;
        player.ApplyDamage(30f, null, false);
        Assert.Equal(70f, player.hitPoints);

        // Stops two frames short of the seven seconds, while nothing may have come back yet.
        host.Frames(7 * ShotHost.Fps - 2);
        Assert.Equal(70f, player.hitPoints);
        // Two frames reach the seven-second mark and 30 more are half a second of healing: 12.5
        // points, or about 82.5 in all.
        host.Frames(ShotHost.Fps / 2 + 2);
        Assert.InRange(player.hitPoints, 70f + 25f * 0.45f, 70f + 25f * 0.55f);
        // Three seconds could restore 75 points, far more than the 17.5 or so still missing, so
        // this shows where healing stops.
        host.Frames(3 * ShotHost.Fps);
        // It stops once at or above 100: the last step may go past by one frame's worth.
        Assert.InRange(player.hitPoints, 100f, 100f + 25f / ShotHost.Fps + 1e-3f);
    }

    [Fact]
    public void A_starving_player_loses_5_every_3_seconds_only_once_hunger_is_full()
    {
        using var host = new ShotHost();
        var player = host.Player;
        player.usePlayerHunger = true;
        // One point short of full, so the first stretch passes without a loss and the later one
        // includes the moment hunger fills up.
        player.hungerPoints = 99f;
        player.lastHungerTime = Time.time;
        host.Frames(3 * ShotHost.Fps);
        // It stops once at or above 100: the last step may go past by one frame's worth.
        Assert.InRange(player.hitPoints, 100f, 100f + 25f / ShotHost.Fps + 1e-3f);

        host.Frames(5 * ShotHost.Fps);
        Assert.Equal(100f, player.hungerPoints);
        Assert.Equal(95f, player.hitPoints);
        // One more interval of three seconds, with two frames of slack, costs the next 5 points.
        host.Frames(3 * ShotHost.Fps + 2);
        Assert.Equal(90f, player.hitPoints);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Starving_or_parched_at_the_last_points_the_player_dies_and_the_level_starts_again(bool thirst)
    {
        using var host = new ShotHost();
        var player = host.Player;
        // Both branches start with the value already full and its growth timer at the present, so
        // the points drop through the starving or thirst loss alone.
        if (thirst)
        {
            player.usePlayerThirst = true;
            player.thirstPoints = player.maxThirstPoints;
            player.lastThirstTime = Time.time;
        }
        else
        {
            player.usePlayerHunger = true;
            player.hungerPoints = player.maxHungerPoints;
            player.lastHungerTime = Time.time;
        }
        // The last loss of points is long past: the next one is due now.
        player.lastStarveTime = player.lastThirstDmgTime = Time.time - 10f;
        // Less than one loss of 5, so the points end at -1: they are not held at 0.
        player.hitPoints = 4f;
        player.bulletTimeActive = true;

        host.Frames(1);
        Assert.Equal(-1f, player.hitPoints);
        Assert.False(player.bulletTimeActive);
        Assert.Equal(1, Sounds(host, "die"));
        host.Frames(2 * ShotHost.Fps + 5);
        Assert.Equal("T1", host.Level.Scene);
        // One scene event is the first load and the second is the restart.
        Assert.Equal(2, host.Events("scene").Count());
    }

    [Fact]
    public void A_negative_heal_hurts_by_its_size()
    {
        using var host = new ShotHost();
        var player = host.Player;
        // The negative amount goes through the pain path as a blow of 20, which gives a fade
        // strength of 20 / 5 = 4.
        player.HealPlayer(-20f, false);
        Assert.Equal(80f, player.hitPoints);
        Assert.Equal(4f, player.painFadeColor.a, 4);
        Assert.Equal(1, PainFades());

        // From hunger and thirst the amount is taken as it is, with no pain.
        player.HealPlayer(-5f, true);
        Assert.Equal(75f, player.hitPoints);
        Assert.Equal(1, PainFades());

        // Far more than is missing, to show that healing is cut off at the maximum.
        player.HealPlayer(500f, false);
        Assert.Equal(player.maximumHitPoints, player.hitPoints);
    }

    [Fact]
    public void Death_ends_the_slow_motion_and_fades_out_into_the_same_level()
    {
        using var host = new ShotHost();
        var player = host.Player;
        player.bulletTimeActive = true;
        player.ApplyDamage(150f, null, false);
        Assert.False(player.bulletTimeActive);
        Assert.Equal(1, Sounds(host, "die"));
        Assert.True(player.playerWalker!.cancelSprint);
        host.Frames(2 * ShotHost.Fps + 5);
        Assert.Equal("T1", host.Level.Scene);
        Assert.Equal(2, host.Events("scene").Count());
    }

    [Fact]
    public void Each_strike_plays_one_hit_marker_and_a_second_strike_within_0_3_s_plays_another()
    {
        using var host = new ShotHost();
        var player = host.Player;
        player.UpdateHitTime();
        // Five frames are about 0.08 s, so the next strike falls inside the first one's 0.3 s.
        host.Frames(5);
        Assert.Equal(1, Sounds(host, "hit-marker"));
        player.UpdateHitTime();
        // Half a second lets the second marker run out, so its state must be off again.
        host.Frames(30);
        Assert.Equal(2, Sounds(host, "hit-marker"));
        Assert.False(player.hitMarkerState);
    }

    [Fact]
    public void The_use_reticle_shows_for_false_and_hides_for_true()
    {
        using var host = new ShotHost();
        var player = host.Player;
        player.UpdateReticle(false);
        Assert.True(player._crossHairObj!.activeSelf);
        Assert.True(player.crosshairTextureState);
        player.UpdateReticle(true);
        Assert.False(player._crossHairObj.activeSelf);
        Assert.False(player.crosshairTextureState);
    }
}

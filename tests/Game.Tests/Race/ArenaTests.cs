/*
 * Checks the arena's rules: enemy waves, power-ups, health, hits, hazards, aiming and effects, and
 * then the complete arena scene. Apart from the sound test and the complete-scene test, each test
 * gives RaceRig a builder that places its objects, and then advances the game by frames or
 * seconds. Changes go through Do, and Make returns values read inside the game; MoveTo carries an
 * object into or out of a trigger. The static templates describe objects that tests place, with
 * the tags and names the game code defines.
 */
using System.Numerics;
using Game.Tests.Vehicles;
using Runtime;

namespace Game.Tests.Race;

public class ArenaTests
{
    /// <summary>
    /// The turn of 30 degrees shows whether a spawned copy keeps the template's rotation. No
    /// collider is added, so markers pile up and can be counted.
    /// </summary>
    private static readonly Template Marker = new("PowerupMarker", root => root.Tag = Powerup.PowerupTag, Vector3.Zero, MathUtil.Euler(0f, 30f, 0f));

    private static readonly Template Foe = new("Foe", root =>
    {
        root.Tag = Enemy.EnemyTag;
        root.AddComponent<Enemy>();
        // The body is not added here: adding Enemy must have brought it, or this line would throw.
        // Without gravity the foes do not fall while the waves are counted.
        root.GetComponent<RigidBody>()!.UseGravity = false;
    }, Vector3.Zero, Quaternion.Identity);

    /// <summary>
    /// Returns an array made before the caller goes on, so a loop over it may destroy the objects
    /// it lists.
    /// </summary>
    private static T[] All<T>(RaceRig rig) where T : class => rig.Make(() => SceneObject.FindAllOfType<T>());

    [Fact]
    public void The_first_wave_holds_one_enemy_and_a_power_up_and_clearing_it_brings_two_and_another_power_up()
    {
        SpawnManager spawner = null!;
        using var rig = new RaceRig(() => spawner = new SceneObject("Spawner").AddComponent<SpawnManager>(s =>
        {
            s.enemyPrefab = Foe;
            s.powerupPrefab = Marker;
        }));
        // Gives the spawner time to start and place its wave before anything is counted.
        rig.Frames(2);
        Assert.Equal(1, spawner.waveNumber);
        Assert.Single(All<Enemy>(rig));
        Assert.Equal(1, spawner.enemyCount);
        var powerups = rig.Make(() => rig.Runtime.Objects.Where(o => o.Name == "PowerupMarker").ToArray());
        Assert.Single(powerups);
        Assert.True(MathUtil.Angle(MathUtil.Euler(0f, 30f, 0f), powerups[0].Transform.Rotation) < 0.01f);

        rig.Do(() => SceneObject.Destroy(All<Enemy>(rig)[0].Object));
        // The spawner needs frames to find no enemy left, raise waveNumber and place as many
        // enemies as the new number.
        rig.Frames(2);
        Assert.Equal(2, spawner.waveNumber);
        Assert.Equal(2, All<Enemy>(rig).Length);
        // One marker from each wave, since nothing collects the first.
        Assert.Equal(2, rig.Make(() => rig.Runtime.Objects.Count(o => o.Name == "PowerupMarker")));

        rig.Do(() => { foreach (var e in All<Enemy>(rig)) SceneObject.Destroy(e.Object); });
        rig.Frames(2);
        Assert.Equal(3, spawner.waveNumber);
        Assert.Equal(3, All<Enemy>(rig).Length);
    }

    [Fact]
    public void Every_placed_position_lies_within_thirty_of_the_centre_on_the_ground()
    {
        using var rig = new RaceRig(() => { });
        // If 2000 points are spread evenly over a square 60 wide, the chance that none lies in a
        // given outer strip 5 wide is (55/60)^2000, practically zero, so the spread check below is
        // stable despite the random input.
        var points = rig.Make(() => Enumerable.Range(0, 2000).Select(_ => SpawnManager.GenerateSpawnPosition()).ToArray());
        Assert.All(points, p =>
        {
            Assert.InRange(p.X, -SpawnManager.spawnRange, SpawnManager.spawnRange);
            Assert.InRange(p.Z, -SpawnManager.spawnRange, SpawnManager.spawnRange);
            Assert.Equal(0f, p.Y);
        });
        // The whole square is used, not a corner of it.
        Assert.True(points.Min(p => p.X) < -25f && points.Max(p => p.X) > 25f && points.Min(p => p.Z) < -25f && points.Max(p => p.Z) > 25f);
    }

    /// <summary>The car of these tests: a floating ball named "PlayerCar" with the pick-ups and its health.</summary>
    private static readonly Template Car = new(ArenaTemplates.CarName, root =>
    {
        root.Tag = "Player";
        root.AddComponent<AudioSource>();
        // Without gravity the car stays where a test puts it.
        root.AddComponent<RigidBody>(b => b.UseGravity = false);
        root.AddComponent<SphereCollider>(c => c.Radius = 0.8f);
        root.AddComponent<Powerup>();
        // A hit costs 20 of 100, so one hit leaves 80 and two leave 60.
        root.AddComponent<HealthManager>(h => h.healthDef = new HealthDef { maxHealth = 100, damageAmount = 20 });
    });

    /// <summary>
    /// A trigger, so the car passes into it instead of bouncing off.
    /// </summary>
    private static readonly Template PickUp = new("PickUp", root =>
    {
        root.Tag = Powerup.PowerupTag;
        root.AddComponent<SphereCollider>(c =>
        {
            c.IsTrigger = true;
            c.Radius = 1f;
        });
    });

    [Fact]
    public void Two_power_ups_five_seconds_apart_keep_the_car_powered_until_ten_seconds_after_the_first()
    {
        SceneObject car = null!;
        using var rig = new RaceRig(() =>
        {
            // The car starts 50 up, clear of both pick-ups, so that the first contact comes from
            // MoveTo.
            car = Car.Instantiate(new Vector3(0f, 50f, 0f), Quaternion.Identity);
            PickUp.Instantiate(new Vector3(0f, 1f, 0f), Quaternion.Identity);
            PickUp.Instantiate(new Vector3(20f, 1f, 0f), Quaternion.Identity);
        });
        var power = car.GetComponent<Powerup>()!;
        rig.MoveTo(car, new Vector3(0f, 1f, 0f));
        Assert.True(power.hasPowerup);
        Assert.Single(rig.Make(() => rig.Runtime.Objects.Where(o => o.Name == "PickUp").ToArray()));
        // Taken straight after the first pick-up, as the ten seconds are counted from here.
        float first = rig.Runtime.Clock.Time;
        rig.Seconds(5f);
        rig.MoveTo(car, new Vector3(20f, 1f, 0f));
        Assert.Empty(rig.Make(() => rig.Runtime.Objects.Where(o => o.Name == "PickUp").ToArray()));
        // The pick-ups come at about 0 s and 5 s. Power must hold in each frame up to 9.9 s and be
        // gone soon after 10 s, so the second pick-up does not extend it to 15 s.
        while (rig.Runtime.Clock.Time - first < Powerup.Duration - 0.1f)
        {
            Assert.True(power.hasPowerup);
            rig.Frames(1);
        }
        // Carries the clock over the last 0.1 s, which the loop leaves out so as not to test at
        // the very edge.
        rig.Frames(10);
        Assert.False(power.hasPowerup);
    }

    [Fact]
    public void A_health_pad_heals_up_to_the_maximum_each_time_it_is_entered_and_stays()
    {
        SceneObject car = null!;
        HealthBar bar = null!;
        Runtime.Slider slider = null!;
        using var rig = new RaceRig(() =>
        {
            var canvas = new SceneObject("Hud");
            canvas.AddComponent<Canvas>();
            var sliderObject = UiBuild.Element("Bar", canvas.Transform).Object;
            slider = sliderObject.AddComponent<Runtime.Slider>();
            bar = sliderObject.AddComponent<HealthBar>(b => b.healthSlider = slider);
            car = Car.Instantiate(new Vector3(0f, 50f, 0f), Quaternion.Identity);
            // The Car template has no bar, so it is joined to this copy before the first frame
            // runs.
            car.GetComponent<HealthManager>()!.healthBar = bar;
            var pad = RaceRig.Volume("Pad", Vector3.Zero, new Vector3(3f, 3f, 3f));
            pad.Tag = Powerup.HealthTag;
        });
        rig.Frames(2);
        var health = car.GetComponent<HealthManager>()!;
        // The slider's maximum comes from maxHealth in the health definition, not from the test.
        Assert.Equal(100f, slider.Maximum);
        rig.Do(() =>
        {
            // Four hits of 20 bring 100 down to 20, which leaves room for one full heal and one
            // that is cut off.
            for (int i = 0; i < 4; i++) health.TakeDamage();
        });
        Assert.Equal(20, health.currentHealth);
        rig.MoveTo(car, Vector3.Zero);
        // The pad adds 50, so 20 becomes 70. The second entry would give 120 and is held at 100.
        Assert.Equal(70, health.currentHealth);
        Assert.Equal(70f, slider.Value);
        // The car must leave and come back, since healing happens on entry.
        rig.MoveTo(car, new Vector3(0f, 50f, 0f));
        rig.MoveTo(car, Vector3.Zero);
        Assert.Equal(100, health.currentHealth);
        Assert.Equal(100f, slider.Value);
        // Unlike a power-up, the pad is still there after use.
        Assert.Single(rig.Make(() => rig.Runtime.Objects.Where(o => o.Name == "Pad").ToArray()));
    }

    [Fact]
    public void Damage_below_zero_shows_the_bar_at_its_minimum_zeroes_the_health_and_blows_the_object_up_a_second_later()
    {
        // Turned by 10 degrees, so the blast shows that it keeps the template's rotation while
        // taking the target's position.
        var boom = new Template("Boom", _ => { }, Vector3.Zero, MathUtil.Euler(0f, 0f, 10f));
        HealthManager health = null!;
        Runtime.Slider slider = null!;
        Image fill = null!;
        using var rig = new RaceRig(() =>
        {
            var canvas = new SceneObject("Hud");
            canvas.AddComponent<Canvas>();
            var sliderObject = UiBuild.Element("Bar", canvas.Transform).Object;
            slider = sliderObject.AddComponent<Runtime.Slider>();
            fill = UiBuild.Element("Fill", sliderObject.Transform).Object.AddComponent<Image>();
            var bar = sliderObject.AddComponent<HealthBar>(b =>
            {
                b.healthSlider = slider;
                b.fill = fill;
                // Red at an empty bar and green at a full one, so the fill colour reveals which
                // end of the range the bar was given.
                b.gradient = new ColourGradient((0f, Colour.Red), (1f, Colour.Green));
            });
            var target = new SceneObject("Target");
            target.Transform.Position = new Vector3(3f, 0f, 0f);
            health = target.AddComponent<HealthManager>(h =>
            {
                h.healthDef = new HealthDef { maxHealth = 100, damageAmount = 50 };
                h.healthBar = bar;
                h.explosionParticle = boom;
            });
        });
        rig.Frames(1);
        Assert.Equal(Colour.Green, fill.Colour);
        // A hit of 50 takes 20 to -30, which must end as 0 in the health and on the bar.
        health.currentHealth = 20;
        rig.Do(health.TakeDamage);
        Assert.Equal(0, health.currentHealth);
        Assert.Equal(0f, slider.Value);
        Assert.Equal(Colour.Red, fill.Colour);
        // The blast appears with the hit itself, while the object goes only later.
        var blast = Assert.Single(rig.Make(() => rig.Runtime.Objects.Where(o => o.Name == "Boom").ToArray()));
        Assert.Equal(new Vector3(3f, 0f, 0f), blast.Transform.Position);
        Assert.True(MathUtil.Angle(MathUtil.Euler(0f, 0f, 10f), blast.Transform.Rotation) < 0.01f);
        // The two waits bracket the one-second delay: still there at 0.9 s, gone at 1.1 s.
        rig.Seconds(0.9f);
        Assert.False(health.IsDestroyed);
        rig.Seconds(0.2f);
        Assert.True(health.IsDestroyed);
    }

    /// <summary>
    /// The volume is the speed divided by 100, and the limit of 15 itself already counts as fast:
    /// 14.99 gives the slow clip at 0.1499, 15 the fast one at 0.15.
    /// </summary>
    [Theory]
    [InlineData(14.99f, false, 0.1499f)]
    [InlineData(15f, true, 0.15f)]
    [InlineData(3f, false, 0.03f)]
    [InlineData(40f, true, 0.4f)]
    public void A_hit_plays_the_fast_clip_from_the_speed_limit_up_louder_the_harder_it_is(float speed, bool fast, float volume)
    {
        var slow = AudioClip.Synthesise("slow", 0.1f, _ => 0f);
        var quick = AudioClip.Synthesise("fast", 0.1f, _ => 0f);
        // The limit and the influence are read from a new Powerup, so the test also pins their
        // default values.
        var (clip, v) = Powerup.HitSound(speed, slow, quick, new Powerup().velocityLimit, new Powerup().influenceOfMagnitude);
        Assert.Same(fast ? quick : slow, clip);
        Assert.Equal(volume, v, 4);
    }

    /// <summary>
    /// Has no Enemy component, so it does not chase and moves only when it is struck. With 40
    /// health and 20 per hit, it survives one ordinary hit.
    /// </summary>
    private static readonly Template Drone = new("Drone", root =>
    {
        root.Tag = Enemy.EnemyTag;
        root.AddComponent<RigidBody>(b => b.UseGravity = false);
        root.AddComponent<SphereCollider>(c => c.Radius = 0.8f);
        root.AddComponent<HealthManager>(h => h.healthDef = new HealthDef { maxHealth = 40, damageAmount = 20 });
    });

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_hit_on_a_drone_knocks_it_away_and_costs_both_health_only_without_the_power_up(bool powered)
    {
        SceneObject car = null!, drone = null!;
        using var rig = new RaceRig(() =>
        {
            car = Car.Instantiate(Vector3.Zero, Quaternion.Identity);
            drone = Drone.Instantiate(new Vector3(6f, 0f, 0f), Quaternion.Identity);
        });
        rig.Frames(1);
        // Set directly and not through a pick-up, so only the flag decides which way the hit goes.
        car.GetComponent<Powerup>()!.hasPowerup = powered;
        // The centres are 6 apart and the radii add up to 1.6, so the car covers 4.4 at 12 a
        // second and strikes after about 0.37 s, which the 30 frames must outlast.
        rig.Do(() => car.GetComponent<RigidBody>()!.Velocity = new Vector3(12f, 0f, 0f));
        rig.Frames(30);
        var mine = car.GetComponent<HealthManager>()!;
        var theirs = drone.GetComponent<HealthManager>();
        Assert.Equal(powered ? 100 : 80, mine.currentHealth);
        if (powered)
        {
            // The message is the drone's name followed by the flag's value.
            Assert.Contains(rig.Runtime.Log.Entries, e => e.Message == "DroneTrue");
            // Outlasts the one second between an object's blow-up and its removal.
            rig.Seconds(1.1f);
            Assert.True(drone.IsDestroyed);
        }
        else
        {
            Assert.Equal(20, theirs!.currentHealth);
            // It started at 6, so a position beyond 7 can only come from the push.
            Assert.True(drone.Transform.Position.X > 7f, $"the drone was not pushed: {drone.Transform.Position}");
            Assert.Single(rig.Make(() => rig.Runtime.Objects.Where(o => o.Name == "Drone").ToArray()));
        }
    }

    [Fact]
    public void A_hazard_takes_health_once_per_entry()
    {
        SceneObject car = null!;
        using var rig = new RaceRig(() =>
        {
            car = Car.Instantiate(new Vector3(0f, 50f, 0f), Quaternion.Identity);
            RaceRig.Volume("Hazard", Vector3.Zero, new Vector3(4f, 4f, 4f)).AddComponent<TakePlayerHealth>();
        });
        rig.Frames(2);
        rig.MoveTo(car, Vector3.Zero);
        // Staying inside for 20 frames must cost nothing more. Two entries at 20 each take 100 to
        // 60, and a charge per frame would show here.
        rig.Frames(20);
        rig.MoveTo(car, new Vector3(0f, 50f, 0f));
        rig.MoveTo(car, Vector3.Zero);
        Assert.Equal(60, car.GetComponent<HealthManager>()!.currentHealth);
    }

    [Fact]
    public void Drones_turn_toward_the_car_and_push_after_it_and_the_turret_turns_toward_the_first_drone()
    {
        SceneObject enemy = null!, head = null!;
        using var rig = new RaceRig(() =>
        {
            // The car is only a name and a position, so the drone must find it by name; the turret
            // likewise finds the drone by the name WeaponMovement gives.
            var car = new SceneObject(ArenaTemplates.CarName);
            car.Transform.Position = new Vector3(20f, 0f, 0f);
            enemy = new SceneObject(WeaponMovement.EnemyName);
            enemy.AddComponent<RigidBody>(b =>
            {
                b.UseGravity = false;
                b.Mass = 40f;
            });
            enemy.AddComponent<Enemy>(e =>
            {
                e.speed = 100f;
                e.turnSpeed = 5f;
            });
            var turret = new SceneObject("Turret");
            turret.Transform.Position = new Vector3(0f, 0f, -20f);
            head = BikeTemplate.Child(turret, "Head", Vector3.Zero);
            turret.AddComponent<WeaponMovement>(w => { w.child = head; w.turnSpeed = 5f; });
        });
        rig.Seconds(2f);
        var e = enemy.Transform;
        // Forward is +Z at zero rotation and the car lies along +X, so facing it means a heading
        // of 90 degrees.
        Assert.True(MathF.Abs(MathUtil.DeltaAngle(e.EulerAngles.Y, 90f)) < 5f, $"heading {e.EulerAngles.Y}");
        Assert.True(e.Position.X > 2f, $"position {e.Position}");
        // The height is cleared, so only the horizontal direction is compared. A dot product above
        // 0.95 allows about 18 degrees of error, as the drone keeps moving.
        var toEnemy = Vector3.Normalize((e.Position - head.Transform.Position) with { Y = 0f });
        Assert.True(Vector3.Dot(head.Transform.Forward, toEnemy) > 0.95f);
    }

    [Fact]
    public void Effects_go_two_seconds_after_their_first_frame_and_billboards_face_the_way_the_camera_does()
    {
        SceneObject effect = null!, sign = null!;
        using var rig = new RaceRig(() =>
        {
            effect = ArenaTemplates.Explosion.Instantiate(Vector3.Zero, Quaternion.Identity);
            var cam = new SceneObject("Cam");
            cam.Transform.Rotation = MathUtil.Euler(20f, 135f, 0f);
            sign = new SceneObject("Sign");
            sign.AddComponent<Billboard>(b => b.cam = cam.Transform);
        });
        rig.Frames(1);
        // The sign takes the camera's own direction and does not turn toward its position. Above
        // 0.999 the two differ by less than about 3 degrees.
        Assert.True(Vector3.Dot(sign.Transform.Forward, MathUtil.Euler(20f, 135f, 0f).Forward()) > 0.999f);
        // Counted from the first frame above, the checks fall at about 1.9 s and 2.1 s, on either
        // side of the two-second life.
        rig.Seconds(1.9f);
        Assert.False(effect.IsDestroyed);
        rig.Seconds(0.2f);
        Assert.True(effect.IsDestroyed);
    }

    [Fact]
    public void The_arena_scene_chases_the_car_and_brings_a_bigger_wave_once_the_first_is_blown_up()
    {
        using var rt = TestRig.Runtime();
        rt.Invoke(() => rt.Scenes.LoadNow(ArenaScene.Name));
        rt.Run(3);
        // Pins the scene's place in the registered order, so adding or moving a scene before it
        // fails here.
        Assert.Equal(16, rt.Scenes.IndexOf(ArenaScene.Name));
        var car = rt.Objects.Single(o => o.Name == ArenaTemplates.CarName);
        Assert.Equal("Player", car.Tag);
        var spawner = rt.Objects.Single(o => o.Name == "SpawnManager").GetComponent<SpawnManager>()!;
        Enemy[] drones = [];
        rt.Invoke(() => drones = SceneObject.FindAllOfType<Enemy>());
        var drone = Assert.Single(drones);
        float before = Vector3.Distance(drone.Transform.Position, car.Transform.Position);
        rt.RunFor(0.8f);
        // The drone may have reached the car and been destroyed within the 0.8 s, in which case
        // there is no distance to compare.
        if (!drone.IsDestroyed) Assert.True(Vector3.Distance(drone.Transform.Position, car.Transform.Position) < before);
        rt.Invoke(() =>
        {
            // Two hits must finish the drone. It stays for another second before it goes, and the
            // 1.2 s below covers that delay and leaves frames for the next wave.
            var h = drone.GetComponent<HealthManager>()!;
            h.TakeDamage();
            h.TakeDamage();
        });
        rt.RunFor(1.2f);
        Assert.Equal(2, spawner.waveNumber);
        rt.Invoke(() => drones = SceneObject.FindAllOfType<Enemy>());
        Assert.Equal(2, drones.Length);
        Assert.DoesNotContain(rt.Log.Entries, e => e.Level is LogLevel.Error or LogLevel.Exception);
    }
}

internal static class RotationExtensions
{
    /// <summary>
    /// Turns the +Z axis by the rotation, so 90 degrees about Y gives +X. It lets a test get a
    /// direction from a bare quaternion without building an object.
    /// </summary>
    public static Vector3 Forward(this Quaternion q) => Vector3.Transform(Vector3.UnitZ, q);
}
